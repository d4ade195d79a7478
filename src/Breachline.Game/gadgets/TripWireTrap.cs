using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// A charge (a grenade or a flashbang) with a wire stretched from <see cref="startwire"/> to <see cref="endwire"/>,
/// anchored at set-up to the surface <see cref="endwire"/> points at. Walking into the wire, stretching it by more
/// than 0.8 units or shooting the charge sets it off; "ExplodeRPC" plays the blast or flash on every device once,
/// and the master client removes the trap. <see cref="Disable"/> (an EMP, the knife) switches the wire off and
/// reels it in; a disarmed charge still goes off when shot. <see cref="Mine"/> and <see cref="WireTrap"/> differ
/// in a few points, each a virtual member here.
/// </summary>
public abstract class TripWireTrap : Behaviour, IHitReceiver, ITripWire
{
    public const float AnchorReach = 2f, StretchLimit = 0.8f, WireWidth = 0.1f, FlashSeconds = 2f;

    public DetectObstruction? PlayerDetect;
    public GameObject? startwire;
    public GameObject? endwire;
    public LineRenderer? rend;
    public LayerMask layer = LayerMask.Everything;

    public float iniWireDist;
    public Vector3 temp_endwire;
    public float wireLerp_t;

    public bool isFlashTrap;
    public GameObject? grenadeGameobject;
    public GameObject? flashbangGameobject;

    public int Damage = 80;
    public float blastRadius = 4f;
    public Template? explosionFX;
    public float flashRadius = 6f;
    public Template? flashParticle;
    public float sound_radius = 20f;

    public bool exploded;
    public bool disabled;
    public bool DestroyParent;
    public Manager? manager;
    public NetworkView? pv;

    private bool _sent, _shown;
    private SoundCamshakeRadius? _sound;
    private readonly Collider[] _found = new Collider[32];

    /// <summary>A wire trap explodes when its wire's anchor is gone; a mine's wire end only has its position sampled.</summary>
    protected abstract bool ExplodesWithoutAnchor { get; }

    /// <summary>The trip test marks the trap exploded at once, before the call comes back.</summary>
    protected abstract bool TripSetsExploded { get; }

    /// <summary>The call goes out before the noise instead of after it.</summary>
    protected abstract bool CallBeforeNoise { get; }

    /// <summary>The flash reaches the squad-mate on the "Player" layer, or only players on any layer.</summary>
    protected abstract bool FlashesSquadMate { get; }

    /// <summary>Every device makes the noise again with the blast.</summary>
    protected abstract bool BlastMakesNoise { get; }

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        _sound = GetComponent<SoundCamshakeRadius>();
    }

    protected override void Start()
    {
        manager ??= MissionContext.Of(Engine).Manager;
        if (endwire is not null && startwire is not null)
        {
            var end = endwire.Transform;
            if (Physics.Raycast(end.Position, end.Forward, out var hit, AnchorReach, layer))
            {
                end.SetParent(hit.Collider.Transform, worldPositionStays: true);
                end.Position = hit.Point;
            }
            iniWireDist = Vector3.Distance(startwire.Transform.Position, end.Position);
            temp_endwire = end.Position;
            PlaceWire();
        }
        ScheduleRepeating(nameof(UpdateTempPos), 1f, 1f);
        flashbangGameobject?.SetActive(isFlashTrap);
        grenadeGameobject?.SetActive(!isFlashTrap);
    }

    protected override void Update()
    {
        if (endwire.Exists() && !disabled && Vector3.DistanceSquared(endwire!.Transform.Position, temp_endwire) >= 1e-10f) PlaceWire();
        if ((PlayerDetect is { Obstruction: true } || SquadMateOnWire()) && !exploded && !disabled)
        {
            Explode();
            if (TripSetsExploded) exploded = true;
        }
        if (disabled && wireLerp_t < 1f)
        {
            wireLerp_t += Time.DeltaTime;
            if (endwire.Exists() && startwire is not null)
                endwire!.Transform.Position = Vector3.Lerp(endwire.Transform.Position, startwire.Transform.Position, Math.Min(1f, wireLerp_t));
            if (wireLerp_t >= 1f && rend is not null) rend.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (rend is null || !endwire.Exists()) return;
        rend.PositionCount = 2;
        rend.SetPosition(0, rend.Transform.Position);
        rend.SetPosition(1, endwire!.Transform.Position);
    }

    /// <summary>Fits the trip volume along the wire; a wire stretched past its set-up length sets the trap off.</summary>
    private void PlaceWire()
    {
        if (startwire is null || !endwire.Exists()) return;
        var end = endwire!.Transform.Position;
        float a = Vector3.Distance(startwire.Transform.Position, end);
        if (a - iniWireDist > StretchLimit) Explode();
        if (PlayerDetect is null) return;
        var from = rend?.Transform.Position ?? startwire.Transform.Position;
        var d = from - end;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Axes.Forward;
        var t = PlayerDetect.Transform;
        t.SetPositionAndRotation(end + d * (a * 0.5f), Rotation.LookRotation(d));
        t.LocalScale = new Vector3(WireWidth, WireWidth, MathF.Max(a, 0.01f));
    }

    /// <summary>
    /// The squad-mate walks into wires like a player: its hit volume (a trigger the trip volume does not count)
    /// crossing the wire's box, unless it is down.
    /// </summary>
    private bool SquadMateOnWire()
    {
        if (PlayerDetect is not { } detect || !detect.GameObject.ActiveInHierarchy) return false;
        if (MissionContext.Of(Engine).Ally is not { Acting: true, Downed: false, DamageCollider: { } volume } ally) return false;
        var box = detect.Transform;
        var size = detect.GetComponent<BoxCollider>()?.Size ?? Vector3.One;
        var half = Vector3.Abs(box.LossyScale * size) * 0.5f;
        float reach = half.Length() + 2f;
        if (Vector3.DistanceSquared(ally.Transform.Position, box.Position) > reach * reach) return false;
        int n = Physics.OverlapBoxNonAlloc(box.Position, half, box.Rotation, _found, new LayerMask(1 << volume.Layer), QueryTriggers.Collide);
        bool on = false;
        for (int i = 0; i < n; i++) on |= _found[i].GameObject == volume;
        Array.Clear(_found, 0, n);
        return on;
    }

    public void UpdateTempPos()
    {
        if (!endwire.Exists())
        {
            if (ExplodesWithoutAnchor) Explode();
            return;
        }
        temp_endwire = endwire!.Transform.Position;
    }

    /// <summary>Sets the trap off from this device: noise and the call to all, once per device.</summary>
    public void Explode()
    {
        if (_sent || exploded) return;
        _sent = true;
        if (!CallBeforeNoise) _sound?.SoundAlert(sound_radius);
        var at = Transform.Position;
        if (GadgetNet.Networked(Engine, pv)) pv!.Rpc(nameof(ExplodeRPC), RpcTarget.All, at);
        else ExplodeRPC(at);
        if (CallBeforeNoise) _sound?.SoundAlert(sound_radius);
    }

    /// <summary>The blast or flash on this device, once; a position far from this trap is ignored.</summary>
    [Rpc]
    public void ExplodeRPC(Vector3 at)
    {
        if (_shown || !GadgetNet.Near(at, Transform.Position)) return;
        exploded = true;
        _shown = true;
        if (isFlashTrap) FlashHere();
        else BlastHere();
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        if (rend is not null) rend.Enabled = false;
        if (PlayerDetect is not null) PlayerDetect.GameObject.SetActive(false);
        if (GadgetNet.IsMaster(Engine)) GadgetNet.Remove(this, GameObject);
        if (DestroyParent && Transform.Parent is { } parent) Engine.Destroy(parent.GameObject, 0.1f);
    }

    private void FlashHere()
    {
        var at = Transform.Position;
        if (flashParticle is not null) Engine.Instantiate(flashParticle, at + Axes.Up * 0.2f, Quaternion.Identity);
        // A mine's flash also finds the squad-mate by its hit volume, a trigger on the hit layer.
        var mask = FlashesSquadMate ? GadgetNet.Layer(Engine, Layers.Player).With(Layers.AliveDamage) : LayerMask.Everything;
        int n = Physics.OverlapSphereNonAlloc(at, flashRadius, _found, mask, FlashesSquadMate ? QueryTriggers.Collide : QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var go = _found[i].GameObject;
            go.GetComponent<Player>()?.GetFlashedUnconditionally(FlashSeconds);
            if (FlashesSquadMate && go.GetComponentInParent<AllyAI>() is { } ally) ally.GetFlashed((int)FlashSeconds);
        }
        Array.Clear(_found, 0, n);
    }

    private void BlastHere()
    {
        if (explosionFX is not null) Engine.Instantiate(explosionFX, Transform.Position, Quaternion.Identity);
        _sound?.CamShake(5f, 10f, 0.1f, 1f, 10f);
        if (BlastMakesNoise) _sound?.SoundAlert(sound_radius);
        _sound?.PlayerDamageFaloff(Damage, blastRadius, true);
    }

    /// <summary>Disarms the trap on every device.</summary>
    public void Disable()
    {
        if (disabled) return;
        disabled = true;
        if (GadgetNet.Networked(Engine, pv)) pv!.Rpc(nameof(DisableRPC), RpcTarget.All);
        else DisableRPC();
    }

    [Rpc]
    public void DisableRPC()
    {
        disabled = true;
        PlayerDetect?.GameObject.SetActive(false);
    }

    /// <summary>A shot sets the charge off, disarmed or not.</summary>
    void IHitReceiver.ReceiveHit(in HitInfo hit) => Explode();
}

/// <summary>A tripwire mine: it also goes off when its wire's anchor is destroyed.</summary>
public sealed class Mine : TripWireTrap
{
    protected override bool ExplodesWithoutAnchor => true;
    protected override bool TripSetsExploded => false;
    protected override bool CallBeforeNoise => false;
    protected override bool FlashesSquadMate => true;
    protected override bool BlastMakesNoise => false;
}

/// <summary>A wire trap: like a mine, but its anchor's loss only stops the sampling, and its blast makes noise on every device.</summary>
public sealed class WireTrap : TripWireTrap
{
    protected override bool ExplodesWithoutAnchor => false;
    protected override bool TripSetsExploded => true;
    protected override bool CallBeforeNoise => true;
    protected override bool FlashesSquadMate => false;
    protected override bool BlastMakesNoise => true;
}
