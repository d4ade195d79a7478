/*
 * Steps a security camera, an EMP and a shot decoy through time and checks their timing and reach.
 * The camera tests hang the camera 30 units above the player and watch its lamp or its
 * destruction. The decoy test uses a hostile arena and compares where two zombies stand before and
 * after the shot.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The security camera's blink, the decoy's fall and the alert it raises.</summary>
public class CameraDecoyTests
{
    [Fact]
    public void The_camera_lamp_flashes_for_a_tenth_every_3_s_until_the_camera_is_shot()
    {
        using var rig = MissionRig.Create();
        var cam = rig.Engine.Instantiate("Hazards/SecurityCamera", rig.Player.Transform.Position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        var ec = cam.GetComponentInChildren<EnemyCam>()!;
        var lamp = ec.LightEffect!;
        var on = new List<float>();
        float start = rig.Engine.Time.Time;
        bool was = false;
        while (rig.Engine.Time.Time - start < 7.5f)
        {
            rig.Step();
            // Records only the change from dark to lit, so a lamp that stays on for several frames
            // counts as one flash.
            if (lamp.ActiveSelf && !was) on.Add(rig.Engine.Time.Time - start);
            was = lamp.ActiveSelf;
        }
        Assert.Equal(3, on.Count);
        // Flashes are due at 1, 4 and 7 s, which is why a 7.5 s watch sees three.
        for (int i = 0; i < on.Count; i++) Assert.InRange(on[i], 1f + 3f * i - 0.05f, 1f + 3f * i + 0.05f);

        ec.Disable();
        rig.Step();
        Assert.True(cam.IsDestroyed);
        Assert.False(lamp.ActiveSelf);
        Assert.Single(rig.Engine.FindObjectsOfType<Transform>(), t => t.GameObject.Name == "CameraSpark");
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(12f, false)]
    public void An_emp_blows_up_the_cameras_within_its_radius(float distance, bool blown)
    {
        using var rig = MissionRig.Create();
        var at = rig.Player.Transform.Position + new Vector3(0f, 30f, 0f);
        var cam = rig.Engine.Instantiate("Hazards/SecurityCamera", at + Vector3.UnitX * distance, Quaternion.Identity);
        var emp = rig.Engine.CreateObject("EMP");
        emp.Transform.Position = at;
        rig.Step();
        emp.AddComponent<Breachline.Game.Gadgets.EMP>().Flash();
        rig.Step();
        Assert.Equal(blown, cam.IsDestroyed);
    }

    [Fact]
    public void A_shot_decoy_falls_flat_in_a_third_of_a_second_and_points_nearby_hostiles_at_the_shooter()
    {
        using var rig = HostileRig.Arena();
        var near = rig.SpawnAhead(Resources.Zombie, 12f, 4f);
        var far = rig.SpawnAhead(Resources.Zombie, 12f, -14f);
        // With patrols off, any movement must come from the alert.
        near.CanPatrol = far.CanPatrol = false;
        var decoyAt = rig.PlayerAt + rig.Forward * 12f;
        var decoy = rig.Engine.Instantiate("Hazards/Decoy", decoyAt, Rotation.LookRotation(-rig.Forward)).GetComponentInChildren<EnemyDecoy>()!;
        rig.Mission.Step();
        var nearFrom = near.Position;
        var farFrom = far.Position;
        var shooter = rig.PlayerAt + Vector3.UnitY;

        decoy.GetShotFrom(shooter);
        rig.Seconds(0.2f);
        // Ninety degrees in a third of a second is about 54 degrees after 0.2 s at an even rate;
        // the range only asks for a fall under way.
        Assert.InRange(decoy.rotation, 30f, 89f);
        rig.Seconds(0.3f);
        Assert.Equal(90f, decoy.rotation);
        rig.Seconds(1f);

        // The near one stepped towards the shooter, not towards the decoy; the far one did not hear it.
        var moved = near.Position - nearFrom;
        Assert.True(moved.Length() > 1f, $"moved {moved.Length():0.00}");
        // The near zombie starts about 12.6 units from the shooter and the decoy is about 12 away,
        // so walking to the decoy could not gain a whole unit.
        Assert.True(Vector3.Distance(near.Position, shooter) < Vector3.Distance(nearFrom, shooter) - 1f);
        Assert.True(Vector3.Distance(far.Position, farFrom) < 0.1f);
        // A second shot must neither restart the fall nor tip the decoy past flat.
        decoy.GetShotFrom(shooter);
        rig.Seconds(0.1f);
        Assert.Equal(90f, decoy.rotation);
    }
}
