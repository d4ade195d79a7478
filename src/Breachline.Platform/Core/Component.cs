/*
 * Base for the parts of a GameObject. Attach stores the owner, and transform, engine, tag and
 * lookup members then forward to it, so a component keeps no copy of that state. Attach must run
 * first, since those members throw without an owner.
 */
namespace Breachline.Platform;

/// <summary>A part of a scene object. Fields marked public are the values scenes and templates set.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public override Engine Engine => GameObject.Engine;

    /// <summary>
    /// Reads and writes the owner's name, so renaming a component renames its object. Before
    /// attachment the getter falls back to the type name, while the setter throws.
    /// </summary>
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>
    /// Overrides must call the base, as Behaviour does, or the owner is never stored.
    /// </summary>
    internal virtual void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Reads the field directly, so it also works before attachment, printing an empty name.
    /// </summary>
    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
