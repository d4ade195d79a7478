using System.Globalization;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Platform.Ads;

namespace Breachline.Game.Ads;

/// <summary>
/// Rewarded adverts: an allowance of five in a row, then a five-hour wait that runs across restarts
/// through the stored date; the gold and money offers; the interstitial reward of 20 gold, once until
/// the next mission ends; and the app-open advert whenever the application comes back to the front.
/// This file holds the fields, the start, the allowance and its wait; the offers and rewards are in RewardAds.Rewards.cs.
/// </summary>
public sealed partial class RewardAds : Behaviour
{
    /// <summary>Seconds of the wait once the allowance is used up.</summary>
    public const float WaitSeconds = 18000f;
    public const int Allowance = 5;
    public const string UnavailableText = "Ad Unavailable, try again";

    // ---- scene values ----
    public bool IsMenu;
    public string RewardedPlacement = "rewarded";
    public string AppOpenPlacement = "app-open";
    public Animator? AdWarning;
    public Text? AdWarningText;
    public GameObject? AdYesButton;
    public GameObject? InterstitialRewardedScreen;

    // ---- state ----
    public bool adavailable;
    public float adtimer;
    public bool goldEarn10, moneyearn100, IsInterstitialRewarded;
    public IRewardedAdUnit? InterstitialRewardedAd;
    public IAppOpenAdUnit? appOpenAd;
    public ManagerMenu? menu;

    private Profile _profile = null!;

    protected override void Start()
    {
        _profile = Profile.Of(Engine);
        menu ??= FindObjectOfType<ManagerMenu>();
        if (AdProviders.Of(Engine) is { } provider)
        {
            InterstitialRewardedAd = provider.Rewarded(RewardedPlacement);
            appOpenAd = provider.AppOpen(AppOpenPlacement);
            InterstitialRewardedAd.RewardEarned += EarnReward;
            InterstitialRewardedAd.FailedToShow += OnFailedToShow;
            InterstitialRewardedAd.Opened += ShowRewardedAdSuccess;
            InterstitialRewardedAd.Closed += ClosedAd;
        }
        else Log.Warning("no advertising service: adverts are unavailable");
        Application.FocusChanged += OnApplicationFocus;

        LoadAllAds();
        ScheduleRepeating(nameof(LoadAllAds), 2f, 5f);
        if (IsMenu)
        {
            ScheduleRepeating(nameof(StoreDate), 0f, 5f);
            ScheduleRepeating(nameof(AdTimer), 0f, 1f);
        }

        // A hand-edited allowance never grants more than a full one.
        if (_profile.AdAvailable > Allowance) _profile.AdAvailable = Allowance;
        float elapsed = ElapsedSinceStoredDate();
        if (_profile.AdAvailable > 0) adavailable = true;
        else if (!adavailable) adtimer = StoredWait() - elapsed;
    }

    protected override void OnDestroy()
    {
        Application.FocusChanged -= OnApplicationFocus;
        if (InterstitialRewardedAd is not { } u) return;
        u.RewardEarned -= EarnReward;
        u.FailedToShow -= OnFailedToShow;
        u.Opened -= ShowRewardedAdSuccess;
        u.Closed -= ClosedAd;
    }

    /// <summary>The stored wait, kept within one full wait (a hand-edited or damaged value must not lock adverts away).</summary>
    private float StoredWait()
    {
        float t = _profile.AdTimer;
        return float.IsFinite(t) ? MathF.Min(t, WaitSeconds) : WaitSeconds;
    }

    /// <summary>
    /// Seconds since the stored date. A date that does not parse, or that lies in the future because the
    /// clock was turned back, counts as no time at all: the wait goes on from now.
    /// </summary>
    public float ElapsedSinceStoredDate()
    {
        var text = _profile.StoredDate;
        if (text.Length == 0) return 0f;
        var now = WallClock.Of(Engine).Now();
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var stored))
        {
            Log.Warning($"stored advert date '{text}' does not parse; the wait goes on from now");
            return 0f;
        }
        var span = (now - stored).TotalSeconds;
        if (span < 0)
        {
            Log.Warning("stored advert date lies in the future (was the clock turned back?); the wait goes on from now");
            return 0f;
        }
        return (float)Math.Min(span, float.MaxValue);
    }

    protected override void Update()
    {
        if (!IsMenu) return;
        if (!adavailable) adtimer -= Time.UnscaledDeltaTime;
        if (adtimer <= 0f)
        {
            adtimer = WaitSeconds;
            adavailable = true;
            _profile.AdAvailable = Allowance;
        }
    }

    // ---- repeating steps ----

    public void LoadAllAds()
    {
        if (InterstitialRewardedAd is { IsLoaded: false } r) r.Load();
        if (appOpenAd is { IsLoaded: false } a) a.Load();
    }

    public void StoreDate()
    {
        _profile.StoredDate = WallClock.Of(Engine).Now().ToString(CultureInfo.CurrentCulture);
        if (!adavailable) _profile.AdTimer = adtimer;
    }

    public void AdTimer()
    {
        if (adavailable || AdWarningText is null) return;
        AdWarningText.Content = WaitText(adtimer);
    }

    /// <summary>"Come back in HH:MM:SS for more ads".</summary>
    public static string WaitText(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return "Come back in " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)t.TotalHours, t.Minutes, t.Seconds) + " for more ads";
    }

    private void OnApplicationFocus(bool focused)
    {
        if (focused) appOpenAd?.Show();
    }
}
