using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// Perception and melee: which avatar the hostile is after (seen through the view box with a clear line from
/// its head, or picked at random), the line-of-sight test, and the strike on every avatar in reach.
/// Owns <see cref="LockedPlayer"/>, <see cref="SeenPlayer"/>, <see cref="lastKnownPos"/> and <see cref="LOS_Lock"/>.
/// </summary>
public sealed partial class EnemyAI
{
    /// <summary>Players' hit volumes: the named layer and the standing damage volume's layer 27.</summary>
    private static readonly LayerMask PlayerVolumes = LayerMask.Of(9, Layers.AliveDamage);

    // Stand-ins for the manager's masks when a rig has none: opaque solids, and the same with glass.
    private static readonly LayerMask OpaqueSolids = LayerMask.Of(0, 12, 13, 16, 18);
    private static readonly LayerMask AllSolids = OpaqueSolids.With(15);

    private readonly Collider[] _overlap = new Collider[16];
    private readonly List<PlayerGFX> _struck = new(4);

    private LayerMask SightMask => manager?.WallFloorOpaqueOnly ?? OpaqueSolids;

    private LayerMask ChargeMask => manager?.WallFloorGlassAllSolids ?? AllSolids;

    /// <summary>Where sight lines start.</summary>
    public Vector3 HeadPosition => head?.Transform.Position ?? Position + Vector3.UnitY * 1.6f;

    /// <summary>
    /// The players' hit volumes inside the box of <paramref name="col"/> (its position, rotation and half its
    /// lossy scale). The result is a shared buffer, valid until the next call; returns how many.
    /// </summary>
    public int CheckPlayer(GameObject? col)
    {
        if (col is null) return 0;
        var t = col.Transform;
        return Physics.OverlapBoxNonAlloc(t.Position, t.LossyScale * 0.5f, t.Rotation, _overlap, PlayerVolumes, QueryTriggers.Collide);
    }

    /// <summary>The last overlap's colliders.</summary>
    public ReadOnlySpan<Collider> Overlap(int count) => _overlap.AsSpan(0, count);

    /// <summary>Master: releases a downed target, locks on to every avatar seen in the view box (the last one wins), and walks to where a lost target was last seen.</summary>
    public void PlayerCheckWallBlock()
    {
        if (IsDead || !IsMaster) return;
        int n = CheckPlayer(see_col);
        if (LockedPlayer is { } locked && (locked.Downed || locked.IsDestroyed)) LockedPlayer = null;
        var from = HeadPosition;
        for (int i = 0; i < n; i++)
        {
            var c = _overlap[i];
            if (Physics.Linecast(from, c.Transform.Position, SightMask)) continue;
            if (c.GetComponentInParent<PlayerGFX>() is not { Downed: false } avatar) continue;
            LockedPlayer = avatar;
            lastKnownPos = avatar.Transform.Position;
            SeenPlayer = true;
        }
        if (LockedPlayer is null && SeenPlayer)
        {
            SeenPlayer = false;
            Move(lastKnownPos);
        }
    }

    /// <summary>Kinds that hunt without seeing: with no target, a random room player's avatar (none yet: retried next time).</summary>
    public void FindRandomPlayer()
    {
        if (IsDead || !IsMaster || LockedPlayer is not null) return;
        var players = Engine.Net.CurrentRoom?.Players;
        if (players is null || players.Count == 0) return;
        LockedPlayer = players[Random.Range(0, players.Count)].TagObject as PlayerGFX;
    }

    /// <summary>A clear line from the head to the target's head.</summary>
    public void LOSCheck() => LOS_Lock = LockedPlayer is { } p && !Physics.Linecast(HeadPosition, AvatarHead(p), SightMask);

    public static Vector3 AvatarHead(PlayerGFX p) => p.head?.Transform.Position ?? p.Transform.Position + Vector3.UnitY * 0.7f;

    /// <summary>Every avatar with a hit volume in the reach box takes <paramref name="damage"/> through its owner; once each.</summary>
    public void AttackMelee(int damage)
    {
        int n = CheckPlayer(attack_col);
        _struck.Clear();
        for (int i = 0; i < n; i++)
        {
            if (_overlap[i].GetComponentInParent<PlayerGFX>() is not { } avatar || _struck.Contains(avatar)) continue;
            _struck.Add(avatar);
            avatar.TakeDamage(damage);
        }
        _struck.Clear();
    }
}
