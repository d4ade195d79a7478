/*
 * Drives each behaviour through awake, enable, start, updates, disable and destroy by comparing
 * its flags with the state of its object. Refresh is the central step: it wakes a behaviour, then
 * either queues it for RunStarts or, if already started, registers it in the update lists. Flags
 * are set before the matching callback runs, because a callback can re-enter this code by toggling
 * or destroying objects, and state is read again afterwards. Update passes walk slot-indexed lists
 * in which removal leaves a hole, closed once the pass ends.
 */
namespace Breachline.Platform;

/// <summary>
/// Delivers behaviour callbacks: activation, start, the update passes and destruction.
/// Update lists hold only started, live behaviours that override the callback, in start order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    /// <summary>
    /// The number picks which slot field of a behaviour the list owns. A behaviour can be in all
    /// three at once, so two lists sharing a number would overwrite each other's positions.
    /// </summary>
    private readonly BehaviourList _updates = new(0), _fixedUpdates = new(1), _lateUpdates = new(2);
    private readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// A counter, so suspensions can nest; callbacks flow again when it is back to zero.
    /// </summary>
    private int _suspended;

    public Lifecycle(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes holes left by removals until the next update pass compacts the list.
    /// </summary>
    public int UpdateCount => _updates.Count;

    /// <summary>While suspended (building a scene or template), no callback is delivered.</summary>
    public void Suspend() => _suspended++;
    /// <summary>
    /// Only lowers the count. Callbacks skipped meanwhile are not replayed; they need a
    /// RefreshHierarchy or Refresh afterwards.
    /// </summary>
    public void Resume() => _suspended--;
    public bool IsSuspended => _suspended > 0;

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and delivers the resulting callbacks, parents first.</summary>
    public void RefreshHierarchy(GameObject root)
    {
        if (_suspended > 0) return;
        bool parentActive = root.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Walk(root, parentActive);
    }

    private void Walk(GameObject go, bool parentActive)
    {
        if (go.IsDestroyed) return;
        bool active = parentActive && go.ActiveSelf;
        bool was = go.ActiveInHierarchyCache;
        // Stored before any callback, so callbacks see the new state through ActiveInHierarchy.
        go.ActiveInHierarchyCache = active;
        var comps = go.ComponentsInternal;
        // Count is read on each turn, so components added by a callback are visited too; Refresh
        // does nothing for those already up to date.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            // Routines end when the object goes from active to inactive, before Refresh delivers
            // OnDisable.
            if (was && !active) _engine.Routines.StopAll(b);
            Refresh(b);
            if (go.IsDestroyed) return;
        }
        var children = go.Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            // ActiveSelf is read again because a callback above may have switched this object off;
            // the earlier value would turn its children back on.
            Walk(children[i].GameObject, active && go.ActiveSelf);
        }
    }

    /// <summary>Brings one behaviour's awake, enable and registration state in line with its flags.</summary>
    public void Refresh(Behaviour b)
    {
        if (_suspended > 0 || b.IsDestroyed) return;
        var go = b.GameObject;
        bool active = go.ActiveInHierarchy;
        // Awake depends only on the object being active: a disabled behaviour on an active object
        // is awoken but gets no OnEnable.
        if (active && !b.Awoken)
        {
            b.Awoken = true;
            Guard(b, static x => x.Awake());
            if (b.IsDestroyed || go.IsDestroyed) return;
            // Awake may have deactivated the object, so the earlier answer can be stale.
            active = go.ActiveInHierarchy;
        }

        bool desired = active && b.Enabled;
        if (desired && !b.Live)
        {
            b.Live = true;
            Guard(b, static x => x.OnEnable());
            // OnEnable may have disabled the behaviour again through a nested Refresh; going on
            // would register one that is off.
            if (!b.Live) return;
            // A behaviour disabled and re-enabled before its start pass is still in the queue, and
            // QueuedForStart keeps it from being added twice.
            if (b.Started) Register(b);
            else if (!b.QueuedForStart) { b.QueuedForStart = true; _startQueue.Add(b); }
        }
        else if (!desired && b.Live)
        {
            b.Live = false;
            Unregister(b);
            Guard(b, static x => x.OnDisable());
        }
    }

    /// <summary>Starts every queued behaviour that is still live, including ones queued during the pass.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared even when the entry is skipped, so a behaviour that was off during this pass
            // is queued again the next time it is enabled.
            b.QueuedForStart = false;
            if (!b.Live || b.Started || b.IsDestroyed) continue;
            b.Started = true;
            Guard(b, static x => x.Start());
            // Registered only if Start left it live, since Start may disable or destroy its own
            // behaviour.
            if (b.Live && !b.IsDestroyed) Register(b);
        }
        _startQueue.Clear();
    }

    public void RunUpdates() => Run(_updates, static b => b.Update());
    public void RunFixedUpdates() => Run(_fixedUpdates, static b => b.FixedUpdate());
    public void RunLateUpdates() => Run(_lateUpdates, static b => b.LateUpdate());

    private void Run(BehaviourList list, Action<Behaviour> call)
    {
        // Read once: behaviours registered during the pass land beyond this count and first run in
        // the next one.
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            Guard(b, call);
        }
        // Must wait for the loop to end, as closing holes moves entries to lower indices and the
        // loop would skip some.
        list.Compact();
    }

    private void Register(Behaviour b)
    {
        var cb = b.Callbacks;
        if (cb.Update) _updates.Add(b);
        if (cb.FixedUpdate) _fixedUpdates.Add(b);
        if (cb.LateUpdate) _lateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        _updates.Remove(b);
        _fixedUpdates.Remove(b);
        _lateUpdates.Remove(b);
    }

    /// <summary>Destroys an object and everything below it now: disable and destroy callbacks, parents first.</summary>
    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Callbacks run while the object is still linked to its parent or scene. Only the top
        // object is unlinked; descendants keep their links to destroyed parents.
        MarkDestroyed(go);
        if (go.Transform.Parent is { } parent) parent.ChildrenInternal.Remove(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        // Set before the components are killed, so their callbacks can no longer add components to
        // this object or reactivate it.
        go.IsDestroyed = true;
        go.ActiveInHierarchyCache = false;
        _engine.Unregister(go);
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++) Kill(comps[i]);
        var children = go.Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform goes with its object; destroy the object");
        Kill(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>
    /// Order matters: OnDisable runs first, then scheduled work and routines are cancelled,
    /// including those OnDisable began. The destroyed flag precedes OnDestroy, so a nested destroy
    /// of the same component returns at once. A behaviour that was never awoken gets no OnDestroy.
    /// </summary>
    private void Kill(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                Unregister(b);
                Guard(b, static x => x.OnDisable());
            }
            _engine.Scheduler.CancelAll(b);
            _engine.Routines.StopAll(b);
            c.IsDestroyed = true;
            if (b.Awoken) Guard(b, static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
    }

    /// <summary>Runs a callback; an exception is logged (or rethrown when the engine is set to) and the frame goes on.</summary>
    public void Guard(Behaviour b, Action<Behaviour> call)
    {
        // Without the try, an exception leaves the calling pass as well, and the behaviours after
        // this one are not called.
        if (_engine.Options.ThrowExceptions) { call(b); return; }
        try { call(b); }
        catch (Exception e)
        {
            _engine.Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}': {e}");
        }
    }

    /// <summary>Runs a system hook the same way, without allocating a delegate per call.</summary>
    public void Guard(IEngineSystem system, Action<IEngineSystem> call)
    {
        if (_engine.Options.ThrowExceptions) { call(system); return; }
        try { call(system); }
        catch (Exception e) { _engine.Log.Error($"{system.GetType().Name}: {e}"); }
    }

    public void Guard(Action call)
    {
        if (_engine.Options.ThrowExceptions) { call(); return; }
        try { call(); }
        catch (Exception e) { _engine.Log.Error(e.ToString()); }
    }
}

/// <summary>Ordered list with O(1) removal: removed slots go null and are compacted after the pass.</summary>
internal sealed class BehaviourList(int kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public int Count { get; private set; }
    public Behaviour?[] Items => _items;

    /// <summary>
    /// The behaviour must not be in this list already: its slot would be overwritten, and Remove
    /// could no longer reach the first entry.
    /// </summary>
    public void Add(Behaviour b)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(b, Count);
        _items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        // A negative slot means not in this list, which lets Unregister call all three lists
        // whatever the behaviour overrides.
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    /// <summary>
    /// Slides live entries down in order and rewrites their slots. With A, null, C: C moves to
    /// index 1, index 2 is cleared and Count drops from 3 to 2.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    private int GetSlot(Behaviour b) => kind switch { 0 => b.UpdateSlot, 1 => b.FixedSlot, _ => b.LateSlot };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (kind)
        {
            case 0: b.UpdateSlot = slot; break;
            case 1: b.FixedSlot = slot; break;
            default: b.LateSlot = slot; break;
        }
    }
}
