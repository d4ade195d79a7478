using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// What a loud or violent moment at this object does to the people around it on this device: hostiles in range
/// hear it, local players' cameras shake, local players and the squad-mate take blast damage, local players are
/// flashed. Each operation is one sphere overlap and at most one line cast per player or squad-mate found.
/// </summary>
public sealed class SoundCamshakeRadius : Behaviour
{
    /// <summary>How far above the object the lines of sight of blasts and flashes start.</summary>
    public const float Raise = 0.2f;

    public Manager? m;

    private NetworkView? _pv;
    private readonly Collider[] _found = new Collider[64];
    private int _playerLayer = -1;

    protected override void Awake() => _pv = GetComponentInParent<NetworkView>();

    protected override void Start() => m ??= MissionContext.Of(Engine).Manager;

    private Manager? M => m ??= MissionContext.Of(Engine).Manager;

    private LayerMask EnemyMask => M?.EnemyMainLayer is { Value: not 0 } mask ? mask : GadgetNet.Layer(Engine, Layers.EnemyMainCol);

    internal LayerMask OpaqueMask => M?.WallFloorOpaqueOnly is { Value: not 0 } mask ? mask : OpaqueFallback;

    private LayerMask? _opaque;

    /// <summary>Without a manager: the default, floor, wall, cover and prop layers.</summary>
    private LayerMask OpaqueFallback => _opaque ??= LayerMask.Of(0, Engine.Layers.NameToLayer(Layers.Floor), Engine.Layers.NameToLayer(Layers.Wall),
        Engine.Layers.NameToLayer(Layers.Cover), Engine.Layers.NameToLayer(Layers.Prop));

    /// <summary>The local player's body layer and the hit layer the squad-mate's volume stands on.</summary>
    private LayerMask PlayerAndSquadMateMask => PlayerMask.With(Layers.AliveDamage);

    private LayerMask PlayerMask
    {
        get
        {
            if (_playerLayer < 0) _playerLayer = Engine.Layers.NameToLayer(Layers.Player);
            return new LayerMask(1 << _playerLayer);
        }
    }

    /// <summary>The view id blast damage is credited to.</summary>
    public int SourceId => _pv?.ViewId ?? 0;

    /// <summary>Noise at this object's own position.</summary>
    public void SoundAlert(float radius) => SoundAlertPosition(radius, Transform.Position);

    /// <summary>Hostiles with a collider within <paramref name="radius"/> of this object look at <paramref name="pos"/>, once per collider. Walls do not muffle it.</summary>
    public void SoundAlertPosition(float radius, Vector3 pos)
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _found, EnemyMask);
        for (int i = 0; i < n; i++) _found[i].GetComponentInParent<INoiseListener>()?.LookAt(pos);
        Array.Clear(_found, 0, n);
    }

    /// <summary>A one-off shake for every local player body within <paramref name="radius"/> that has a camera shaker on or below it.</summary>
    public void CamShake(float magnitude, float freq, float timein, float timeout, float radius)
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _found, PlayerMask);
        for (int i = 0; i < n; i++) _found[i].GetComponentInChildren<CameraShaker>()?.ShakeOnce(magnitude, freq, timein, timeout);
        Array.Clear(_found, 0, n);
    }

    /// <summary>
    /// Blast damage to local players and the squad-mate within <paramref name="radius"/>. Through walls it is the
    /// whole <paramref name="damage"/>; otherwise a player takes <paramref name="damage"/> / clamp(distance, 1, radius)
    /// when nothing opaque lies between the raised blast and them, and the squad-mate the whole damage when its head is in sight.
    /// </summary>
    public void PlayerDamageFaloff(float damage, float radius, bool throughwall)
    {
        var at = Transform.Position;
        var eye = at + Axes.Up * Raise;
        var opaque = OpaqueMask;
        // The squad-mate's only collider is its hit volume, a trigger on the hit layer.
        int n = Physics.OverlapSphereNonAlloc(at, radius, _found, PlayerAndSquadMateMask, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            if (c.GetComponent<Player>() is { } player)
            {
                int dealt;
                if (throughwall) dealt = (int)damage;
                else if (Physics.Linecast(eye, player.Transform.Position, opaque)) dealt = 0;
                else dealt = (int)(damage / Math.Clamp(Vector3.Distance(at, c.Transform.Position), 1f, radius));
                if (dealt > 0) player.TakeDamage(dealt, SourceId);
            }
            if (c.GetComponentInParent<AllyAI>() is { } ally && (object)ally is IHitReceiver squadMate)
            {
                var head = ally.head?.Transform.Position ?? ally.Transform.Position;
                if (throughwall || !Physics.Linecast(eye, head, opaque))
                    squadMate.ReceiveHit(new HitInfo((int)damage, ally.Transform.Position, Vector3.Zero, HitZone.Body, HitSource.Blast, SourceId, at));
            }
        }
        Array.Clear(_found, 0, n);
    }

    /// <summary>Local players within <paramref name="radius"/> with nothing opaque between them and the raised object are flashed; their own eyes decide the rest.</summary>
    public void PlayerFlash(float radius, float time)
    {
        var eye = Transform.Position + Axes.Up * Raise;
        var opaque = OpaqueMask;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _found, PlayerMask);
        for (int i = 0; i < n; i++)
        {
            if (_found[i].GetComponent<Player>() is not { } player) continue;
            if (!Physics.Linecast(eye, player.Transform.Position, opaque)) player.GetFlashed(time);
        }
        Array.Clear(_found, 0, n);
    }
}
