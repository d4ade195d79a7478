using System.Reflection;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>
/// A call set in content: a method by name on a component of <see cref="Target"/> (of type
/// <see cref="Component"/> when given), with an optional fixed argument (a number, text, flag or object).
/// </summary>
public sealed class PersistentCall
{
    public GameObject? Target { get; init; }
    public string? Component { get; init; }
    public string Method { get; init; } = "";
    public JsonElement? Argument { get; init; }
    public GameObject? ArgumentObject { get; init; }

    /// <summary>Where the call was set: the content file and field, or the code that added it.</summary>
    public string Where { get; init; } = "code";
}

/// <summary>
/// What a control does when used: calls bound in content, then listeners added in code.
/// In content: a list of {"target": {"ref": "id"}, "component": "Type", "method": "Name", "argument": value}.
/// </summary>
public class UIEventBase
{
    private Engine? _engine;

    public List<PersistentCall> Calls { get; } = new();

    /// <summary>Invokes the bound calls; <paramref name="dynamic"/> goes to methods taking one argument when no fixed one is set.</summary>
    protected void InvokeCalls(object? dynamic, bool hasDynamic)
    {
        foreach (var call in Calls)
        {
            if (call.Target is null || call.Target.IsDestroyed)
            {
                var e = call.Target?.Engine ?? _engine;
                if (e is not null) MissingNames.Report(e, NameKind.UICall, call.Method, call.Where,
                    call.Target is null ? $"a call of {call.Method} has no target" : $"the target '{call.Target.Name}' of a call of {call.Method} is destroyed");
                continue;
            }
            var engine = call.Target.Engine;
            if (!TryBind(call, dynamic, hasDynamic, out var comp, out var method, out var args))
            {
                MissingNames.Report(engine, NameKind.UICall, $"{call.Component ?? "*"}.{call.Method}", $"{call.Where}, target {MissingNames.PathOf(call.Target)}",
                    $"no method {call.Component ?? "*"}.{call.Method} to call on '{call.Target.Name}'");
                continue;
            }
            engine.Lifecycle.Guard(() => method!.Invoke(comp, BindingFlags.DoNotWrapExceptions, null, args, null));
        }
    }

    /// <summary>The bound calls that would reach no method: without a live target, or with no method there taking
    /// their argument (content checks use it).</summary>
    public IEnumerable<PersistentCall> UnboundCalls()
    {
        var (sample, hasDynamic) = Sample;
        foreach (var call in Calls)
            if (call.Target is null || call.Target.IsDestroyed || !TryBind(call, sample, hasDynamic, out _, out _, out _)) yield return call;
    }

    /// <summary>A value of the event's kind, for <see cref="UnboundCalls"/>.</summary>
    private protected virtual (object? Value, bool Has) Sample => (null, false);

    private static bool TryBind(PersistentCall call, object? dynamic, bool hasDynamic, out Component? comp, out MethodInfo? method, out object?[] args)
    {
        foreach (var c in call.Target!.Components)
        {
            if (c.IsDestroyed || (call.Component is not null && c.GetType().Name != call.Component)) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != call.Method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && call.Argument is null && call.ArgumentObject is null)
                {
                    (comp, method, args) = (c, m, []);
                    return true;
                }
                if (ps.Length == 1 && TryArgument(call, ps[0].ParameterType, dynamic, hasDynamic, out var arg))
                {
                    (comp, method, args) = (c, m, [arg]);
                    return true;
                }
            }
        }
        (comp, method, args) = (null, null, []);
        return false;
    }

    private static bool TryArgument(PersistentCall call, Type type, object? dynamic, bool hasDynamic, out object? arg)
    {
        arg = null;
        if (call.ArgumentObject is { } go)
        {
            if (type == typeof(GameObject)) { arg = go; return true; }
            if (typeof(Component).IsAssignableFrom(type)) { arg = go.GetComponent(type); return arg is not null; }
            return false;
        }
        if (call.Argument is { } e)
        {
            try
            {
                arg = type == typeof(int) ? e.GetInt32() : type == typeof(float) ? e.GetSingle() : type == typeof(bool) ? e.GetBoolean()
                    : type == typeof(string) ? e.GetString() : null;
            }
            catch (InvalidOperationException) { return false; }
            catch (FormatException) { return false; }
            return arg is not null;
        }
        if (hasDynamic && (dynamic is null ? !type.IsValueType : type.IsInstanceOfType(dynamic)))
        {
            arg = dynamic;
            return true;
        }
        return false;
    }

    internal static void Read(UIEventBase into, JsonElement e, ContentReader r)
    {
        if (e.ValueKind != JsonValueKind.Array) throw r.Error("expected a list of calls");
        into._engine = r.Engine;
        foreach (var c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("method", out var m) || m.GetString() is not { Length: > 0 } method)
                throw r.Error("a call needs a \"method\"");
            GameObject? target = null, argObject = null;
            JsonElement? argument = null;
            if (c.TryGetProperty("target", out var t)) target = (GameObject?)r.Engine.Content.Convert(t, typeof(GameObject), r);
            if (c.TryGetProperty("argument", out var a))
            {
                if (a.ValueKind == JsonValueKind.Object) argObject = (GameObject?)r.Engine.Content.Convert(a, typeof(GameObject), r);
                else argument = a.Clone();
            }
            into.Calls.Add(new PersistentCall
            {
                Target = target,
                Component = c.TryGetProperty("component", out var comp) ? comp.GetString() : null,
                Method = method,
                Argument = argument,
                ArgumentObject = argObject,
                Where = r.Where,
            });
        }
    }
}

public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokeCalls(null, false);
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>An event carrying the control's new value (a slider's number, a field's text, a toggle's state).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    private protected override (object? Value, bool Has) Sample => (default(T), true);

    public void Invoke(T value)
    {
        InvokeCalls(value, true);
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
