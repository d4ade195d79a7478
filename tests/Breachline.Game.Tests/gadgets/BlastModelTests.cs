using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

public class BlastModelTests
{
    private static readonly Vector3 Blast = new(0f, 0.5f, 0f);

    /// <summary>Between the blast and a player 2 units east: nothing, an opaque wall, or a glass pane (which sight passes).</summary>
    public enum Between { Nothing, Wall, Glass }

    [Theory]
    [InlineData(0.5f, false, Between.Nothing, 100)] // the distance is clamped to 1
    [InlineData(2f, false, Between.Nothing, 50)]
    [InlineData(3f, false, Between.Nothing, 33)]    // 100 / 3 cut to 33
    [InlineData(3.6f, false, Between.Nothing, 0)]   // beyond the radius
    [InlineData(2f, false, Between.Wall, 0)]
    [InlineData(2f, false, Between.Glass, 50)]
    [InlineData(2f, true, Between.Wall, 100)]       // a mine's blast: full damage, walls or not
    [InlineData(0.5f, true, Between.Nothing, 100)]
    public void Blast_damage_falls_off_with_distance_and_stops_at_opaque_walls(float distance, bool throughWall, Between between, int expected)
    {
        using var rig = new GadgetRig();
        var player = rig.Body(Blast + new Vector3(distance, 0f, 0f));
        if (between == Between.Wall) rig.Wall(Blast + new Vector3(0.25f, 0f, 0f), new Vector3(0.1f, 3f, 3f));
        if (between == Between.Glass) rig.Wall(Blast + new Vector3(0.25f, 0f, 0f), new Vector3(0.1f, 3f, 3f), Layers.Glass);
        var source = rig.Source(Blast);
        source.PlayerDamageFaloff(100f, 3f, throughWall);
        Assert.Equal(100 - expected, player.health);
    }

    [Fact]
    public void A_player_off_the_player_layer_is_not_hurt_here()
    {
        using var rig = new GadgetRig();
        var remote = rig.Body(Blast + Vector3.UnitX);
        remote.GameObject.Layer = Layers.AvatarBody; // another device's player is shown by its avatar, never by this layer
        rig.Source(Blast).PlayerDamageFaloff(100f, 3f, true);
        Assert.Equal(100, remote.health);
    }

    [Fact]
    public void Noise_reaches_each_hostile_collider_in_range_through_walls_and_no_further()
    {
        using var rig = new GadgetRig();
        var near = rig.Foe(new Vector3(3f, 0.5f, 0f), colliders: 3);
        var far = rig.Foe(new Vector3(12f, 0.5f, 0f));
        rig.Wall(new Vector3(1.5f, 0.5f, 0f), new Vector3(0.2f, 3f, 3f));
        var target = new Vector3(7f, 0f, 7f);
        rig.Source(Blast).SoundAlertPosition(5f, target);
        Assert.Equal(new[] { target, target, target }, near.Looks);
        Assert.Empty(far.Looks);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)] // in sight, but the player's own flash volume does not hold the flash
    [InlineData(true, true, false)]   // around a corner: no line from the raised flash to the player
    public void A_flash_blinds_players_in_sight_whose_eyes_face_it(bool wall, bool facing, bool blinded)
    {
        using var rig = new GadgetRig();
        var player = rig.Body(Blast + new Vector3(7f, 0f, 0f), facing);
        if (wall) rig.Wall(Blast + new Vector3(3f, 0f, 0f), new Vector3(0.2f, 3f, 3f));
        rig.Source(Blast).PlayerFlash(8f, 1.5f);
        Assert.Equal(blinded, GadgetRig.Blinded(player));
    }

    [Fact]
    public void A_shake_starts_on_the_cameras_of_players_in_range_only()
    {
        using var rig = new GadgetRig();
        var near = rig.Body(Blast + new Vector3(4f, 0f, 0f));
        var far = rig.Body(Blast + new Vector3(14f, 0f, 0f));
        rig.Source(Blast).CamShake(5f, 10f, 0.1f, 1f, 10f);
        Assert.Single(near.GetComponentInChildren<CameraShaker>()!.Shakes);
        Assert.Empty(far.GetComponentInChildren<CameraShaker>()!.Shakes);
    }
}
