using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>The view's kick when the shipped player fires the shipped guns.</summary>
public class ShotShakeTests
{
    /// <summary>The largest roll and the largest pitch (degrees) of the player's own shaker while firing and for a second after.</summary>
    private static (float Roll, float Pitch) Kick(int gun, float seconds, bool aimed)
    {
        using var rig = PlayerRig.Create(gun: true, before: p => p.CurrentGun = gun);
        var shaker = rig.Player.camshake!;
        if (aimed)
        {
            rig.Input.PressButton(TouchInput.Fire2);
            rig.Step(1);
            rig.Input.ReleaseButton(TouchInput.Fire2);
            rig.Seconds(0.5f);
        }
        float roll = 0f, pitch = 0f;
        rig.Input.PressButton(TouchInput.Fire1);
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames + 60; i++)
        {
            if (i == frames) rig.Input.ReleaseButton(TouchInput.Fire1);
            rig.Step(1);
            roll = MathF.Max(roll, MathF.Abs(shaker.RotationOffset.Z));
            pitch = MathF.Max(pitch, MathF.Abs(shaker.RotationOffset.X));
        }
        Assert.True(rig.Gun!.currentammo < rig.Gun.MagazineSize, "the gun did not fire");
        return (roll, pitch);
    }

    [Theory]
    [InlineData(0, 1f, false)]      // M4, a one-second burst
    [InlineData(0, 1f, true)]       //   aimed (the roll influence is 100 then)
    [InlineData(7, 1f, false)]      // M249 burst
    [InlineData(12, 0.01f, false)]  // M9, one shot
    [InlineData(13, 0.01f, false)]  // Desert Eagle, one shot
    [InlineData(13, 0.01f, true)]
    [InlineData(11, 0.01f, false)]  // SVD
    public void A_shot_rolls_the_view_a_degree_or_two_and_still_kicks_it_up(int gun, float seconds, bool aimed)
    {
        var (roll, pitch) = Kick(gun, seconds, aimed);
        Assert.InRange(roll, 0.3f, 2.5f);
        Assert.InRange(pitch, 0.5f, 4f);
    }
}
