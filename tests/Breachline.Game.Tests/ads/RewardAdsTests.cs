/*
 * Drives the menu's reward adverts through a MenuRig and checks the payments, the allowance of
 * five and the wait once it is spent. LoadGoldAd, LoadMoneyAd or LoadInterstitialRewarded makes
 * the offer, ShowRewarded opens a gold or money advert, and WatchAdvert plays it and returns
 * whether one opened. The profile carries the state that outlasts the menu: Gold, Money,
 * AdAvailable, AdTimer and StoredDate. A shown advert is used up, so another one needs
 * UntilAdvertLoaded first.
 */
using System.Globalization;
using Breachline.Game.Ads;
using Breachline.Game.Tests.Menu;
using Breachline.Platform;

namespace Breachline.Game.Tests.Ads;

public class RewardAdsTests
{
    /// <summary>
    /// The clock handed to the rig, so the time since a stored date is exact and does not depend on
    /// when the test runs.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 24, 12, 0, 0);

    /// <summary>
    /// The default format stops at whole seconds, so offsets such as 17999 s survive being written
    /// as text and read back.
    /// </summary>
    private static string DateText(DateTime t) => t.ToString(CultureInfo.CurrentCulture);

    [Fact]
    public void A_fresh_profile_gets_the_full_allowance_on_the_first_menu_frame()
    {
        using var rig = new MenuRig();
        Assert.Equal(5, rig.Profile.AdAvailable);
        Assert.True(rig.RewardAds.adavailable);
    }

    [Fact]
    public void Five_gold_adverts_pay_50_gold_then_the_offer_waits_five_hours()
    {
        using var rig = new MenuRig();
        var ads = rig.RewardAds;
        for (int i = 0; i < 5; i++)
        {
            rig.UntilAdvertLoaded();
            ads.LoadGoldAd();
            Assert.True(ads.AdYesButton!.ActiveSelf);
            Assert.Equal("Watch Ad for 10 G", ads.AdWarningText!.Content);
            ads.ShowRewarded();
            Assert.True(rig.WatchAdvert(), $"advert {i + 1} did not open");
        }
        // Five payments of 10 make 50 while the allowance falls from 5 to 0; the menu's label has
        // to follow the profile.
        Assert.Equal((50, "50 G", 0), (rig.Profile.Gold, rig.Menu.Gold!.Content, rig.Profile.AdAvailable));
        Assert.False(ads.adavailable);

        rig.UntilAdvertLoaded();
        ads.LoadGoldAd();
        Assert.False(ads.AdYesButton!.ActiveSelf);
        // ShowRewarded is called although the button is hidden, so the refusal must come from the
        // spent allowance and not just from the dialog.
        ads.ShowRewarded();
        Assert.False(rig.WatchAdvert());
        Assert.Equal(50, rig.Profile.Gold);
        // The last digit is left open because some frames have passed since the full wait of 18000
        // s began.
        Assert.StartsWith("Come back in 04:59:5", ads.AdWarningText!.Content);
        Assert.EndsWith(" for more ads", ads.AdWarningText.Content);
    }

    [Fact]
    public void A_money_advert_pays_100_money_and_uses_one_of_the_allowance()
    {
        // Starting from 7 shows that the payment is added and not assigned: 7 + 100 = 107.
        using var rig = new MenuRig(p => p.Money = 7);
        rig.RewardAds.LoadMoneyAd();
        Assert.Equal("Watch Ad for 100 M", rig.RewardAds.AdWarningText!.Content);
        rig.RewardAds.ShowRewarded();
        rig.WatchAdvert();
        Assert.Equal((107, 4), (rig.Profile.Money, rig.Profile.AdAvailable));
    }

    [Theory]
    [InlineData(17999.0, true)]    // one second short of the wait: it still runs
    [InlineData(18000.0, false)]   // exactly five hours: the allowance is back
    [InlineData(7200.0, true)]
    public void The_wait_runs_on_outside_the_game_through_the_stored_date(double secondsAway, bool stillWaiting)
    {
        using var rig = new MenuRig(p =>
        {
            MenuRig.Returning(p);
            p.AdAvailable = 0;
            p.AdTimer = 18000f;
            // The time away is taken off the 18000 s wait: 17999 leaves 1 s, 18000 leaves nothing
            // and brings back all five, and 7200 leaves 10800 s, which reads just under three
            // hours a few frames later.
            p.StoredDate = DateText(Now - TimeSpan.FromSeconds(secondsAway));
        }, now: Now);
        var ads = rig.RewardAds;
        Assert.Equal(!stillWaiting, ads.adavailable);
        Assert.Equal(stillWaiting ? 0 : 5, rig.Profile.AdAvailable);
        if (secondsAway == 7200.0)
        {
            ads.AdTimer();
            Assert.StartsWith("Come back in 02:59:5", ads.AdWarningText!.Content);
        }
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("far future")]
    public void A_damaged_or_future_stored_date_neither_frees_nor_locks_the_adverts_for_good(string kind)
    {
        using var rig = new MenuRig(p =>
        {
            MenuRig.Returning(p);
            p.AdAvailable = 0;
            p.AdTimer = 3600f;
            // The first text cannot be parsed, having month 31 and hour 99; the second parses but
            // lies after the rig's clock, so the time away would be negative. Neither may shorten
            // or lengthen the stored 3600 s.
            p.StoredDate = kind == "not a date" ? "31/31/31 99:99" : DateText(Now.AddYears(3));
        }, now: Now);
        var ads = rig.RewardAds;
        Assert.False(ads.adavailable);
        Assert.InRange(ads.adtimer, 3590f, 3600f);      // the wait goes on from now
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.NaN)]
    public void A_damaged_stored_wait_is_held_to_one_full_wait(float stored)
    {
        // Too large a wait is cut to 18000 s. NaN is a case of its own, because every ordered
        // comparison with it is false and a plain upper-limit test would let it through.
        using var rig = new MenuRig(p => { MenuRig.Returning(p); p.AdAvailable = 0; p.AdTimer = stored; }, now: Now);
        Assert.InRange(rig.RewardAds.adtimer, 17990f, 18000f);
    }

    [Fact]
    public void The_interstitial_pays_20_gold_once_until_a_mission_ends()
    {
        using var rig = new MenuRig();
        var ads = rig.RewardAds;
        ads.LoadInterstitialRewarded();
        rig.WatchAdvert();
        // The interstitial sets RemoveAdsTemporary to 1 and leaves the allowance of five alone.
        Assert.Equal((20, 1, 5), (rig.Profile.Gold, rig.Profile.RemoveAdsTemporary, rig.Profile.AdAvailable));
        Assert.True(ads.InterstitialRewardedScreen!.ActiveSelf);

        // An advert is loaded again first, so the refusal that follows is due to the flag and not
        // to a missing advert.
        rig.UntilAdvertLoaded();
        ads.LoadInterstitialRewarded();
        Assert.False(rig.WatchAdvert());
        Assert.Equal(20, rig.Profile.Gold);

        rig.Profile.RemoveAdsTemporary = 0;             // a mission ended
        rig.UntilAdvertLoaded();
        ads.LoadInterstitialRewarded();
        Assert.True(rig.WatchAdvert());
        Assert.Equal(40, rig.Profile.Gold);
    }

    [Fact]
    public void An_advert_that_fails_or_is_skipped_pays_nothing_and_keeps_the_allowance()
    {
        using var rig = new MenuRig();
        var ads = rig.RewardAds;
        rig.Ads.FailShows = "no fill";
        ads.LoadGoldAd();
        ads.ShowRewarded();
        // The failure reaches the error line within two frames.
        rig.Step(2);
        Assert.Equal(RewardAds.UnavailableText, rig.ErrorLine);
        Assert.True(rig.Menu.errorAnim!.GetCurrentStateInfo(0).IsName("Error"));

        rig.Ads.FailShows = null;
        rig.UntilAdvertLoaded();
        ads.LoadGoldAd();
        ads.ShowRewarded();
        // The result is true because the advert opened; being skipped shows only in the unpaid
        // gold and the untouched allowance.
        Assert.True(rig.WatchAdvert(toTheEnd: false));
        Assert.Equal((0, 5), (rig.Profile.Gold, rig.Profile.AdAvailable));
    }

    [Fact]
    public void Adverts_that_cannot_load_are_retried_and_shown_once_they_load()
    {
        using var rig = new MenuRig(before: p => { });
        var ads = rig.RewardAds;
        rig.Ads.FailLoads = "offline";
        ads.LoadInterstitialRewarded();                 // the loaded advert is used up
        rig.WatchAdvert();
        rig.Step(400);
        Assert.False(ads.InterstitialRewardedAd!.IsLoaded);
        rig.Ads.FailLoads = null;
        // No load is asked for here, so the advert can only have come from a retry within these
        // 330 frames.
        rig.Step(330);
        Assert.True(ads.InterstitialRewardedAd.IsLoaded);
    }

    [Fact]
    public void The_house_advert_raises_the_events_of_an_advertising_service_in_order()
    {
        using var rig = new MenuRig();
        var unit = rig.Ads.Rewarded("test");
        var seen = new List<string>();
        unit.Loaded += () => seen.Add("loaded");
        unit.FailedToLoad += _ => seen.Add("load failed");
        unit.Opened += () => seen.Add("opened");
        unit.FailedToShow += _ => seen.Add("show failed");
        unit.RewardEarned += () => seen.Add("reward");
        unit.Closed += () => seen.Add("closed");

        // Showing before loading must raise the failure alone, which is why the expected list
        // starts with it and has no opened or closed entry beside it.
        unit.Show();
        rig.Step(1);
        unit.Load();
        Assert.False(unit.IsLoaded);                    // loading answers on the next frame
        rig.Step(1);
        unit.Show();
        Assert.True(rig.WatchAdvert());
        Assert.Equal(["show failed", "loaded", "opened", "reward", "closed"], seen);
    }

    [Fact]
    public void The_app_open_advert_shows_on_regaining_focus_at_most_once_in_a_while()
    {
        using var rig = new MenuRig();
        rig.Ads.AppOpenCooldown = 60f;
        rig.Engine.App.SetFocus(false);
        rig.Engine.App.SetFocus(true);
        rig.Step(1);
        Assert.NotNull(rig.Engine.FindObjectOfType<HouseAdPanel>());
        // 150 frames outlast the panel but not the 60 s cooldown, so the cooldown is what keeps
        // the next panel away.
        rig.Step(150);
        Assert.Null(rig.Engine.FindObjectOfType<HouseAdPanel>());   // it closed itself after its two seconds
        rig.Engine.App.SetFocus(false);
        rig.Engine.App.SetFocus(true);
        rig.Step(1);
        Assert.Null(rig.Engine.FindObjectOfType<HouseAdPanel>());
    }

    [Fact]
    public void An_advert_taken_away_by_a_scene_change_closes_without_paying()
    {
        using var rig = new MenuRig();
        // The unit is fetched before the scene change so its events can still be counted
        // afterwards; the gold offer is shown through this same unit.
        var unit = rig.RewardAds.InterstitialRewardedAd!;
        int rewards = 0, closes = 0;
        unit.RewardEarned += () => rewards++;
        unit.Closed += () => closes++;
        rig.RewardAds.LoadGoldAd();
        rig.RewardAds.ShowRewarded();
        Assert.NotNull(rig.Engine.FindObjectOfType<HouseAdPanel>());
        // The scene is replaced while the panel is open, so Closed must be raised without the
        // advert ever finishing.
        rig.Engine.Scenes.LoadSceneNow(0);
        rig.Step(2);
        Assert.Equal((0, 1), (rewards, closes));
        Assert.Equal((0, 5), (rig.Profile.Gold, rig.Profile.AdAvailable));
    }

    [Fact]
    public void The_wait_text_counts_hours_minutes_and_seconds()
    {
        Assert.Equal("Come back in 05:00:00 for more ads", RewardAds.WaitText(18000f));
        // 65.4 s is one minute and 5.4 s, shown without the fraction; a negative wait is shown as
        // zero.
        Assert.Equal("Come back in 00:01:05 for more ads", RewardAds.WaitText(65.4f));
        Assert.Equal("Come back in 00:00:00 for more ads", RewardAds.WaitText(-3f));
    }
}
