using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// A door or wall charge, placed on a surface with its forward axis out of it (see <see cref="Place"/>). Whoever
/// fires it calls <see cref="Explode"/> on one device: "ExplodeRPC" goes to all, then the firing device makes the
/// noise, kills the hostiles in the kill sphere and stuns those in the stun sphere. Every device then shows the
/// blast, shatters the breakable walls and marked objects in the shatter sphere, pushes loose bodies 0.2 s later
/// and removes the charge at 0.5 s. All three spheres lie behind the charge, in the room beyond.
/// </summary>
public sealed class BreachCharge : Behaviour, IDetonatable
{
    public const float PushDelay = 0.2f, Remove = 0.5f, StunSeconds = 2f;

    public float radius = 2.5f;
    public float power = 6f;
    public float up_power = 1f;
    public float kill_radius = 3f;
    public float concuss_radius = 4f;
    public float sound_radius = 30f;
    public MeshRenderer? meshrend;
    public Template? explosionFX;
    public NetworkView? pv;
    public Manager? manager;
    public MeshFracture? fracture;

    /// <summary>Seconds after it appears until a pre-placed charge fires itself on its owner's device; 0 waits for its detonator.</summary>
    public float fuse;

    /// <summary>The charge has been fired (on the firing device) or its blast shown (on this one).</summary>
    public bool Fired { get; private set; }
    public bool Blown { get; private set; }

    private SoundCamshakeRadius? _sound;
    private readonly Collider[] _found = new Collider[64];

    /// <summary>
    /// Creates a charge on a surface hit at <paramref name="point"/> with <paramref name="normal"/>, facing out
    /// of it, through the room when there is one.
    /// </summary>
    public static BreachCharge? Place(Engine engine, string template, Vector3 point, Vector3 normal)
    {
        var up = MathF.Abs(Vector3.Dot(normal, Axes.Up)) > 0.99f ? Axes.Forward : Axes.Up;
        var go = GadgetSpawn.Create(engine, template, point + normal * 0.02f, Rotation.LookRotation(normal, up));
        return go?.GetComponent<BreachCharge>();
    }

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        _sound = GetComponent<SoundCamshakeRadius>();
        meshrend ??= GetComponentInChildren<MeshRenderer>();
    }

    protected override void Start()
    {
        fracture ??= MeshFracture.Of(Engine);
        manager ??= MissionContext.Of(Engine).Manager;
        if (fuse > 0f && GadgetNet.Owns(Engine, pv)) Schedule(nameof(Explode), fuse);
    }

    /// <summary>Centre of a sphere of <paramref name="r"/> that lies <paramref name="behind"/> units behind the charge.</summary>
    private Vector3 Behind(float behind) => Transform.Position - Transform.Forward * behind;

    public Vector3 KillCentre => Behind(kill_radius - 1f);
    public Vector3 StunCentre => Behind(concuss_radius);
    public Vector3 ShatterCentre => Behind(radius - 2f);

    public void Explode()
    {
        if (Fired) return;
        Fired = true;
        var at = Transform.Position;
        if (GadgetNet.Networked(Engine, pv)) pv!.Rpc(nameof(ExplodeRPC), RpcTarget.All, at);
        else ExplodeRPC(at);
        _sound?.SoundAlert(sound_radius);

        int n = Physics.OverlapSphereNonAlloc(KillCentre, kill_radius, _found, LayerMask.Everything);
        for (int i = 0; i < n; i++)
            if (_found[i].GetComponent<EnemyHealth>() is { } health) health.GetDamage(health.Health);
        Array.Clear(_found, 0, n);

        n = Physics.OverlapSphereNonAlloc(StunCentre, concuss_radius, _found, LayerMask.Everything);
        for (int i = 0; i < n; i++) _found[i].GetComponentInParent<EnemyAI>()?.GetFlashed((int)StunSeconds);
        Array.Clear(_found, 0, n);
    }

    /// <summary>The blast on this device; a repeat, or a position far from this copy, is ignored.</summary>
    [Rpc]
    public void ExplodeRPC(Vector3 at)
    {
        if (Blown || !GadgetNet.Near(at, Transform.Position)) return;
        Blown = true;
        if (explosionFX is not null)
            Engine.Instantiate(explosionFX, Transform.Position, Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        _sound?.CamShake(5f, 10f, 0.1f, 1f, 10f);

        int n = Physics.OverlapSphereNonAlloc(ShatterCentre, radius, _found, LayerMask.Everything);
        fracture ??= MeshFracture.Of(Engine);
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            if (!c.Exists()) continue;
            c.GetComponentInParent<BreakableWall>()?.FragmentNow();
            if (c.GetComponentInParent<Fracturable>() is { Fractured: false } mark) fracture.Shatter(mark.GameObject, Transform.Position);
        }
        Array.Clear(_found, 0, n);

        if (meshrend is not null) meshrend.Enabled = false;
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        Schedule(nameof(ForceExplosion), PushDelay);
        Schedule(nameof(Destroynow), Remove);
    }

    public void ForceExplosion() =>
        GadgetNet.Push(Physics, _found, ShatterCentre, radius, Transform.Position + Transform.Forward, up_power, power, skipPlayers: true);

    public void Destroynow() => Destroy(GameObject);
}
