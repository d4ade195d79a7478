/*
 * Gives the tests their engines and a behaviour that records what the engine calls on it. A test
 * creates an engine, adds probes to its objects, steps it, and reads back the journal or the step
 * count.
 */
using Breachline.Platform;

namespace Breachline.Platform.Tests;

/// <summary>Engines for tests: exceptions surface (unless <c>throws</c> is off, as in the shipped game), content comes from a scratch folder unless given.</summary>
internal static class TestEngines
{
    /// <summary>
    /// The fixed default seed makes runs repeatable; a test passes its own to vary them.
    /// </summary>
    public static Engine Create(string? contentRoot = null, int seed = 1, bool throws = true) =>
        new(new EngineOptions { ContentRoot = contentRoot ?? ScratchFolder(), ThrowExceptions = throws, Seed = seed });

    /// <summary>
    /// A fresh GUID keeps tests that run side by side out of each other's files. The folder exists
    /// on return.
    /// </summary>
    public static string ScratchFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "breachline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Each probe starts with its own list; assign one list to several probes, with different
    /// labels, to see their calls in one order.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnUpdate;
    public int Steps;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Step() { Steps++; Note("Step"); }
    public void Other() => Note("Other");
}
