using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>The seven hostile kinds.</summary>
public enum EnemyType { Zombie = 0, Decay = 1, Shattered = 2, Musk = 3, Undergrowth = 4, Distortion = 5, Shooter = 6 }

/// <summary>
/// The behaviour of every hostile: creation and kind dispatch, the motion sample, and the noise and flash
/// entries. Every timer runs on every device; the decisions inside them are taken on the master client only.
/// Perception, movement, death and each kind's steps live in their own files.
/// </summary>
public sealed partial class EnemyAI : Behaviour, INoiseListener
{
    // ---- scene values ----
    public EnemyType enemyType;
    public EnemyHealth? hp;
    public NavMeshAgent? agent;
    public AudioSource? lingerSound, attackSound, footstepAudio;
    public GameObject? head, muzzle, rot;
    public Animator? animator;
    public CapsuleCollider? cc;

    /// <summary>Colliders shots hit (body and head); they go with the capsule at death.</summary>
    public List<Collider> hitBoxes = new();
    public GameObject? attack_col, see_col;
    public bool CanPatrol = true;
    public float RotSpeed = 1f;
    public float Accuracy = 2f;

    /// <summary>The figure that gives the appearance variants (colour and build picked at creation).</summary>
    public HostileBody? body;
    public GameObject? distortionShield, distortion_GfxPos;
    public Template? SmokeEffect;

    // ---- run-time state ----
    public Manager? manager;
    public NetworkView? pv;
    public PlayerGFX? LockedPlayer;
    public bool LockToRandomPlayer;
    public bool IsDead;
    public bool flashed;
    public bool LOS_Lock;
    public bool SeenPlayer;
    public Vector3 lastKnownPos;
    public Vector3 spawnPos;
    public Vector3 lastpos;
    public Vector3 relativeTransform;
    public float tempSpeed;
    public Vector3 tempMuzzle;
    public Vector3 rot_dir;
    public Quaternion rot2 = Quaternion.Identity;
    public bool canmove_distortion, moveAttack, musk_moving;

    private bool _created;

    /// <summary>The hostiles' own stream, so their rolls leave the rest of the game's draws as they were.</summary>
    private new Rng Random => HostileRandom.Of(Engine);

    /// <summary>This device decides for the hostiles: the master client, or any device outside a shared room.</summary>
    public bool IsMaster => Engine.Net.CurrentRoom is null || Engine.Net.IsMasterClient;

    private Transform Body => (rot ?? GameObject).Transform;

    /// <summary>The hostile's position for movement, noise and effects.</summary>
    public Vector3 Position => Body.Position;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        hp ??= GetComponent<EnemyHealth>();
        agent ??= GetComponent<NavMeshAgent>();
        if (hp is not null) hp.enemyAI ??= this;
    }

    protected override void Start() => Create();

    /// <summary>Creation, on every device: the links, the kind's timers, the appearance, the dormant ragdoll and the motion sample.</summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        manager = MissionContext.Of(Engine).Manager;
        pv ??= GetComponent<NetworkView>();
        tempSpeed = agent?.Speed ?? 0f;
        tempMuzzle = muzzle?.Transform.LocalPosition ?? Vector3.Zero;
        distortionShield?.SetActive(false);

        switch (enemyType)
        {
            case EnemyType.Zombie or EnemyType.Decay:
                ZombieSetup();
                break;
            case EnemyType.Undergrowth:
                UndergrothSetup();
                LockToRandomPlayer = true;
                break;
            case EnemyType.Musk:
                MuskSetup();
                break;
            case EnemyType.Shattered:
                Shattered_Setup();
                break;
            case EnemyType.Distortion:
                LockToRandomPlayer = true;
                DistortionSetup();
                break;
        }
        if (enemyType != EnemyType.Shooter) body?.PickLook(Random);

        spawnPos = Position;
        SetRagdoll(kinematic: true);
        ScheduleRepeating(nameof(LastPos), 0f, 0.1f);
        if (LockToRandomPlayer) ScheduleRepeating(nameof(FindRandomPlayer), 0f, 2f);
    }

    protected override void Update()
    {
        if (IsDead) return;
        RetryMove();
        switch (enemyType)
        {
            case EnemyType.Zombie or EnemyType.Decay: ZombieUpdate(); break;
            case EnemyType.Undergrowth: UndergrowthUpdate(); break;
            case EnemyType.Musk: MuskUpdate(); break;
            case EnemyType.Shattered: ShatteredUpdate(); break;
            case EnemyType.Distortion: DistortionUpdate(); break;
        }
    }

    // ---- motion sample ----

    public void LastPos()
    {
        lastpos = Position;
        Schedule(nameof(UpdatePos), 0.05f);
    }

    /// <summary>The displacement over the last 0.05 s in the hostile's own axes.</summary>
    public void UpdatePos()
    {
        var moved = Position - lastpos;
        relativeTransform = Vector3.Transform(moved, Quaternion.Conjugate(Body.Rotation));
    }

    // ---- noise ----

    /// <summary>A noise or shot was noticed at <paramref name="pos"/>: the master client reacts.</summary>
    public void LookAt(Vector3 pos)
    {
        if (IsDead) return;
        if (pv is { ViewId: not 0 }) pv.Rpc(nameof(LookAtRPC), RpcTarget.MasterClient, pos);
        else LookAtRPC(pos);
    }

    /// <summary>With no player locked, a clear line to the noise takes the hostile one 2-unit step towards it.</summary>
    [Rpc]
    public void LookAtRPC(Vector3 pos)
    {
        if (IsDead || !IsMaster || LockedPlayer is not null || !IsFinite(pos)) return;
        switch (enemyType)
        {
            case EnemyType.Distortion or EnemyType.Shooter:
                return;
            case EnemyType.Shattered:
                ShatteredLook(pos);
                return;
        }
        var from = HeadPosition;
        if (Physics.Linecast(from, pos, SightMask)) return;
        var dir = pos - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Move(Position + 2f * Vector3.Normalize(dir));
    }

    // ---- flash ----

    /// <summary>Blinds the hostile for <paramref name="time"/> seconds on every device.</summary>
    public void GetFlashed(int time)
    {
        if (pv is { ViewId: not 0 }) pv.Rpc(nameof(GetFlashedRPC), RpcTarget.All, time);
        else GetFlashedRPC(time);
    }

    [Rpc]
    public void GetFlashedRPC(int time)
    {
        if (IsDead) return;
        flashed = true;
        if (agent is { IsActiveAndEnabled: true }) agent.IsStopped = true;
        Cancel(nameof(FinishFlash));
        Schedule(nameof(FinishFlash), Math.Clamp(time, 0, 60));
    }

    public void FinishFlash()
    {
        flashed = false;
        if (agent is { IsActiveAndEnabled: true }) agent.IsStopped = false;
    }

    // ---- sounds ----

    public void PlayAttackSound() => attackSound?.Play();

    public void PlayLingerSound() => lingerSound?.Play();

    public void PlayfootstepSound() => footstepAudio?.Play();

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
