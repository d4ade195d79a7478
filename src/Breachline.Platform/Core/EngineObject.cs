namespace Breachline.Platform;

/// <summary>Anything the engine can destroy: scene objects and their components.</summary>
public abstract class EngineObject
{
    public abstract string Name { get; set; }

    /// <summary>True once destroyed; a destroyed object stays a valid reference but must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract Engine Engine { get; }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
