using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The noise maker: 2 s after it is thrown the owner sends "ExplodeRPC" and every device releases the cloud
/// <see cref="TearGasFX"/>, which lures hostiles by its own noise; 15 s after the throw the object is removed.
/// </summary>
public sealed class NoiseMaker : Behaviour
{
    public const float Release = 2f, Lifetime = 15f;

    public float gas_radius = 4f;
    public Template? TearGasFX;
    public NetworkView? pv;

    public bool Released { get; private set; }

    public static NoiseMaker? Launch(Engine engine, string template, Vector3 position, Quaternion rotation, Vector3 velocity) =>
        GadgetSpawn.Launch<NoiseMaker>(engine, template, position, rotation, velocity);

    protected override void Awake() => pv ??= GetComponent<NetworkView>();

    protected override void Start()
    {
        Schedule(nameof(Explode), Release);
        Schedule(nameof(Destroy), Lifetime);
    }

    public void Explode()
    {
        if (!GadgetNet.Owns(Engine, pv)) return;
        var at = Transform.Position;
        if (GadgetNet.Networked(Engine, pv)) pv!.Rpc(nameof(ExplodeRPC), RpcTarget.All, at);
        else ExplodeRPC(at);
    }

    /// <summary>The cloud on this device; a repeat, or a position far from this copy, is ignored.</summary>
    [Rpc]
    public void ExplodeRPC(Vector3 at)
    {
        if (Released || !GadgetNet.Near(at, Transform.Position)) return;
        Released = true;
        if (TearGasFX is not null) Engine.Instantiate(TearGasFX, at, Quaternion.Identity);
    }

    public void Destroy()
    {
        if (GadgetNet.Owns(Engine, pv)) GadgetNet.Remove(this, GameObject);
    }
}
