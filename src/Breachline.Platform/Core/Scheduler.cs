using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Platform;

/// <summary>Parameterless instance methods of behaviour types, by name, as callable delegates.</summary>
internal static class StepTable
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Cache = new();

    public static Action<Behaviour>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    public static Action<Behaviour> Require(Type type, string name) =>
        Find(type, name) ?? throw new ArgumentException($"{type.Name} has no parameterless step named {name}", nameof(name));

    private static Action<Behaviour>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is null) continue;
            var wrap = typeof(StepTable).GetMethod(nameof(Wrap), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
            return (Action<Behaviour>)wrap.Invoke(null, [m])!;
        }
        return null;
    }

    private static Action<Behaviour> Wrap<T>(MethodInfo m) where T : Behaviour
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return b => d((T)b);
        }
        // A step with a result (a routine, say): call it and drop the result.
        var f = (Func<T, object?>)(b => m.Invoke(b, null));
        return b => f((T)b);
    }
}

/// <summary>One pending call: a behaviour's named step, or an engine-level action.</summary>
internal sealed class ScheduledCall
{
    public Behaviour? Owner;
    public string? Name;
    public Action<Behaviour>? Step;
    public Action? Action;
    public double Due;
    public float Period;
    public long Seq;
    public bool Cancelled;
}

/// <summary>
/// Scaled-time timers. Calls fire after the frame's updates, in due-time order (ties in the order
/// scheduled); a repeating call keeps its exact cadence and fires as often as the frame covers.
/// A call scheduled while calls are firing waits for the next frame's pass.
/// </summary>
internal sealed class Scheduler
{
    // Frame times arrive as floats and add up with rounding error; a call due within this much of
    // the clock fires now rather than a whole frame late.
    private const double Tolerance = 1e-4;

    private readonly Engine _engine;
    private readonly PriorityQueue<ScheduledCall, (double, long)> _queue = new();
    private readonly Stack<ScheduledCall> _free = new();
    private readonly List<ScheduledCall> _staged = new();
    private bool _firing;
    private long _seq;

    public Scheduler(Engine engine) => _engine = engine;

    public int PendingCount => _queue.Count;

    public void Add(Behaviour owner, string name, float delay, float period)
    {
        if (owner.IsDestroyed) return;
        var call = Rent();
        call.Owner = owner;
        call.Name = name;
        call.Step = StepTable.Require(owner.GetType(), name);
        call.Period = period;
        (owner.Pending ??= new List<ScheduledCall>(2)).Add(call);
        Enqueue(call, _engine.Time.FrameTime + Math.Max(0f, delay));
    }

    public void AddAction(Action action, float delay)
    {
        var call = Rent();
        call.Action = action;
        call.Period = -1f;
        Enqueue(call, _engine.Time.FrameTime + Math.Max(0f, delay));
    }

    public void Cancel(Behaviour owner, string name)
    {
        var list = owner.Pending;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(list[i].Name, name, StringComparison.Ordinal)) continue;
            list[i].Cancelled = true;
            list.RemoveAt(i);
        }
    }

    public void CancelAll(Behaviour owner)
    {
        var list = owner.Pending;
        if (list is null) return;
        foreach (var c in list) c.Cancelled = true;
        list.Clear();
    }

    public bool IsPending(Behaviour owner, string name)
    {
        var list = owner.Pending;
        if (list is null) return false;
        foreach (var c in list)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Run()
    {
        double now = _engine.Time.FrameTime + Tolerance;
        _firing = true;
        try { Fire(now); }
        finally
        {
            _firing = false;
            foreach (var staged in _staged) _queue.Enqueue(staged, (staged.Due, staged.Seq));
            _staged.Clear();
        }
    }

    private void Fire(double now)
    {
        while (_queue.TryPeek(out var call, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (call.Cancelled) { Return(call); continue; }

            if (call.Action is { } action)
            {
                Return(call);
                _engine.Lifecycle.Guard(action);
                continue;
            }

            var owner = call.Owner!;
            bool repeat = call.Period > 0f;
            if (!repeat) owner.Pending!.Remove(call);
            _engine.Lifecycle.Guard(owner, call.Step!);
            if (repeat && !call.Cancelled && !owner.IsDestroyed)
            {
                // Keeps its cadence; fires again this pass only if the frame covers another period.
                call.Due = key.Item1 + call.Period;
                call.Seq = _seq++;
                _queue.Enqueue(call, (call.Due, call.Seq));
            }
            else if (!repeat || call.Cancelled) Return(call);
        }
    }

    private void Enqueue(ScheduledCall call, double due)
    {
        call.Due = due;
        call.Seq = _seq++;
        if (_firing) _staged.Add(call);
        else _queue.Enqueue(call, (due, call.Seq));
    }

    private ScheduledCall Rent() => _free.Count > 0 ? _free.Pop() : new ScheduledCall();

    private void Return(ScheduledCall call)
    {
        call.Owner = null;
        call.Name = null;
        call.Step = null;
        call.Action = null;
        call.Cancelled = false;
        _free.Push(call);
    }
}
