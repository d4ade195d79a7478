using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Going down, being revived and respawned, and the hurt, flashed, slowed and glitched states.
/// Owns <see cref="currentFromPlayer"/>, <see cref="flash_detect"/> and <see cref="playerGFX"/>; the hit
/// itself is <see cref="TakeDamage(int)"/>, the revive of others <see cref="ReviveStep"/>.
/// </summary>
public sealed partial class Player
{
    /// <summary>The view of the last player-versus-player attacker; cleared at the respawn.</summary>
    public NetworkView? currentFromPlayer;

    /// <summary>Decides whether a flash reaches the eyes.</summary>
    public DetectObstruction? flash_detect;

    /// <summary>This player's avatar (the network mouthpiece on this device).</summary>
    public PlayerGFX? playerGFX;

    /// <summary>Damage of falling out of the map, before difficulty.</summary>
    public const int OutOfBoundsDamage = 500;

    public const int RevivedHealth = 50, RespawnHealth = 100;

    /// <summary>Seconds from going down to the player-versus-player respawn.</summary>
    public const float RespawnDelay = 3f;

    /// <summary>A blast or another player's hit: the damage, then <paramref name="id"/>'s view becomes the last attacker.</summary>
    public void TakeDamage(int dmg, int id)
    {
        TakeDamage(dmg);
        if (Engine.Net.GetView(id) is { } attacker) currentFromPlayer = attacker;
    }

    /// <summary>The per-frame check: no health left and not yet down.</summary>
    private void CheckDowned()
    {
        if (health < 1 && !Downed) GetDowned();
    }

    public void GetDowned()
    {
        Downed = true;
        CancelAll();
        HolsterInfinitely_NoGadget();
        IsAction = true;
        Gadgets?.SetActive(false);
        StopFlash();
        Reviving = false;
        reviveTimer = 0f;

        canvasAnims?.Play("DeathVignette", 3, 0.01f);
        LeanCamera?.Play("Die", 0, 0.01f);
        // One call on the player object's view reaches the avatar's downed pose and this player's DownedRPC everywhere.
        if (playerGFX is not null) playerGFX.DownedGFX();
        else ReportDowned();

        if (manager is not { IsPvP: true }) return;
        if (rbfps is not null) rbfps.CanMove = rbfps.canrotate = false;
        var holder = manager.levelholder;
        holder?.Respawn();
        if (holder is null || holder.lives >= 0) Schedule(nameof(Revive), RespawnDelay);
        if (currentFromPlayer is { } from && from.Owner is { IsLocal: false } killer)
        {
            if (killer.TagObject is PlayerGFX killerAvatar) killerAvatar.GetScore(pv?.ViewId ?? 0);
            manager.GotKilled(from.ViewId);
        }
    }

    /// <summary>Every device hears that this player went down; the manager checks whether the mission is lost.</summary>
    /// <remarks>Only the owner's own call counts: nobody else can report this player down.</remarks>
    [Rpc]
    public void DownedRPC(RpcInfo info)
    {
        if (pv is { OwnerActorNumber: not 0 } view && info.SenderActorNumber != view.OwnerActorNumber) return;
        ReportDowned();
    }

    private void ReportDowned() => MissionContext.Of(Engine).Manager?.GotDowned();

    /// <summary>Back on the feet: 50 health after a team-mate's revive, 100 at a spawn point after a player-versus-player respawn.</summary>
    public void Revive()
    {
        health = RevivedHealth;
        Downed = false;
        UnHolster();
        IsAction = false;
        Gadgets?.SetActive(false);
        canvasAnims?.CrossFadeInFixedTime("DeathVignetteIdle", 0.5f, 3);
        LeanCamera?.CrossFadeInFixedTime("Lean", 0.5f, 0);
        GameObject.Tag = Tags.Player;
        Cancel(nameof(KnifeCheck));
        ScheduleRepeating(nameof(KnifeCheck), 1f, 0.5f);
        playerGFX?.ReviveGFX();
        GlitchScreen = false;
        StopFlash();
        GlitchLight = false;

        if (manager is not { IsPvP: true }) return;
        if (rb is not null) rb.IsKinematic = false;
        GrenadeAmount = 1;
        FlashAmount = 1;
        if (rbfps is not null) rbfps.CanMove = rbfps.canrotate = true;
        currentFromPlayer = null;
        health = RespawnHealth;
        wep?.curPrimary?.Restock();
        wep?.curSecondary?.Restock();
        if (GetPvPSpawn() is { } spawn)
        {
            Transform.Position = spawn.Position + Axes.Up;
            if (rb is not null) rb.Velocity = Vector3.Zero;
        }
    }

    /// <summary>A spawn point no hostile and no other player can see, in up to five tries; then any.</summary>
    public Transform? GetPvPSpawn()
    {
        var spawns = manager?.levelholder?.pvpSpawns;
        if (spawns is not { Count: > 0 }) return null;
        for (int tries = 0; tries < 5; tries++)
        {
            var spawn = spawns[Random.Range(0, spawns.Count)];
            if (!SeenByOthers(spawn.Position + Axes.Up)) return spawn;
        }
        return spawns[Random.Range(0, spawns.Count)];
    }

    private bool SeenByOthers(Vector3 from)
    {
        foreach (var hostile in FindObjectsOfType<EnemyAI>())
            if (!Physics.Linecast(from, hostile.HeadPosition, AllSolids)) return true;
        foreach (var avatar in FindObjectsOfType<PlayerGFX>())
        {
            if (avatar == playerGFX || avatar.IsOwn || avatar.head is not { } head) continue;
            if (!Physics.Linecast(from, head.Transform.Position, AllSolids)) return true;
        }
        return false;
    }

    /// <summary>The map's out-of-bounds volume: a fall's worth of damage and back to the last safe ground.</summary>
    public void DieOutOfBounds()
    {
        TakeDamage(OutOfBoundsDamage);
        Transform.Position = lastGroundedPos;
        if (rb is not null) rb.Velocity = Vector3.Zero;
    }

    // ---- flash, slow, glitch ----

    /// <summary>A flashbang: blinds only when the flash reaches the eyes.</summary>
    public void GetFlashed(float time)
    {
        if (flash_detect is { Obstruction: true }) GetFlashedUnconditionally(time);
    }

    /// <summary>Blinds for <paramref name="time"/> seconds; earlier ends are kept, so the first one due ends the flash.</summary>
    public void GetFlashedUnconditionally(float time)
    {
        canvasAnims?.Play("Flashed", 0, 0.01f);
        canvasAnims?.SetBool("Flashed", true);
        Schedule(nameof(StopFlash), time);
    }

    public void StopFlash() => canvasAnims?.SetBool("Flashed", false);

    /// <summary>Half speed for <paramref name="slowTime"/> seconds; the first end due ends it.</summary>
    public void Slow(int slowTime)
    {
        Slowed = true;
        Schedule(nameof(StopSlow), slowTime);
    }

    public void StopSlow() => Slowed = false;

    /// <summary>The head lamp flickers for <paramref name="time"/> seconds; a later glitch extends it.</summary>
    public void GlitchLightFunc(int time)
    {
        GlitchLight = true;
        Cancel(nameof(StopGL));
        Schedule(nameof(StopGL), time);
    }

    public void StopGL() => GlitchLight = false;

    public void Hitmarker() => canvasAnims?.Play("Hitmarker", 1, 0.01f);
}
