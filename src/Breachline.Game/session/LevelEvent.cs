using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// A trigger volume of a map that fires a level event when the player walks in: on every device at once
/// (one RPC), at most once per session. An event may show hostiles, move the players, change the
/// objective, show or hide objects, run a level holder step or start the extraction countdown; a volume
/// inside the extraction aircraft counts the player as boarded.
/// </summary>
public sealed class LevelEvent : Behaviour
{
    public new string Name = "";

    /// <summary>The event has fired (on this device).</summary>
    public bool EventTriggered;

    /// <summary>Test switch: fires the event on the next frame.</summary>
    public bool TriggerManual;

    public bool IsSpawnEnemyEvent;
    public GameObject? enemySpawn;

    public bool IsTeleportPlayersEvent;
    public GameObject? teleportPos;

    /// <summary>Shows <see cref="ObjectiveBeforeDelay"/> at once with the marker hidden, then <see cref="Objective"/> with the marker after the delay.</summary>
    public bool IsObjectiveEvent;
    public float ObjectiveTimeDelay;
    public string ObjectiveBeforeDelay = "";
    public string Objective = "";
    public GameObject? objectivePosition;

    /// <summary>Scripted breach: the charge appears after 1.16 s (the player's placing animation) and the master sets it off at 4 s.</summary>
    public bool IsBreachEvent;
    public GameObject? BreachCharge;

    public bool IsObjectAppearEvent;
    public GameObject? Object;
    public bool IsObjectDisappearEvent;
    public GameObject? ObjectD;

    /// <summary>Starts the level holder's extraction countdown.</summary>
    public bool IsVtolCountdown;

    /// <summary>The volume is inside the extraction aircraft: the first entry counts the player as boarded.</summary>
    public bool InsideVTOLEvent;
    public bool hasTriggerInsideVtol;

    /// <summary>Sends <see cref="EventName"/> to the level holder as a named step.</summary>
    public bool LevelHolderEvent;
    public string EventName = "";

    public LevelHolder? levelHolder;
    public NetworkView? pv;
    public MeshRenderer? mesh;
    public Transform? newpos;
    public Player? p;

    /// <summary>A breach event's objective comes after this many seconds, whatever its delay says.</summary>
    public const float BreachObjectiveSeconds = 6f;

    public const float BreachShowSeconds = 1.16f, BreachExplodeSeconds = 4f;

    /// <summary>The charge component a breach event sets off, and its step.</summary>

    /// <summary>The object's name in the scene editor: "Event-", the designer's name, one suffix per kind and a rule.</summary>
    public string EditorName()
    {
        var name = new System.Text.StringBuilder("Event-").Append(Name);
        if (IsSpawnEnemyEvent) name.Append("-SP");
        if (IsTeleportPlayersEvent) name.Append("-TP");
        if (IsObjectiveEvent) name.Append("-OBJ");
        if (LevelHolderEvent) name.Append("-C");
        if (IsBreachEvent) name.Append("-BR");
        if (IsObjectAppearEvent) name.Append("-APP");
        if (IsObjectDisappearEvent) name.Append("-DIS");
        if (IsVtolCountdown) name.Append("-FIN");
        return name.Append("---------------").ToString();
    }

    /// <summary>Renames the object after its values, as the scene editor does whenever they change.</summary>
    public void OnValidate() => GameObject.Name = EditorName();

    protected override void Start()
    {
        levelHolder ??= MissionContext.Of(Engine).LevelHolder ?? GetComponentInParent<LevelHolder>(includeInactive: true);
        pv ??= GetComponent<NetworkView>();
        mesh ??= GetComponent<MeshRenderer>();
        if (IsBreachEvent) BreachCharge?.SetActive(false);
        else if (mesh is not null) mesh.Enabled = false;
    }

    protected override void Update()
    {
        if (!TriggerManual) return;
        TriggerManual = false;
        if (!EventTriggered) Fire();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The player's body, not its hit volumes (triggers tagged alike that enter with it).
        if (EventTriggered || other.IsTrigger || !other.CompareTag(Tags.Player)) return;
        if (InsideVTOLEvent && !hasTriggerInsideVtol)
        {
            hasTriggerInsideVtol = true;
            Broadcast(nameof(TriggerVtolRPC));
            MissionContext.Of(Engine).Objective?.DisableObjective();
            return;
        }
        Fire();
    }

    private void Fire() => Broadcast(nameof(TriggerRPC));

    /// <summary>To every device; a volume without a network view fires on this device alone.</summary>
    private void Broadcast(string rpc)
    {
        if (pv is not null) pv.Rpc(rpc, RpcTarget.All);
        else Send(rpc);
    }

    [Rpc]
    public void TriggerVtolRPC()
    {
        if (MissionContext.Of(Engine).Manager is { } m) m.playersInVtol++;
    }

    [Rpc]
    public void TriggerRPC()
    {
        if (EventTriggered) return;
        EventTriggered = true;
        if (mesh is not null) mesh.Enabled = false;
        var context = MissionContext.Of(Engine);
        p = context.LocalPlayer ?? context.Manager?.player;

        if (IsSpawnEnemyEvent) enemySpawn?.SetActive(true);
        if (IsTeleportPlayersEvent && teleportPos is not null)
        {
            newpos = teleportPos.Transform;
            p?.BlackScreenFast();
            Schedule(nameof(MovePlayer2), 0.25f);
        }
        if (IsObjectiveEvent)
        {
            _stage = context.Objective?.BeginStage() ?? 0;
            context.Objective?.DisableObjective();
            context.Objective?.UpdateObjectiveMarker(ObjectiveBeforeDelay, objectivePosition);
            float delay = IsBreachEvent ? BreachObjectiveSeconds : ObjectiveTimeDelay;
            if (delay > 0f) Schedule(nameof(ObjectiveEvent), delay);
            else ScheduleNextFrame(nameof(ObjectiveEvent));   // no delay: the final text a frame later
        }
        if (LevelHolderEvent && EventName.Length > 0) levelHolder?.Send(EventName);
        if (IsBreachEvent)
        {
            Schedule(nameof(SpawnBreach), BreachShowSeconds);
            Schedule(nameof(BreachEvent2), BreachExplodeSeconds);
        }
        if (IsObjectAppearEvent) Object?.SetActive(true);
        if (IsObjectDisappearEvent) ObjectD?.SetActive(false);
        if (IsVtolCountdown) levelHolder?.StartVtolExtractCountdown();
    }

    /// <summary>The objective stage this event began; its final text is shown only while no later event has begun one.</summary>
    private int _stage;

    /// <summary>The final objective, with the marker shown again, unless a later objective event has taken over.</summary>
    public void ObjectiveEvent()
    {
        var objective = MissionContext.Of(Engine).Objective;
        if (objective is not null && objective.Stage != _stage) return;
        objective?.EnableObjective();
        objective?.UpdateObjectiveMarker(Objective, objectivePosition);
    }

    /// <summary>The player lands near the target: up to two units behind or one ahead, up to one to the left.</summary>
    public void MovePlayer2()
    {
        if (p is null || newpos is null) return;
        var at = newpos.Position + Axes.Forward * Random.Range(-2, 2) + Axes.Right * Random.Range(-1, 1);
        p.PlaceAt(at, newpos.Rotation);
    }

    public void SpawnBreach() => BreachCharge?.SetActive(true);

    /// <summary>The master sets off the charge inside the breach object; its blast reaches every device on its own.</summary>
    public void BreachEvent2()
    {
        if (!Engine.Net.IsMasterClient || BreachCharge is null) return;
        BreachCharge.GetComponentInChildren<IDetonatable>(includeInactive: true)?.Explode();
    }
}
