using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Sensing;

/// <summary>
/// A trigger volume that keeps the solid objects inside it passing a tag filter, their count, and
/// one flag, <see cref="Obstruction"/>, that other behaviours poll.
/// </summary>
public sealed class DetectObstruction : Behaviour
{
    /// <summary>Tag to accept; empty accepts any solid collider.</summary>
    public string ObjectTagName = "";

    /// <summary>Further tags to accept.</summary>
    public List<string> ObjectTagNames = new();

    /// <summary>True while at least one accepted object is counted.</summary>
    public bool Obstruction;

    /// <summary>Remember the network view of any entering collider that has one.</summary>
    public bool CheckPV;
    public NetworkView? PV;

    /// <summary>Re-validate the list every physics step.</summary>
    public bool detectObjectsUpdate;

    /// <summary>Drop destroyed entries once per second.</summary>
    public bool detectObjectsUpdateSlow;

    public bool DetectEnemy;
    public bool DetectPlayer;
    public bool DetectDownedPlayer;

    /// <summary>Accepted objects currently inside, each once.</summary>
    public List<GameObject> Object = new();

    /// <summary>Number of entries counted, kept beside the list.</summary>
    public float count;

    protected override void Start()
    {
        if (ObjectTagName == Tags.Wall && GameObject.GetComponentInParent<Player>(includeInactive: true) is not null)
            detectObjectsUpdate = true;
        if (ObjectTagName is Tags.Player or Tags.Enemy or Tags.LampTrap or Tags.Minicam)
            detectObjectsUpdate = true;
        switch (ObjectTagName)
        {
            case Tags.Enemy: DetectEnemy = true; break;
            case Tags.Player: DetectPlayer = true; break;
            case Tags.DownedPlayer: DetectDownedPlayer = true; break;
        }
        if (detectObjectsUpdateSlow) ScheduleRepeating(nameof(UpdateObjects), 1f, 1f);
    }

    protected override void OnTriggerEnter(Collider col)
    {
        if (!col.Exists()) return;
        var go = col.GameObject;
        bool solid = !col.IsTrigger;
        if (ObjectTagName.Length > 0 && ObjectTagNames.Count == 0)
        {
            if (solid && go.CompareTag(ObjectTagName)) Add(go);
        }
        if (ObjectTagNames.Count > 0 && solid)
        {
            if (go.CompareTag(ObjectTagName)) Add(go);
            foreach (var tag in ObjectTagNames)
            {
                if (!go.CompareTag(tag)) continue;
                Add(go);
                break;
            }
        }
        if (ObjectTagName.Length == 0 && solid) Add(go);
        if (CheckPV && go.GetComponent<NetworkView>() is { } view) PV = view;
    }

    protected override void OnTriggerExit(Collider col)
    {
        if (col is null) return;
        var go = col.GameObject;
        int i = Object.IndexOf(go);
        if (i < 0) return;
        count -= 1f;
        if (count < 1f) Obstruction = false;
        Object.RemoveAt(i);
    }

    protected override void FixedUpdate()
    {
        if (count < 1f)
        {
            Obstruction = false;
            return;
        }
        Obstruction = true;
        if (!detectObjectsUpdate || !(count > 0f)) return;
        Sweep(onlyDestroyed: false);
    }

    /// <summary>The slow clean-up: drops destroyed entries, whatever the per-step setting.</summary>
    public void UpdateObjects()
    {
        if (count < 1f)
        {
            Obstruction = false;
            return;
        }
        Obstruction = true;
        Sweep(onlyDestroyed: true);
    }

    /// <summary>Clears the flag only; the next physics step sets it again while something is counted.</summary>
    public void NoObstruction() => Obstruction = false;

    private void Add(GameObject go)
    {
        if (Object.Contains(go)) return;
        Object.Add(go);
        count += 1f;
        if (count >= 1f) Obstruction = true;
    }

    // An entry that slides into a dropped entry's place is looked at on the next step, not now.
    private void Sweep(bool onlyDestroyed)
    {
        for (int i = 0; i < count && i < Object.Count; i++)
        {
            if (!ShouldDrop(Object[i], onlyDestroyed)) continue;
            count -= 1f;
            if (count < 1f) Obstruction = false;
            Object.RemoveAt(i);
        }
    }

    private bool ShouldDrop(GameObject go, bool onlyDestroyed)
    {
        if (!go.Exists()) return true;
        if (onlyDestroyed) return false;
        if (!go.ActiveInHierarchy) return true;
        if (DetectPlayer && !go.CompareTag(Tags.Player)) return true;
        if (DetectEnemy && go.GetComponentInParent<EnemyHealth>(includeInactive: true) is { Dead: true }) return true;
        if (DetectDownedPlayer && !go.CompareTag(Tags.DownedPlayer)) return true;
        return false;
    }
}

/// <summary>A latch: false at start, true for good once a player's collider enters.</summary>
public sealed class DetectPlayerEvent : Behaviour
{
    public bool Triggered;

    protected override void Start() => Triggered = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Exists() && other.CompareTag(Tags.Player) && other.GameObject.GetComponentInParent<Player>(includeInactive: true) is not null)
            Triggered = true;
    }
}

/// <summary>Marks an object whose nearest detector (on it or above it) answers for it.</summary>
public sealed class DetectObstructionChild : Behaviour
{
    public DetectObstruction? parent;

    protected override void Awake() => parent = GameObject.GetComponentInParent<DetectObstruction>(includeInactive: true);
}
