using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>What a collider is to a shot.</summary>
public enum HitKind { Nothing, Solid, Glass, Cover, Shield, HostileBody, HostileHead, AvatarBody, AvatarHead, Camera, Mine, Minicam, Player, RiotShield, Fragments }

/// <summary>What a hit does to the shot: it ends there, or goes on behind the surface.</summary>
public enum ShotEffect { Stop, Through }

/// <summary>Which of the optional entries of the vocabulary apply to a caller.</summary>
[Flags]
public enum HitRules
{
    None = 0,

    /// <summary>Other players' avatars (layers 29 and 30 under a <see cref="PlayerGFX"/>) take hits: player-versus-player only.</summary>
    Avatars = 1,

    /// <summary>
    /// Colliders tagged "Player" (a player or the squad-mate) come first and take hits from the receiver on or
    /// above them; the shot goes on through. For hostile bullets.
    /// </summary>
    Players = 2,

    /// <summary>The tags only flying bullets react to: "Glass" (the pane above shatters; the bullet goes on) and "Fragments" (loose wall debris).</summary>
    Bullets = 4,
}

/// <summary>
/// A collider resolved: what it is, what it does to the shot (with the penetration step it adds), the zone,
/// the receiver that takes the damage (null when nothing does), and the glass pane to shatter.
/// </summary>
internal readonly struct ResolvedHit(HitKind kind, ShotEffect effect, float penetration, HitZone zone, IHitReceiver? receiver, GameObject? target, BreakableWall? glass)
{
    public readonly HitKind Kind = kind;
    public readonly ShotEffect Effect = effect;
    public readonly float Penetration = penetration;
    public readonly HitZone Zone = zone;
    public readonly IHitReceiver? Receiver = receiver;

    /// <summary>The object whose receivers take the hit: the receiver's own for hostiles and avatars, the collider's for cameras, mines and minicams.</summary>
    public readonly GameObject? Target = target;
    public readonly BreakableWall? Glass = glass;

    /// <summary>Flesh of a hostile or an avatar.</summary>
    public bool IsFlesh => Kind is HitKind.HostileBody or HitKind.HostileHead or HitKind.AvatarBody or HitKind.AvatarHead;
}

/// <summary>
/// The one path from a collider to whoever takes the hit, by tag, layer and parents, tested in this order:
/// "RiotShield" and "Player" (when the rules allow; a raised shield stops the bullet; the <see cref="Player"/> before any other receiver), "Glass" and "Fragments" (bullets only), "Wall"/"UnPenetrable" (glass when a glass <see cref="BreakableWall"/> is above), "Penetrable" (+0.2),
/// "EnemyShield" (+30), "EnemyCollider" and "EnemyHeadCollider" (the <see cref="EnemyHealth"/> above),
/// avatar body and head layers under a <see cref="PlayerGFX"/> (when the rules allow), "EnemyCam", "Mine"
/// and "Minicam" (the receivers on the collider's object). Callers keep their own damage rules; one
/// resolver per caller, allocation-free per hit.
/// </summary>
internal sealed class HitResolver
{
    public const float CoverStep = 0.2f;
    public const float ShieldStep = 30f;

    private readonly List<IHitReceiver> _receivers = new(4);

    public ResolvedHit Resolve(Collider collider, HitRules rules = HitRules.None)
    {
        var go = collider.GameObject;
        if ((rules & HitRules.Players) != 0 && go.CompareTag(Tags.RiotShield)) return OnObject(go, HitKind.RiotShield);
        if ((rules & HitRules.Players) != 0 && go.CompareTag(Tags.Player))
        {
            // The player itself, not its avatar on the same object (that one forwards other players' shots).
            IHitReceiver? owner = collider.GetComponentInParent<Player>();
            owner ??= collider.GetComponentInParent<IHitReceiver>() is { } r and not PlayerGFX ? r : null;
            return new ResolvedHit(HitKind.Player, ShotEffect.Through, 0f, HitZone.Body, owner, (owner as Component)?.GameObject, null);
        }
        if ((rules & HitRules.Bullets) != 0)
        {
            if (go.CompareTag(Tags.Glass))
            {
                var pane = collider.GetComponentInParent<BreakableWall>();
                return new ResolvedHit(HitKind.Glass, ShotEffect.Through, 0f, HitZone.Body, null, pane?.GameObject ?? go, pane);
            }
            if (go.CompareTag(Tags.Fragments)) return new ResolvedHit(HitKind.Fragments, ShotEffect.Through, 0f, HitZone.Body, null, go, null);
        }
        if (go.CompareTag(Tags.Wall) || go.CompareTag(Tags.UnPenetrable))
        {
            return collider.GetComponentInParent<BreakableWall>() is { IsGlass: true } glass
                ? new ResolvedHit(HitKind.Glass, ShotEffect.Through, 0f, HitZone.Body, null, glass.GameObject, glass)
                : new ResolvedHit(HitKind.Solid, ShotEffect.Stop, 0f, HitZone.Body, null, go, null);
        }
        if (go.CompareTag(Tags.Penetrable)) return new ResolvedHit(HitKind.Cover, ShotEffect.Through, CoverStep, HitZone.Body, null, go, null);
        if (go.CompareTag(Tags.EnemyShield)) return new ResolvedHit(HitKind.Shield, ShotEffect.Through, ShieldStep, HitZone.Body, null, go, null);
        if (go.CompareTag(Tags.EnemyCollider)) return Above<EnemyHealth>(collider, HitKind.HostileBody, HitZone.Body);
        if (go.CompareTag(Tags.EnemyHeadCollider)) return Above<EnemyHealth>(collider, HitKind.HostileHead, HitZone.Head);
        if ((rules & HitRules.Avatars) != 0 && go.Layer is Layers.AvatarBody or Layers.AvatarHead
            && collider.GetComponentInParent<PlayerGFX>() is { } avatar)
        {
            bool head = go.Layer == Layers.AvatarHead;
            return new ResolvedHit(head ? HitKind.AvatarHead : HitKind.AvatarBody, ShotEffect.Stop, 0f, head ? HitZone.Head : HitZone.Body,
                (object)avatar as IHitReceiver, avatar.GameObject, null);
        }
        if (go.CompareTag(Tags.EnemyCam)) return OnObject(go, HitKind.Camera);
        if (go.CompareTag(Tags.Mine)) return OnObject(go, HitKind.Mine);
        if (go.CompareTag(Tags.Minicam)) return OnObject(go, HitKind.Minicam);
        return new ResolvedHit(HitKind.Nothing, ShotEffect.Stop, 0f, HitZone.Body, null, go, null);
    }

    /// <summary>
    /// Hands <paramref name="hit"/> to the resolution's receivers: the one above for hostiles and avatars, every
    /// receiver on the collider's object for cameras, mines (a mine and its wire trap) and minicams. Returns how many took it.
    /// </summary>
    public int Deliver(in ResolvedHit resolved, in HitInfo hit)
    {
        switch (resolved.Kind)
        {
            case HitKind.Camera or HitKind.Mine or HitKind.Minicam when resolved.Target is { } target:
                _receivers.Clear();
                target.GetComponents(_receivers);
                int n = _receivers.Count;
                for (int i = 0; i < n; i++) _receivers[i].ReceiveHit(hit);
                _receivers.Clear();
                return n;
            default:
                if (resolved.Receiver is null) return 0;
                resolved.Receiver.ReceiveHit(hit);
                return 1;
        }
    }

    private static ResolvedHit Above<T>(Collider collider, HitKind kind, HitZone zone) where T : Component
    {
        var owner = collider.GetComponentInParent<T>();
        return new ResolvedHit(kind, ShotEffect.Stop, 0f, zone, owner as IHitReceiver, owner?.GameObject, null);
    }

    private ResolvedHit OnObject(GameObject go, HitKind kind)
    {
        _receivers.Clear();
        go.GetComponents(_receivers);
        var first = _receivers.Count > 0 ? _receivers[0] : null;
        _receivers.Clear();
        return new ResolvedHit(kind, ShotEffect.Stop, 0f, HitZone.Body, first, go, null);
    }
}
