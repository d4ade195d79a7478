namespace Breachline.Platform;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for scenes loaded only by name.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => $"Scene '{Name}'";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Builds a named scene's objects; the JSON scene files are one source, generated maps another.</summary>
public interface ISceneSource
{
    /// <summary>Builds the scene into <paramref name="builder"/> and returns true, or returns false when it does not know the name.</summary>
    bool TryBuild(string name, SceneBuilder builder);
}

/// <summary>Creates objects in a scene under construction; behaviours wake once the build is over.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Engine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = Engine.CreateDetached(name, Scene);
        if (parent is null) Scene.AddRoot(go);
        else go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Adds the objects of a scene file or template-shaped data.</summary>
    public void AddFromData(SceneData data) => Engine.Content.BuildScene(data, this);

    public GameObject AddTemplate(Template template, Transform? parent = null) =>
        Engine.Content.BuildTemplateInto(template, this, parent);
}
