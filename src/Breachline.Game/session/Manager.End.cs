using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>The end of a mission: failure, extraction, the player-versus-player result, rewards and the kill feed.</summary>
public sealed partial class Manager
{
    // ---- tallies and state ----
    public int EnemiesKilled;
    public int playersKilled;
    public int playersInVtol;
    public int moneyEarned;
    public bool GameEnd;
    public bool LevelComplete;
    public bool finishPvp;

    // A result screen pays the profile once, however often it is reached.
    private bool _missionPaid, _pvpPaid;

    // ---- result screens (scene values) ----
    public GameObject? LevelFinishScreen;
    public Text? LevelName, MissionComplete, EnemiesKilledText, PlayersSurvived, DifficultyText, MoneyEarned, Rank;
    public GameObject? AdMoney;
    public GameObject? pvpFinishScreen;
    public Text? pvpEnemiesKilled, pvpPlayersKilled, pvpMoneyEarned;

    /// <summary>The local player went down: outside PvP the master checks whether everybody is down.</summary>
    public void GotDowned()
    {
        if (!IsPvP) pv?.Rpc(nameof(GotDownedRPC), RpcTarget.MasterClient);
    }

    public void GotDownedRPC()
    {
        var avatars = FindObjectsOfType<PlayerGFX>();
        if (avatars.Count > 0 && avatars.All(a => a.Downed)) MissionFailed();
    }

    public void MissionFailed() => pv?.Rpc(nameof(MissionFailedRPC), RpcTarget.All);

    public void MissionFailedRPC()
    {
        if (GameEnd) return;
        GameEnd = true;
        LevelComplete = false;
        Schedule(nameof(MissionFinish), 2f);
    }

    /// <summary>A successful end on this device (the aircraft left, the plane was jumped, a script extracted).</summary>
    public void ExtractNow()
    {
        if (GameEnd) return;
        GameEnd = true;
        LevelComplete = true;
        Schedule(nameof(MissionFinish), 2f);
    }

    /// <summary>The co-operative result screen and its reward.</summary>
    public void MissionFinish()
    {
        if (_missionPaid) return;
        _missionPaid = true;
        _profile.PlayedGame = 1;
        LevelFinishScreen?.SetActive(true);
        SetText(LevelName, mapText?.Content ?? "");
        SetText(EnemiesKilledText, $"{EnemiesKilled}衰变中和 : {EnemiesKilled * 5} M");
        moneyEarned += EnemiesKilled * 5;
        if (LevelComplete)
        {
            SetText(MissionComplete, "Mission Complete : 100 M");
            moneyEarned += 100;
            SetText(Rank, "A");
            SetText(PlayersSurvived, $"{playersInVtol}生存: {playersInVtol * 30} M");
            moneyEarned += playersInVtol * 30;
        }
        else
        {
            SetText(MissionComplete, "任务失败 : 0 M");
            SetText(Rank, "F");
            SetText(PlayersSurvived, "0生存 : 0M");
        }
        SetText(DifficultyText, "正常的困难 : x1");
        SetText(MoneyEarned, $"{moneyEarned} M ");
        _profile.Money += moneyEarned;
        _profile.LobbyServer = 0;
        _profile.RemoveAdsTemporary = 0;
    }

    /// <summary>The advert reward on the result screen: the mission's money once more.</summary>
    public void DoubleMoney()
    {
        moneyEarned *= 2;
        SetText(MoneyEarned, $"{moneyEarned} M ");
        _profile.Money += moneyEarned / 2;
        AdMoney?.SetActive(false);
    }

    /// <summary>The match clock ran out or the last life was lost.</summary>
    public void FinishPvP()
    {
        if (finishPvp) return;
        Schedule(nameof(FinishPvP2), 2f);
        finishPvp = true;
    }

    public void FinishPvP2()
    {
        if (_pvpPaid) return;
        _pvpPaid = true;
        pvpFinishScreen?.SetActive(true);
        SetText(pvpEnemiesKilled, $"{EnemiesKilled}衰变中和 : {EnemiesKilled * 5} M");
        moneyEarned += EnemiesKilled * 5;
        SetText(pvpPlayersKilled, $"{playersKilled} Players Neutralized : {playersKilled * 10} M");
        moneyEarned += playersKilled * 10;
        SetText(pvpMoneyEarned, $"{moneyEarned} M ");
        _profile.Money += moneyEarned;
        _profile.LobbyServer = 0;
        Schedule(nameof(MainMenuNow), 10f);
    }

    /// <summary>Thirty seconds into a match the interstitial advert is allowed again.</summary>
    public void AdavailableAgain() => _profile.RemoveAdsTemporary = 0;

    // ---- kill feed ----

    /// <summary>Another player's shot downed the local player; <paramref name="by"/> is the killer's avatar view.</summary>
    public void GotKilled(int by) => Feed("Killed by " + OwnerName(by), 3f);

    /// <summary>The local player neutralized another player; <paramref name="from"/> is the victim's avatar view.</summary>
    public void KilledPlayer(int from)
    {
        Feed("Killed " + OwnerName(from) + " +10", 2f);
        playersKilled++;
        Engine.Net.LocalPlayer?.AddScore(10);
        ssc?.UpdatePlayers();
    }

    /// <summary>The local player's damage killed a hostile in PvP.</summary>
    public void KilledICA()
    {
        Feed("Killed Decay +5", 2f);
        EnemiesKilled++;
        Engine.Net.LocalPlayer?.AddScore(5);
        ssc?.UpdatePlayers();
    }

    public void FinishKilledNotif() => SetText(killedNotification, "");

    private void Feed(string text, float seconds)
    {
        SetText(killedNotification, text);
        Cancel(nameof(FinishKilledNotif));
        Schedule(nameof(FinishKilledNotif), seconds);
    }

    private string OwnerName(int viewId) => Engine.Net.GetView(viewId)?.Owner?.NickName ?? "";

    private static void SetText(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
