using System.Numerics;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// The Distortion: it hunts a random player but moves only in short bursts (3 to 5 s frozen, 0.2 to 0.4 s
/// moving, started and stopped for every device by the master's "CanMoveRPC"/"CanMoveRPCStop"), shivers its
/// model every physics step, turns up near its victim every 10 s, skips aside when hit, strikes hard and
/// glitches the screen and lights of a local player within sight. Owns <see cref="canmove_distortion"/>.
/// </summary>
public sealed partial class EnemyAI
{
    public const int DistortionDamage = 20;
    public const float DistortionGlitchRange = 15f;
    public const int DistortionGlitchSeconds = 2;

    /// <summary>How far from the aimed point a warp may land on the walkable surface.</summary>
    public const float WarpReach = 5f;

    public const float ShiverRange = 0.2f;

    private static readonly LayerMask PlayerLayer = LayerMask.Of(8);

    public void DistortionSetup()
    {
        ScheduleRepeating(nameof(PlayerCheckWallBlock), 1f, 2f);
        ScheduleRepeating(nameof(DistortionMove), 1f, 1f);
        ScheduleRepeating(nameof(DistortionMove2), 10f, 10f);
        ScheduleRepeating(nameof(DistortionAttack), 2f, 1f);
        ScheduleRepeating(nameof(DistortionGlitch), 1f, 2f);
        MoveTrigger();
        animator?.Play("walk_distortion");
    }

    // ---- move bursts ----

    public void MoveTrigger()
    {
        Cancel(nameof(MoveTrigger));
        Cancel(nameof(StopTrigger));
        Schedule(nameof(StopTrigger), Random.Range(0.2f, 0.4f));
        if (IsMaster) SendAll(nameof(CanMoveRPC));
    }

    public void StopTrigger()
    {
        Cancel(nameof(MoveTrigger));
        Cancel(nameof(StopTrigger));
        Schedule(nameof(MoveTrigger), Random.Range(3f, 5f));
        if (IsMaster) SendAll(nameof(CanMoveRPCStop));
    }

    /// <summary>A burst starts, unless the Distortion is blinded.</summary>
    [Rpc]
    public void CanMoveRPC()
    {
        if (!flashed) canmove_distortion = true;
    }

    /// <summary>The burst ends; the freeze applies at once, so the agent takes no further step this frame.</summary>
    [Rpc]
    public void CanMoveRPCStop()
    {
        canmove_distortion = false;
        DistortionUpdate();
    }

    private void SendAll(string rpc)
    {
        if (pv is { ViewId: not 0 } && Engine.Net.CurrentRoom is not null) pv.Rpc(rpc, RpcTarget.All);
        else if (rpc == nameof(CanMoveRPC)) CanMoveRPC();
        else CanMoveRPCStop();
    }

    /// <summary>Every device: walks at full speed during a burst, otherwise freezes mid-stride.</summary>
    public void DistortionUpdate()
    {
        if (canmove_distortion)
        {
            distortionShield?.SetActive(false);
            if (animator is not null) animator.Speed = 1f;
            if (agent is not null) agent.Speed = tempSpeed;
            return;
        }
        if (animator is not null) animator.Speed = 0f;
        if (agent is null) return;
        agent.Speed = 0f;
        agent.Velocity = Vector3.Zero;
    }

    /// <summary>Every device, each physics step: the model shivers around the body.</summary>
    public void DistortionGlitchMoveFixedUpdate()
    {
        if (distortion_GfxPos is null) return;
        distortion_GfxPos.Transform.LocalPosition = new Vector3(Random.Range(-ShiverRange, ShiverRange), 0f, Random.Range(-ShiverRange, ShiverRange));
    }

    // ---- hunting ----

    public void DistortionMove()
    {
        if (IsMaster && LockedPlayer is not null) MoveToPlayer();
    }

    /// <summary>Master, blinded or not: turns up at a random spot within 5 units ahead or behind, left or right of the victim.</summary>
    public void DistortionMove2()
    {
        if (!IsMaster || LockedPlayer is not { } p) return;
        var t = p.Transform;
        WarpNear(t.Position + t.Forward * Random.Range(-5f, 5f) + t.Right * Random.Range(-5f, 5f));
    }

    public void DistortionAttack()
    {
        if (IsMaster && !flashed) AttackMelee(DistortionDamage);
    }

    /// <summary>Master, still alive: a hit makes it skip a little forward or back and up to 2 units aside.</summary>
    public void DistortionDodge()
    {
        if (!IsMaster || IsDead || hp is not { Health: > 0f }) return;
        var g = (distortion_GfxPos ?? GameObject).Transform;
        WarpNear(g.Position + g.Forward * Random.Range(-0.5f, 1f) + g.Right * Random.Range(-2f, 2f));
    }

    private void WarpNear(Vector3 point)
    {
        if (agent is not { IsActiveAndEnabled: true } || !IsFinite(point)) return;
        if (!Engine.Navigation.IsBuilt || !Engine.Navigation.SamplePosition(point, WarpReach, out var hit)) return;
        agent.Warp(hit.Position);
    }

    /// <summary>
    /// Every device: players within 15 units hear its steps; the local one, with a clear line from this head
    /// to their avatar's head, gets a 2 s glitch of the screen and the lights.
    /// </summary>
    public void DistortionGlitch()
    {
        if (IsDead) return;
        int n = Physics.OverlapSphereNonAlloc(Position, DistortionGlitchRange, _near, PlayerLayer, QueryTriggers.Collide);
        if (n == 0) return;
        PlayfootstepSound();
        var own = MissionContext.Of(Engine).LocalPlayer;
        for (int i = 0; i < n; i++)
        {
            if (own is null || _near[i].GetComponentInParent<Player>() != own) continue;
            var target = own.GetComponent<PlayerGFX>() is { } avatar ? AvatarHead(avatar) : own.Transform.Position;
            if (Physics.Linecast(HeadPosition, target, SightMask)) return;
            own.GlitchScreenFunc(DistortionGlitchSeconds);
            own.GlitchLightFunc(DistortionGlitchSeconds);
            return;
        }
    }

    protected override void FixedUpdate()
    {
        if (!IsDead && enemyType == EnemyType.Distortion) DistortionGlitchMoveFixedUpdate();
    }
}
