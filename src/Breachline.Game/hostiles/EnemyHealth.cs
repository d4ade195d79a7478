using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// A hostile's health: the one entry through which anything hurts it. The attacker broadcasts each hit; every
/// device applies it to its own copy, scaled down for larger co-op rooms, so all copies die together.
/// </summary>
public sealed class EnemyHealth : Behaviour, IHitReceiver
{
    /// <summary>Callback for <see cref="InvokeNextFrame"/>.</summary>
    public delegate void Function();

    public EnemyAI? enemyAI;

    /// <summary>Remaining health; negative on overkill, never clamped.</summary>
    public float Health = 100f;

    /// <summary>Set once the health reaches zero (or a PvP kill is predicted here); never cleared. Detection volumes skip dead hostiles.</summary>
    public bool Dead;

    public NetworkView? pv;

    /// <summary>Received hits dropped as not finite or negative (for tests and diagnostics).</summary>
    public int RejectedHits { get; private set; }

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        enemyAI ??= GetComponent<EnemyAI>();
    }

    private Manager? Mission => enemyAI?.manager ?? MissionContext.Of(Engine).Manager;

    /// <summary>Sends a hit of <paramref name="DMG"/> to every device; ignored once dead here.</summary>
    public void GetDamage(float DMG)
    {
        if (Dead) return;
        if (Mission is { IsPvP: true })
        {
            GetDamagePVPRPC(DMG);
            return;
        }
        Broadcast(DMG);
    }

    /// <summary>PvP: predicts the kill here and credits it to this device, then broadcasts the hit.</summary>
    public void GetDamagePVPRPC(float DMG)
    {
        if (Health - DMG <= 0f && !Dead)
        {
            Mission?.KilledICA();
            Dead = true;
        }
        Broadcast(DMG);
    }

    private void Broadcast(float DMG)
    {
        if (pv is { ViewId: not 0 }) pv.Rpc(nameof(GetDamageRPC), RpcTarget.All, DMG);
        else GetDamageRPC(DMG);
    }

    /// <summary>Applies a hit on this device: scaled by the room size, death decided once.</summary>
    [Rpc]
    public void GetDamageRPC(float DMG)
    {
        if (!float.IsFinite(DMG) || DMG < 0f)
        {
            RejectedHits++;
            Log.Warning($"{GameObject.Name}: dropped hit {DMG}");
            return;
        }
        var m = Mission;
        Health -= DMG / Divisor(m is { IsPvP: true }, m?.ssc?.players ?? 0f);
        if (Health <= 0f && !Dead) Dead = true;
        UpdateHealth();
        if (enemyAI is { enemyType: EnemyType.Distortion } ai) ai.DistortionDodge();
    }

    /// <summary>What a hit is divided by: 2, 1.7 and 1.3 in co-op rooms of 4, 3 and 2; otherwise 1.</summary>
    public static float Divisor(bool pvp, float players) => pvp ? 1f : players switch
    {
        4f => 2f,
        3f => 1.7f,
        2f => 1.3f,
        _ => 1f,
    };

    public void UpdateHealth() => enemyAI?.UpdateHealth();

    /// <summary>Runs <paramref name="callback"/> one frame later.</summary>
    public void InvokeNextFrame(Function callback)
    {
        try { StartRoutine(NextFrame(callback)); }
        catch (Exception)
        {
            Log.Info("Trying to invoke " + callback + " but it doesnt seem to exist");
        }
    }

    private static IEnumerator<object?> NextFrame(Function callback)
    {
        yield return null;
        callback();
    }

    void IHitReceiver.ReceiveHit(in HitInfo hit) => GetDamage(hit.Damage);
}
