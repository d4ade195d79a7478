/*
 * Models a scene node as a list of components headed by its transform, and answers component
 * lookups on the node, its ancestors and its descendants. Lookups scan the lists in attachment
 * order and pass over destroyed components, which stay listed while their callbacks run. Parent
 * links live in the transform, so scene membership and the upward and downward searches go through
 * it. Changes that can cause callbacks, SetActive and AddComponent, hand over to the engine's
 * Lifecycle, which also maintains the cached hierarchy state held here.
 */
using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components.
/// Created through <see cref="Engine.CreateObject"/> or by loading scenes and templates.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly Engine _engine;
    private readonly List<Component> _components = new(4);
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>
    /// Lifecycle stores the parent's state combined with ActiveSelf here, and false on destruction.
    /// A SetActive made while callbacks are suspended changes only the flag, so this keeps its old
    /// value until a later RefreshHierarchy.
    /// </summary>
    internal bool ActiveInHierarchyCache;
    internal Scene? SceneInternal;
    internal int RegistryIndex = -1;

    internal GameObject(Engine engine, string name, Scene? scene)
    {
        _engine = engine;
        Name = name;
        SceneInternal = scene;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchyCache = true;
    }

    public override string Name { get; set; }
    public override Engine Engine => _engine;

    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    /// <summary>
    /// Climbs to the topmost ancestor and reads its SceneInternal; the value stored on a parented
    /// object is ignored.
    /// </summary>
    public Scene? Scene => Transform.Parent is { } p ? p.GameObject.Scene : SceneInternal;

    public int Layer
    {
        get => _layer;
        // The range matches the bits of a LayerMask. C# takes an int shift count modulo 32, so
        // layer 32 would otherwise alias layer 0.
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// A live view: adding or removing a component during a foreach over it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        _engine.Lifecycle.RefreshHierarchy(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Attaches and lists the component before Refresh, because Awake and OnEnable may run inside
    /// that call and need its GameObject and sibling lookups. With deferLifecycle no callback runs
    /// until something refreshes the behaviour later.
    /// </summary>
    internal Component AddComponent(Component c, bool deferLifecycle = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed {this}");
        c.Attach(this);
        _components.Add(c);
        if (!deferLifecycle && c is Behaviour b) _engine.Lifecycle.Refresh(b);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// T may be an interface; the earliest attached match wins. A component being destroyed is
    /// still found from its OnDisable, but not from its OnDestroy, as the flag is set between the
    /// two.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing, which lets the hierarchy searches gather several objects into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>This object first, then its ancestors; inactive ones only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            // Skips this level but keeps climbing: with active A above inactive B above C, a
            // search from C passes over C and B and still looks at A.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole subtree can be dropped here.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        var children = Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        var children = Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy) t.GameObject.GetComponents(list);
        return list;
    }

    internal List<Component> ComponentsInternal => _components;

    public override string ToString() => $"GameObject '{Name}'";
}
