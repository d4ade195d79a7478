using Breachline.Platform;
using Breachline.Platform.Ads;

namespace Breachline.Game.Ads;

/// <summary>
/// The advertising service of this build: no network, only the game's own "house" adverts. A rewarded
/// advert is a full-screen panel with one of the game's tips or pictures, a countdown and then a close
/// button; closing it after the countdown pays, skipping it before does not. It raises the same events
/// as a real service, on the next frame as one would, and can be told to fail for tests.
/// </summary>
public sealed class HouseAdProvider : IAdProvider
{
    private readonly Engine _engine;
    private readonly Dictionary<string, HouseRewardedAd> _rewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HouseAppOpenAd> _appOpen = new(StringComparer.Ordinal);

    public HouseAdProvider(Engine engine) => _engine = engine;

    /// <summary>Loads fail with this reason while set.</summary>
    public string? FailLoads { get; set; }

    /// <summary>Shows fail with this reason while set.</summary>
    public string? FailShows { get; set; }

    /// <summary>Seconds an advert runs before it may be closed with its reward.</summary>
    public float Seconds { get; set; } = 5f;

    /// <summary>Seconds between two app-open adverts; until then the app-open unit reports nothing ready.</summary>
    public float AppOpenCooldown { get; set; } = 600f;

    public IRewardedAdUnit Rewarded(string placement)
    {
        if (!_rewarded.TryGetValue(placement, out var u)) _rewarded[placement] = u = new HouseRewardedAd(this, _engine);
        return u;
    }

    public IAppOpenAdUnit AppOpen(string placement)
    {
        if (!_appOpen.TryGetValue(placement, out var u)) _appOpen[placement] = u = new HouseAppOpenAd(this, _engine);
        return u;
    }

    /// <summary>The game's own messages an advert shows, with a picture each.</summary>
    internal static readonly (string Text, string Sprite)[] Tips =
    [
        ("Flashbangs blind everyone looking at them: turn away before they pop.", "icon_flashbang"),
        ("A breach charge opens a locked door and stuns whoever stands behind it.", "icon_breach"),
        ("Lean with Q and E to look round a corner without stepping out.", "icon_shield"),
        ("Sprinting is loud: walk the last metres to a door.", "icon_noisemaker"),
        ("The drone sees through the eyes of the whole squad. Scout first, then breach.", "icon_drone"),
        ("Ammo bags refill the whole squad's magazines. Drop one before the last room.", "icon_ammobag"),
    ];

    private int _tip;

    /// <summary>The tips in turn (the game's own random numbers stay untouched).</summary>
    internal (string Text, string Sprite) NextTip() => Tips[_tip++ % Tips.Length];

    /// <summary>Raises <paramref name="a"/> at the next frame, as a real service delivers its callbacks.</summary>
    internal static void Later(Engine engine, Action a) => AdDispatcher.Of(engine).Post(a);
}

/// <summary>Runs the provider's callbacks at the start of the next frame, on the main thread.</summary>
internal sealed class AdDispatcher : IEngineSystem
{
    private List<Action> _pending = new(), _running = new();

    public static AdDispatcher Of(Engine engine)
    {
        var d = engine.GetSystem<AdDispatcher>();
        if (d is null) engine.AddSystem(d = new AdDispatcher());
        return d;
    }

    public void Post(Action a) => _pending.Add(a);

    public void BeginFrame()
    {
        if (_pending.Count == 0) return;
        (_pending, _running) = (_running, _pending);
        foreach (var a in _running) a();
        _running.Clear();
    }
}

internal sealed class HouseRewardedAd(HouseAdProvider provider, Engine engine) : IRewardedAdUnit
{
    private bool _loading, _showing;

    public bool IsLoaded { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action? RewardEarned;

    public void Load()
    {
        if (IsLoaded || _loading) return;
        _loading = true;
        HouseAdProvider.Later(engine, () =>
        {
            _loading = false;
            if (provider.FailLoads is { } why) { FailedToLoad?.Invoke(why); return; }
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        if (_showing) return;
        string? why = !IsLoaded ? "no advert is loaded" : provider.FailShows;
        if (why is not null)
        {
            HouseAdProvider.Later(engine, () => FailedToShow?.Invoke(why));
            return;
        }
        IsLoaded = false;
        _showing = true;
        var tip = provider.NextTip();
        HouseAdPanel.Open(engine, tip, provider.Seconds, rewarded: true, finished =>
        {
            _showing = false;
            if (finished) RewardEarned?.Invoke();
            Closed?.Invoke();
        });
        Opened?.Invoke();
    }
}

internal sealed class HouseAppOpenAd(HouseAdProvider provider, Engine engine) : IAppOpenAdUnit
{
    private double _lastShown = double.NegativeInfinity;
    private bool _loaded;

    public bool IsLoaded => _loaded && engine.Time.UnscaledTime - _lastShown >= provider.AppOpenCooldown;

    public event Action? Opened;
    public event Action? Closed;

    public void Load() => _loaded = provider.FailLoads is null;

    public void Show()
    {
        if (!IsLoaded || HouseAdPanel.IsOpen(engine)) return;
        _lastShown = engine.Time.UnscaledTime;
        var tip = provider.NextTip();
        HouseAdPanel.Open(engine, tip, 2f, rewarded: false, _ => Closed?.Invoke());
        Opened?.Invoke();
    }
}
