using System.Globalization;
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>Player versus player: the match clock, the local player's lives and respawn countdown, and the hostile feed.</summary>
public sealed partial class LevelHolder
{
    /// <summary>Seconds into a match at which the advert allowance returns.</summary>
    public const float PvPAdSeconds = 30f;

    /// <summary>Seconds the respawn text counts down from (the first text shows one less).</summary>
    public const float RespawnSeconds = 4f;

    /// <summary>Most hostiles counted for another to be fed in.</summary>
    public const int MaxCountedHostiles = 6;

    /// <summary>The master client records the start on the network clock and publishes it; the others read it back.</summary>
    private void ReadOrPublishStartTime()
    {
        var net = Engine.Net;
        if (net.IsMasterClient)
        {
            startTime = net.Time;
            CustomeValue[RoomKeys.StartTime] = startTime;
            net.CurrentRoom?.SetCustomProperties(CustomeValue);
        }
        else if (net.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.StartTime, out var value) == true)
        {
            // Read through the text form, whatever number type the property arrived as.
            double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out startTime);
        }
    }

    /// <summary>Once the level runs and the start is known: the elapsed time, and the end of the match at 300 s.</summary>
    private void UpdateMatchClock()
    {
        if (!Started || startTime == 0d) return;
        timerIncrementValue = Engine.Net.Time - startTime;
        if (timerIncrementValue < Manager.PvPMatchSeconds) return;
        manager?.FinishPvP();
        if (Engine.Net is { IsMasterClient: true, CurrentRoom: { IsOpen: true } room }) room.IsOpen = false;
    }

    // ---- lives ----

    /// <summary>The local player went down: a life is taken; the last one ends the match, otherwise the countdown runs.</summary>
    public void Respawn()
    {
        bool lastLife = lives == 1;
        lives--;
        if (lastLife)
        {
            manager?.FinishPvP();
            return;
        }
        respawning = true;
        respawnCountdown = RespawnSeconds;
        Cancel(nameof(RespawnCountdown));
        ScheduleRepeating(nameof(RespawnCountdown), 0f, 1f);
    }

    public void RespawnCountdown()
    {
        respawnCountdown -= 1f;
        objective?.UpdateObjectiveMarker("Respawing in : " + (int)respawnCountdown, GameObject);
        if (respawnCountdown > 0f || !respawning) return;
        respawning = false;
        Cancel(nameof(RespawnCountdown));
        objective?.UpdateObjectiveMarker("Free for all - " + lives + " Life", GameObject);
    }

    // ---- hostile feed (master client) ----

    public void UpdateEnemyCount() => current_enemyCount = Engine.CountObjectsOfType<EnemyAI>();

    /// <summary>While few enough hostiles are counted the master client feeds one in at a spawn point; the next try comes 5 to 10 s later.</summary>
    public void SpawnEnemy()
    {
        if (Engine.Net.IsMasterClient && current_enemyCount <= MaxCountedHostiles && pvpSpawns.Count > 0)
        {
            var path = HostileFor(Random.Range(0, 85), GameObject.Name);
            var spawn = pvpSpawns[Random.Range(0, pvpSpawns.Count)];
            Engine.Net.Instantiate(path, spawn.Position, Quaternion.Identity);
        }
        Schedule(nameof(SpawnEnemy), Random.Range(5f, 10f));
    }

    /// <summary>The hostile for a roll of 0 to 84: mostly zombies; no Shattered on the warehouse arena.</summary>
    public static string HostileFor(int roll, string mapName) => roll switch
    {
        <= 50 => Resources.Zombie,
        <= 60 => Resources.Decay,
        <= 70 => Resources.Musk,
        <= 72 => Resources.Distortion,
        <= 75 => Resources.Zombie,
        _ => mapName == "WarehousePvP" ? Resources.Zombie : Resources.Shattered,
    };
}
