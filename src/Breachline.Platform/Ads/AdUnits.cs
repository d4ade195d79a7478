namespace Breachline.Platform.Ads;

/// <summary>
/// A rewarded advert placement: load it, ask whether one is ready, show it. Everything else arrives as
/// events on the main thread, in the order a real advertising service gives them.
/// </summary>
public interface IRewardedAdUnit
{
    bool IsLoaded { get; }
    void Load();
    void Show();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action<string>? FailedToShow;
    event Action? Closed;

    /// <summary>The advert was watched to its end: the only event that pays.</summary>
    event Action? RewardEarned;
}

/// <summary>An advert shown when the application comes back to the front; it decides itself whether one is ready.</summary>
public interface IAppOpenAdUnit
{
    bool IsLoaded { get; }
    void Load();
    void Show();

    event Action? Opened;
    event Action? Closed;
}

/// <summary>The advertising service an engine uses: it hands out the placements by name.</summary>
public interface IAdProvider
{
    IRewardedAdUnit Rewarded(string placement);
    IAppOpenAdUnit AppOpen(string placement);
}

/// <summary>Where the game finds its advertising service: set by the host (or a test) on the engine's services.</summary>
public static class AdProviders
{
    public static IAdProvider? Of(Engine engine) => engine.Services.Get<IAdProvider>();

    public static void Install(Engine engine, IAdProvider provider) => engine.Services.Set(provider);
}
