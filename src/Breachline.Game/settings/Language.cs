using Breachline.Platform;

namespace Breachline.Game.Options;

/// <summary>
/// The language of the game's own texts. The texts as written (Chinese ones included) are the default;
/// English replaces those it has a line for. Stored under "Language" ("" or "zh" as written, "en" English).
/// </summary>
public sealed class Language
{
    public const string Key = "Language";
    public const string English = "en";

    private static readonly Dictionary<string, string> EnglishLines = new(StringComparer.Ordinal)
    {
        ["没有足够钱"] = "Not enough money",
        ["没有足够金币"] = "Not enough gold",
        ["先解锁枪"] = "Unlock the gun first",
        ["房间代码错误"] = "A room code is four digits",
        ["枪: "] = "Gun: ",
        ["买"] = "Buy ",
        ["生命: "] = "Health: ",
        ["手雷 x"] = "Grenade x",
        ["闪光弹 x"] = "Flashbang x",
        ["亚洲"] = "Asia",
        ["任务"] = "Missions",
        ["装备"] = "Loadout",
        ["兵种"] = "Classes",
        ["设置"] = "Settings",
        ["返回"] = "Back",
        ["离线模式"] = "Play offline",
        ["快速加入"] = "Quick play",
        ["创建房间"] = "Create room",
        ["加入房间"] = "Join room",
        ["对战"] = "Play PvP",
        ["多人模式"] = "Multiplayer",
                ["主武器"] = "Primary",
        ["手枪"] = "Secondary",
        ["升级"] = "Upgrade 500 G",
        ["确定"] = "Redeem",
        ["退出"] = "Quit",
        ["确定退出？"] = "Quit the game?",
        ["是"] = "Yes",
        ["取消"] = "No",
        ["画质"] = "Graphics",
        ["视距"] = "Render distance",
        ["阴影"] = "Shadows",
        ["透明度"] = "HUD transparency",
        ["灵敏度"] = "Look sensitivity",
        ["布局"] = "HUD layout",
        ["保存"] = "Save",
        ["重置"] = "Reset",
        ["站在这里开始"] = "Stand here to start",
    };

    private readonly PreferenceStore _store;

    public Language(PreferenceStore store) => _store = store;

    public static Language Of(Engine engine)
    {
        var l = engine.Services.Get<Language>();
        if (l is null) engine.Services.Set(l = new Language(engine.Prefs));
        return l;
    }

    public bool IsEnglish => _store.GetString(Key) == English;

    /// <summary>Bumped whenever the choice changes, so texts know to change with it.</summary>
    public int Version { get; private set; }

    public void Set(bool english)
    {
        _store.SetString(Key, english ? English : "");
        Version++;
    }

    /// <summary>The text in the chosen language: as written, or its English line when English is chosen and has one.</summary>
    public string Text(string written) => IsEnglish && EnglishLines.TryGetValue(written, out var e) ? e : written;
}

/// <summary>A fixed label shown in the chosen language; it follows a change of language at once.</summary>
public sealed class LocalizedText : Behaviour
{
    public Text? text;
    private string _written = "";
    private int _version = -1;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        _written = text?.Content ?? "";
    }

    protected override void Update()
    {
        var lang = Language.Of(Engine);
        if (text is null || lang.Version == _version) return;
        _version = lang.Version;
        text.Content = lang.Text(_written);
    }
}
