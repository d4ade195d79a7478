using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Allies;

/// <summary>
/// The offline squad-mate: follows, moves to a point, watches a direction, fights on its own, places and
/// detonates breach charges, throws flashbangs, goes down, is revived and dies into a ragdoll. It acts only
/// while the networking service is offline. The orders and movement live here; following, combat, gadgets and
/// health in their own files.
/// </summary>
public sealed partial class AllyAI : Behaviour
{
    // ---- scene values ----
    public int AllyHealth = 100;
    public int Lives = 1;
    public int ammo = 30;
    public float rotSpeed = 6f;
    public float AccuracyError = 4f;
    public float accuracy = 1f;
    public GameObject? head, gfx, left_hand, muzzle, detectEnemyBox;
    public Animator? anim;
    public NavMeshAgent? agent;
    public LayerMask EnemyLayer;
    public Template? DeathRagdoll;
    public List<GameObject> RagdollColliders = new();
    public GameObject? ReviveCollider, DamageCollider;
    public AudioSource? footstep, gunSound;

    /// <summary>The magazine change, the grunt of a hit and the groan of going down (the ragdoll groans on death).</summary>
    public AudioSource? reloadSound, hurtSound, downSound;

    /// <summary>Footsteps are heard by hostiles within <see cref="footstepRadius"/> through this noise source.</summary>
    public SoundCamshakeRadius? footstepNoise;
    public float footstepRadius = 6f;

    // ---- run-time state ----
    public AllyState currentState = AllyState.IsIdle;

    /// <summary>The player it follows and takes orders from.</summary>
    public GameObject? player;
    public Manager? manager;

    public bool InCombat, IsAction, PlacingBreach, ThrowingFlash, OpeningDoor, IsWatch, IsDownedOrFlashed, BreachPlaced, MovingToFlash;
    public EnemyAI? currentEnemy;
    public float enemyDist;
    public Vector3 rot_dir;
    public Quaternion rot = Quaternion.Identity;
    public int BreachCount = 2, FlashCount = 3;
    public float step_timer = 0.5f, moveTimer, shoottimer = 1f;

    /// <summary>The charge placed last (its object; the charge's own behaviour detonates it).</summary>
    public GameObject? currentBreach;
    public Vector3 placeBreachPoint, placeBreachNormal, flashPoint, flashnormal;
    public Manager.ColliderSorter? raycastSorter;

    /// <summary>Set once the ally has died; nothing is decided after it.</summary>
    public bool Dead { get; private set; }

    /// <summary>Orders and decisions run only on an offline client.</summary>
    public bool Acting => !Dead && Engine.Net.OfflineMode;

    /// <summary>How far from an order the navigation surface is looked for.</summary>
    public const float NavReach = 100f;

    private bool _started;

    /// <summary>The offline squad-mate's singleton slot.</summary>
    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent>();
        if (Enabled) MissionSlots.Of(Engine).Set(this);
    }

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    protected override void Start() => FirstFrame();

    private void FirstFrame()
    {
        if (_started) return;
        _started = true;
        manager ??= MissionContext.Of(Engine).Manager;
        ScheduleRepeating(nameof(EnemySeeCheck), 0f, 0.5f);
        raycastSorter = new Manager.ColliderSorter(Transform);
        ReviveCollider?.SetActive(false);
        FindBones();
    }

    protected override void Update()
    {
        if (!Acting) return;
        float dt = Time.DeltaTime;
        switch (currentState)
        {
            case AllyState.IsIdle: IdleUpdate(); break;
            case AllyState.IsMove: MoveUpdate(); break;
            case AllyState.IsFollow: FollowUpdate(); break;
        }
        shoottimer -= dt;
        if (InCombat) CombatUpdate();
        IsAction = PlacingBreach || ThrowingFlash || OpeningDoor || InLayer1("Place") || InLayer1("Throw");
        if (PlacingBreach) BreachUpdate();
        if (MovingToFlash) FlashUpdate();
        Turn(dt);
        Animate(dt);
        Footsteps(dt);
        moveTimer -= dt;
    }

    protected override void FixedUpdate()
    {
        if (Acting && ThrowingFlash) FlashUpdate();
    }

    private bool InLayer1(string state) => anim is not null && anim.GetCurrentStateInfo(1).IsName(state);

    // ---- orders ----

    public void Move(Vector3 pos)
    {
        if (!Acting || IsDownedOrFlashed) return;
        CancelGadget();
        GoTo(pos, 0.2f);
        currentState = AllyState.IsMove;
        moveTimer = 0.5f;
    }

    public void WatchArea(Vector3 pos, float time)
    {
        if (!Acting || IsDownedOrFlashed) return;
        CancelGadget();
        IsWatch = true;
        Cancel(nameof(FinishWatch));
        Schedule(nameof(FinishWatch), time);
        InCombat = false;
        currentEnemy = null;
        currentState = AllyState.IsIdle;
        rot_dir = (pos - Transform.Position) with { Y = 0f };
    }

    public void FinishWatch() => IsWatch = false;

    public void Follow()
    {
        if (!Acting || IsDownedOrFlashed) return;
        currentState = AllyState.IsFollow;
        RestartFollow();
        CancelGadget();
    }

    /// <summary>Halts where it stands; also while downed or flashed.</summary>
    public void Stop()
    {
        if (!Acting) return;
        CancelGadget();
        IsWatch = false;
        currentState = AllyState.IsIdle;
        if (agent is not null) agent.StoppingDistance = 100f;
    }

    public void CancelGadget()
    {
        PlacingBreach = false;
        ThrowingFlash = false;
    }

    /// <summary>Placed at <paramref name="point"/> at the level start; then faces ahead of the player and follows.</summary>
    public void Teleport(Vector3 point)
    {
        if (agent is not null)
        {
            agent.Enabled = true;
            if (!agent.Warp(point)) Transform.Position = point;
        }
        else Transform.Position = point;
        if (IsDownedOrFlashed || Dead) return;
        if (player is { } p) WatchArea(p.Transform.Position + 10f * p.Transform.Forward, 6f);
        currentState = AllyState.IsFollow;
        RestartFollow();
        CancelGadget();
    }

    /// <summary>Sends the agent to the surface point nearest <paramref name="pos"/>.</summary>
    private void GoTo(Vector3 pos, float stoppingDistance)
    {
        if (agent is not { IsActiveAndEnabled: true }) return;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        var target = pos;
        if (Engine.Navigation.IsBuilt)
        {
            if (!Engine.Navigation.SamplePosition(pos, NavReach, out var hit)) return;
            target = hit.Position;
        }
        Walk(target, stoppingDistance);
    }

    /// <summary>Sends the agent to a point already on the surface.</summary>
    private void Walk(Vector3 target, float stoppingDistance)
    {
        if (agent is not { IsActiveAndEnabled: true }) return;
        agent.StoppingDistance = stoppingDistance;
        agent.IsStopped = false;
        agent.SetDestination(target);
    }

    // ---- state updates ----

    private void IdleUpdate()
    {
        if (ammo <= 15 && !IsAction) Reload();
    }

    private void MoveUpdate()
    {
        if (IsDownedOrFlashed) return;
        if (AgentSpeed == 0f && moveTimer < 0f) currentState = AllyState.IsIdle;
        if (!InCombat && !IsWatch && agent is not null) rot_dir = agent.Velocity with { Y = 0f };
    }

    public float AgentSpeed => agent is { IsActiveAndEnabled: true } ? agent.Velocity.Length() : 0f;

    private void Reload()
    {
        anim?.Play("Reload", 1, 0.01f);
        reloadSound?.Play();
        ammo = 30;
        shoottimer = 3f;
    }

    // ---- body ----

    private Transform Model => (gfx ?? GameObject).Transform;

    private void Turn(float dt)
    {
        if (IsDownedOrFlashed || rot_dir.LengthSquared() < 1e-10f) return;
        var m = Model;
        m.Rotation = Quaternion.Normalize(Quaternion.Lerp(m.Rotation, Rotation.LookRotation(rot_dir), MathEx.Clamp01(dt * rotSpeed)));
    }

    private void Animate(float dt)
    {
        if (anim is null) return;
        anim.SetFloat("chestLook", 0.5f);
        var v = agent?.Velocity ?? Vector3.Zero;
        var local = Vector3.Transform(v, Quaternion.Conjugate(Model.Rotation)) * 0.5f;
        anim.SetFloat("moveX", local.X, 0.1f, dt);
        anim.SetFloat("moveY", local.Z, 0.1f, dt);
    }

    private void Footsteps(float dt)
    {
        if (AgentSpeed > 0.2f)
        {
            step_timer -= dt;
            if (step_timer >= 0f) return;
            step_timer = 0.3f;
            footstep?.Play();
            footstepNoise?.SoundAlertPosition(footstepRadius, Transform.Position);
        }
        else step_timer = 0.3f;
    }
}
