using Breachline.Game.Ads;
using Breachline.Game.Menu;
using Breachline.Game.Options;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Platform.Ads;

namespace Breachline.Game.Tests.Menu;

/// <summary>The real menu scene in a fresh engine, started (its first frame has run).</summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(Action<Profile>? before = null, string? prefsPath = null, DateTime? now = null)
    {
        Engine = GameSetup.CreateEngine(new EngineOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            ThrowExceptions = true,
            PreferencesPath = prefsPath,
        });
        Clock = WallClock.Of(Engine);
        var t = now ?? new DateTime(2026, 12, 24, 12, 0, 0);
        Clock.Now = () => t + TimeSpan.FromSeconds(Engine.Time.UnscaledTime);
        Ads = (HouseAdProvider)AdProviders.Of(Engine)!;
        Ads.Seconds = 0.1f;
        before?.Invoke(Profile);
        Engine.Scenes.LoadSceneNow(0);
        // The adverts the menu asks for on its first frame arrive on the next.
        Engine.Step(2);
    }

    /// <summary>A profile that has seen the menu before (its first-run defaults are written).</summary>
    public static void Returning(Profile p)
    {
        p.RunMenuStartSteps();
        (p.Height, p.Width) = (720, 1280);
    }

    /// <summary>Steps until the advert unit has loaded again (it reloads every five seconds).</summary>
    public void UntilAdvertLoaded()
    {
        for (int i = 0; i < 400 && RewardAds.InterstitialRewardedAd is { IsLoaded: false }; i++) Step(1);
    }

    public Engine Engine { get; }
    public WallClock Clock { get; }
    public HouseAdProvider Ads { get; }
    public Profile Profile => Profile.Of(Engine);
    public ManagerMenu Menu => Engine.FindObjectOfType<ManagerMenu>()!;
    public Settings Settings => Engine.FindObjectOfType<Settings>()!;
    public RewardAds RewardAds => Engine.FindObjectOfType<RewardAds>()!;

    public string ErrorLine => Menu.error!.Content;

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Watches the house advert on screen to its end and closes it; false when none opened.</summary>
    public bool WatchAdvert(bool toTheEnd = true)
    {
        Step(2);
        var panel = Engine.FindObjectOfType<HouseAdPanel>();
        if (panel is null) return false;
        if (!toTheEnd)
        {
            panel.Skip();
            Step(1);
            return true;
        }
        for (int i = 0; i < 60 && panel.closeButton is { ActiveSelf: false }; i++) Step(1);
        panel.Close();
        Step(1);
        return true;
    }

    public void Dispose() => Engine.Dispose();
}
