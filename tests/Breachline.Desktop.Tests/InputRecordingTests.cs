/*
 * Feeds a fixed run of input calls into an engine while a recorder writes them as script text,
 * then parses that text and plays it into a second engine that is recorded the same way. Both runs
 * go through Record, so they share one frame order: stamp the time, make the calls, take a
 * snapshot, then step. The test passes when the snapshots match frame by frame and the two
 * recordings hold the same lines.
 */
using System.Numerics;
using Breachline.Desktop.Input;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

/// <summary>The input feed's recorder: what it writes plays back as the same calls on the same frames.</summary>
public class InputRecordingTests
{
    private const float Step = 1f / 60f;
    private const int Height = 720;

    private static Engine NewEngine() => new(new EngineOptions { ContentRoot = Path.GetTempPath(), ThrowExceptions = true });

    /// <summary>Runs <paramref name="frames"/> frames the way the desktop host does, calling <paramref name="each"/> before each.</summary>
    private static string Record(int frames, Action<int, InputFeed, Engine> each, Func<Engine, string>? observe = null, List<string>? seen = null)
    {
        using var engine = NewEngine();
        var recorder = new InputRecorder(42, 1280, Height);
        var feed = new InputFeed(engine, recorder);
        float elapsed = 0f, last = 0f;
        for (int frame = 0; frame < frames; frame++)
        {
            // The recorder must have the frame's time before any call, because the calls that
            // follow are written under it.
            recorder.BeginFrame(elapsed, Height);
            each(frame, feed, engine);
            // The snapshot falls after the frame's calls and before the step, so it holds the
            // input as that frame sees it. A caller that passes seen must pass observe too.
            seen?.Add(observe!(engine));
            engine.Input.Smooth(Step);
            engine.Step(1);
            // Keeps the time of the frame just run, since elapsed then moves one step past it. The
            // end is thus stamped with frame 39 of a 40-frame run, and the replay's 40th Apply is
            // the one that meets the quit.
            last = elapsed;
            elapsed += Step;
        }
        recorder.End(last);
        return recorder.Text;
    }

    private static string State(Engine e)
    {
        var i = e.Input;
        // Upper-case letters show the key as the game reads it and lower-case ones the device key,
        // so a replay that lost the device flag gives a different string.
        return $"{(i.GetKey(KeyCode.W) ? "W" : "-")}{(i.GetDeviceKey(KeyCode.W) ? "w" : "-")}{(i.GetKey(KeyCode.Mouse0) ? "M" : "-")}" +
               $"{(i.GetDeviceKey(KeyCode.Mouse0) ? "m" : "-")}{(i.GetButton(TouchInput.Fire1) ? "F" : "-")}" +
               $"{i.GetAxisRaw(TouchInput.Vertical)}/{i.GetAxis(TouchInput.MouseX)}";
    }

    [Fact]
    public void A_recording_replays_every_call_on_its_frame_and_ends_with_the_run()
    {
        var live = new List<string>();
        string recorded = Record(40, (frame, feed, _) =>
        {
            if (frame == 1) feed.Key(KeyCode.W, true);
            if (frame == 3) { feed.Axis(TouchInput.Vertical, 0.75f); feed.Look(1.3f, -0.2f); }
            if (frame == 7) { feed.Key(KeyCode.Mouse0, true, device: false); feed.Button(TouchInput.Fire1, true); }
            if (frame == 8) feed.Look(0f, 0f); // nothing to write
            if (frame == 11) { feed.TouchDown(0, new Vector2(100, 600)); feed.TouchMove(0, new Vector2(120.5f, 610)); }
            if (frame == 12) feed.TouchUp(0, new Vector2(130, 615));
            if (frame == 20) { feed.Text("a b\\"); feed.Backspace(); feed.Submit(); }
            if (frame == 25) { feed.Key(KeyCode.W, false); feed.Button(TouchInput.Fire1, false); }
            if (frame == 30) feed.Blur();
            if (frame == 31) feed.Blur(); // nothing held since the last: not written
            if (frame == 33) feed.CancelTouches();
        }, State, live);

        var script = InputScript.Parse(recorded);
        Assert.Equal(42, InputScript.SeedOf(script));
        Assert.Single(recorded.Split('\n'), l => l.EndsWith(" blur"));
        Assert.DoesNotContain("look 0 0", recorded);

        var replayed = new List<string>();
        var player = new InputScriptPlayer(script);
        int frames = 0;
        // Sixty frames leave twenty spare after the quit, which shows that the script ends the
        // replay and not the loop's limit.
        string again = Record(60, (_, feed, _) =>
        {
            if (player.QuitRequested) return;
            frames++;
            player.Apply(feed, _elapsed, Height);
            _elapsed += Step;
        }, State, replayed);

        Assert.Equal(40, frames);
        Assert.Equal(live, replayed.Take(40));
        // What the replay fed is what was recorded, call for call (after the seed and before the end).
        Assert.Equal(Calls(recorded), Calls(again));
    }

    /// <summary>
    /// Script clock of the replay, as Record's own elapsed is out of the lambda's reach. It adds
    /// the same Step from zero, so both reach identical float values.
    /// </summary>
    private float _elapsed;

    /// <summary>
    /// Keeps the time stamps in the comparison but drops the quit line, which the longer second run
    /// writes at a later time.
    /// </summary>
    private static IEnumerable<string> Calls(string text) =>
        text.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#') && !l.EndsWith(" quit") && !l.Contains(" seed "));
}
