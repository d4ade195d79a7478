/*
 * Drives the scripted parts of a mission with hand-built components instead of the ones placed in
 * the maps. Apart from the naming test, each runs a started Desert mission in a MissionRig, adds
 * its component to an inactive object, links it, activates it and steps so that its start-up runs.
 * Triggers are then set directly, by a flag or a volume's count, and game time is advanced to just
 * before and just after the moment something is due. The pairs of waits therefore add up, and
 * changing one shifts the later checks.
 */
using System.Numerics;
using Breachline.Game.Gadgets;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>The charge a breach event sets off: counts the calls.</summary>
public sealed class CountingCharge : Behaviour, IDetonatable
{
    /// <summary>
    /// A count rather than a flag, so that a second detonation would be seen.
    /// </summary>
    public int Exploded;

    public void Explode() => Exploded++;
}

/// <summary>Level event naming and breaching, the plane and ship sequences, the arrival cutscenes and out-of-bounds volumes.</summary>
public class ScriptedSequenceTests
{
    public static readonly TheoryData<string, string> Names = new()
    {
        { "", "Event-gate---------------" },
        { "SP TP OBJ C BR APP DIS FIN", "Event-gate-SP-TP-OBJ-C-BR-APP-DIS-FIN---------------" },
        { "FIN BR SP", "Event-gate-SP-BR-FIN---------------" },   // the suffixes keep their order
        { "C DIS", "Event-gate-C-DIS---------------" },
    };

    [Theory, MemberData(nameof(Names))]
    public void An_event_is_named_after_its_kinds_in_a_fixed_order(string kinds, string expected)
    {
        using var engine = new Engine(new EngineOptions { ComponentAssemblies = [typeof(LevelEvent).Assembly] });
        var go = engine.CreateObject("Anything");
        // Kept inactive, so the event's start-up does not run and the name comes from the
        // OnValidate call below.
        go.SetActive(false);
        var e = go.AddComponent<LevelEvent>();
        e.Name = "gate";
        var set = kinds.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        e.IsSpawnEnemyEvent = set.Contains("SP");
        e.IsTeleportPlayersEvent = set.Contains("TP");
        e.IsObjectiveEvent = set.Contains("OBJ");
        e.LevelHolderEvent = set.Contains("C");
        e.IsBreachEvent = set.Contains("BR");
        e.IsObjectAppearEvent = set.Contains("APP");
        e.IsObjectDisappearEvent = set.Contains("DIS");
        e.IsVtolCountdown = set.Contains("FIN");
        e.OnValidate();
        Assert.Equal(expected, go.Name);
    }

    [Fact]
    public void A_breach_event_shows_its_charge_after_the_placing_and_the_master_sets_it_off_once_at_four_seconds()
    {
        using var rig = MissionRig.Create(map: 0, startLevel: true);
        var breach = rig.Engine.CreateObject("Breach", rig.Level!.Transform);
        // The event is given only the breach object, so the charge has to be reached through its
        // parent.
        var charge = rig.Engine.CreateObject("Charge", breach.Transform).AddComponent<CountingCharge>();
        var go = rig.Engine.CreateObject("Event", rig.Level.Transform);
        go.SetActive(false);
        var e = go.AddComponent<LevelEvent>();
        e.IsBreachEvent = true;
        e.BreachCharge = breach;
        go.SetActive(true);
        // Start-up hides the breach object, which was created active.
        rig.Step(2);
        Assert.False(breach.ActiveSelf);

        e.TriggerManual = true;
        rig.Step();
        Assert.True(e.EventTriggered);
        e.TriggerManual = true;   // fired already: nothing more
        rig.Seconds(1.1f);
        Assert.False(breach.ActiveSelf);
        rig.Seconds(0.1f);
        Assert.True(breach.ActiveSelf);
        // The waits since the trigger now total 3.9 s, and the next 0.2 s brings them to 4.1 s, so
        // the detonation is held to about four seconds.
        rig.Seconds(2.7f);
        Assert.Equal(0, charge.Exploded);
        rig.Seconds(0.2f);
        Assert.Equal(1, charge.Exploded);
        rig.Seconds(5f);
        Assert.Equal(1, charge.Exploded);
    }

    /// <summary>A plane sequence on the started Desert mission with its four volumes as bare counters.</summary>
    private static (MissionRig, LevelEventManager, Dictionary<string, DetectObstruction>) Plane()
    {
        // The caller receives the rig and has to dispose it.
        var rig = MissionRig.Create(map: 0, startLevel: true);
        var go = rig.Engine.CreateObject("Sequence");
        go.SetActive(false);
        var seq = go.AddComponent<LevelEventManager>();
        seq.IsPlane = true;
        seq.FlyForce = 12000f;
        seq.JumpOutForce = new Vector3(0f, 3000f, 6000f);
        var volumes = new Dictionary<string, DetectObstruction>();
        // The volumes get no shape to detect with; the tests write their count to stand for
        // something having entered.
        foreach (var name in new[] { "explosion", "fly", "fly2", "end" })
            volumes[name] = rig.Engine.CreateObject(name, go.Transform).AddComponent<DetectObstruction>();
        (seq.explosionTrigger, seq.flyTrigger, seq.flyTrigger2, seq.endTrigger) = (volumes["explosion"], volumes["fly"], volumes["fly2"], volumes["end"]);
        seq.jumpOutTrigger = rig.Engine.CreateObject("jump", go.Transform).AddComponent<DetectPlayerEvent>();
        // Blanked first, so the text found later must have been written by the sequence.
        rig.Manager.ProgressBar!.Content = "";
        go.SetActive(true);
        rig.Step(2);
        return (rig, seq, volumes);
    }

    /// <summary>
    /// "end" has no entry because it does not change the lean: in "fly end explosion fly2" the
    /// camera is still in PlaneSwerve1 after "end".
    /// </summary>
    private static readonly Dictionary<string, string> LeanOf = new() { ["explosion"] = "PlaneSwerve2", ["fly"] = "PlaneSwerve1", ["fly2"] = "PlaneSwerve3" };

    [Theory]
    [InlineData("explosion fly fly2 end")]
    [InlineData("fly2 explosion")]
    [InlineData("end fly2 fly explosion")]
    [InlineData("fly end explosion fly2")]
    public void Each_plane_step_happens_once_in_whatever_order_its_volume_is_reached(string order)
    {
        var (rig, seq, volumes) = Plane();
        // The rig came out of a tuple, so this extra variable is what gets it disposed when the
        // test ends, even on a failed assertion.
        using var _ = rig;
        var lean = rig.Player.LeanCamera!;
        Assert.Equal(LevelEventManager.Eliminate, rig.Manager.ProgressBar!.Content);

        string? lastLean = null;
        foreach (var step in order.Split(' '))
        {
            volumes[step].count = 1f;   // and it stays counted: a step that ran again would show here
            rig.Seconds(0.5f);
            if (LeanOf.TryGetValue(step, out var state)) lastLean = state;
            if (lastLean is not null) Assert.True(lean.GetCurrentStateInfo(0).IsName(lastLean), $"after {step} the lean camera is not in {lastLean}");
            if (step == "fly") Assert.True(seq.IsFly);
        }
        var reached = order.Split(' ').ToHashSet();
        // The row "fly2 explosion" leaves two volumes untouched, which checks that no step sets
        // off another.
        Assert.Equal((reached.Contains("explosion"), reached.Contains("fly"), reached.Contains("fly2"), reached.Contains("end")),
            (seq.planeHullBreach, seq.FlyTriggered, seq.Fly2Triggered, seq.planeDoorBreach));
        Assert.Equal(reached.Contains("end") ? LevelEventManager.JumpOut : LevelEventManager.Eliminate, rig.Manager.ProgressBar.Content);
        // At least 3 s have then passed since "fly" in the rows that have it, the shortest being
        // "end fly2 fly explosion" with 0.5 + 0.5 + 2.
        rig.Seconds(2f);
        Assert.False(seq.IsFly);   // two seconds of flight
        Assert.False(rig.Manager.GameEnd);
    }

    [Fact]
    public void Flying_lifts_the_player_without_fall_damage_and_jumping_out_extracts_once()
    {
        var (rig, seq, volumes) = Plane();
        using var _ = rig;
        var p = rig.Player;
        float y = p.Transform.Position.Y;
        int health = p.health;
        volumes["fly"].count = 1f;
        rig.Seconds(1.5f);
        Assert.True(p.Transform.Position.Y > y + 0.2f, $"the player rose from {y} to {p.Transform.Position.Y}");   // to the cabin roof
        Assert.Equal(0f, p.fallDamageTimer);
        // Flight stops after two seconds, so this wait takes in the drop back down, and the
        // unchanged health shows that landing did not hurt.
        rig.Seconds(4f);
        Assert.Equal(health, p.health);

        // Taken just before the jump, since the push has a forward part of 6000 along Z and the
        // flight may already have moved the player.
        var z = p.Transform.Position.Z;
        seq.jumpOutTrigger!.Triggered = true;
        rig.Seconds(0.5f);
        Assert.True(seq.JumpedOut && rig.Manager.GameEnd && rig.Manager.LevelComplete);
        Assert.True(p.Transform.Position.Z > z + 0.2f, "the jump-out push moves the player");
        Assert.True(p.GadgetsAnim!.GetCurrentStateInfo(0).IsName("HandFly"));
        // The finish screen comes up some time after the game end flag, so it is waited for rather
        // than checked at once.
        rig.Until(() => rig.Manager.LevelFinishScreen!.ActiveSelf, seconds: 2f);
        Assert.Equal("Mission Complete : 100 M", rig.Manager.MissionComplete!.Content);
    }

    [Fact]
    public void The_ship_sways_once_its_volume_counts_something()
    {
        using var rig = MissionRig.Create(map: 0, startLevel: true);
        var go = rig.Engine.CreateObject("Ship");
        go.SetActive(false);
        var seq = go.AddComponent<LevelEventManager>();
        seq.IsShip = true;
        seq.SwayTrigger = rig.Engine.CreateObject("sway", go.Transform).AddComponent<DetectObstruction>();
        go.SetActive(true);
        // Half a second with an empty volume shows that the sway does not start by itself.
        rig.Seconds(0.5f);
        Assert.False(seq.isSway);
        seq.SwayTrigger.count = 1f;
        // A generous wait: the test fixes that the sway has begun by six seconds, not the moment
        // it begins.
        rig.Seconds(6f);
        Assert.True(seq.isSway);
        Assert.True(rig.Player.LeanCamera!.GetCurrentStateInfo(0).IsName("ShipSway"));
    }

    [Fact]
    public void The_crash_cutscene_plays_once_covers_the_eyes_and_flashes_the_player_at_its_times()
    {
        using var rig = MissionRig.Create(map: 0, startLevel: true);
        var root = rig.Engine.CreateObject("Intro");
        root.SetActive(false);
        var cut = root.AddComponent<IntroCutscene>();
        var shown = rig.Engine.CreateObject("Cutscene", root.Transform);
        cut.IntroCutsceneObject = shown;
        var arm = rig.Engine.CreateObject("Arm", shown.Transform).AddComponent<Animator>();
        // A minimal controller with just the states the cutscene asks for. CoverEyes and
        // RappelDown last 9 s, so neither runs out before it is checked.
        arm.Controller = AnimatorController.Parse("""
            { "layers": [ { "name": "Base", "states": [
                { "name": "Idle", "length": 1, "loop": true }, { "name": "CoverEyes", "length": 9 }, { "name": "RappelDown", "length": 9 } ] } ] }
            """, "Arm", "test");
        cut.PlayerArm = arm;
        var forwarder = rig.Engine.CreateObject("Rig", shown.Transform).AddComponent<IntroAnimator>();
        root.SetActive(true);
        rig.Step(2);
        Assert.False(shown.ActiveSelf);

        cut.PlayCrashCutscene = true;
        rig.Step();
        Assert.True(shown.ActiveSelf);
        // The request flag is cleared as it is taken, so one request gives one showing.
        Assert.False(cut.PlayCrashCutscene);
        // Counted from the start, the checks fall at 5.0 and 5.2 s for the covered eyes, 8.1 and
        // 8.3 s for the flash coming on, and 11.4 s for it being gone.
        rig.Seconds(5f);
        Assert.False(arm.GetCurrentStateInfo(0).IsName("CoverEyes"));
        rig.Seconds(0.2f);
        Assert.True(arm.GetCurrentStateInfo(0).IsName("CoverEyes"));
        rig.Seconds(2.9f);
        Assert.False(rig.Player.canvasAnims!.GetBool("Flashed"));
        rig.Seconds(0.2f);
        Assert.True(rig.Player.canvasAnims.GetBool("Flashed"));
        rig.Seconds(3.1f);
        Assert.False(rig.Player.canvasAnims.GetBool("Flashed"));

        // The rig's animation event reaches the cutscene above it.
        forwarder.RappelDown();
        Assert.True(arm.GetCurrentStateInfo(0).IsName("RappelDown"));
    }

    [Fact]
    public void Falling_into_an_out_of_bounds_volume_hurts_and_returns_the_player_to_safe_ground()
    {
        using var rig = MissionRig.Create(map: 0, startLevel: true);
        var p = rig.Player;
        rig.Seconds(2.5f);   // a safe position taken on the ground
        var safe = p.Transform.Position;
        // Looks under the level's "Map" child, or the whole level if there is none, inactive
        // objects included. Without a volume the fall below would prove nothing.
        Assert.NotEmpty(rig.Level!.Transform.Find("Map")?.GetComponentsInChildren<OutOfBoundsVolume>(true) ?? rig.Level.GetComponentsInChildren<OutOfBoundsVolume>(true));
        // Same X and Z but far below the ground, so only the height has to be undone.
        p.PlaceAt(new Vector3(safe.X, -20f, safe.Z), Quaternion.Identity);
        rig.Seconds(0.2f);
        Assert.True(p.Downed || p.health < 100);
        // Left where it was put, the player would be some 20 units away, so 2 clearly tells a
        // return from a fall.
        Assert.True(Vector3.Distance(safe, p.Transform.Position) < 2f, $"the player is at {p.Transform.Position}, not back at {safe}");
    }
}
