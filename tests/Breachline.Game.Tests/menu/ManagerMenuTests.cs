/*
 * Exercises the main menu through MenuRig, which supplies a ManagerMenu, its engine and a Profile
 * that a test can fill beforehand. Tests call the methods behind the buttons and then compare
 * three things: the menu's own fields, the texts and objects on screen, and the values stored in
 * the profile. The seeding callback runs before the menu starts, so it also shows how stored
 * values are corrected on the way in. Guns, classes and scopes are shown by carousel position,
 * while the profile stores a sight by a different index, which the scope tests convert between.
 */
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Menu;

public class ManagerMenuTests
{
    /// <summary>
    /// Starts from an unseeded profile, so these values are the defaults the menu itself
    /// establishes.
    /// </summary>
    [Fact]
    public void A_fresh_profile_shows_gun_0_and_12_class_0_scope_0_and_empty_balances()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        Assert.Equal(("0 M", "0 G"), (m.Money!.Content, m.Gold!.Content));
        Assert.Equal((0, 12, 0, 0), (rig.Profile.CurrentGun, rig.Profile.CurrentSecondaryGun, rig.Profile.CurrentClass, rig.Profile.CurrentScope));
        Assert.Equal((0, 0, 0), (m.currentGunIndex, m.currentClassIndex, m.currentScopeIndex));
        Assert.Equal("枪: M4", m.CurrentGunText!.Content);
        // Unlocked items are kept as one text in which each number has a comma on both sides. Guns
        // 0 and 12 give ",0,,12,", and the commas keep 1 from being found inside 12.
        Assert.Equal(",0,,12,", rig.Profile.GunsUnlocked);
        Assert.False(m.BuyGunObject!.ActiveSelf);
        Assert.True(m.MenuScreen!.ActiveSelf);
        Assert.False(m.LoadoutScreen!.ActiveSelf);
        // The key made of a single space is 1 for offline play and 0 for online play, as the
        // button table and the multiplayer toggle show.
        Assert.Equal(1, rig.Profile.GetInt(" "));
        Assert.Equal(1, rig.Profile.Difficulty);
    }

    /// <summary>A purchase case: the balances before, how to reach the item, what is bought, and what must follow.</summary>
    public sealed record Buy(string Name, int Money, int Gold, Action<ManagerMenu> Reach, Action<ManagerMenu> Press,
        string Error, int MoneyAfter, int GoldAfter, Action<Profile, ManagerMenu>? Then = null)
    {
        /// <summary>
        /// A record would otherwise print all its members; the name alone labels the case in the
        /// test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Repeats a carousel step, so that a case can state how many places away its item lies.
    /// </summary>
    private static void Steps(ManagerMenu m, Action<ManagerMenu> step, int n)
    {
        for (int i = 0; i < n; i++) step(m);
    }

    // The scene's prices: gun 1 1200M, gun 6 60G, class 1 1500M, class 4 40G, scope positions 0M, 800M, 1200M, 30G.
    public static readonly TheoryData<Buy> Purchases = new()
    {
        new("gun: a coin short", 1199, 0, m => Steps(m, x => x.GunMoveRight(), 1), m => m.BuyGun(), ManagerMenu.NotEnoughMoney, 1199, 0,
            (p, m) => Assert.Equal((",0,,12,", 0), (p.GunsUnlocked, p.CurrentGun))),
        new("gun: exact price", 1200, 7, m => Steps(m, x => x.GunMoveRight(), 1), m => m.BuyGun(), "", 0, 7,
            (p, m) => { Assert.Equal((",0,,12,,1,", 1), (p.GunsUnlocked, p.CurrentGun)); Assert.False(m.BuyGunObject!.ActiveSelf); }),
        new("gun for gold: short", 5000, 59, m => Steps(m, x => x.GunMoveRight(), 6), m => m.BuyGun(), ManagerMenu.NotEnoughGold, 5000, 59),
        new("gun for gold", 0, 60, m => Steps(m, x => x.GunMoveRight(), 6), m => m.BuyGun(), "", 0, 0,
            (p, m) => Assert.True(p.OwnsGun(6))),
        new("gun: already owned costs nothing", 5000, 0, m => { }, m => m.BuyGun(), "", 5000, 0),
        new("secondary gun", 2000, 0, m => { m.ChooseSecondary(); m.GunMoveRight(); }, m => m.BuyGun(), "", 200, 0,
            (p, m) => Assert.Equal((13, 0), (p.CurrentSecondaryGun, p.CurrentGun))),
        new("class: short", 1499, 0, m => m.ClassMoveRight(), m => m.BuyClass(), ManagerMenu.NotEnoughMoney, 1499, 0,
            (p, m) => Assert.Equal((",0,", 0), (p.ClassUnlocked, p.CurrentClass))),
        new("class", 2000, 0, m => m.ClassMoveRight(), m => m.BuyClass(), "", 500, 0,
            (p, m) => Assert.Equal((",0,,1,", 1), (p.ClassUnlocked, p.CurrentClass))),
        new("class for gold: short", 0, 39, m => Steps(m, x => x.ClassMoveRight(), 4), m => m.BuyClass(), ManagerMenu.NotEnoughGold, 0, 39),
        new("scope on an owned gun", 800, 0, m => m.ScopeMoveRight(), m => m.BuyScope(), "", 0, 0,
            (p, m) => Assert.Equal((2, ",1"), (p.CurrentScope, p.GetString("ScopeUnlocked0")))),
        new("scope: short", 799, 0, m => m.ScopeMoveRight(), m => m.BuyScope(), ManagerMenu.NotEnoughMoney, 799, 0,
            (p, m) => Assert.Equal((0, ""), (p.CurrentScope, p.GetString("ScopeUnlocked0")))),
        new("scope for an unowned gun", 5000, 50, m => { m.GunMoveRight(); m.ScopeMoveRight(); }, m => m.BuyScope(), ManagerMenu.UnlockGunFirst, 5000, 50,
            (p, m) => Assert.Equal("", p.GetString("ScopeUnlocked1"))),
        new("health upgrade", 0, 500, m => { }, m => m.UpgradeHealth(), "", 0, 0,
            (p, m) => { Assert.Equal(1, p.Stats); Assert.Equal(("生命: 115", "手雷 x2"), (m.health!.Content, m.gadget1!.Content)); }),
        new("health upgrade: short", 0, 499, m => { }, m => m.UpgradeHealth(), ManagerMenu.NotEnoughGold, 0, 499,
            (p, m) => Assert.Equal(0, p.Stats)),
    };

    /// <summary>
    /// Each case seeds the balances, opens the loadout, reaches an item and presses its button.
    /// With 1200 M and 7 G, gun 1 leaves 0 M and the gold untouched; with 1199 M it is refused and
    /// nothing changes. The scope cases show both numberings: position 1 is what gets unlocked,
    /// while the profile's current sight becomes 2.
    /// </summary>
    [Theory, MemberData(nameof(Purchases))]
    public void Purchases_pay_their_price_or_are_refused_on_the_error_line(Buy c)
    {
        using var rig = new MenuRig(p => { p.Money = c.Money; p.Gold = c.Gold; });
        var m = rig.Menu;
        m.ButtonLoadout();
        c.Reach(m);
        c.Press(m);
        Assert.Equal(c.Error, rig.ErrorLine);
        Assert.Equal((c.MoneyAfter, c.GoldAfter), (m.currentMoney, m.currentGold));
        // The menu keeps its own copy of the balances, so the copy and the profile are both
        // checked; a purchase that updated only one would pass half of this.
        Assert.Equal((c.MoneyAfter, c.GoldAfter), (rig.Profile.Money, rig.Profile.Gold));
        Assert.Equal($"{c.MoneyAfter} M", m.Money!.Content);
        // A refusal must also play the error animation, not merely set the text.
        if (c.Error.Length > 0) Assert.True(m.errorAnim!.GetCurrentStateInfo(0).IsName("Error"));
        c.Then?.Invoke(rig.Profile, m);
    }

    /// <summary>
    /// The first column is the stored level. Level 4 is the top; a stored 5 shows the same values
    /// and is not offered more, while a negative level shows 100 health and can still be upgraded.
    /// </summary>
    [Theory]
    [InlineData(3, "生命: 140", "Flashbang x2", true)]
    [InlineData(4, "生命: 150", "Flashbang x3", false)]
    [InlineData(5, "生命: 150", "Flashbang x3", false)]
    [InlineData(-2, "生命: 100", "闪光弹 x1", true)]
    public void The_health_upgrade_shows_its_level_and_stops_at_the_top(int stats, string health, string gadget2, bool offered)
    {
        using var rig = new MenuRig(p => { p.Stats = stats; p.Gold = 5000; });
        var m = rig.Menu;
        Assert.Equal((health, gadget2, offered), (m.health!.Content, m.gadget2!.Content, m.UpgradeButton!.ActiveSelf));
        m.UpgradeHealth();
        // At the top nothing more is sold, whatever calls the upgrade.
        if (!offered) Assert.Equal((stats, 5000), (rig.Profile.Stats, rig.Profile.Gold));
    }

    /// <summary>
    /// Sights 0, 1, 2 and 3 sit at positions 0, 3, 1 and 2. An index the mapping does not know,
    /// such as 7 or -1, returns the position passed as current, here 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 2)]
    [InlineData(-1, 2)]
    public void A_stored_sight_index_reads_back_as_its_carousel_position(int real, int position)
    {
        Assert.Equal(position, ManagerMenu.ScopePositionOf(real, current: 2));
        // The scene's table stores the inverse, so a bought position shows at its own place again.
        using var rig = new MenuRig();
        // Passing -1 as the current position makes a failed lookup visible, since the fallback can
        // then never equal a real position.
        for (int pos = 0; pos < 4; pos++)
            Assert.Equal(pos, ManagerMenu.ScopePositionOf(rig.Menu.ScopeRealIndex[pos], -1));
    }

    /// <summary>
    /// One long walk through the carousels in which each step builds on the last. Gun 0 owns scope
    /// position 3, stored as sight 1, which is why the loadout opens at position 3.
    /// </summary>
    [Fact]
    public void Carousels_keep_to_their_ranges_store_owned_choices_and_reset_the_scope_with_the_primary()
    {
        using var rig = new MenuRig(p => { p.UnlockScope(0, 3); p.CurrentScope = 1; p.UnlockGun(12); });
        var m = rig.Menu;
        m.ButtonLoadout();
        Assert.Equal(3, m.currentScopeIndex);
        Assert.True(m.ScopeInfo!.ActiveSelf);

        // Gun 0 is already the first, so the position does not move, yet the step still puts the
        // scope back to 0 in the menu and in the profile.
        m.GunMoveLeft();
        Assert.Equal((0, 0), (m.currentGunIndex, m.currentScopeIndex));
        Assert.Equal(0, rig.Profile.CurrentScope);

        // Twenty steps are more than the primary list holds; it stops at 11 and does not run on
        // into the secondary guns.
        for (int i = 0; i < 20; i++) m.GunMoveRight();
        Assert.Equal(11, m.currentGunIndex);
        Assert.False(m.ScopeInfo.ActiveSelf);            // guns 8 to 11 take no scope
        Assert.True(m.BuyGunObject!.ActiveSelf);
        Assert.Equal(0, rig.Profile.CurrentGun);         // an unowned gun leaves the stored choice
        Assert.Equal("买3500 M", m.BuyGunText!.Content);
        Assert.Equal(ManagerMenu.MoneyTint, m.BuyGunObject.GetComponent<Image>()!.Color);

        // Secondary guns share the numbering and begin at 12, so moving left stops there and does
        // not fall back into the primaries.
        m.ChooseSecondary();
        Assert.Equal(12, m.currentGunIndex);
        for (int i = 0; i < 9; i++) m.GunMoveLeft();
        Assert.Equal(12, m.currentGunIndex);
        Assert.False(m.ScopeInfo.ActiveSelf);

        m.ChoosePrimary();
        for (int i = 0; i < 9; i++) m.ScopeMoveRight();
        Assert.Equal(3, m.currentScopeIndex);
        Assert.Equal(1, rig.Profile.CurrentScope);      // owned position 3 stores sight 1 at once
        // Position 2 is not owned: it is shown with its buy button, but the profile keeps sight 1,
        // the last owned choice.
        m.ScopeMoveLeft();
        Assert.True(m.BuyScopeObject!.ActiveSelf);
        Assert.Equal(1, rig.Profile.CurrentScope);
    }

    /// <summary>
    /// Covers a profile whose numbers no longer fit the tables. The menu must show the first
    /// entries and also write gun and class back to the profile, so the bad values do not survive.
    /// </summary>
    [Fact]
    public void Stored_choices_beyond_the_tables_fall_back_to_the_first_ones()
    {
        using var rig = new MenuRig(p =>
        {
            // The start steps run first, so the out-of-range numbers overwrite whatever those
            // steps store and are what the menu finds.
            p.RunMenuStartSteps();
            (p.CurrentGun, p.CurrentSecondaryGun, p.CurrentClass, p.CurrentScope) = (999, 3, 99, 42);
        });
        var m = rig.Menu;
        Assert.Equal((0, 0, 0), (m.currentGunIndex, m.currentClassIndex, m.currentScopeIndex));
        Assert.Equal((0, 0), (rig.Profile.CurrentGun, rig.Profile.CurrentClass));
        Assert.Equal("Assault", m.CurrentClassText!.Content);
        // The stored secondary gun 3 lies among the primaries, below the secondary range; after
        // switching to the secondary list both the display and the profile stand at 12.
        m.ChooseSecondary();
        Assert.Equal((12, 12), (m.currentGunIndex, rig.Profile.CurrentSecondaryGun));
    }

    /// <summary>
    /// There are two gadget slots on screen, and a class may have more gadgets than that. The first
    /// takes slot one and each later one is written to slot two, so a class with three shows its
    /// first and its last.
    /// </summary>
    [Fact]
    public void The_class_gadgets_fill_slot_one_then_overwrite_slot_two()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.ButtonClass();
        Assert.Equal(("手雷 x2", "闪光弹 x2"), (m.Ability1!.Content, m.Ability2!.Content));
        for (int i = 0; i < 5; i++) m.ClassMoveRight();
        // Specialist: EMP, thermal vision and tear gas; the last one wins slot two, with the noise maker's picture.
        Assert.Equal(("EMP x2", "Tear Gas x2"), (m.Ability1.Content, m.Ability2.Content));
        Assert.Equal("icon_noisemaker", m.Ability2Image!.Sprite!.Path);
        // Stepping back to the class before must refill both slots, leaving nothing of the former
        // class behind.
        m.ClassMoveLeft();
        Assert.Equal(("闪光弹 x2", "Riot Shield"), (m.Ability1.Content, m.Ability2.Content));
    }

    /// <summary>
    /// What each play button must leave in the profile. A 7 under "Create" is the seeded value,
    /// meaning that the button does not touch that key; quick play and online PvP replace the code
    /// with fixed ones of their own.
    /// </summary>
    public static readonly TheoryData<string, int, int, int, int, string, bool> Buttons = new()
    {
        // button, " ", "PVP", "QP", "Create", "Code", mission scene loads
        { nameof(ManagerMenu.PlayOffline), 1, 0, 0, 1, "4321", true },
        { nameof(ManagerMenu.PlayQP), 0, 0, 1, 7, "1111", false },
        { nameof(ManagerMenu.CreateRoom), 0, 0, 0, 1, "4321", false },
        { nameof(ManagerMenu.JoinRoom), 0, 0, 0, 0, "4321", false },
        { nameof(ManagerMenu.PlayOnlinePvP), 0, 1, 0, 7, "0000", false },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void Play_buttons_leave_the_room_service_write_their_keys_and_load_the_mission(string button, int offline, int pvp, int qp, int create, string code, bool stepIntoMission)
    {
        // The seeds differ from what the buttons write: Create starts at 7, which no button
        // stores, and PlayedGame and QuickPlay start at 1, so a reset to 0 can be told from a
        // value never set.
        using var rig = new MenuRig(p => { p.Code = "4321"; p.Create = 7; p.PlayedGame = 1; p.QuickPlay = 1; });
        var m = rig.Menu;
        m.CodeInput!.SetContentWithoutNotify("4321");
        m.NameInput!.SetContentWithoutNotify("Kestrel");
        // The button is found by its method name, so it has to stay public, without parameters and
        // without overloads.
        typeof(ManagerMenu).GetMethod(button)!.Invoke(m, null);
        var p = rig.Profile;
        Assert.Equal((offline, pvp, qp, create, code, 0), (p.GetInt(" "), p.PvP, p.QuickPlay, p.Create, p.Code, p.PlayedGame));
        Assert.Equal("Kestrel", p.Name);
        Assert.Equal(ClientState.Disconnected, rig.Engine.Net.State);
        if (!stepIntoMission) return;
        rig.Step(1);
        // The menu scene has a Manager of its own, marked by Menu; one without that mark belongs
        // to the mission, which is there after one frame.
        Assert.Contains(rig.Engine.FindObjectsOfType<Manager>(), x => !x.Menu);
    }

    [Fact]
    public void Joining_needs_a_four_digit_code_and_creating_draws_one_when_none_is_shown()
    {
        using var rig = new MenuRig(p => p.Code = "");
        var m = rig.Menu;
        m.CodeInput!.SetContentWithoutNotify("12");
        m.JoinRoom();
        Assert.Equal("房间代码错误", rig.ErrorLine);
        // Joining would set this key to 0, so the 1 shows that the refusal came before any key was
        // written.
        Assert.Equal(1, rig.Profile.GetInt(" "));       // nothing was pressed

        // The field still holds "12", which is not used as a room code; a number from 2222 to 4998
        // is drawn and stored instead.
        m.CreateRoom();
        var code = int.Parse(rig.Profile.Code);
        Assert.InRange(code, 2222, 4998);
        Assert.Equal(1, rig.Profile.Create);
    }

    /// <summary>
    /// Each switch to online draws a code and shows it; switching back restores offline play. The
    /// test goes on toggling to prove that the code is drawn anew and not kept from the first time.
    /// </summary>
    [Fact]
    public void The_multiplayer_toggle_goes_online_with_a_new_code_and_back()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.MultiplayerToggleFunc();
        var first = rig.Profile.Code;
        Assert.Equal((0, true, true), (rig.Profile.GetInt(" "), m.MultiplayerToggle!.ActiveSelf, m.MultiplayerToggleMark!.ActiveSelf));
        Assert.Equal("Code :" + first, m.Code!.Content);
        m.MultiplayerToggleFunc();
        Assert.Equal((1, false), (rig.Profile.GetInt(" "), m.MultiplayerToggle.ActiveSelf));
        // A random draw can repeat the first code, so up to five draws are allowed and one that
        // differs is enough.
        bool drewAnother = false;
        for (int i = 0; i < 5 && !drewAnother; i++)
        {
            m.MultiplayerToggleFunc();
            drewAnother = rig.Profile.Code != first;
            // Back to offline, so that the next round's toggle goes online and draws again.
            m.MultiplayerToggleFunc();
        }
        Assert.True(drewAnother);
    }

    /// <summary>
    /// Walks the mission list, the region list and the screens in one session. The seeded level 2
    /// and region 9 show two different corrections: the level returns to 0, while the region is
    /// brought down to 2.
    /// </summary>
    [Fact]
    public void Missions_region_and_screens_follow_their_buttons()
    {
        using var rig = new MenuRig(p => { p.CurrentLevelIndex = 2; p.Server = 9; });
        var m = rig.Menu;
        Assert.Equal(0, rig.Profile.CurrentLevelIndex);  // reset at every menu start
        Assert.Equal(2, m.serverIndex);
        // At mission 0 there is nothing before it, so this step stays put. The three steps forward
        // then go 1, 2 and 4.
        m.PrevMission();
        m.NextMission(); m.NextMission(); m.NextMission();   // over Derail, which has no map
        Assert.Equal((4, "Cargo"), (rig.Profile.CurrentLevelIndex, m.currentLevelName!.Content));
        // From 4 the first step reaches 5, the last mission, and the second changes nothing. Going
        // back twice gives 4 and then 2, so the gap is skipped in both directions.
        m.NextMission(); m.NextMission();
        Assert.Equal((5, "Terminus"), (rig.Profile.CurrentLevelIndex, m.currentLevelName!.Content));
        m.PrevMission(); m.PrevMission();
        Assert.Equal((2, "City"), (rig.Profile.CurrentLevelIndex, m.currentLevelName!.Content));
        // Two steps lead from 2 to 0 and the third must stop there without wrapping. The label is
        // read after a frame has run.
        m.ServerDown(); m.ServerDown(); m.ServerDown();
        rig.Step(1);
        Assert.Equal((0, "亚洲"), (rig.Profile.Server, m.Server!.Content));

        m.ButtonMissionSelect();
        // Half a second lets the camera animation finish before its position is compared.
        rig.Step(30);
        Assert.True(m.CamAnims!.GetCurrentStateInfo(0).IsName("MissionMenu"));
        Assert.Equal((false, true), (m.MenuScreen!.ActiveSelf, m.MissionScreen!.ActiveSelf));
        var cam = m.CamAnims.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(cam, new(2.0f, 2.0f, -0.8f)) < 0.01f, $"camera at {cam}");
        m.Back();
        Assert.Equal((true, false), (m.MenuScreen.ActiveSelf, m.MissionScreen.ActiveSelf));
    }

    [Fact]
    public void The_links_open_their_scene_targets_in_the_browser_and_refuse_anything_but_web_addresses()
    {
        using var rig = new MenuRig();
        var opened = new List<string>();
        // The opener is replaced by a list, so no browser starts and the addresses can be
        // inspected.
        rig.Engine.App.UrlOpener = opened.Add;
        rig.Menu.YoutubeLink();
        rig.Menu.DiscordLink();
        rig.Menu.Gamelink();
        Assert.Equal(3, opened.Count);
        Assert.All(opened, u => Assert.StartsWith("https://", u));
        // A file address must not reach the opener at all, which the unchanged count of three
        // shows.
        rig.Menu.GameUrl = "file:///etc/passwd";
        rig.Menu.Gamelink();
        Assert.Equal(3, opened.Count);
    }

    /// <summary>
    /// Makes saving fail in the middle of a session and checks that the purchase is undone as a
    /// whole: balance, unlocked list, chosen gun and label all stay as they were.
    /// </summary>
    [Fact]
    public void A_purchase_the_profile_cannot_save_buys_nothing_and_keeps_the_money()
    {
        var dir = Directory.CreateTempSubdirectory("breachline-menu-");
        var folder = Path.Combine(dir.FullName, "profile");
        try
        {
            // The menu is started while the folder is still usable, so its opening saves succeed
            // and only the purchase meets the failure.
            using var rig = new MenuRig(p => p.Money = 5000, prefsPath: Path.Combine(folder, "prefs.json"));
            // The profile's folder turns into a file: no write can reach the disk any more.
            Directory.Delete(folder, recursive: true);
            File.WriteAllText(folder, "");
            var m = rig.Menu;
            m.GunMoveRight();
            m.BuyGun();
            Assert.Equal(ManagerMenu.SavingFailed, rig.ErrorLine);
            Assert.Equal((5000, 5000, ",0,,12,", 0), (m.currentMoney, rig.Profile.Money, rig.Profile.GunsUnlocked, rig.Profile.CurrentGun));
            Assert.Equal("5000 M", m.Money!.Content);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// The code is recognised inside a longer text. The totals are read after three attempts, the
    /// same text twice and then another code, so they amount to a single reward, with UsedRedeem
    /// recording that it was given.
    /// </summary>
    [Fact]
    public void A_redeem_code_pays_once()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.RedeemInput!.SetContentWithoutNotify("my code is SORRY!");
        m.CodeRedeem();
        m.CodeRedeem();
        m.RedeemInput.SetContentWithoutNotify("BREACH2026");
        m.CodeRedeem();
        Assert.Equal((1000, 20, 1), (rig.Profile.Money, rig.Profile.Gold, rig.Profile.UsedRedeem));
    }

    /// <summary>
    /// The number and the currency are read separately: "xM" has no number and costs 0, yet still
    /// selects money. M wins when both letters appear. Negative and overflowing numbers become 0,
    /// since subtracting a negative price would add to the balance.
    /// </summary>
    [Theory]
    [InlineData("500M", 500, true)]
    [InlineData("40G", 40, false)]
    [InlineData("12MG", 12, true)]
    [InlineData("-300M", 0, true)]
    [InlineData("xM", 0, true)]
    [InlineData("99999999999G", 0, false)]
    public void Prices_read_their_number_and_currency_and_never_pay_the_buyer(string text, int price, bool money)
    {
        using var rig = new MenuRig();
        Assert.Equal(price, rig.Menu.CurrencyChooser(text, null));
        Assert.Equal((money, !money), (rig.Menu.priceMoney, rig.Menu.priceGold));
    }

    /// <summary>
    /// Without an M or G the currency flags are left alone, so the gold set by the first call is
    /// still there after "free".
    /// </summary>
    [Fact]
    public void A_price_without_a_currency_keeps_the_last_one_and_costs_nothing()
    {
        using var rig = new MenuRig();
        rig.Menu.CurrencyChooser("40G", null);
        Assert.Equal(0, rig.Menu.CurrencyChooser("free", null));
        Assert.True(rig.Menu.priceGold);
    }

    /// <summary>
    /// Reopens the same file twice to prove what was really written: first the purchase, 1500 less
    /// 1200 leaving 300 with gun 1 unlocked and chosen, then a negative balance.
    /// </summary>
    [Fact]
    public void A_purchase_reaches_the_disk_with_its_price_and_negative_balances_read_as_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("breachline-menu-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // The inner block disposes the rig before the file is read again, so the new store
            // gets its values from the disk and not from the running menu.
            using (var rig = new MenuRig(p => p.Money = 1500, prefsPath: path))
            {
                rig.Menu.GunMoveRight();
                rig.Menu.BuyGun();
            }
            var stored = new Profile(new PreferenceStore(path));
            Assert.Equal((300, ",0,,12,,1,", 1), (stored.Money, stored.GunsUnlocked, stored.CurrentGun));

            stored.Money = -50;
            // The second rig loads -50 from the file; the menu must treat it as 0 both in its own
            // balance and on screen.
            using var again = new MenuRig(prefsPath: path);
            Assert.Equal((0, "0 M"), (again.Menu.currentMoney, again.Menu.Money!.Content));
        }
        finally { dir.Delete(recursive: true); }
    }
}
