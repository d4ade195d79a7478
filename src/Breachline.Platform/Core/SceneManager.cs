namespace Breachline.Platform;

/// <summary>
/// Loads scenes by build index or name, singly (replacing every loaded scene) or additively.
/// Loads requested during a frame happen at its end; new behaviours start on the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly List<(string Name, LoadSceneMode Mode)> _pending = new();
    private IReadOnlyList<string>? _buildList;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
        _sources.Add(new JsonSceneSource(engine.Content));
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive single loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Scene names by build index, read from the content's build list.</summary>
    public IReadOnlyList<string> BuildList => _buildList ??= _engine.Content.ReadBuildList();

    public event Action<Scene>? Loaded;
    public event Action<Scene>? Unloading;

    /// <summary>Sources are tried newest first, the scene files last.</summary>
    public void AddSource(ISceneSource source) => _sources.Insert(0, source);

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadScene(NameOf(buildIndex), mode);

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => _pending.Add((name, mode));

    public bool IsLoadPending => _pending.Count > 0;

    /// <summary>Loads at once (host start-up and tests), rather than at the end of the frame.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (mode == LoadSceneMode.Single) UnloadAll();
        int index = IndexOf(name);
        var scene = new Scene(name, index);
        var builder = new SceneBuilder(_engine, scene);
        _engine.Lifecycle.Suspend();
        try
        {
            if (!TryBuildFromSources(name, builder)) throw new ContentException($"no scene named '{name}'");
        }
        catch
        {
            _engine.Lifecycle.Resume();
            foreach (var root in scene.RootObjects.ToList()) _engine.DestroyImmediate(root);
            throw;
        }
        _engine.Lifecycle.Resume();
        if (mode == LoadSceneMode.Single || IsPlaceholder(ActiveScene))
        {
            _loaded.Remove(ActiveScene);
            ActiveScene = scene;
        }
        _loaded.Add(scene);
        foreach (var root in scene.RootObjects.ToList()) _engine.Lifecycle.RefreshHierarchy(root);
        Loaded?.Invoke(scene);
        return scene;
    }

    public Scene LoadSceneNow(int buildIndex) => LoadSceneNow(NameOf(buildIndex));

    /// <summary>Builds the named scene's objects into a scene under construction, from the first source that knows it.</summary>
    internal bool TryBuildFromSources(string name, SceneBuilder builder)
    {
        foreach (var source in _sources)
            if (source.TryBuild(name, builder)) return true;
        return false;
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        Unloading?.Invoke(scene);
        foreach (var root in scene.RootObjects.ToList()) _engine.DestroyImmediate(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : NewEmpty();
    }

    /// <summary>Moves a root object into the scene that survives single loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null) throw new InvalidOperationException("only root objects can outlive their scene");
        go.Scene?.RemoveRoot(go);
        go.SceneInternal = Persistent;
        Persistent.AddRoot(go);
    }

    internal void ProcessPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var (name, mode) = _pending[0];
            _pending.RemoveAt(0);
            try { LoadSceneNow(name, mode); }
            catch (ContentException e) when (!_engine.Options.ThrowExceptions) { _engine.Log.Error(e.Message); }
        }
    }

    private void UnloadAll()
    {
        foreach (var scene in _loaded.ToList())
        {
            Unloading?.Invoke(scene);
            foreach (var root in scene.RootObjects.ToList()) _engine.DestroyImmediate(root);
            scene.IsLoaded = false;
        }
        _loaded.Clear();
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled", -1);
        _loaded.Add(s);
        return s;
    }

    private bool IsPlaceholder(Scene s) => s.BuildIndex < 0 && s.Name == "Untitled" && s.RootObjects.Count == 0;

    private string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildList.Count ? BuildList[buildIndex] : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "not in the build list");

    private int IndexOf(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
            if (BuildList[i] == name) return i;
        return -1;
    }
}
