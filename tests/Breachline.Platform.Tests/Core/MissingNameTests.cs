/*
 * Puts one table of faults to two engines that differ only in ThrowExceptions. Scene writes and
 * loads the content, Provoke turns a fault's label from Cases into the call that trips it, and the
 * two theories check either the exception or the log. A new fault needs a row in Cases and a
 * branch with the same label in Provoke; without the branch nothing is provoked and both theories
 * fail. The last two tests stand outside the table and cover the limit on logging and a misspelt
 * scene name.
 */
using Breachline.Platform;
using Breachline.Platform.Tests.Net;

namespace Breachline.Platform.Tests;

/// <summary>
/// Each kind of wrong name, met in a small scene loaded from a file: the tests' throwing engine fails with the
/// name and where it was asked for; the shipped game's engine logs it once, however often repeated, and goes on.
/// </summary>
public class MissingNameTests
{
    /// <summary>A scene "Range" with a soldier (animator on "Body", a network view, a button calling a wrong method) under "Squad",
    /// a button calling nobody and one calling the "Flag" object.</summary>
    private static (Engine Engine, GameObject Soldier) Scene(bool throws)
    {
        // The scratch folder receives only a scene and an animator file. It has no sounds folder,
        // which is what the "sound file" case relies on.
        var root = TestEngines.ScratchFolder();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "animators"));
        File.WriteAllText(Path.Combine(root, "animators", "Body.json"), AnimatorFixture.Body);
        File.WriteAllText(Path.Combine(root, "scenes", "Range.json"), """
            { "objects": [
              { "name": "Squad", "children": [
                { "name": "Soldier", "id": "soldier", "components": [
                    { "type": "Animator", "Controller": "Body" },
                    { "type": "NetworkView", "ViewId": 7 },
                    "RpcProbe",
                    { "type": "Button", "OnClick": [ { "target": { "ref": "soldier" }, "method": "Salute" } ] } ] } ] },
              { "name": "Drill", "components": [ { "type": "Button", "OnClick": [ { "method": "FallIn" } ] } ] },
              { "name": "Flag", "id": "flag", "components": [ "RpcProbe" ] },
              { "name": "Raise", "components": [ { "type": "Button", "OnClick": [ { "target": { "ref": "flag" }, "method": "Ping", "argument": 1 } ] } ] }
            ] }
            """);
        var engine = new Engine(new EngineOptions { ContentRoot = root, ThrowExceptions = throws, ComponentAssemblies = [typeof(RpcProbe).Assembly] });
        // Offline mode is set before the room is created, and the room is there before the scene
        // brings in its network view.
        engine.Net.OfflineMode = true;
        engine.Net.CreateRoom("room");
        engine.Scenes.LoadSceneNow("Range");
        // One frame lets the components start before any fault is provoked.
        engine.Step(1);
        return (engine, engine.Find("Soldier")!);
    }

    /// <summary>
    /// How a report spells the soldier's place: the scene, then the path from its root object.
    /// Renaming the scene, Squad or Soldier in the JSON means changing this too.
    /// </summary>
    private const string Soldier = "scene 'Range': Squad/Soldier";

    /// <summary>
    /// For an RPC the name includes the argument types: passing 3 to Wave is reported as
    /// Wave(Int32), and passing "three" to Ping as Ping(String). A wrong signature thus counts as a
    /// missing name even where the method itself exists.
    /// </summary>
    public static TheoryData<string, NameKind, string, string> Cases => new()
    {
        // fault, kind, name, where the report says it was asked for
        { "rpc name", NameKind.Rpc, "Wave(Int32)", $"view 7 on {Soldier}" },
        { "rpc arguments", NameKind.Rpc, "Ping(String)", $"view 7 on {Soldier}" },
        { "state", NameKind.AnimatorState, "sprint", $"Animator on {Soldier}, animators/Body.json" },
        { "state on a layer", NameKind.AnimatorState, "fire", $"Animator on {Soldier}, animators/Body.json" },
        { "layer", NameKind.AnimatorLayer, "4", $"Animator on {Soldier}, animators/Body.json" },
        { "parameter", NameKind.AnimatorParameter, "speedX", $"Animator on {Soldier}, animators/Body.json" },
        { "parameter type", NameKind.AnimatorParameter, "Walk", $"Animator on {Soldier}, animators/Body.json" },
        { "event receiver", NameKind.AnimationEvent, "Missing", $"Animator on {Soldier}, animators/Body.json, state 'nobody'" },
        { "ui call", NameKind.UICall, "*.Salute", "scenes/Range.json" },
        { "ui call without a target", NameKind.UICall, "FallIn", "scenes/Range.json" },
        { "ui call to a destroyed target", NameKind.UICall, "Ping", "scenes/Range.json" },
        { "step", NameKind.Step, "Salute", $"RpcProbe on {Soldier}" },
        { "sound file", NameKind.SoundFile, "guns/none", "sounds/guns/none.wav" },
    };

    /// <summary>
    /// Must be repeatable on the same engine, because the logging theory calls it three times in a
    /// row.
    /// </summary>
    private static void Provoke(string fault, Engine engine, GameObject soldier)
    {
        var animator = soldier.GetComponent<Animator>()!;
        var view = soldier.GetComponent<NetworkView>()!;
        switch (fault)
        {
            case "rpc name": view.Rpc("Wave", RpcTarget.All, 3); break;
            case "rpc arguments": view.Rpc("Ping", RpcTarget.All, "three"); break;
            case "state": animator.CrossFade("sprint", 0.2f); break;
            case "state on a layer": animator.Play("fire", 1); break;
            case "layer": animator.SetLayerWeight(4, 1f); break;
            case "parameter": animator.SetFloat("speedX", 1f); break;
            case "parameter type": animator.SetFloat("Walk", 1f); break;
            // Playing the state succeeds. The fault comes only when the state's event is reached,
            // so 20 frames of 0.1 s run 2 s of animation to get there.
            case "event receiver": animator.Play("nobody"); engine.Step(20, 0.1f); break;
            case "ui call": soldier.GetComponent<Button>()!.OnClick.Invoke(); break;
            case "ui call without a target": engine.Find("Drill")!.GetComponent<Button>()!.OnClick.Invoke(); break;
            case "ui call to a destroyed target":
                // The first call destroys Flag, and later calls no longer find it. Raise's button
                // keeps its dead target either way, so invoking it is a fault each time.
                if (engine.Find("Flag") is { } flag) engine.DestroyImmediate(flag);
                engine.Find("Raise")!.GetComponent<Button>()!.OnClick.Invoke();
                break;
            case "step": soldier.GetComponent<RpcProbe>()!.Send("Salute"); break;
            case "sound file": engine.Audio.GetClip("guns/none"); break;
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_wrong_name_fails_the_throwing_engine_naming_itself_and_its_place(string fault, NameKind kind, string name, string where)
    {
        var (engine, soldier) = Scene(throws: true);
        var e = Assert.Throws<MissingNameException>(() => Provoke(fault, engine, soldier));
        Assert.Equal((kind, name), (e.Kind, e.Name));
        // The table may give just part of the place, such as the scene file for UI calls, hence
        // Contains and not equality.
        Assert.Contains(where, e.Where);
        Assert.Contains(e.Where, e.Message);
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_wrong_name_logs_once_in_the_shipped_game_and_changes_nothing(string fault, NameKind kind, string name, string where)
    {
        // Both theories share the rows, so this one must accept all four values. The discard marks
        // the two it does not check as deliberately unused.
        _ = (kind, name);
        var (engine, soldier) = Scene(throws: false);
        for (int i = 0; i < 3; i++) Provoke(fault, engine, soldier);
        // Counts everything above Info, so a second warning or a stray error fails the test as
        // well.
        var warning = Assert.Single(engine.Log.Recent, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(where, warning.Text);
        // An empty list shows that no wrong RPC, step or button call reached a method of the
        // soldier's probe.
        Assert.Empty(soldier.GetComponent<RpcProbe>()!.Calls);
        // Only the event case changes state, because "nobody" is a real state whose event lacks a
        // receiver. In all other cases the animator must still be in idle.
        Assert.True(soldier.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName(fault == "event receiver" ? "nobody" : "idle"));
    }

    [Fact]
    public void Distinct_names_and_places_each_log_and_a_flood_of_made_up_names_stops_being_logged()
    {
        var (engine, soldier) = Scene(throws: false);
        var view = soldier.GetComponent<NetworkView>()!;
        view.Rpc("Wave", RpcTarget.All, 1);
        view.Rpc("Wave", RpcTarget.All, 2);      // the same name and place: logged already
        view.Rpc("Wave", RpcTarget.All, "hi");   // another signature
        // Three calls leave two warnings: Wave(Int32) once for both numbers, and Wave(String).
        Assert.Equal(2, engine.Log.Recent.Count(l => l.Level == LogLevel.Warning));

        // Leaves room for every warning, so that the count below reflects the limit on missing
        // names and not old entries dropping out of the log.
        engine.Log.HistoryLimit = 2 * MissingNames.MaxRemembered;
        for (int i = 0; i < MissingNames.MaxRemembered + 50; i++) soldier.GetComponent<Animator>()!.SetBool($"made-up {i}", true);
        // The two Wave warnings are part of this total, so only MaxRemembered - 2 of the made-up
        // names are logged and the rest are dropped silently.
        Assert.Equal(MissingNames.MaxRemembered, engine.Log.Recent.Count(l => l.Level == LogLevel.Warning));
        // The notice is the tail of the last entry logged, so a reader can tell why the warnings
        // stop.
        Assert.EndsWith("further missing names are not logged", engine.Log.Recent.Last().Text);
    }

    [Fact]
    public void A_scene_load_at_the_frame_end_by_a_wrong_name_fails_the_throwing_engine_and_logs_an_error_in_the_game()
    {
        var (strict, _) = Scene(throws: true);
        // LoadScene only queues the request, so the wrong name goes unnoticed until Step reaches
        // the end of the frame. That is why the assertion wraps Step.
        strict.Scenes.LoadScene("Rnage", LoadSceneMode.Additive);
        Assert.Contains("no scene named 'Rnage'", Assert.Throws<ContentException>(() => strict.Step(1)).Message);

        var (lenient, soldier) = Scene(throws: false);
        lenient.Scenes.LoadScene("Rnage", LoadSceneMode.Additive);
        lenient.Step(1);
        // A failed scene load is logged as an Error, whereas the missing names above are Warnings.
        Assert.Contains(lenient.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("no scene named 'Rnage'"));
        // The scene already loaded must survive the failed load.
        Assert.False(soldier.IsDestroyed);
    }
}
