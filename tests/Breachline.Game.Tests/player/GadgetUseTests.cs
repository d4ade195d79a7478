/*
 * Drives a player in a mission rig through simulated keys, triggers and stick input, then checks
 * the gadget state that follows at chosen moments. The tests build their rig with
 * GadgetMission.Ready, most of them passing a callback that hands out gadgets before play, and
 * press Alpha1 unless another key is bound. Because effects arrive through timed gestures,
 * assertions sit on both sides of an expected moment, so the order and length of the waits is part
 * of each test. Where spawned objects must be counted, StandIn replaces the gadget's template
 * before the press and StandIns finds the copies afterwards.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Players;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Each gadget's use once a press reaches it: holstering, the shield, vision, adrenaline, charges and the ammo bag.</summary>
public class GadgetUseTests
{
    /// <summary>
    /// Infinity lets the timing loop treat an event that does not happen like one that does: t &gt;
    /// Never is false at every t, and the distance to it is infinite, so Near never skips a frame
    /// for it.
    /// </summary>
    private const float Never = float.PositiveInfinity;

    /// <summary>
    /// Where the gun returns, its time is the hide time plus the one second passed to the call:
    /// HolsterWeapon gives 0.5 + 1 = 1.5 s, HolsterWeaponNoDelay gives 0 + 1 = 1 s.
    /// </summary>
    public static readonly TheoryData<string, float, float, float> Holsters = new()
    {
        // operation (t = 1), seconds until the gun hides (0: next frame), the hands show (∞: never), the gun returns (∞: never)
        { nameof(Player.HolsterWeapon), 0.5f, 0.5f, 1.5f },
        { nameof(Player.HolsterWeaponDelayed), 0.5f, Never, 1.5f },
        { nameof(Player.HolsterWeaponNoDelay), 0f, 0f, 1f },
        { nameof(Player.HolsterCommand), 0f, 0f, 1f },
        { nameof(Player.HolsterWeaponNoGadget), 0f, Never, 1f },
        { nameof(Player.HolsterInfinitely), 0.5f, 0.5f, Never },
        { nameof(Player.HolsterInfinitely_NoGadget), 0.5f, Never, Never },
        { nameof(Player.HolsterNoTimer_Instant), 0f, 0f, Never },
    };

    /// <summary>
    /// Runs one holster operation and samples gun, hands and busy flag on each frame for 2.5 s,
    /// instead of just at the end, so a flicker between two events fails as well.
    /// </summary>
    [Theory, MemberData(nameof(Holsters))]
    public void Holstering_hides_the_gun_shows_the_hands_and_brings_the_gun_back_on_time(string operation, float hide, float hands, float back)
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        switch (operation)
        {
            case nameof(Player.HolsterWeapon): p.HolsterWeapon(1f); break;
            case nameof(Player.HolsterWeaponDelayed): p.HolsterWeaponDelayed(1f); break;
            case nameof(Player.HolsterWeaponNoDelay): p.HolsterWeaponNoDelay(1f); break;
            case nameof(Player.HolsterCommand): p.HolsterCommand(1f); break;
            case nameof(Player.HolsterWeaponNoGadget): p.HolsterWeaponNoGadget(1f); break;
            case nameof(Player.HolsterInfinitely): p.HolsterInfinitely(); break;
            case nameof(Player.HolsterInfinitely_NoGadget): p.HolsterInfinitely_NoGadget(); break;
            case nameof(Player.HolsterNoTimer_Instant): p.HolsterNoTimer_Instant(); break;
        }
        // The busy flag has to be set by the call itself, before any frame has run.
        Assert.True(p.IsAction);
        // Frames within two and a half steps of a listed event are not judged, as the event may
        // land on a neighbouring frame.
        const float margin = 2.5f * MissionRig.Dt;
        for (float t = MissionRig.Dt; t < 2.5f; t += MissionRig.Dt)
        {
            rig.Step();
            if (Near(t, hide) || Near(t, hands) || Near(t, back)) continue;
            // With back set to Never this stays false for the whole loop, so the gun must remain
            // hidden and the player busy to the end.
            bool returned = t > back;
            // With hide at 0 the first half is never true, so the gun must be gone from the first
            // judged frame. For HolsterWeapon at t = 1 s the three checks expect gun hidden, hands
            // shown, player busy.
            Assert.True(rig.GunOut() == (t < hide || returned), $"{operation}: gun at {t:0.00} s");
            Assert.True(p.Gadgets!.ActiveSelf == (t > hands && !returned), $"{operation}: hands at {t:0.00} s");
            Assert.True(p.IsAction == !returned, $"{operation}: busy at {t:0.00} s");
        }

        static bool Near(float t, float at) => MathF.Abs(t - at) < margin || at == 0f && t < margin;
    }

    /// <summary>A stand-in for a gadget object: a networked ball, thrown ones with a rigid body.</summary>
    private static void StandIn(MissionRig rig, Gadget g, bool thrown = true) =>
        rig.Engine.Content.DefineTemplate(GadgetCatalogue.Of(g).Template!, SceneData.Parse(thrown
            ? """{ "objects": [ { "name": "StandIn", "components": [ "NetworkView", { "type": "Rigidbody", "UseGravity": false }, { "type": "SphereCollider", "Radius": 0.05 } ] } ] }"""
            : """{ "objects": [ { "name": "StandIn", "components": [ "NetworkView" ] } ] }""", "stand-in"));

    /// <summary>
    /// The name filter is needed because other objects in the scene may carry a NetworkView too;
    /// only those made from the replaced template are called StandIn.
    /// </summary>
    private static List<GameObject> StandIns(MissionRig rig) => rig.Engine.FindObjectsOfType<NetworkView>().Select(v => v.GameObject).Where(o => o.Name == "StandIn").ToList();

    /// <summary>
    /// Walks through the hold rule in one timeline: a trigger at 0 s and one at about 0.3 s are
    /// refused, the one after 0.6 s throws.
    /// </summary>
    [Fact]
    public void A_throwable_held_half_a_second_leaves_the_hand_at_the_launch_point_along_the_view()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.Grenade, 2f));
        StandIn(rig, Gadget.Grenade);
        var p = rig.Player;

        // Key and trigger together: held, not thrown; the trigger again within the half second: still held.
        rig.Input.PressKey(KeyCode.Alpha1);
        // Pressed in the same frame as the gadget key, so this step shows that a single frame
        // cannot both take out and throw the grenade.
        rig.Input.PressButton(TouchInput.Fire1);
        rig.Step();
        rig.Input.ReleaseKey(KeyCode.Alpha1);
        rig.Input.ReleaseButton(TouchInput.Fire1);
        rig.Seconds(0.3f);
        rig.Tap(TouchInput.Fire1);
        Assert.True(p.HoldingThrowable && p.IsGrenade);
        // The held flags alone would not show a grenade that was spawned too early, hence the
        // count of objects.
        Assert.Empty(StandIns(rig));

        rig.Seconds(0.3f);
        Assert.True(p.GrenadeMesh!.ActiveInHierarchy);
        rig.Tap(TouchInput.Fire1);
        Assert.False(p.HoldingThrowable || p.IsGrenade);
        // One of the two grenades is taken at the moment of the throw, before the thrown object is
        // looked for.
        Assert.Equal(1f, p.GadgetAmount(Gadget.Grenade));
        // The object is given a moment to appear, yet the wait is short enough for it to be still
        // near the launch point.
        rig.Seconds(0.1f);
        var thrown = Assert.Single(StandIns(rig));
        var forward = p.cam!.Transform.Forward;
        var velocity = thrown.GetComponent<Rigidbody>()!.Velocity;
        // About 20 m/s, which at a physics step of 0.02 s is the 0.4 m per step that the thin wall
        // test depends on.
        Assert.InRange(velocity.Length(), 19f, 21f);
        // A dot product above 0.99 between unit vectors allows roughly eight degrees off the view
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), forward) > 0.99f);
        Assert.True(Vector3.Distance(thrown.Transform.Position, p.flashbanglaunch!.Transform.Position) < 0.5f);
        Assert.False(p.GrenadeMesh.ActiveSelf);
        rig.Seconds(1f);
        Assert.True(rig.GunOut());
    }

    /// <summary>
    /// Pairs four throwables with four distances, sixteen cases. Divided by the 0.4 m step, the
    /// distances leave 0.3, 0.05, 0.2 and 0.1 m, so the wall falls at a different point of a step
    /// each time.
    /// </summary>
    public static TheoryData<Gadget, float> ThinWalls()
    {
        var cases = new TheoryData<Gadget, float>();
        foreach (var g in new[] { Gadget.Grenade, Gadget.Flashbang, Gadget.EMP, Gadget.NoiseMaker })
            foreach (float d in new[] { 1.5f, 1.65f, 1.8f, 2.1f }) cases.Add(g, d);
        return cases;
    }

    /// <summary>A throw covers 0.4 m a physics step: a wall thinner than that must still turn it back.</summary>
    [Theory, MemberData(nameof(ThinWalls))]
    public void A_throwable_thrown_at_a_thin_wall_stays_on_the_near_side(Gadget g, float distance)
    {
        using var rig = GadgetMission.Ready(p => p.Give(g, 1f));
        var wall = rig.WallAhead(distance, thickness: 0.1f);
        var template = GadgetCatalogue.Of(g).Template!;
        // Snapshot of the bodies present before the throw. It must be taken before the press,
        // because the thrown object is recognised by not being in it.
        var before = rig.Engine.FindObjectsOfType<Rigidbody>().ToHashSet();
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(0.6f);
        rig.Tap(TouchInput.Fire1);
        Rigidbody? thrown = null;
        // Waits for a body that is new and networked; the second condition leaves out other bodies
        // that may have appeared meanwhile.
        rig.Until(() => (thrown = rig.Engine.FindObjectsOfType<Rigidbody>().FirstOrDefault(b => !before.Contains(b) && b.GetComponent<NetworkView>() is not null)) is not null, seconds: 1f);
        // Follows the flight for twenty steps, or until the object is gone, as reading the
        // position of a destroyed one would mean nothing.
        for (int i = 0; i < 20 && thrown!.GameObject.Exists(); i++)
        {
            rig.Step();
            // Signed distance from the wall's centre along its forward axis, negative on the side
            // the throw came from. It is checked after each step, so a pass through the wall is
            // reported with the step at which it happened.
            float beyond = Vector3.Dot(thrown.Transform.Position - wall.Transform.Position, wall.Transform.Forward);
            Assert.True(beyond < 0f, $"{template} {beyond:0.00} beyond the wall after {i + 1} steps");
        }
    }

    /// <summary>
    /// The second press of the same key comes after the half second hold, when the trigger would
    /// already throw, and must cancel instead.
    /// </summary>
    [Fact]
    public void A_throwable_put_back_with_its_key_uses_nothing()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.Flashbang, 2f));
        StandIn(rig, Gadget.Flashbang);
        var p = rig.Player;
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(0.6f);
        rig.Tap(KeyCode.Alpha1);
        Assert.False(p.HoldingThrowable || p.IsFlash);
        Assert.True(p.GadgetsAnim!.GetCurrentStateInfo(0).IsName("FlashbangCancel"));
        // The cancel gesture has to run out before the gun can be expected back.
        rig.Seconds(1.1f);
        Assert.True(rig.GunOut());
        // Both flashbangs are still there, so the amount is not reduced by merely taking one out.
        Assert.Equal(2f, p.GadgetAmount(Gadget.Flashbang));
        Assert.Empty(StandIns(rig));
    }

    [Fact]
    public void Going_down_with_a_throwable_in_hand_lets_go_of_it_unused()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.Grenade, 2f));
        StandIn(rig, Gadget.Grenade);
        var p = rig.Player;
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(0.7f);
        // Far more than the 100 health a player has, so this hit is certain to bring the player
        // down.
        p.TakeDamage(500);
        // The player needs frames while down to let go of the grenade; reviving at once would skip
        // the state being tested.
        rig.Step(2);
        p.Revive();
        rig.Seconds(1f);
        // A grenade still in hand would be thrown by this trigger, which the count and the amount
        // below would reveal.
        rig.Tap(TouchInput.Fire1);
        rig.Seconds(0.3f);
        Assert.False(p.HoldingThrowable);
        Assert.Equal(2f, p.GadgetAmount(Gadget.Grenade));
        Assert.Empty(StandIns(rig));
    }

    /// <summary>
    /// Checks at 1 s and again at 1.2 s, which pins the moment the charge appears to the end of the
    /// gesture.
    /// </summary>
    [Fact]
    public void A_placed_charge_appears_on_the_wall_after_the_placing_gesture()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.BreachCharge, 1f));
        StandIn(rig, Gadget.BreachCharge, thrown: false);
        var p = rig.Player;
        rig.WallAhead(1.5f);
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(1f);
        Assert.Empty(StandIns(rig));
        rig.Seconds(0.2f);
        var charge = Assert.Single(StandIns(rig));
        // The player must keep a reference to the very object that was spawned, since the
        // detonator later acts on currentBreachPlaced.
        Assert.Same(charge, p.currentBreachPlaced);
        Assert.True(Vector3.Distance(p.breachpos, charge.Transform.Position) < 1e-3f);
        // Slightly nearer than the 1.5 m of the wall, in keeping with the 2 cm by which
        // ChargePlacement lifts a charge off its surface.
        Assert.InRange(Vector3.Distance(p.cam!.Transform.Position, charge.Transform.Position), 1.4f, 1.5f);
    }

    /// <summary>
    /// The amount given is the shield's health, and the limit is strict: 10 is refused while 10.5
    /// is enough.
    /// </summary>
    public static readonly TheoryData<float, bool> ShieldHealth = new() { { 10f, false }, { 10.5f, true }, { 100f, true } };

    [Theory, MemberData(nameof(ShieldHealth))]
    public void The_shield_is_raised_only_above_ten_health(float hp, bool raised)
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.RiotShield, hp));
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(1.5f);
        Assert.Equal(raised, rig.Player.ShieldOn);
        Assert.Equal(raised, rig.Player.RiotShieldGO!.ActiveInHierarchy);
        // A refused shield must leave the gun out, so the press may not holster first and test the
        // health afterwards.
        Assert.Equal(!raised, rig.GunOut());
    }

    [Fact]
    public void Hostile_bullets_stop_on_the_raised_shield_wearing_it_down_until_it_drops_by_itself()
    {
        // Twelve points: more than the ten needed to raise the shield, and used up by the twelve
        // bullets delivered below.
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.RiotShield, 2f + 10f));
        var p = rig.Player;
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(1.5f);
        var plate = p.RiotShieldGO!.GetComponentInChildren<BoxCollider>()!;
        var resolver = new HitResolver();
        var r = resolver.Resolve(plate, HitRules.Players);
        Assert.Equal((HitKind.RiotShield, ShotEffect.Stop), (r.Kind, r.Effect));
        // The resolved target is reused for each bullet, so the shield takes hits down through the
        // ten point limit, which matters for raising it and not for keeping it up.
        for (int i = 0; i < 12; i++) resolver.Deliver(r, new HitInfo(20f, plate.Transform.Position, -Vector3.UnitZ, HitZone.Body, HitSource.HostileBullet));
        Assert.Equal(0f, p.ShieldHp);
        // The player's own health is untouched, so no damage leaks through the plate, not even
        // with the bullet that empties it.
        Assert.Equal(100, p.health);
        // The shield drops in the player's next frame rather than inside the delivery of the hit.
        rig.Step();
        Assert.False(p.ShieldOn);
        rig.Seconds(1.6f);
        Assert.True(rig.GunOut());
        Assert.False(p.IsAction);
        Assert.False(p.RiotShieldGO.ActiveInHierarchy);
    }

    [Fact]
    public void A_shield_lowered_while_it_is_still_rising_stays_down()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.RiotShield, 100f));
        rig.Tap(KeyCode.Alpha1);
        // At 0.6 s the shield is still on its way up; the other shield tests allow 1.5 s for it.
        rig.Seconds(0.6f);
        rig.Tap(KeyCode.Alpha1);
        // Long enough for a raise left over from the first press to have finished, which would
        // show here as ShieldOn.
        rig.Seconds(2f);
        Assert.False(rig.Player.ShieldOn);
        Assert.True(rig.GunOut());
    }

    [Fact]
    public void Going_down_drops_the_raised_shield()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.RiotShield, 100f));
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(1.5f);
        // Sets the flag directly, without damage, so the drop must follow from the state itself
        // and not from the hit that usually causes it.
        rig.Player.Downed = true;
        rig.Step();
        Assert.False(rig.Player.ShieldOn);
        // Lowering the shield normally brings the gun back within this time, and being down must
        // prevent that.
        rig.Seconds(2f);
        Assert.False(rig.GunOut(), "the gun came back while down");
    }

    [Fact]
    public void Thermal_vision_turns_the_view_thermal_and_lights_the_targets_then_turns_it_back()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.ThermalVision, 30f));
        var target = rig.Engine.CreateObject("Target").AddComponent<ThermalVisionTargets>();
        target.Outline = rig.Engine.CreateObject("Outline", target.Transform);
        // One frame lets the target hide its outline, which gives the later checks a known dark
        // start.
        rig.Step();
        Assert.False(target.Outline.ActiveSelf);
        var fx = rig.Engine.Render.PostEffects;

        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(0.7f);
        rig.Tap(KeyCode.Alpha1);   // the goggles are going on: ignored
        rig.Seconds(0.5f);
        // About 1.2 s after the first press. Had the second press counted, the vision would be off
        // again here.
        Assert.True(rig.Player.IsUsingThermalVision);
        Assert.Equal(VisionMode.Thermal, fx.Vision);
        Assert.True(target.Outline.ActiveSelf);
        Assert.True(rig.Player.canvasAnims!.GetCurrentStateInfo(4).IsName("OrangeVignette"));

        rig.Seconds(1f);
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(1f);
        Assert.False(rig.Player.IsUsingThermalVision);
        Assert.Equal(VisionMode.Normal, fx.Vision);
        Assert.False(target.Outline.ActiveSelf);
    }

    /// <summary>
    /// Timeline from the press: 100 health at 0.8 s, 130 at 1.2 s, a refused press at 2.2 s, and no
    /// boost at 4.2 s, past the 3 s duration. The bonus may lift health above 100.
    /// </summary>
    [Fact]
    public void Speed_adrenaline_adds_thirty_health_after_a_second_and_lasts_its_duration()
    {
        using var rig = GadgetMission.Ready(p =>
        {
            p.Give(Gadget.AdrenalineHealth, 2f);
            p.duration = 3f;
        });
        var p = rig.Player;
        rig.Tap(KeyCode.Alpha1);
        Assert.True(p.adrenaline_speed);
        // The dose is taken at the press, a second before the health arrives.
        Assert.Equal(1f, p.GadgetAmount(Gadget.AdrenalineHealth));
        rig.Seconds(0.8f);
        Assert.Equal(100, p.health);
        rig.Seconds(0.4f);
        Assert.Equal(130, p.health);
        rig.Seconds(1f);
        rig.Tap(KeyCode.Alpha1);   // still boosted: refused
        // The refused press must not use up the remaining dose either.
        Assert.Equal(1f, p.GadgetAmount(Gadget.AdrenalineHealth));
        rig.Seconds(2f);
        Assert.False(p.adrenaline_speed);
    }

    /// <summary>
    /// The slow motion starts about 2 s after the press and ends 4 s later, so the checks stand at
    /// 1.9, 2.1, 5.8 and 6.1 s of real time.
    /// </summary>
    [Fact]
    public void Slow_motion_adrenaline_lasts_four_real_seconds_and_restores_the_physics_step()
    {
        using var rig = GadgetMission.Ready(p => p.AdrenalineSlowmo_Key = KeyCode.Alpha1);
        var p = rig.Player;
        var time = rig.Engine.Time;
        rig.Tap(KeyCode.Alpha1);
        Assert.Equal(1, p.adrenaline_slowmo_amount);
        rig.Seconds(1.9f);
        Assert.Equal(1f, time.TimeScale);
        rig.Seconds(0.2f);
        // The physics step shrinks with the time scale, 0.02 × 0.3 = 0.006, which keeps the number
        // of physics steps per real second unchanged.
        Assert.Equal((0.3f, 0.006f), (time.TimeScale, time.FixedDeltaTime));
        var screen = p.adrenaline_slowmo_screen!;
        Assert.True(screen.ActiveInHierarchy);
        rig.Seconds(3.7f);   // 2 s + 3.8 s of real time: 1.14 s of game time in the slow motion
        Assert.Equal(0.3f, time.TimeScale);
        rig.Seconds(0.3f);
        // Both values must come back together: a step left at 0.006 would run physics more than
        // three times as often at normal speed.
        Assert.Equal((1f, 0.02f), (time.TimeScale, time.FixedDeltaTime));
        Assert.False(p.adrenaline_slowmo);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void Going_down_in_slow_motion_brings_the_world_back_to_speed()
    {
        using var rig = GadgetMission.Ready(p => p.AdrenalineSlowmo_Key = KeyCode.Alpha1);
        var time = rig.Engine.Time;
        rig.Tap(KeyCode.Alpha1);
        // Just past the 2 s start, so nearly the whole slow motion is still ahead when the player
        // goes down.
        rig.Seconds(2.2f);
        Assert.Equal(0.3f, time.TimeScale);
        rig.Player.TakeDamage(500);
        rig.Step(3);
        Assert.True(rig.Player.Downed);
        Assert.Equal((1f, 0.02f), (time.TimeScale, time.FixedDeltaTime));
        Assert.False(rig.Player.adrenaline_slowmo_screen!.ActiveSelf);
    }

    /// <summary>
    /// Tries each refusal in turn (no wall, wall too far, in the air) before a placement that
    /// works, then sets the charge off with the other key.
    /// </summary>
    [Fact]
    public void A_breach_charge_needs_a_wall_within_reach_and_the_ground_underfoot()
    {
        using var rig = GadgetMission.Ready(p =>
        {
            p.Give(Gadget.BreachCharge, 2f);
            p.Give(Gadget.WallBreachCharge, 2f, KeyCode.Alpha2);
        });
        var p = rig.Player;

        rig.Tap(KeyCode.Alpha2);
        // The wall breach charge gives no message without a wall, unlike the breach charge on the
        // first key just below.
        Assert.Null(rig.Banner());
        rig.Tap(KeyCode.Alpha1);
        Assert.Equal("Must face wall to place", rig.Banner());
        Assert.False(p.IsAction);

        var wall = rig.WallAhead(2.5f);
        rig.Tap(KeyCode.Alpha1);
        Assert.False(p.IsAction, "placed on a wall beyond reach");

        // Moves the wall from 2.5 m to 1.5 m, within reach, so that being off the ground is the
        // one remaining reason to refuse.
        wall.Transform.Position -= p.cam!.Transform.Forward * 1f;
        p.rb!.Velocity = new Vector3(0f, 8f, 0f);
        rig.Seconds(0.15f);
        Assert.False(p.rbfps!.Grounded);
        rig.Tap(KeyCode.Alpha1);
        Assert.False(p.IsAction, "placed from the air");
        // Time to land: at ordinary gravity a jump of 8 m/s lasts about 1.6 s.
        rig.Seconds(2f);

        rig.Tap(KeyCode.Alpha1);
        Assert.True(p.IsAction);
        // Turning is locked during the gesture and has to be released afterwards, as checked
        // further down.
        Assert.False(p.rbfps.canrotate);
        rig.Tap(KeyCode.Alpha1);   // while placing: ignored
        rig.Seconds(1.2f);
        Assert.True(p.breachplaced);
        var normal = -p.cam.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, p.breachrot), normal) > 0.99f, "the charge does not face out of the wall");
        // Placing takes nothing; the amount goes down when the charge is set off.
        Assert.Equal(2f, p.GadgetAmount(Gadget.BreachCharge));
        rig.Seconds(1f);
        Assert.True(p.rbfps.canrotate);

        // Either key sets it off; the amount taken is the key's.
        rig.Tap(KeyCode.Alpha2);
        Assert.False(p.breachplaced);
        rig.Seconds(1f);
        // Placed with the first key but set off with the second, so the wall breach charge drops
        // from 2 to 1 and the breach charge keeps its 2.
        Assert.Equal((2f, 1f), (p.GadgetAmount(Gadget.BreachCharge), p.GadgetAmount(Gadget.WallBreachCharge)));
    }

    /// <summary>
    /// The placed state is set up by hand, with a counting charge, so that just the detonator's
    /// delay is measured: nothing at 0.8 s, one explosion at 1 s.
    /// </summary>
    [Fact]
    public void A_placed_charge_goes_off_from_the_detonator()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.WallBreachCharge, 1f));
        var p = rig.Player;
        var charge = rig.Engine.CreateObject("Charge").AddComponent<FakeCharge>();
        p.breachplaced = true;
        p.currentBreachPlaced = charge.GameObject;
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(0.8f);
        Assert.Equal(0, charge.Explosions);
        rig.Seconds(0.2f);
        Assert.Equal(1, charge.Explosions);
        Assert.Equal(0f, p.GadgetAmount(Gadget.WallBreachCharge));
    }

    /// <summary>
    /// Unit normals. Floor and ceiling are the hard cases, since their normals run parallel to the
    /// vertical that a facing rotation is commonly built from.
    /// </summary>
    public static readonly TheoryData<string, Vector3> Surfaces = new()
    {
        { "wall", -Vector3.UnitZ }, { "floor", Vector3.UnitY }, { "ceiling", -Vector3.UnitY }, { "slope", Vector3.Normalize(new Vector3(1f, 1f, 0f)) },
    };

    [Theory, MemberData(nameof(Surfaces))]
    public void A_charge_sits_just_off_the_surface_facing_out_of_it(string surface, Vector3 normal)
    {
        var point = new Vector3(3f, 1f, 5f);
        var (at, rotation) = Player.ChargePlacement(point, normal, Vector3.UnitZ);
        // A single NaN or infinity among the four components makes the sum non-finite, so one test
        // covers them all.
        Assert.True(float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W), surface);
        Assert.True(Vector3.Distance(point + 0.02f * normal, at) < 1e-4f, surface);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), normal) > 0.99f, surface);
    }

    /// <summary>
    /// Empties the reserve twice: the first time the bag must fill it, the second time it must not.
    /// </summary>
    [Fact]
    public void A_dropped_ammo_bag_refills_the_reserve_of_the_player_who_walks_over_it_once()
    {
        using var rig = GadgetMission.Ready(p => p.Give(Gadget.AmmoBag, 1f));
        var p = rig.Player;
        var gun = rig.Gun!;
        // The reserve at the start serves as the expected refill, so the test does not depend on
        // which gun the rig hands out.
        int full = gun.magazines;
        gun.magazines = 0;
        rig.Tap(KeyCode.Alpha1);
        Assert.Equal(0f, p.GadgetAmount(Gadget.AmmoBag));
        rig.Seconds(0.8f);
        var bag = rig.Engine.FindObjectsOfType<AmmoBag>().Single();
        Assert.True(Vector3.Distance(bag.Transform.Position, p.Transform.Position) < 2.5f);

        // The bag lands a little way off, so the player walks forward until it is taken, for at
        // most 4 s.
        rig.Stick(0f, 1f);
        rig.Until(() => bag.IsTaken, 4f);
        rig.Stick(0f, 0f);
        Assert.Equal(full, gun.magazines);
        gun.magazines = 0;
        rig.Seconds(1f);
        Assert.Equal(0, gun.magazines);
    }

    /// <summary>
    /// Counts calls instead of exploding, so a charge set off twice is told apart from one set off
    /// once.
    /// </summary>
    private sealed class FakeCharge : Behaviour, IDetonatable
    {
        public int Explosions;
        public void Explode() => Explosions++;
    }
}
