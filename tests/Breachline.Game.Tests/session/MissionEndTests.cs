/*
 * Drives missions to their end and checks what the player sees and earns. The end calls only start
 * a delayed sequence, so the tests step time to just before and just after each deadline, and
 * repeat calls to prove that outcome and pay are settled once. Most tests use a single offline rig
 * and set the kill counters directly. The last one runs two engines in a room, because there the
 * failure depends on both players and must reach both devices.
 */
using System.Numerics;
using Breachline.Game.Menu;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>The end of a mission on the shipped mission scene: the result screens, the money and the kill feed.</summary>
public class MissionEndTests
{
    /// <summary>
    /// A success pays 100, plus 5 for each hostile and 30 for each player aboard: 100 + 12 × 5 + 3
    /// × 30 = 250. A failure pays for the hostiles alone: 7 × 5 = 35.
    /// </summary>
    public static readonly TheoryData<bool, int, int, int, string, string> CoopEnds = new()
    {
        // success, hostiles, aboard, money, rank, survivors line
        { true, 12, 3, 250, "A", "3生存: 90 M" },
        { true, 0, 0, 100, "A", "0生存: 0 M" },
        { false, 7, 0, 35, "F", "0生存 : 0M" },
        { false, 7, 2, 35, "F", "0生存 : 0M" },   // boarded players earn nothing in a failure
    };

    [Theory, MemberData(nameof(CoopEnds))]
    public void A_co_op_end_shows_its_result_two_seconds_later_and_pays_the_profile_once(bool success, int kills, int aboard, int money, string rank, string survivors)
    {
        using var rig = MissionRig.Create();
        var m = rig.Manager;
        var profile = Profile.Of(rig.Engine);
        profile.Money = 1000;
        // Set to a value other than zero so that the reset to 0 at the mission's end can be seen.
        profile.LobbyServer = 1;
        (m.EnemiesKilled, m.playersInVtol) = (kills, aboard);

        if (success) m.ExtractNow();
        else m.MissionFailedRPC();
        // A second end of either kind is ignored: it neither flips the outcome nor schedules another screen.
        m.ExtractNow();
        m.MissionFailedRPC();
        // The first call decides the outcome: in a failure case, the ExtractNow that follows must
        // not turn it into a success.
        Assert.Equal(success, m.LevelComplete);

        // The checks at 1.9 and 2.1 seconds enclose the two-second delay of the result screen.
        rig.Seconds(1.9f);
        Assert.False(m.LevelFinishScreen!.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(m.LevelFinishScreen.ActiveSelf);
        Assert.Equal((rank, survivors, $"{money} M "), (m.Rank!.Content, m.PlayersSurvived!.Content, m.MoneyEarned!.Content));
        Assert.Equal($"{kills}衰变中和 : {kills * 5} M", m.EnemiesKilledText!.Content);
        Assert.Equal(success ? "Mission Complete : 100 M" : "任务失败 : 0 M", m.MissionComplete!.Content);
        Assert.Equal("正常的困难 : x1", m.DifficultyText!.Content);
        Assert.Equal((1000 + money, 1, 0), (profile.Money, profile.PlayedGame, profile.LobbyServer));

        // The screen reached a second time pays nothing more.
        m.MissionFinish();
        rig.Seconds(3f);
        Assert.Equal((1000 + money, money), (profile.Money, m.moneyEarned));

        // The advert pays the mission's money once more.
        m.DoubleMoney();
        // For the first case this is 1000 + 2 × 250 = 1500. The text shows the doubled pay, and
        // the advert's button object goes away.
        Assert.Equal((1000 + 2 * money, $"{2 * money} M "), (profile.Money, m.MoneyEarned.Content));
        Assert.False(m.AdMoney!.ActiveSelf);
    }

    [Fact]
    public void The_player_going_down_alone_offline_fails_the_mission()
    {
        using var rig = MissionRig.Create(map: 0, startLevel: true);
        var m = rig.Manager;
        m.EnemiesKilled = 7;
        int money = Profile.Of(rig.Engine).Money;
        // Far more than the player's health. With nobody else in the offline mission, one player
        // down is enough to end it.
        rig.Player.TakeDamage(100_000);
        rig.Until(() => m.GameEnd, seconds: 1);
        Assert.False(m.LevelComplete);
        rig.Until(() => m.LevelFinishScreen!.ActiveSelf, seconds: 2.5f);
        // Seven hostiles at 5 each make the 35; nothing is added for completing the mission.
        Assert.Equal(money + 35, Profile.Of(rig.Engine).Money);
    }

    [Fact]
    public void A_pvp_end_pays_hostiles_and_players_once_and_returns_to_the_menu_twelve_seconds_after_the_clock()
    {
        using var rig = MissionRig.Create();
        var m = rig.Manager;
        var profile = Profile.Of(rig.Engine);
        profile.Money = 0;
        (m.EnemiesKilled, m.playersKilled) = (4, 2);
        m.FinishPvP();
        m.FinishPvP();   // the last life lost as the clock runs out
        rig.Seconds(1.9f);
        Assert.False(m.pvpFinishScreen!.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(m.pvpFinishScreen.ActiveSelf);
        Assert.Equal(("4衰变中和 : 20 M", "2 Players Neutralized : 20 M", "40 M "),
            (m.pvpEnemiesKilled!.Content, m.pvpPlayersKilled!.Content, m.pvpMoneyEarned!.Content));
        // Calls the paying step directly once more; the money must stay at 40.
        m.FinishPvP2();
        Assert.Equal(40, profile.Money);

        // Brings the time since the first FinishPvP to 11.9 seconds, with the mission scene still
        // active. The next 0.3 seconds pass the twelve-second mark, and the scene has changed.
        rig.Seconds(9.8f);
        Assert.Equal(PlayRequest.MissionScene, rig.Engine.Scenes.ActiveScene.BuildIndex);
        rig.Seconds(0.3f);
        Assert.NotEqual(PlayRequest.MissionScene, rig.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(40, profile.Money);
    }

    public static readonly TheoryData<string, string, float, string> FeedPairs = new()
    {
        // first message, second a second later, seconds the line stays after the second, the second's text
        { "hostile", "hostile", 2f, "Killed Decay +5" },
        { "hostile", "killer", 3f, "Killed by " },
        { "killer", "hostile", 2f, "Killed Decay +5" },   // the earlier 3 s clear is cancelled, not kept
        { "killer", "victim", 2f, "Killed  +10" },
    };

    [Theory, MemberData(nameof(FeedPairs))]
    public void A_kill_message_replaces_the_last_and_stays_its_full_time(string first, string second, float stays, string text)
    {
        using var rig = MissionRig.Create();
        var m = rig.Manager;
        var line = m.killedNotification!;
        // The three kinds call different manager methods. The id 0 given to the last two yields no
        // name, which is why their expected texts have nothing where a name would stand.
        void Say(string kind)
        {
            if (kind == "hostile") m.KilledICA();
            else if (kind == "killer") m.GotKilled(0);
            else m.KilledPlayer(0);
        }

        Say(first);
        rig.Seconds(1f);
        Say(second);
        Assert.Equal(text, line.Content);
        // With two hostile messages, the first would clear at 2 seconds and the second at 3. This
        // check falls at 2.9, so a clear left over from the first message would already have
        // blanked the line.
        rig.Seconds(stays - 0.1f);
        Assert.Equal(text, line.Content);
        rig.Seconds(0.2f);
        Assert.Equal("", line.Content);
        // Only "hostile" and "victim" add to a counter; being killed adds to neither.
        int hostiles = (first == "hostile" ? 1 : 0) + (second == "hostile" ? 1 : 0);
        int players = (first == "victim" ? 1 : 0) + (second == "victim" ? 1 : 0);
        Assert.Equal((hostiles, players), (m.EnemiesKilled, m.playersKilled));
    }

    [Fact]
    public void In_a_room_the_mission_fails_only_when_every_player_is_down_and_on_every_device()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "4242", map: 0);
        h.Until(() => SessionHarness.ManagerOf(host) is { player: not null, levelholder: not null });
        var guest = h.Play(PlayButton.JoinRoom, "4242");
        h.Until(() => guest.Net.InRoom && SessionHarness.ManagerOf(guest) is { player: not null, levelholder: not null });
        var (hm, gm) = (SessionHarness.ManagerOf(host), SessionHarness.ManagerOf(guest));
        // Each engine must show both players' figures first, since the guest's fall is later
        // looked for among the host's figures.
        h.Until(() => host.FindObjectsOfType<Breachline.Game.NetPresence.PlayerGFX>().Count == 2
                      && guest.FindObjectsOfType<Breachline.Game.NetPresence.PlayerGFX>().Count == 2);
        var (hp, gp) = (OwnPlayer(host), OwnPlayer(guest));
        // Apart in the briefing room, so neither stands close enough to revive the other.
        hp.PlaceAt(hp.Transform.Position + new Vector3(-10f, 0f, 0f), Quaternion.Identity);
        gp.PlaceAt(gp.Transform.Position + new Vector3(4f, 0f, 0f), Quaternion.Identity);
        h.Step(30);

        gp.TakeDamage(100_000);
        // Waits until the host sees the guest down as well. Without that, the next check could
        // pass merely because the news had not arrived.
        h.Until(() => gp.Downed && host.FindObjectsOfType<Breachline.Game.NetPresence.PlayerGFX>().Any(a => a.Downed));
        // Gives a wrongly triggered end time to show before the check that neither manager has
        // ended.
        h.Step(60);
        Assert.False(hm.GameEnd || gm.GameEnd, $"one of two players down ended the mission (host down {hp.Downed}, health {hp.health}, at {hp.Transform.Position})");

        hp.TakeDamage(100_000);
        // Now both are down, and each engine's own manager must reach the end, not just the
        // host's.
        h.Until(() => hm.GameEnd && gm.GameEnd, seconds: 5);
        Assert.False(hm.LevelComplete || gm.LevelComplete);
        h.Until(() => hm.LevelFinishScreen!.ActiveSelf && gm.LevelFinishScreen!.ActiveSelf, seconds: 5);
        Assert.Equal(("F", "F"), (hm.Rank!.Content, gm.Rank!.Content));
    }

    /// <summary>
    /// Takes the player registered in this engine's context and falls back to the manager's player
    /// when that slot is empty.
    /// </summary>
    private static Player OwnPlayer(Engine e) => MissionContext.Of(e).LocalPlayer ?? SessionHarness.ManagerOf(e).player!;
}
