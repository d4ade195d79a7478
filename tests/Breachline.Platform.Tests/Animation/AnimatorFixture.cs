/*
 * Gives the animator tests a ready scene: one engine, one object, an animator playing a parsed
 * controller and a behaviour that writes down the events it receives. Tests start a state on the
 * animator, move time on with Play or Engine.Step, then compare the base layer's state or the
 * receiver's list of calls. Events find their receiver by method name, so the names in the JSON
 * must match the methods of EventReceiver.
 */
using System.Globalization;
using Breachline.Platform;

namespace Breachline.Platform.Tests;

/// <summary>An object with an animator playing a small controller, and a behaviour receiving its events.</summary>
internal sealed class AnimatorFixture
{
    /// <summary>
    /// Playback tests rely on these lengths, speeds and links. "steps" lists its events out of time
    /// order, "land" has one at each end, "nobody" names a method the receiver lacks, and "Upper"
    /// gives no default, so its first state is used.
    /// </summary>
    public const string Body = """
        {
          "parameters": { "moveX": 0, "Sights": 0.5, "Walk": false, "Aim": true },
          "layers": [
            {
              "name": "Base",
              "default": "idle",
              "states": [
                { "name": "idle", "length": 2, "loop": true },
                { "name": "walk", "length": 1, "loop": true, "speed": 2 },
                { "name": "fire", "length": 0.5, "next": "idle" },
                { "name": "die", "length": 1 },
                { "name": "a", "length": 0.2, "next": "b" },
                { "name": "b", "length": 0.2, "next": "c" },
                { "name": "c", "length": 1, "loop": true },
                { "name": "steps", "length": 0.125, "loop": true,
                  "events": [ { "time": 0.5, "method": "Right" }, { "time": 0, "method": "Left" } ] },
                { "name": "land", "length": 0.4, "next": "idle",
                  "events": [ { "time": 0, "method": "Left" }, { "time": 1, "method": "Right" } ] },
                { "name": "nobody", "length": 1, "loop": true, "events": [ { "time": 0.5, "method": "Missing" } ] }
              ]
            },
            {
              "name": "Upper",
              "weight": 0.25,
              "states": [
                { "name": "Idle", "length": 1, "loop": true },
                { "name": "Shoot", "length": 0.3, "next": "Idle" },
                { "name": "die", "length": 1 }
              ]
            }
          ]
        }
        """;

    /// <param name="throws">Off: the shipped game's engine, where faults log once and go on.</param>
    public AnimatorFixture(string json = Body, bool throws = true)
    {
        Engine = TestEngines.Create(throws: throws);
        Engine.Time.FixedDeltaTime = 1f;
        Object = Engine.CreateObject("body");
        Animator = Object.AddComponent<Animator>();
        Animator.Controller = AnimatorController.Parse(json, "Body", "Body.json");
        Receiver = Object.AddComponent<EventReceiver>();
        // The receiver reads the animator whenever an event arrives, so this must be set before
        // the first frame runs.
        Receiver.Animator = Animator;
    }

    public Engine Engine { get; }
    public GameObject Object { get; }
    public Animator Animator { get; }
    public EventReceiver Receiver { get; }

    public AnimatorStateInfo Base => Animator.GetCurrentStateInfo(0);

    /// <summary>
    /// Turns seconds into whole frames. Rounding keeps a small division error from losing one: 0.7
    /// s at 0.1 s gives 7 frames, and 0 s gives none.
    /// </summary>
    public void Play(float seconds, float dt = 0.1f) => Engine.Step((int)MathF.Round(seconds / dt), dt);

    public int Warnings(string fragment) => Engine.Log.Recent.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment));
}

/// <summary>Records each animation event with the base layer's state and normalised time when it arrives.</summary>
internal sealed class EventReceiver : Behaviour
{
    public Animator Animator = null!;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs after the call is noted, so a hook that switches state does not alter the entry for the
    /// event that triggered it.
    /// </summary>
    public Action? OnRight;

    public void Left() => Note("Left");

    public void Right()
    {
        Note("Right");
        OnRight?.Invoke();
    }

    private void Note(string what)
    {
        // Reads layer 0 whichever layer raised the event. Entries look like "Right@steps:0.5", and
        // the invariant culture keeps the decimal point the same on any machine.
        var s = Animator.GetCurrentStateInfo(0);
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{what}@{s.Name}:{s.NormalizedTime:0.###}"));
    }
}
