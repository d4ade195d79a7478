using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The flashbang. The owner's fuse lights at the first contact; 0.5 s later it stuns every hostile with a
/// collider within <see cref="flashRadius"/> (through walls, 2 s per collider), makes a little noise and sends
/// "FlashRPC" to all: each device shows the flash and, in player-versus-player only, flashes its own player
/// within 8 units in sight of it. One that touches nothing for 5 s is removed without flashing.
/// </summary>
public sealed class Flashbang : Behaviour
{
    public const float Fuse = 0.5f, Unused = 5f, Linger = 0.2f, StunSeconds = 2f;
    public const float PlayerRadius = 8f, PlayerSeconds = 1.5f;

    public float flashRadius = 8f;
    public Template? flashParticle;
    public NetworkView? pv;
    public Manager? manager;

    /// <summary>The fuse is lit.</summary>
    public bool Flashed;

    /// <summary>The flash has been shown on this device.</summary>
    public bool Shown { get; private set; }

    private bool _went;
    private SoundCamshakeRadius? _sound;
    private readonly Collider[] _found = new Collider[64];

    public static Flashbang? Launch(Engine engine, string template, Vector3 position, Quaternion rotation, Vector3 velocity) =>
        GadgetSpawn.Launch<Flashbang>(engine, template, position, rotation, velocity);

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        _sound = GetComponent<SoundCamshakeRadius>();
    }

    protected override void Start()
    {
        manager ??= MissionContext.Of(Engine).Manager;
        Schedule(nameof(DestroyNow), Unused);
    }

    private bool Owner => GadgetNet.Owns(Engine, pv);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Flashed || !Owner) return;
        Flashed = true;
        Cancel(nameof(DestroyNow));
        Schedule(nameof(Flash), Fuse);
    }

    public void Flash()
    {
        if (!Owner || _went) return;
        _went = true;
        Schedule(nameof(DestroyNow), Linger);
        var at = Transform.Position;
        if (GadgetNet.Networked(Engine, pv)) pv!.Rpc(nameof(FlashRPC), RpcTarget.All, at);
        else FlashRPC(at);
        _sound?.SoundAlert(1f);
        int n = Physics.OverlapSphereNonAlloc(at, flashRadius, _found, GadgetNet.Layer(Engine, Layers.EnemyMainCol));
        for (int i = 0; i < n; i++) _found[i].GetComponentInParent<EnemyAI>()?.GetFlashed((int)StunSeconds);
        Array.Clear(_found, 0, n);
    }

    /// <summary>The flash on this device; a repeat, or a position far from this copy, is ignored.</summary>
    [Rpc]
    public void FlashRPC(Vector3 at)
    {
        if (Shown || !GadgetNet.Near(at, Transform.Position)) return;
        Shown = true;
        Transform.Position = at;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (flashParticle is not null) Engine.Instantiate(flashParticle, at + Axes.Up * 0.2f, Quaternion.Identity);
        if (manager is { IsPvP: true }) _sound?.PlayerFlash(PlayerRadius, PlayerSeconds);
    }

    public void DestroyNow()
    {
        if (Owner) GadgetNet.Remove(this, GameObject);
    }
}
