using System.Numerics;

namespace Breachline.Platform;

public sealed record EngineOptions
{
    /// <summary>Folder holding scenes, templates and other content.</summary>
    public string ContentRoot { get; init; } = ContentPaths.FindContentRoot();

    /// <summary>File backing the preference store; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Rethrow exceptions from behaviour callbacks instead of logging them (tests want this).</summary>
    public bool ThrowExceptions { get; init; }

    /// <summary>Assemblies searched for component types named in content, besides this one.</summary>
    public IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; init; } = [];
}

/// <summary>
/// A subsystem driven by the frame loop (physics, networking, audio back ends). Every hook is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of the frame, before any behaviour runs: deliver network callbacks here.</summary>
    void BeginFrame() { }

    /// <summary>One fixed step, after the behaviours' fixed updates.</summary>
    void FixedStep(float dt) { }

    /// <summary>End of the frame, after late updates, destruction and scene loads.</summary>
    void EndFrame() { }
}

/// <summary>
/// One game instance: its scenes and objects, clock, scheduler, randomness, input, physics and services.
/// Nothing is shared between instances, so several can run side by side in one process.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<GameObject?> _objects = new();
    private int _objectHoles;
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<EngineObject> _destroyQueue = new();

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new GameTime();
        Random = new Rng(Options.Seed);
        Log = new Log();
        Layers = new LayerNames();
        Input = new TouchInput();
        App = new AppHost(this);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Routines = new Routines(this);
        Content = new ContentLibrary(this, Options.ContentRoot, Options.ComponentAssemblies);
        Content.LoadLayerNames(Layers);
        Prefs = Options.PreferencesPath is { } prefsPath ? new PreferenceStore(prefsPath, Log) : new PreferenceStore();
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        AddSystem(Physics);
        Navigation = new NavigationWorld(this);
        Net = new RoomClient(this);
        AddSystem(Net);
        Services = new ServiceRegistry();
        Render = new RenderSettings();
        AnimatorControllers.Register(this);
        CameraShaker.Register(this);
        UI = new UISystem(this);
        Audio = new AudioSystem(this);
        AddSystem(Audio);
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; }
    public Rng Random { get; }
    public Log Log { get; }
    public LayerNames Layers { get; }
    public TouchInput Input { get; }
    public AppHost App { get; }
    public ContentLibrary Content { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public PreferenceStore Prefs { get; }
    public RenderSettings Render { get; }

    /// <summary>Canvases, touch routing and text entry.</summary>
    public UISystem UI { get; }

    /// <summary>Clips, mixer groups and playing voices.</summary>
    public AudioSystem Audio { get; }

    /// <summary>This engine's client of the room service (online or offline).</summary>
    public RoomClient Net { get; }

    /// <summary>Services the game or the host attach (preference store, network client, audio, render settings…).</summary>
    public ServiceRegistry Services { get; }

    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal Routines Routines { get; }

    /// <summary>Behaviours currently in the per-frame update list.</summary>
    public int UpdatingBehaviourCount => Lifecycle.UpdateCount;

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- objects ----

    /// <summary>A new active object with only a transform, in the active scene unless parented.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent is null ? Scenes.ActiveScene : null);
        Register(go);
        if (parent is null) Scenes.ActiveScene.AddRoot(go);
        else go.Transform.SetParent(parent, false);
        return go;
    }

    internal GameObject CreateDetached(string name, Scene scene)
    {
        var go = new GameObject(this, name, scene);
        Register(go);
        return go;
    }

    private void Register(GameObject go)
    {
        go.RegistryIndex = _objects.Count;
        _objects.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (go.RegistryIndex < 0) return;
        _objects[go.RegistryIndex] = null;
        go.RegistryIndex = -1;
        _objectHoles++;
    }

    /// <summary>Live objects in creation order.</summary>
    public IEnumerable<GameObject> AllObjects
    {
        get
        {
            for (int i = 0; i < _objects.Count; i++)
                if (_objects[i] is { } go) yield return go;
        }
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Content.Instantiate(template, position, rotation, parent);

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Content.Instantiate(template, null, null, parent);

    public GameObject Instantiate(string templatePath, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Content.Instantiate(Content.GetTemplate(templatePath), position, rotation, parent);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject target, float delay = 0f)
    {
        if (target.IsDestroyed) return;
        if (delay > 0f) Scheduler.AddAction(() => Destroy(target), delay);
        else if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is null || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentsInternal)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is null || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentsInternal)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        }
        return list;
    }

    public int CountObjectsOfType<T>() where T : class
    {
        int n = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is null || !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentsInternal)
                if (c is T && !c.IsDestroyed && c is not Behaviour { Enabled: false }) n++;
        }
        return n;
    }

    /// <summary>The first active object with the tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } go && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } go && go.ActiveInHierarchy && go.Tag == tag) list.Add(go);
        return list;
    }

    /// <summary>The first active object with the name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } go && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    // ---- the frame ----

    /// <summary>
    /// One frame of <paramref name="realDelta"/> real seconds: systems' frame start, starts,
    /// as many fixed steps as the accumulated time asks for, updates, scheduled calls and routines,
    /// late updates, end-of-frame destruction and scene loads, systems' frame end.
    /// </summary>
    public void Frame(float realDelta)
    {
        Time.BeginFrame(realDelta);
        for (int i = 0; i < _systems.Count; i++) Lifecycle.Guard(_systems[i], static s => s.BeginFrame());
        Lifecycle.RunStarts();

        float fixedDt = Time.FixedDeltaTime;
        while (Time.FixedAccumulator >= fixedDt - 1e-7)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                foreach (var s in _systems) s.FixedStep(fixedDt);
                Time.AdvanceFixed();
            }
            finally { Time.InFixedStep = false; }
            Lifecycle.RunStarts();
        }

        Lifecycle.RunUpdates();
        Scheduler.Run();
        Routines.Run();
        Lifecycle.RunLateUpdates();
        FlushDestroys();
        Scenes.ProcessPendingLoads();
        CompactRegistry();
        for (int i = 0; i < _systems.Count; i++) Lifecycle.Guard(_systems[i], static s => s.EndFrame());
        Input.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each (tests and tools).</summary>
    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Smooth(dt);
            Frame(dt);
        }
    }

    /// <summary>Runs whole frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    private void FlushDestroys()
    {
        // Destroy callbacks may queue more destruction; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void CompactRegistry()
    {
        if (_objectHoles < 256 || _objectHoles < _objects.Count / 4) return;
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var go = _objects[r];
            if (go is null) continue;
            go.RegistryIndex = w;
            _objects[w++] = go;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    public void Dispose()
    {
        foreach (var s in _systems)
            if (s is IDisposable d) d.Dispose();
        Services.Dispose();
    }
}

/// <summary>Typed slots for services attached to an engine instance.</summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is attached to this engine");

    public void Dispose()
    {
        foreach (var s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        _services.Clear();
    }
}
