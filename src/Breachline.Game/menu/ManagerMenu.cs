using System.Globalization;
using Breachline.Game.Options;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>A compensation code of the redeem field and what it grants.</summary>
public sealed class RedeemCode
{
    public string Code = "";
    public int Money;
    public int Gold;
}

/// <summary>
/// The main menu: balances, the operator class, gun and scope carousels with their shop, the health
/// upgrade, missions and region, name and room code, the five ways into a mission, the links.
/// Everything it decides is written to the profile at once, so leaving the menu at any moment loses nothing.
/// This file holds the fields, the start and the balances; the other duties are in files of their own.
/// </summary>
public sealed partial class ManagerMenu : Behaviour
{
    public const string NotEnoughMoney = "没有足够钱";
    public const string NotEnoughGold = "没有足够金币";
    public const string UnlockGunFirst = "先解锁枪";

    // ---- scene values ----
    public Text? Money, Gold;
    public List<ClassObject> classes = new();
    public List<GunObject> guns = new();
    public List<int> primaryWeaponsIndexes = new();
    public List<int> secondaryWeaponsIndexes = new();
    public List<string> ScopePrices = new();
    public List<int> ScopeRealIndex = new();
    public List<Sprite> ScopeImages = new();
    public List<Sprite> levelsprites = new();
    public List<string> levelNames = new();
    public Manager? manager;
    public GameObject? MenuScreen, LoadoutScreen;
    public Animator? CamAnims;
    public Text? error;
    public Animator? errorAnim;
    public Image? CurrentGunImage;
    public Text? CurrentGunText, CurrentClassText;
    public GameObject? BuyGunObject, BuyClassObject, BuyScopeObject;
    public Text? BuyGunText, BuyClassText, BuyScopeText;
    public GameObject? ScopeInfo;
    public Image? CurrentScopeImage;
    public Text? Ability1, Ability2;
    public Image? Ability1Image, Ability2Image;
    public GameObject? UpgradeButton;
    public Text? health, gadget1, gadget2;
    public InputField? CodeInput, NameInput, RedeemInput;
    public Text? Code, Server;
    public GameObject? MultiplayerToggleMark, MultiplayerToggle;
    public Image? currentLevelImage;
    public Text? currentLevelName;

    /// <summary>Screens of this build beside the main and loadout screens: the mission, class and settings panels.</summary>
    public GameObject? MissionScreen, ClassScreen, SettingsScreen;

    /// <summary>Link targets (deployment values).</summary>
    public string YoutubeUrl = "", DiscordUrl = "", GameUrl = "";
    public List<RedeemCode> RedeemCodes = new();

    // ---- state ----
    public int currentMoney, currentGold;
    public bool priceMoney, priceGold;
    public int currentClassIndex, currentGunIndex, currentScopeIndex;
    public bool IsPrimaryLoadout = true;
    public string classUnlockedString = "", gunUnlockedstring = "";
    public int curStats;
    public int serverIndex;
    public int level_index;
    public string level_name = "";

    private Profile _profile = null!;

    protected override void Awake() => _profile = Profile.Of(Engine);

    protected override void Start()
    {
        _profile.Difficulty = 1;
        MenuScreen?.SetActive(true);
        LoadoutScreen?.SetActive(false);
        MissionScreen?.SetActive(false);
        ClassScreen?.SetActive(false);
        SettingsScreen?.SetActive(false);
        IsPrimaryLoadout = true;

        NameInput?.SetContentWithoutNotify(_profile.Name);
        serverIndex = Math.Clamp(_profile.Server, 0, 2);

        _profile.RunMenuStartSteps();
        MultiplayerToggle?.SetActive(false);
        MultiplayerToggleMark?.SetActive(false);

        UpdateCurrentStuff();
        // A hand-edited negative balance reads as nothing.
        currentMoney = Math.Max(0, _profile.Money);
        currentGold = Math.Max(0, _profile.Gold);
        UpdateMoney();

        level_index = 0;
        ShowMission();
        _profile.CurrentLevelIndex = 0;
        UpdateStats();
        if (error is not null) error.Content = "";
        // Why the last connection failed or ended, or that the saved profile was damaged: said once, here.
        if (SessionNotice.Of(Engine).Take() is { } notice)
        {
            ShowError(notice);
            errorAnim?.Play("Notice", -1, 0f);
        }
        Application.CursorLocked = false;
        _language = Language.Of(Engine).Version;
    }

    protected override void Update()
    {
        Application.CursorLocked = false;
        if (Server is not null) Server.Content = T(RegionName(serverIndex));
        // A change of language rewrites the texts the menu wrote itself.
        var lang = Language.Of(Engine).Version;
        if (lang == _language) return;
        _language = lang;
        UpdateUnlockedStuff();
        UpdateStats();
    }

    private int _language;

    /// <summary>A text of the menu in the chosen language.</summary>
    private string T(string written) => Language.Of(Engine).Text(written);

    public static string RegionName(int index) => index switch { 0 => "亚洲", 1 => "US", 2 => "EU", _ => "" };

    /// <summary>Shows both balances and writes them to the profile together.</summary>
    public void UpdateMoney()
    {
        if (Money is not null) Money.Content = currentMoney.ToString(CultureInfo.InvariantCulture) + " M";
        if (Gold is not null) Gold.Content = currentGold.ToString(CultureInfo.InvariantCulture) + " G";
        _profile.Batch(() =>
        {
            _profile.Money = currentMoney;
            _profile.Gold = currentGold;
        });
    }

    /// <summary>A balance plus an amount, held within 0 and the largest whole number.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0L, int.MaxValue);

    /// <summary>Writes the message into the error line and plays its "Error" state from the start.</summary>
    public void ShowError(string message)
    {
        if (error is not null) error.Content = T(message);
        errorAnim?.Play("Error", -1, 0f);
    }
}
