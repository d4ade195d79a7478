/*
 * Selects an offer, shows the rewarded advert and credits the matching reward. The Load methods
 * set one of three flags through Select, a Show method starts the advert, and the unit's
 * RewardEarned event later reaches EarnReward, which pays by the flag that is set and clears them.
 * Gold and money offers use up the allowance; the interstitial reward is limited by
 * RemoveAdsTemporary instead. Start must have run first, as it supplies the profile, the advert
 * unit and the event handlers.
 */
using Breachline.Game.Menu;
using Breachline.Platform;

namespace Breachline.Game.Ads;

/// <summary>
/// The offers and what a watched advert pays (owns <c>goldEarn10</c>, <c>moneyearn100</c>,
/// <c>IsInterstitialRewarded</c>): one reward is selected at a time, and only the reward event pays.
/// </summary>
public sealed partial class RewardAds
{
    // ---- offers ----

    public void LoadGoldAd() => Offer(gold: true);
    public void LoadMoneyAd() => Offer(gold: false);

    private void Offer(bool gold)
    {
        // With no adverts left, the accept button is hidden and AdTimer puts the waiting time in
        // the offer's text. The earlier selection stays, but ShowRewarded checks the allowance
        // again.
        if (_profile.AdAvailable <= 0)
        {
            AdYesButton?.SetActive(false);
            AdTimer();
            return;
        }
        AdYesButton?.SetActive(true);
        Select(gold: gold, money: !gold, interstitial: false);
        if (AdWarningText is not null) AdWarningText.Content = gold ? "Watch Ad for 10 G" : "Watch Ad for 100 M";
    }

    public void AdWarningOn() => AdWarning?.Play("Open");
    public void AdWarningOff() => AdWarning?.Play("Close");

    /// <summary>The offer's accept button: shows the rewarded advert, within the allowance.</summary>
    public void ShowRewarded()
    {
        if ((!goldEarn10 && !moneyearn100) || _profile.AdAvailable <= 0) return;
        AdWarningOff();
        // A unit without a loaded advert answers through FailedToShow, which ends in the same
        // error message as having no unit at all.
        if (InterstitialRewardedAd is { } u) u.Show();
        else ShowRewardedAdFail();
    }

    public void LoadInterstitialRewarded()
    {
        // The value 1 is written when this reward is paid, and blocks the next one until it is
        // reset.
        if (_profile.RemoveAdsTemporary == 1) return;
        Select(gold: false, money: false, interstitial: true);
        ShowInterstitialRewarded();
    }

    public void ShowInterstitialRewarded()
    {
        // Unlike ShowRewarded, this does nothing and shows no error when no advert is loaded.
        if (InterstitialRewardedAd is { IsLoaded: true } u) u.Show();
    }

    /// <summary>
    /// Assigns the three flags together, so choosing one offer drops the previous one.
    /// </summary>
    private void Select(bool gold, bool money, bool interstitial) =>
        (goldEarn10, moneyearn100, IsInterstitialRewarded) = (gold, money, interstitial);

    // ---- advert events ----

    /// <summary>The advert was watched to its end.</summary>
    public void EarnReward()
    {
        if (goldEarn10)
        {
            Credit(gold: 10, money: 0);
            AllowanceStep();
        }
        else if (moneyearn100)
        {
            Credit(gold: 0, money: 100);
            AllowanceStep();
        }
        else if (IsInterstitialRewarded)
        {
            InterstitialRewardedScreen?.SetActive(true);
            _profile.RemoveAdsTemporary = 1;
            Credit(gold: 20, money: 0);
        }
        // Clearing the selection means a repeated reward event pays nothing.
        Select(false, false, false);
    }

    private void Credit(int gold, int money)
    {
        // An existing menu holds its own totals, so the reward goes through them and UpdateMoney.
        // Without a menu, both amounts are written to the profile in one batch.
        if (menu.Exists())
        {
            menu!.currentGold = ManagerMenu.Add(menu.currentGold, gold);
            menu.currentMoney = ManagerMenu.Add(menu.currentMoney, money);
            menu.UpdateMoney();
        }
        else _profile.Batch(() =>
        {
            _profile.Gold = ManagerMenu.Add(_profile.Gold, gold);
            _profile.Money = ManagerMenu.Add(_profile.Money, money);
        });
    }

    private void AllowanceStep()
    {
        // Tested before the subtraction: going from 5 to 4 leaves adverts available, while going
        // from 1 to 0 clears the flag, which lets Update in the menu count down the wait.
        if (_profile.AdAvailable < 2) adavailable = false;
        _profile.AdAvailable = Math.Max(0, _profile.AdAvailable - 1);
    }

    private void OnFailedToShow(string reason)
    {
        Log.Info($"advert could not be shown: {reason}");
        ShowRewardedAdFail();
    }

    public void ShowRewardedAdFail()
    {
        // The message needs a menu to appear in; without one the failure stays silent for the
        // player.
        if (menu.Exists()) menu!.ShowError(UnavailableText);
    }

    public void ShowRewardedAdSuccess() { }

    /// <summary>
    /// Closing pays nothing and keeps the selection; payment depends on EarnReward alone.
    /// </summary>
    public void ClosedAd() { }
}
