using System.Collections;
using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// A scripted component. The engine calls, in order: <see cref="Awake"/> when the object first
/// becomes active, <see cref="OnEnable"/>, <see cref="Start"/> before the first update,
/// then every frame <see cref="FixedUpdate"/> (once per fixed step), <see cref="Update"/> and
/// <see cref="LateUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// No update of any kind reaches a behaviour before its start.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;            // enabled, active in hierarchy, OnEnable delivered
    internal bool QueuedForStart;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal List<ScheduledCall>? Pending;
    internal int RoutineCount;
    internal BehaviourCallbacks Callbacks = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Engine.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal override void Attach(GameObject owner)
    {
        base.Attach(owner);
        Callbacks = BehaviourCallbacks.For(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider entered a trigger volume on this object or its rigid body.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ---- scheduled calls of the behaviour's own named steps ----

    /// <summary>Calls the parameterless method <paramref name="step"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Schedule(string step, float delay) => Engine.Scheduler.Add(this, step, delay, -1f);

    /// <summary>Calls <paramref name="step"/> in the next frame's pass of scheduled calls.</summary>
    public void ScheduleNextFrame(string step) => Engine.Scheduler.AddNextFrame(this, step);

    /// <summary>Calls <paramref name="step"/> after <paramref name="firstDelay"/>, then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeating(string step, float firstDelay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "a repeating step needs a positive period");
        Engine.Scheduler.Add(this, step, firstDelay, period);
    }

    /// <summary>Cancels every pending call of <paramref name="step"/> on this behaviour.</summary>
    public void Cancel(string step) => Engine.Scheduler.Cancel(this, step);

    public void CancelAll() => Engine.Scheduler.CancelAll(this);

    public bool IsScheduled(string step) => Engine.Scheduler.IsPending(this, step);

    public bool IsScheduled() => Pending is { Count: > 0 };

    /// <summary>Calls the named parameterless step now; returns false when there is none (a <see cref="MissingNames"/> fault).</summary>
    public bool Send(string step)
    {
        var call = StepTable.Find(GetType(), step);
        if (call is null)
        {
            MissingNames.Report(Engine, NameKind.Step, step, MissingNames.PathOf(this), $"{GetType().Name} has no step named {step}");
            return false;
        }
        Engine.Lifecycle.Guard(this, call);
        return true;
    }

    // ---- timed routines ----

    /// <summary>Runs <paramref name="routine"/> up to its first wait now, then resumes it each frame after the updates.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- engine services ----

    protected GameTime Time => Engine.Time;
    protected Rng Random => Engine.Random;
    protected TouchInput Input => Engine.Input;
    protected PhysicsWorld Physics => Engine.Physics;
    protected Log Log => Engine.Log;
    protected SceneManager Scenes => Engine.Scenes;
    protected AppHost Application => Engine.App;

    protected GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    protected GameObject Instantiate(Template template, Transform? parent = null) =>
        Engine.Instantiate(template, parent);

    protected void Destroy(EngineObject target, float delay = 0f) => Engine.Destroy(target, delay);

    protected T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectOfType<T>(includeInactive);

    protected List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectsOfType<T>(includeInactive);

    protected GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);
}

/// <summary>Which lifecycle methods a behaviour type overrides; looked up once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public bool Update, FixedUpdate, LateUpdate;

    public static BehaviourCallbacks For(Type t) => Cache.GetOrAdd(t, static type => new BehaviourCallbacks
    {
        Update = Overrides(type, nameof(Behaviour.Update)),
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
