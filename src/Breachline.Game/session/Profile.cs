using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>How the mission scene is to be played, as the menu's play buttons left it.</summary>
public enum PlayMode { Offline, CreateRoom, JoinRoom, QuickPlay, PvP }

/// <summary>The menu's play buttons; each writes its play-mode keys before the mission scene loads.</summary>
public enum PlayButton { Offline, QuickPlay, CreateRoom, JoinRoom, PvP }

/// <summary>
/// The player's profile in the preference store: every key name in one place, typed accessors,
/// the first-start steps, comma-framed ownership lists and per-gun scope lists. The rest of the
/// game reads and writes keys only through this class.
/// </summary>
public sealed class Profile
{
    /// <summary>Every key the game uses.</summary>
    public static class Keys
    {
        public const string Money = "Money";
        public const string Gold = "Gold";
        public const string GunsUnlocked = "GunsUnlocked";
        public const string ClassUnlocked = "ClassUnlocked";
        public const string ScopeUnlockedPrefix = "ScopeUnlocked";
        public const string CurrentGun = "CurrentGun";
        public const string CurrentSecondaryGun = "CurrentSecondaryGun";
        public const string CurrentClass = "CurrentClass";
        public const string CurrentScope = "CurrentScope";
        public const string Stats = "Stats";
        public const string CurrentLevelIndex = "CurrentLevelIndex";
        public const string Name = "Name";
        public const string Server = "Server";
        public const string Difficulty = "Difficulty";
        public const string UsedRedeem = "UsedRedeem";

        public const string Offline = " ";
        public const string PvP = "PVP";
        public const string QuickPlay = "QP";
        public const string Create = "Create";
        public const string Code = "Code";

        public const string AdAvailable = "AdAvailable";
        public const string AdTimer = "adTimer";
        public const string StoredDate = "StoredDate";
        public const string RemoveAdsTemporary = "RemoveAdsTemporary";

        public const string GfxSetting = "GFXSetting";
        public const string RenderDistance = "RenderDistance";
        public const string Shadows = "Shadows";
        public const string Transparency = "transparency";
        public const string SensX = "SensX";
        public const string SensY = "SensY";
        public const string Height = "Height";
        public const string Width = "Width";
        public const string HudLayout = "HUDLayout1";
        public const string DefaultHud = "DefaultHUD1";

        public const string PlayedGame = "PlayedGame";
        public const string LobbyServer = "LobbyServer";
        public const string Restart = "Restart";
        public const string Disconnect = "Disconnect";
        public const string NightMode = "NightMode";
        public const string Private = "Private";

        public static string ScopeUnlocked(int gun) => ScopeUnlockedPrefix + gun.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Room code the mission uses when the profile holds none.</summary>
    public const string DefaultCode = "0000";
    public const string QuickPlayCode = "1111";

    private readonly PreferenceStore _store;

    public Profile(PreferenceStore store) => _store = store;

    /// <summary>The profile of an engine instance's preference store.</summary>
    public static Profile Of(Engine engine)
    {
        var p = engine.Services.Get<Profile>();
        if (p is null) engine.Services.Set(p = new Profile(engine.Prefs));
        return p;
    }

    // ---- raw access for computed keys ----

    public int GetInt(string key) => _store.GetInt(key);
    public float GetFloat(string key) => _store.GetFloat(key);
    public string GetString(string key) => _store.GetString(key);
    public void SetInt(string key, int value) => _store.SetInt(key, value);
    public void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public void SetString(string key, string value) => _store.SetString(key, value);

    /// <summary>Runs several writes and persists them together: a crash keeps all of them or none. False when they could not be saved (none is kept).</summary>
    public bool Batch(Action writes) => _store.Batch(writes);

    // ---- economy and loadout ----

    public int Money { get => GetInt(Keys.Money); set => SetInt(Keys.Money, value); }
    public int Gold { get => GetInt(Keys.Gold); set => SetInt(Keys.Gold, value); }
    public string GunsUnlocked { get => GetString(Keys.GunsUnlocked); set => SetString(Keys.GunsUnlocked, value); }
    public string ClassUnlocked { get => GetString(Keys.ClassUnlocked); set => SetString(Keys.ClassUnlocked, value); }
    public int CurrentGun { get => GetInt(Keys.CurrentGun); set => SetInt(Keys.CurrentGun, value); }
    public int CurrentSecondaryGun { get => GetInt(Keys.CurrentSecondaryGun); set => SetInt(Keys.CurrentSecondaryGun, value); }
    public int CurrentClass { get => GetInt(Keys.CurrentClass); set => SetInt(Keys.CurrentClass, value); }
    public int CurrentScope { get => GetInt(Keys.CurrentScope); set => SetInt(Keys.CurrentScope, value); }
    public int Stats { get => GetInt(Keys.Stats); set => SetInt(Keys.Stats, value); }
    public int CurrentLevelIndex { get => GetInt(Keys.CurrentLevelIndex); set => SetInt(Keys.CurrentLevelIndex, value); }
    public string Name { get => GetString(Keys.Name); set => SetString(Keys.Name, value); }
    public int Server { get => GetInt(Keys.Server); set => SetInt(Keys.Server, value); }
    public int Difficulty { get => GetInt(Keys.Difficulty); set => SetInt(Keys.Difficulty, value); }
    public int UsedRedeem { get => GetInt(Keys.UsedRedeem); set => SetInt(Keys.UsedRedeem, value); }

    // ---- play mode ----

    public bool Offline { get => GetInt(Keys.Offline) == 1; set => SetInt(Keys.Offline, value ? 1 : 0); }
    public int PvP { get => GetInt(Keys.PvP); set => SetInt(Keys.PvP, value); }
    public int QuickPlay { get => GetInt(Keys.QuickPlay); set => SetInt(Keys.QuickPlay, value); }
    public int Create { get => GetInt(Keys.Create); set => SetInt(Keys.Create, value); }
    public string Code { get => GetString(Keys.Code); set => SetString(Keys.Code, value); }

    // ---- adverts ----

    public int AdAvailable { get => GetInt(Keys.AdAvailable); set => SetInt(Keys.AdAvailable, value); }
    public float AdTimer { get => GetFloat(Keys.AdTimer); set => SetFloat(Keys.AdTimer, value); }
    public string StoredDate { get => GetString(Keys.StoredDate); set => SetString(Keys.StoredDate, value); }
    public int RemoveAdsTemporary { get => GetInt(Keys.RemoveAdsTemporary); set => SetInt(Keys.RemoveAdsTemporary, value); }

    // ---- settings ----

    public int GfxSetting { get => GetInt(Keys.GfxSetting); set => SetInt(Keys.GfxSetting, value); }
    public int RenderDistance { get => GetInt(Keys.RenderDistance); set => SetInt(Keys.RenderDistance, value); }
    public int Shadows { get => GetInt(Keys.Shadows); set => SetInt(Keys.Shadows, value); }
    public float Transparency { get => GetFloat(Keys.Transparency); set => SetFloat(Keys.Transparency, value); }
    public float SensX { get => GetFloat(Keys.SensX); set => SetFloat(Keys.SensX, value); }
    public float SensY { get => GetFloat(Keys.SensY); set => SetFloat(Keys.SensY, value); }
    public int Height { get => GetInt(Keys.Height); set => SetInt(Keys.Height, value); }
    public int Width { get => GetInt(Keys.Width); set => SetInt(Keys.Width, value); }
    public string HudLayout { get => GetString(Keys.HudLayout); set => SetString(Keys.HudLayout, value); }
    public string DefaultHud { get => GetString(Keys.DefaultHud); set => SetString(Keys.DefaultHud, value); }

    // ---- bookkeeping ----

    public int PlayedGame { get => GetInt(Keys.PlayedGame); set => SetInt(Keys.PlayedGame, value); }
    public int LobbyServer { get => GetInt(Keys.LobbyServer); set => SetInt(Keys.LobbyServer, value); }
    public int Restart { get => GetInt(Keys.Restart); set => SetInt(Keys.Restart, value); }
    public int Disconnect { get => GetInt(Keys.Disconnect); set => SetInt(Keys.Disconnect, value); }
    public int NightMode { get => GetInt(Keys.NightMode); set => SetInt(Keys.NightMode, value); }
    public int Private { get => GetInt(Keys.Private); set => SetInt(Keys.Private, value); }

    // ---- first start ----

    /// <summary>The steps every menu start runs (the menu calls them once it shows the first mission); each only fills in what a fresh profile lacks.</summary>
    public void RunMenuStartSteps()
    {
        Difficulty = 1;
        Offline = true;
        PvP = 0;
        Private = 0;
        NightMode = 0;
        if (GunsUnlocked.Length == 0)
        {
            GunsUnlocked = ",0,";
            CurrentGun = 0;
            AdAvailable = 1;
        }
        if (CurrentSecondaryGun == 0)
        {
            GunsUnlocked += ",12,";
            CurrentSecondaryGun = 12;
        }
        if (ClassUnlocked.Length == 0) ClassUnlocked = ",0,";
        CurrentLevelIndex = 0;
    }

    // ---- ownership ----

    /// <summary>True when <paramref name="list"/> holds <paramref name="index"/> framed by commas.</summary>
    public static bool ListHas(string list, int index) => list.Contains(Framed(index), StringComparison.Ordinal);

    public static string Framed(int index) => "," + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",";

    public bool OwnsGun(int gun) => ListHas(GunsUnlocked, gun);
    public bool OwnsClass(int cls) => ListHas(ClassUnlocked, cls);

    /// <summary>Appends the gun to the owned list read back from the store.</summary>
    public void UnlockGun(int gun) => GunsUnlocked += Framed(gun);
    public void UnlockClass(int cls) => ClassUnlocked += Framed(cls);

    public string ScopesOf(int gun) => GetString(Keys.ScopeUnlocked(gun));

    /// <summary>Position 0 is always owned; others when the gun's scope text contains the position's digits.</summary>
    public bool OwnsScope(int gun, int position) =>
        position == 0 || ScopesOf(gun).Contains(position.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public void UnlockScope(int gun, int position) =>
        SetString(Keys.ScopeUnlocked(gun), ScopesOf(gun) + "," + position.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // ---- play mode ----

    /// <summary>The room code, with "" read as "0000".</summary>
    public string RoomCode => Code.Length == 0 ? DefaultCode : Code;

    /// <summary>The mode the mission scene plays in: offline wins, then PvP, then quick play, then create or join.</summary>
    public PlayMode ReadPlayMode()
    {
        if (Offline) return PlayMode.Offline;
        if (PvP == 1) return PlayMode.PvP;
        if (QuickPlay == 1) return PlayMode.QuickPlay;
        return Create == 1 ? PlayMode.CreateRoom : PlayMode.JoinRoom;
    }

    /// <summary>Writes what a play button writes; <paramref name="code"/> is the code shown or typed for create and join.</summary>
    public void PressPlayButton(PlayButton button, string? code = null)
    {
        switch (button)
        {
            case PlayButton.Offline:
                Offline = true; PvP = 0; QuickPlay = 0; Create = 1;
                break;
            case PlayButton.QuickPlay:
                Offline = false; PvP = 0; QuickPlay = 1; Code = QuickPlayCode;
                break;
            case PlayButton.CreateRoom:
                Offline = false; PvP = 0; QuickPlay = 0; Create = 1;
                if (code is not null) Code = code;
                break;
            case PlayButton.JoinRoom:
                Offline = false; PvP = 0; QuickPlay = 0; Create = 0;
                if (code is not null) Code = code;
                break;
            case PlayButton.PvP:
                Offline = false; PvP = 1; QuickPlay = 0; Code = DefaultCode;
                break;
        }
        PlayedGame = 0;
    }
}
