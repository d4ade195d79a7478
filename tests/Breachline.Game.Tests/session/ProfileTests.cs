/*
 * Pins how Profile stores progress and menu choices as preference keys: unlock lists kept as text,
 * defaults filled in by the menu's start steps, and the keys a play button writes. Each test works
 * on its own empty store, so no state passes between them. Several checks compare the raw stored
 * text, because that format is what saved profiles contain.
 */
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

public class ProfileTests
{
    private static Profile Fresh() => new(new PreferenceStore());

    [Fact]
    public void A_new_profile_after_one_menu_start()
    {
        var p = Fresh();
        p.RunMenuStartSteps();
        Assert.Equal(",0,,12,", p.GunsUnlocked);
        Assert.Equal(",0,", p.ClassUnlocked);
        Assert.Equal((0, 12, 1, 0, 0), (p.CurrentGun, p.CurrentSecondaryGun, p.AdAvailable, p.Money, p.Gold));
        Assert.True(p.Offline);
        // The offline flag is stored under a key that is a single space.
        Assert.Equal(1, p.GetInt(" "));
        Assert.Equal(1, p.Difficulty);
    }

    [Fact]
    public void Menu_start_keeps_what_a_profile_has_but_re_adds_gun_12_when_the_secondary_reads_0()
    {
        var p = Fresh();
        p.RunMenuStartSteps();
        p.UnlockGun(5);
        p.CurrentGun = 5;
        p.AdAvailable = 0;
        p.CurrentLevelIndex = 2;
        p.RunMenuStartSteps();
        // Only the level index goes back to 0 here; the unlocked gun, the chosen gun and the
        // cleared AdAvailable survive the second start.
        Assert.Equal((",0,,12,,5,", 5, 0, 0), (p.GunsUnlocked, p.CurrentGun, p.AdAvailable, p.CurrentLevelIndex));

        p.CurrentSecondaryGun = 0;
        p.RunMenuStartSteps();
        // Each entry brings both its commas, so ",12," is appended whole even though the list
        // already has it, and the lookup still finds it.
        Assert.Equal(",0,,12,,5,,12,", p.GunsUnlocked);
        Assert.True(p.OwnsGun(12));
    }

    /// <summary>
    /// An index counts when it stands between two commas: ",10," contains neither ",1," nor ",0,".
    /// </summary>
    [Theory]
    [InlineData(",0,,12,", 0, true)]
    [InlineData(",0,,12,", 12, true)]
    [InlineData(",0,,12,", 1, false)]
    [InlineData(",0,,12,", 2, false)]
    [InlineData(",10,", 1, false)]
    [InlineData(",10,", 0, false)]
    [InlineData("", 0, false)]
    [InlineData("junk,3,junk", 3, true)]
    public void Owned_indexes_are_framed_by_commas(string list, int index, bool owned) =>
        Assert.Equal(owned, Profile.ListHas(list, index));

    [Fact]
    public void Scope_positions_are_stored_unframed_per_gun()
    {
        var p = Fresh();
        // Position 0 is owned with nothing unlocked.
        Assert.True(p.OwnsScope(3, 0));
        Assert.False(p.OwnsScope(3, 2));
        p.UnlockScope(3, 2);
        p.UnlockScope(3, 3);
        // Each entry adds a leading comma and no closing one, so the last entry ends the text and
        // must still be found.
        Assert.Equal(",2,3", p.GetString("ScopeUnlocked3"));
        Assert.True(p.OwnsScope(3, 2) && p.OwnsScope(3, 3));
        Assert.False(p.OwnsScope(4, 2));
    }

    // What the mission scene then does with these keys is pinned by PlayModeTests, on a real server.
    [Theory]
    [InlineData(PlayButton.Offline, 1, 0, 0, 1, "4321")]
    [InlineData(PlayButton.QuickPlay, 0, 0, 1, 7, "1111")]
    [InlineData(PlayButton.CreateRoom, 0, 0, 0, 1, "3050")]
    [InlineData(PlayButton.JoinRoom, 0, 0, 0, 0, "3050")]
    [InlineData(PlayButton.PvP, 0, 1, 0, 7, "0000")]
    public void Play_buttons_write_their_keys(PlayButton button, int offline, int pvp, int qp, int create, string code)
    {
        var p = Fresh();
        p.Create = 7;          // "left as it was" where a button does not write it
        p.Code = "4321";
        p.PlayedGame = 1;
        // A code is handed over for the two room buttons alone; the Offline row therefore keeps
        // the "4321" set above.
        p.PressPlayButton(button, button is PlayButton.CreateRoom or PlayButton.JoinRoom ? "3050" : null);
        Assert.Equal((offline, pvp, qp, create, code, 0), (p.GetInt(" "), p.PvP, p.QuickPlay, p.Create, p.Code, p.PlayedGame));
    }
}
