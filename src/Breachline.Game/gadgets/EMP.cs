using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The EMP, a timed device. At creation every device hears its hum (noise of 10). At <see cref="TimetoEMP"/> each
/// device glitches its own player's lights and screen for 2 s when in range and in sight; a second later the owner
/// disarms every mine and wire trap within <see cref="radius"/>, walls or not, and removes the EMP.
/// </summary>
public sealed class EMP : Behaviour
{
    public const float Noise = 10f;
    public const int GlitchSeconds = 2;

    public float TimetoEMP = 2f;
    public float radius = 8f;
    public NetworkView? pv;
    public Manager? m;

    /// <summary>The pulse has glitched this device's player (or found none).</summary>
    public bool Pulsed { get; private set; }

    private SoundCamshakeRadius? _sound;
    private readonly Collider[] _found = new Collider[64];

    public static EMP? Launch(Engine engine, string template, Vector3 position, Quaternion rotation, Vector3 velocity) =>
        GadgetSpawn.Launch<EMP>(engine, template, position, rotation, velocity);

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        _sound = GetComponent<SoundCamshakeRadius>();
    }

    protected override void Start()
    {
        m ??= MissionContext.Of(Engine).Manager;
        Schedule(nameof(FlashClient), TimetoEMP);
        Schedule(nameof(Flash), TimetoEMP + 1f);
        _sound?.SoundAlert(Noise);
    }

    /// <summary>Glitches this device's player when in range with a clear line from 0.2 units above the EMP.</summary>
    public void FlashClient()
    {
        Pulsed = true;
        var eye = Transform.Position + Axes.Up * SoundCamshakeRadius.Raise;
        var opaque = m?.WallFloorOpaqueOnly is { Value: not 0 } mask ? mask : _sound?.OpaqueMask ?? LayerMask.Nothing;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _found, GadgetNet.Layer(Engine, Layers.Player));
        for (int i = 0; i < n; i++)
        {
            if (_found[i].GetComponent<Player>() is not { } player) continue;
            if (Physics.Linecast(eye, player.Transform.Position, opaque)) continue;
            player.GlitchLightFunc(GlitchSeconds);
            player.GlitchScreenFunc(GlitchSeconds);
        }
        Array.Clear(_found, 0, n);
    }

    /// <summary>The owner disarms the traps in range and removes the EMP.</summary>
    public void Flash()
    {
        if (!GadgetNet.Owns(Engine, pv)) return;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _found, LayerMask.Everything, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            var go = _found[i].GameObject;
            go.GetComponent<Mine>()?.Disable();
            go.GetComponent<WireTrap>()?.Disable();
            go.GetComponent<EnemyCam>()?.Disable();
        }
        Array.Clear(_found, 0, n);
        GadgetNet.Remove(this, GameObject);
    }
}
