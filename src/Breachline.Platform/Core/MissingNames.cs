using System.Text;

namespace Breachline.Platform;

/// <summary>What a name that nothing answers to was meant to find.</summary>
public enum NameKind
{
    Rpc,
    AnimatorController,
    AnimatorState,
    AnimatorLayer,
    AnimatorParameter,
    AnimationEvent,
    Sound,
    SoundFile,
    UICall,
    Step,
}

/// <summary>A name used by code or content that nothing answers to, thrown by engines that throw (tests).</summary>
public sealed class MissingNameException(NameKind kind, string name, string where, string message) : Exception(message)
{
    public NameKind Kind { get; } = kind;

    /// <summary>The name as it was asked for.</summary>
    public string Name { get; } = name;

    /// <summary>Where it was asked for: object path, component and file where known.</summary>
    public string Where { get; } = where;
}

/// <summary>
/// The one way a wrong name is reported: an RPC without a fitting [Rpc] method, an animator state, layer or
/// parameter the controller lacks, an animation event nobody receives, a sound without a record or file, a UI
/// call without a target method, a step a behaviour lacks. An engine with <see cref="EngineOptions.ThrowExceptions"/>
/// throws a <see cref="MissingNameException"/>; any other logs one warning per distinct kind, name and place,
/// and the caller goes on as if the call did nothing.
/// </summary>
public static class MissingNames
{
    /// <summary>Distinct faults remembered per engine; past it (a peer sending made-up names) further ones go unlogged.</summary>
    public const int MaxRemembered = 4096;

    private sealed class Seen
    {
        public readonly HashSet<(NameKind, string, string)> Faults = new();
    }

    /// <summary>Reports that <paramref name="name"/> of <paramref name="kind"/> was not found at <paramref name="where"/>;
    /// <paramref name="message"/> says what was missing and gets the place appended.</summary>
    public static void Report(Engine engine, NameKind kind, string name, string where, string message)
    {
        var text = $"{message} (at {where})";
        if (engine.Options.ThrowExceptions) throw new MissingNameException(kind, name, where, text);
        var seen = engine.Services.Get<Seen>();
        if (seen is null) engine.Services.Set(seen = new Seen());
        if (seen.Faults.Count >= MaxRemembered || !seen.Faults.Add((kind, name, where))) return;
        engine.Log.Warning(seen.Faults.Count == MaxRemembered ? text + "; further missing names are not logged" : text);
    }

    /// <summary>"scene 'Mission': Canvas/HUD/Fire": the object's scene and its path from the root.</summary>
    public static string PathOf(GameObject go)
    {
        var sb = new StringBuilder();
        Append(sb, go.Transform);
        return go.Scene is { } scene ? $"scene '{scene.Name}': {sb}" : sb.ToString();
    }

    /// <summary>"Animator on scene 'Mission': Player/Arms".</summary>
    public static string PathOf(Component c) => $"{c.GetType().Name} on {PathOf(c.GameObject)}";

    private static void Append(StringBuilder sb, Transform t)
    {
        if (t.Parent is { } p)
        {
            Append(sb, p);
            sb.Append('/');
        }
        sb.Append(t.GameObject.Name);
    }
}
