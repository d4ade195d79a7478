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
    public ScheduledCall? Prev, Next; // neighbours in a wheel slot
}

/// <summary>
/// Scaled-time timers. Calls fire after the frame's updates, in due-time order (ties in the order
/// scheduled); a repeating call keeps its exact cadence and fires as often as the frame covers.
/// A call scheduled while calls are firing waits for the next frame's pass.
/// </summary>
/// <remarks>
/// Calls due within the next second sit in a timing wheel of short slots, each slot a list kept in
/// (due, order scheduled) order; later calls wait in a heap and move onto the wheel as their time nears.
/// Firing a call and re-arming it is then a few pointer moves instead of two heap sifts.
/// </remarks>
internal sealed class Scheduler
{
    // Frame times arrive as floats and add up with rounding error; a call due within this much of
    // the clock fires now rather than a whole frame late.
    private const double Tolerance = 1e-4;
    private const int SlotsPerSecond = 4096;
    private const int WheelSize = 4096; // slots: the wheel reaches one second ahead
    private const int Mask = WheelSize - 1;

    private readonly Engine _engine;
    private readonly ScheduledCall?[] _head = new ScheduledCall?[WheelSize];
    private readonly ScheduledCall?[] _tail = new ScheduledCall?[WheelSize];
    private readonly ulong[] _occupied = new ulong[WheelSize / 64];
    private readonly PriorityQueue<ScheduledCall, (double, long)> _far = new();
    private readonly Stack<ScheduledCall> _free = new();
    private readonly List<ScheduledCall> _staged = new();
    private long _cursor; // every slot before it is empty; never past the slot of the last pass's time
    private int _onWheel;
    private bool _firing;
    private long _seq;

    public Scheduler(Engine engine) => _engine = engine;

    public int PendingCount => _onWheel + _far.Count + _staged.Count;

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

    /// <summary>Schedules a step for the next frame's pass, even when called before this frame's pass has run.</summary>
    public void AddNextFrame(Behaviour owner, string name)
    {
        if (owner.IsDestroyed) return;
        var call = Rent();
        call.Owner = owner;
        call.Name = name;
        call.Step = StepTable.Require(owner.GetType(), name);
        call.Period = -1f;
        (owner.Pending ??= new List<ScheduledCall>(2)).Add(call);
        call.Due = _engine.Time.FrameTime;
        call.Seq = _seq++;
        _staged.Add(call); // linked after this frame's pass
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
        long end = SlotOf(now);
        _firing = true;
        try
        {
            // A frame longer than the wheel's reach (a large time scale) is fired one wheel turn at a time.
            while (true)
            {
                PullNear();
                long last = Math.Min(end, _cursor + WheelSize - 1);
                FireThrough(last, end, now);
                if (last == end) break;
            }
        }
        finally
        {
            _firing = false;
            foreach (var staged in _staged) Link(staged);
            _staged.Clear();
        }
    }

    /// <summary>Fires every due call in the slots from the cursor to <paramref name="last"/>, in order.</summary>
    private void FireThrough(long last, long end, double now)
    {
        for (long s; (s = NextOccupied(_cursor, last)) >= 0;)
        {
            _cursor = s;
            int i = (int)(s & Mask);
            while (_head[i] is { } call && call.Due <= now)
            {
                UnlinkHead(i);
                Fire(call);
            }
            if (_head[i] is not null) return; // the rest of the slot is due after now
            _cursor = Math.Min(s + 1, end);
        }
        _cursor = Math.Min(last + 1, end);
    }

    private void Fire(ScheduledCall call)
    {
        if (call.Cancelled) { Return(call); return; }

        if (call.Action is { } action)
        {
            Return(call);
            _engine.Lifecycle.Guard(action);
            return;
        }

        var owner = call.Owner!;
        bool repeat = call.Period > 0f;
        if (!repeat) owner.Pending!.Remove(call);
        _engine.Lifecycle.Guard(owner, call.Step!);
        if (repeat && !call.Cancelled && !owner.IsDestroyed)
        {
            // Keeps its cadence; fires again this pass only if the frame covers another period.
            call.Due += call.Period;
            call.Seq = _seq++;
            Link(call);
        }
        else if (!repeat || call.Cancelled) Return(call);
    }

    private void Enqueue(ScheduledCall call, double due)
    {
        call.Due = due;
        call.Seq = _seq++;
        if (_firing) _staged.Add(call);
        else Link(call);
    }

    // ---- the wheel ----

    private static long SlotOf(double time) => (long)(time * SlotsPerSecond);

    private static bool Before(ScheduledCall a, ScheduledCall b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    /// <summary>Moves calls from the heap onto the wheel once their slot is within its reach.</summary>
    private void PullNear()
    {
        while (_far.TryPeek(out var call, out var key) && SlotOf(key.Item1) - _cursor < WheelSize)
        {
            _far.Dequeue();
            if (call.Cancelled) Return(call);
            else Link(call);
        }
    }

    /// <summary>Puts a call in its slot (a past slot counts as the cursor's), or in the heap when beyond the wheel.</summary>
    private void Link(ScheduledCall call)
    {
        long slot = Math.Max(SlotOf(call.Due), _cursor);
        if (slot - _cursor >= WheelSize)
        {
            _far.Enqueue(call, (call.Due, call.Seq));
            return;
        }
        int i = (int)(slot & Mask);
        // Calls mostly arrive in order (re-armed repeats, calls pulled from the heap): look from the tail.
        var prev = _tail[i];
        while (prev is not null && Before(call, prev)) prev = prev.Prev;
        var next = prev is null ? _head[i] : prev.Next;
        call.Prev = prev;
        call.Next = next;
        if (prev is null) _head[i] = call; else prev.Next = call;
        if (next is null) _tail[i] = call; else next.Prev = call;
        _occupied[i >> 6] |= 1UL << i;
        _onWheel++;
    }

    private void UnlinkHead(int i)
    {
        var call = _head[i]!;
        var next = call.Next;
        _head[i] = next;
        if (next is null)
        {
            _tail[i] = null;
            _occupied[i >> 6] &= ~(1UL << i);
        }
        else next.Prev = null;
        call.Next = null;
        _onWheel--;
    }

    /// <summary>The first slot in [<paramref name="from"/>, <paramref name="to"/>] holding calls, or -1.</summary>
    private long NextOccupied(long from, long to)
    {
        for (long s = from; s <= to;)
        {
            int i = (int)(s & Mask);
            ulong bits = _occupied[i >> 6] >> (i & 63);
            if (bits != 0)
            {
                long found = s + System.Numerics.BitOperations.TrailingZeroCount(bits);
                return found <= to ? found : -1;
            }
            s += 64 - (i & 63);
        }
        return -1;
    }

    private ScheduledCall Rent() => _free.Count > 0 ? _free.Pop() : new ScheduledCall();

    private void Return(ScheduledCall call)
    {
        call.Owner = null;
        call.Name = null;
        call.Step = null;
        call.Action = null;
        call.Cancelled = false;
        call.Prev = call.Next = null;
        _free.Push(call);
    }
}
