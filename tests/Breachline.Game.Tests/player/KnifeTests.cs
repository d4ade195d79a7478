/*
 * Stabs with the V key in a mission rig and checks the effect on what stands around the eye:
 * hostiles, trip wires, a corpse and a prop. The private helpers Hostile and Wire place their
 * targets relative to the camera, so they depend on where the player looks at the moment of the
 * call. Each test then steps time before the press and waits again after it, because the blow and
 * the button colour follow with a delay.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>The stab: who is hurt, which wires are cut, what is flung, and when the knife button turns green.</summary>
public class KnifeTests
{
    /// <summary>
    /// Well above the 150 of one stab, so the hostile survives and the damage can be read as the
    /// health it has lost.
    /// </summary>
    private const float Toughness = 1000f;

    /// <summary>
    /// Covers the three rules of reach: more than one target may be hit, 3 m is too far, and
    /// nothing behind the eye is touched, although it is just 1 m away.
    /// </summary>
    public static readonly TheoryData<string, Vector2[], float[]> Reach = new()
    {
        // case, hostiles at (right, ahead) of the eye in metres, the damage each takes
        { "one in front", [new(0f, 0.9f)], [150f] },
        { "two in reach", [new(-0.3f, 0.8f), new(0.3f, 1.1f)], [150f, 150f] },
        { "one in reach, one beyond it", [new(0f, 0.9f), new(0f, 3f)], [150f, 0f] },
        { "one behind", [new(0f, -1f)], [0f] },
    };

    /// <summary>
    /// Expects exactly 150 for each hostile, so one struck twice by the same stab would show as
    /// 300.
    /// </summary>
    [Theory, MemberData(nameof(Reach))]
    public void A_stab_hurts_every_hostile_in_reach_once_for_150(string name, Vector2[] at, float[] damage)
    {
        using var rig = GadgetMission.Ready();
        var hostiles = at.Select(a => Hostile(rig, a)).ToList();
        rig.Seconds(0.1f);
        rig.Tap(KeyCode.V);
        rig.Seconds(0.5f);
        // Compared as arrays, so damage dealt to the wrong hostile fails even when the total is
        // right.
        Assert.Equal(damage, hostiles.Select(h => Toughness - h.Health).ToArray());
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// Lists the templates found in the content folder, so a hostile added there is tested without
    /// a change here. Sorting keeps the case order independent of the file system.
    /// </summary>
    public static TheoryData<string> HostileKinds => new(
        Directory.GetFiles(Path.Combine(ContentPaths.FindContentRoot(), "templates", "Spawnables", "EnemySubPrefabs"), "*.json")
            .Select(f => "Spawnables/EnemySubPrefabs/" + Path.GetFileNameWithoutExtension(f)).Order());

    /// <summary>Each kind standing on the floor a metre ahead is in reach, the low crawler included.</summary>
    [Theory, MemberData(nameof(HostileKinds))]
    public void A_stab_reaches_every_hostile_kind_standing_a_metre_ahead(string template)
    {
        using var rig = Hostiles.HostileRig.Arena();
        var health = rig.SpawnAhead(template, 1f).GetComponent<EnemyHealth>()!;
        // Replaces the template's own health, which could be too low to show the full 150.
        health.Health = Toughness;
        rig.Mission.Tap(KeyCode.V);
        rig.Seconds(0.5f);
        Assert.Equal(150f, Toughness - health.Health);
    }

    public static readonly TheoryData<string> NoStab = new() { "aiming", "busy", "gun away" };

    /// <summary>
    /// The hostile stands where a stab would certainly hit, as in the first reach case, so its full
    /// health can be put down to the one obstacle set in the switch.
    /// </summary>
    [Theory, MemberData(nameof(NoStab))]
    public void No_stab_while_aiming_busy_or_without_the_gun(string why)
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        var hostile = Hostile(rig, new Vector2(0f, 0.9f));
        switch (why)
        {
            case "aiming": rig.Gun!.Aiming = true; break;
            case "busy": p.IsAction = true; break;
            case "gun away": p.currentGun!.SetActive(false); break;
        }
        rig.Tap(KeyCode.V);
        rig.Seconds(0.5f);
        Assert.False(p.isKnife);
        // Unchanged health shows that no blow landed at any time during the half second.
        Assert.Equal(Toughness, hostile.Health);
    }

    /// <summary>
    /// The knife is out right after the press, the stab is over by 0.5 s, and the gun is back by
    /// 0.7 s with the player free to act.
    /// </summary>
    [Fact]
    public void The_stab_holsters_shows_the_knife_and_brings_the_gun_back()
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        rig.Tap(KeyCode.V);
        Assert.True(p.isKnife && p.KnifeGO!.ActiveSelf && !rig.GunOut());
        rig.Seconds(0.5f);
        Assert.False(p.isKnife);
        rig.Seconds(0.2f);
        Assert.True(rig.GunOut());
        Assert.False(p.KnifeGO.ActiveSelf);
        Assert.False(p.IsAction);
    }

    /// <summary>
    /// The second wire's middle is about 1.4 m from the eye (the root of 0.5² + 0.5² + 1.2²), well
    /// off the line of view yet still in reach. The third is nearer, but hidden by a wall at 0.4 m.
    /// </summary>
    public static readonly TheoryData<string, Vector3, float, bool> Wires = new()
    {
        // case, the wire at (right, up, ahead) of the eye, a wall this far ahead (0: none), cut
        { "straight ahead", new(0f, 0f, 0.7f), 0f, true },
        { "low beside the blade", new(0.5f, -0.5f, 1.2f), 0f, true },
        { "behind a thin wall", new(0f, 0f, 0.8f), 0.4f, false },
        { "out of reach", new(0f, 0f, 3f), 0f, false },
    };

    /// <summary>
    /// The button and the blade must agree: a wire that is shown green gets cut, and one that is
    /// not stays whole.
    /// </summary>
    [Theory, MemberData(nameof(Wires))]
    public void A_trip_wire_in_plain_reach_turns_the_button_green_and_the_stab_cuts_it(string name, Vector3 at, float wall, bool cut)
    {
        using var rig = GadgetMission.Ready();
        if (wall > 0f) rig.WallAhead(wall, 0.1f);
        var trap = Wire(rig, at);
        // The colour does not follow at once, so the wait gives the watch for wires time to notice
        // this one.
        rig.Seconds(1.1f);
        Assert.Equal(cut ? Player.WireInReach : Color.White, rig.Manager.knife!.Color);

        rig.Tap(KeyCode.V);
        rig.Seconds(0.4f);
        // Demands exactly one call, as a stab that disabled the same trap twice would be wrong
        // too.
        Assert.True(trap.Disabled == (cut ? 1 : 0), $"{name}: disabled {trap.Disabled} times");
    }

    [Fact]
    public void The_knife_button_watches_for_wires_again_after_a_revive()
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        p.GetDowned();
        rig.Seconds(1f);
        p.Revive();
        rig.Seconds(0.5f);
        // The wire is placed after the revive, so the green button can come only from a check made
        // since then.
        Wire(rig, new Vector3(0f, 0f, 0.7f));
        rig.Seconds(1.1f);
        Assert.Equal(Player.WireInReach, rig.Manager.knife!.Color);
    }

    [Fact]
    public void The_stab_flings_a_corpse_away_and_knocks_a_prop_loose()
    {
        using var rig = GadgetMission.Ready();
        var eye = rig.Player.cam!.Transform;

        var corpse = rig.Engine.CreateObject("Corpse");
        corpse.Tag = Tags.EnemyDeathCollider;
        // Beside and below the line of view, so the stab has to sweep an area to find the body,
        // not just the point straight ahead.
        corpse.Transform.Position = eye.Position + eye.Forward * 1.2f + eye.Right * 0.5f - Vector3.UnitY * 0.5f;
        corpse.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = corpse.AddComponent<Rigidbody>();
        // Without gravity, the speed measured below comes from the stab and not from falling.
        body.UseGravity = false;

        var crate = rig.Engine.CreateObject("Crate");
        crate.Layer = rig.Engine.Layers.NameToLayer(Layers.Prop);
        crate.Transform.Position = eye.Position + eye.Forward * 1.6f;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var crateBody = crate.AddComponent<Rigidbody>();
        var prop = crate.AddComponent<Props>();
        rig.Seconds(0.2f);
        // A prop rests as a kinematic body, which no force can move, so the stab has to release it
        // before pushing.
        Assert.True(crateBody.IsKinematic);

        rig.Tap(KeyCode.V);
        rig.Seconds(0.2f);
        var away = corpse.Transform.Position - rig.Player.Transform.Position;
        // Measures the speed along the horizontal direction away from the player, so a corpse
        // thrown up or sideways would not pass.
        Assert.True(Vector3.Dot(body.Velocity, Vector3.Normalize(away with { Y = 0f })) > 2f, $"corpse velocity {body.Velocity}");
        Assert.False(crateBody.IsKinematic);
        Assert.True(crateBody.Velocity.Length() > 0.5f, $"crate velocity {crateBody.Velocity}");
        // The knockback must already have its end scheduled, or the crate would stay loose.
        Assert.True(prop.IsScheduled(nameof(Props.FinishKnockback)));
    }

    /// <summary>
    /// Builds a bare hostile at (right, ahead) of the eye, in metres. The centre is 0.6 m below the
    /// eye, nearer to body height, so a stab at eye level still has to reach it.
    /// </summary>
    private static EnemyHealth Hostile(MissionRig rig, Vector2 at)
    {
        var eye = rig.Player.cam!.Transform;
        var go = rig.Engine.CreateObject("Hostile");
        go.Tag = Tags.Enemy;
        go.Transform.Position = eye.Position + eye.Right * at.X + eye.Forward * at.Y - Vector3.UnitY * 0.6f;
        go.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var health = go.AddComponent<EnemyHealth>();
        health.Health = Toughness;
        return health;
    }

    /// <summary>
    /// The trap sits on the parent and the tagged collider on its child, so the stab must go from
    /// the wire it finds up to the trap. Right and ahead follow the view, while up is the world's
    /// vertical.
    /// </summary>
    private static FakeTrap Wire(MissionRig rig, Vector3 at)
    {
        var eye = rig.Player.cam!.Transform;
        var trap = rig.Engine.CreateObject("Trap").AddComponent<FakeTrap>();
        var wire = rig.Engine.CreateObject("Wire", trap.Transform);
        wire.Tag = Tags.MineString;
        wire.Transform.SetPositionAndRotation(eye.Position + eye.Right * at.X + Vector3.UnitY * at.Y + eye.Forward * at.Z, eye.Rotation);
        // A trigger, as the traps' wires are: the blade must find it among triggers.
        var box = wire.AddComponent<BoxCollider>();
        // A 2 cm thread, 1.5 m wide across the view: with its middle 0.5 m to the right it still
        // reaches 0.25 m past the line of view to the left.
        box.Size = new Vector3(1.5f, 0.02f, 0.02f);
        box.IsTrigger = true;
        return trap;
    }

    /// <summary>
    /// Counts the calls, which lets the tests tell a wire cut once from one cut repeatedly.
    /// </summary>
    private sealed class FakeTrap : Behaviour, ITripWire
    {
        public int Disabled;
        public void Disable() => Disabled++;
    }
}
