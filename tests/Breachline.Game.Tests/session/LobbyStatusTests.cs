/*
 * Plays a host and a guest in one coded room and checks the leaderboard text that the host's lobby
 * status builds from player names and scores. Each test waits for the host to arrive before the
 * guest joins, then changes a name or score on the engine that owns that player and reads the
 * outcome on the host. A guest's change has to cross the room first, so those checks poll, while a
 * host's own score can be read after a single refresh.
 */
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>The lobby status of two players in a coded room of a real server.</summary>
public class LobbyStatusTests
{
    /// <summary>
    /// Being in the room is not enough: the tests go on to use the manager's parts, so this also
    /// waits for its player and level holder.
    /// </summary>
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    [Fact]
    public void The_leaderboard_lists_every_player_with_the_own_score_in_green_and_shows_while_tab_is_held()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "2580", map: 1);
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, "2580");
        h.Until(() => Arrived(guest));
        guest.Net.LocalPlayer!.NickName = "Ghost";
        h.Step(5);
        guest.Net.LocalPlayer.AddScore(15);
        host.Net.LocalPlayer!.AddScore(5);
        var ssc = SessionHarness.ManagerOf(host).ssc!;
        ssc.UpdatePlayers();   // as a kill does: the refresh comes a second later, after the scores

        h.Until(() => ssc.leaderboardText.Contains("Ghost Score: 15"), seconds: 5);
        // The host's own line comes first, in green and as "My Score" instead of a name; the guest
        // follows under the nickname set above.
        Assert.Equal("2 Players: \n<color=#90EE90>My Score: 5</color>\nGhost Score: 15\n", ssc.leaderboardText);
        Assert.Equal(ssc.leaderboardText, ssc.leaderBoard!.Content);
        Assert.Equal("2 ", ssc.playersinLobby!.Content);

        var board = SessionHarness.ManagerOf(host).leaderboardScreen!;
        host.Input.PressKey(KeyCode.Tab);
        h.Step(1);
        Assert.True(board.ActiveSelf);
        host.Input.ReleaseKey(KeyCode.Tab);
        h.Step(1);
        Assert.False(board.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_text_is_made_again_only_when_a_name_or_a_score_changes()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "2581", map: 1);
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, "2581");
        h.Until(() => Arrived(guest));
        var ssc = SessionHarness.ManagerOf(host).ssc!;
        ssc.UpdatePlayers2();
        var first = ssc.leaderboardText;
        Assert.StartsWith("2 Players: ", first);

        ssc.UpdatePlayers2();
        // Compares references, so a rebuilt string with equal text would fail here.
        Assert.Same(first, ssc.leaderboardText);

        guest.Net.LocalPlayer!.NickName = "Ghost";
        // The refresh sits inside the polled condition because the guest's new name reaches the
        // host only after some steps, and the text changes only when a refresh runs after that.
        h.Until(() => { ssc.UpdatePlayers2(); return ssc.leaderboardText.Contains("Ghost Score: 0"); }, seconds: 5);
        var named = ssc.leaderboardText;
        host.Net.LocalPlayer!.AddScore(3);
        ssc.UpdatePlayers2();
        Assert.Equal("2 Players: \n<color=#90EE90>My Score: 3</color>\nGhost Score: 0\n", ssc.leaderboardText);
        Assert.NotSame(named, ssc.leaderboardText);
        Assert.Equal(ssc.leaderboardText, ssc.leaderBoard!.Content);
    }
}
