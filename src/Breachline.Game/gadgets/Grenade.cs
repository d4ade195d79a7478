using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The frag grenade, created at the thrower's hand with its throw velocity (see <see cref="Launch"/>). On the
/// owner's device its fuse lights at the first contact and it explodes 0.5 s later: noise, 100 damage to every
/// hostile within <see cref="kill_radius"/> (walls do not protect them), then "ExplodeRPC" to all, where each
/// device shows the blast, shakes its own player, pushes loose bodies and, in player-versus-player, hurts its
/// own player with falloff behind walls. One that touches nothing for 5 s is removed unexploded.
/// </summary>
public sealed class Grenade : Behaviour
{
    public const float Fuse = 0.5f, Unused = 5f, Linger = 0.2f;
    public const float PvPDamage = 100f, PvPRadius = 3f;
    public const float HostileDamage = 100f;

    public float power = 6f;
    public float up_power = 2f;
    public float kill_radius = 6f;
    public float sound_radius = 25f;
    public Template? explosionFX;

    /// <summary>The fuse is lit.</summary>
    public bool exploded;

    public NetworkView? pv;
    public Manager? manager;

    /// <summary>The explosion has played on this device.</summary>
    public bool Blown { get; private set; }

    private SoundCamshakeRadius? _sound;
    private List<MeshRenderer> _renderers = [];
    private readonly Collider[] _found = new Collider[64];

    /// <summary>Creates a grenade at <paramref name="position"/> flying at <paramref name="velocity"/>, through the room when there is one.</summary>
    public static Grenade? Launch(Engine engine, string template, Vector3 position, Quaternion rotation, Vector3 velocity) =>
        GadgetSpawn.Launch<Grenade>(engine, template, position, rotation, velocity);

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        _sound = GetComponent<SoundCamshakeRadius>();
        _renderers = GetComponentsInChildren<MeshRenderer>();
    }

    protected override void Start()
    {
        manager ??= MissionContext.Of(Engine).Manager;
        if (Owner) Schedule(nameof(DestroyNow), Unused);
    }

    private bool Owner => GadgetNet.Owns(Engine, pv);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (exploded || !Owner) return;
        exploded = true;
        // Once lit it goes off, even when the contact comes just before the unused grenade would be removed.
        Cancel(nameof(DestroyNow));
        Schedule(nameof(Explode), Fuse);
    }

    public void Explode()
    {
        if (!Owner || Blown) return;
        Schedule(nameof(DestroyNow), Linger);
        _sound?.SoundAlert(sound_radius);
        var at = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(at, kill_radius, _found, GadgetNet.Layer(Engine, Layers.EnemyMainCol));
        for (int i = 0; i < n; i++) _found[i].GetComponent<EnemyHealth>()?.GetDamage(HostileDamage);
        Array.Clear(_found, 0, n);
        if (GadgetNet.Networked(Engine, pv)) pv!.Rpc(nameof(ExplodeRPC), RpcTarget.All, at);
        else ExplodeRPC(at);
    }

    /// <summary>The blast on this device; a repeat, or a position far from this copy, is ignored.</summary>
    [Rpc]
    public void ExplodeRPC(Vector3 at)
    {
        if (Blown || !GadgetNet.Near(at, Transform.Position)) return;
        Blown = true;
        Transform.Position = at;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (explosionFX is not null) Engine.Instantiate(explosionFX, at, Quaternion.Identity);
        _sound?.CamShake(10f, 10f, 0.1f, 1f, 10f);
        if (manager is { IsPvP: true }) _sound?.PlayerDamageFaloff(PvPDamage, PvPRadius, false);
        GadgetNet.Push(Physics, _found, at, kill_radius, at, up_power, power, skipPlayers: false);
        foreach (var r in _renderers) r.Enabled = false;
    }

    public void DestroyNow()
    {
        if (Owner) GadgetNet.Remove(this, GameObject);
    }
}
