using System.Collections;

namespace Breachline.Platform;

/// <summary>Yield from a routine to resume it after this many scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A timed routine of a behaviour: an iterator that yields <c>null</c> (resume next frame),
/// a <see cref="WaitForSeconds"/>, another iterator (run it to its end first) or a <see cref="Routine"/>.
/// It stops when its behaviour is destroyed or its object is deactivated.
/// </summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new(1);
    internal double WakeAt;
    internal int WakeFrame;
    internal Routine? WaitingOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.RoutineCount--;
    }
}

internal sealed class Routines
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    public Routines(Engine engine) => _engine = engine;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"routine not started: '{owner.GameObject.Name}' is inactive");
            owner.RoutineCount++;
            r.Stop();
            return r;
        }
        owner.RoutineCount++;
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in _running)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for the next frame.</summary>
    public void Run()
    {
        int count = _running.Count;
        double now = _engine.Time.FrameTime + 1e-4; // same tolerance as scheduled calls
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.WaitingOn is { IsDone: false }) continue;
            if (r.WakeFrame > _engine.Time.FrameCount || r.WakeAt > now) continue;
            r.WaitingOn = null;
            Advance(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) { r.Stop(); return; }
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!_engine.Options.ThrowExceptions)
            {
                _engine.Log.Error($"routine of {r.Owner}: {e}");
                r.Stop();
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { r.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    r.WakeFrame = _engine.Time.FrameCount + 1;
                    r.WakeAt = _engine.Time.FrameTime + w.Seconds;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case Routine other:
                    r.WaitingOn = other;
                    return;
                default: // null or any other value: the next frame, paused or not
                    r.WakeFrame = _engine.Time.FrameCount + 1;
                    r.WakeAt = 0;
                    return;
            }
        }
    }
}
