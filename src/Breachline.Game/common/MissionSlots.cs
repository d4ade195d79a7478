using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>
/// Per-engine slots for the mission's one-of-a-kind behaviours, one per type. A behaviour joins when it wakes
/// or is enabled and leaves when it is disabled; a lookup is an array read. Test rigs may set a slot directly.
/// </summary>
public sealed class MissionSlots
{
    private static int _types;
    private object?[] _slots = new object?[8];

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _types) - 1;
    }

    /// <summary>The slots of an engine instance.</summary>
    public static MissionSlots Of(Engine engine)
    {
        var s = engine.Services.Get<MissionSlots>();
        if (s is null) engine.Services.Set(s = new MissionSlots());
        return s;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/>, replacing whatever was there.</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = value;
    }

    /// <summary><paramref name="who"/> leaves its slot; a slot another holds is left alone.</summary>
    public void Leave<T>(T who) where T : class
    {
        if (ReferenceEquals(Get<T>(), who)) Set<T>(null);
    }
}
