using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>One pool of a <see cref="SimplePool"/>: which template to copy and how many copies to make.</summary>
public sealed class PoolEntry
{
    public Template? template;
    public int count;
}

/// <summary>
/// The scene's effect pool: at creation it makes, for each entry, that many inactive copies parented under
/// itself. Pool 0 holds shot-sound emitters, 1 muzzle flashes, 2 wall impacts, 3 tracers.
/// </summary>
public sealed class SimplePool : Behaviour
{
    public const int ShotSounds = 0, MuzzleFlashes = 1, WallImpacts = 2, Tracers = 3;

    public List<PoolEntry> pools = new();

    private List<GameObject>[] _copies = [];

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        // Copies are built under an inactive holder, so none of them wakes before it is given out.
        var holder = Engine.CreateObject("pool staging", Transform);
        holder.SetActive(false);
        _copies = new List<GameObject>[pools.Count];
        for (int i = 0; i < pools.Count; i++)
        {
            var entry = pools[i];
            var list = _copies[i] = new List<GameObject>(Math.Max(0, entry.count));
            if (entry.template is null) continue;
            for (int n = 0; n < entry.count; n++)
            {
                var copy = Engine.Instantiate(entry.template, holder.Transform);
                copy.SetActive(false);
                copy.Transform.SetParent(Transform, false);
                list.Add(copy);
            }
        }
        Engine.DestroyImmediate(holder);
    }

    /// <summary>
    /// The first inactive copy of pool <paramref name="index"/>, neither moved nor activated (the caller does both);
    /// null when every copy is out.
    /// </summary>
    public GameObject? GiveObj(int index)
    {
        if (index < 0 || index >= _copies.Length) return null;
        var list = _copies[index];
        for (int i = 0; i < list.Count; i++)
            if (!list[i].ActiveSelf && !list[i].IsDestroyed) return list[i];
        Log.Info("Objects in the pool are over!");
        return null;
    }

    /// <summary>Deactivates a copy and parents it under the pool again.</summary>
    public void Takeobj(GameObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, false);
    }
}
