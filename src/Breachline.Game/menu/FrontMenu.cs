/*
 * Runs a menu scene on top of the stored profile. Start fetches the profile, draws a room code and
 * fills the texts through Refresh, so it must run before a button handler uses the profile. Each
 * play button builds a PlayRequest and passes it to Play, the one path that stores the name,
 * applies the request and loads the mission scene.
 */
using System.Globalization;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>
/// The menu scene's front door: the player's name and balances, the mission choice and the play
/// buttons (offline, quick play, create or join a coded room, player-versus-player), and quitting.
/// </summary>
public sealed class FrontMenu : Behaviour
{
    private static readonly string[] MissionNames = ["Desert", "Office", "City"];

    public InputField? nameField;
    public InputField? codeField;
    public Text? balanceText;
    public Text? missionText;
    public Text? createdCodeText;
    public Text? errorText;

    private Profile _profile = null!;
    private string _createdCode = "";

    protected override void Start()
    {
        _profile = Profile.Of(Engine);
        _profile.RunMenuStartSteps();
        _profile.NightMode = 0;
        Application.CursorLocked = false;
        nameField?.SetContentWithoutNotify(_profile.Name);
        // Drawn once per Start, so the code shown is the one CreateRoom sends.
        _createdCode = PlayRequest.NewRoomCode(Random);
        Refresh();
        // Has to follow Refresh, which blanks the error line and would wipe the notice.
        if (errorText is not null && SessionNotice.Of(Engine).Take() is { } notice) errorText.Content = notice;
    }

    private void Refresh()
    {
        if (balanceText is not null)
            balanceText.Content = $"{_profile.Money.ToString(CultureInfo.InvariantCulture)} M   {_profile.Gold.ToString(CultureInfo.InvariantCulture)} G";
        // A stored index outside the list shows the nearest end: 7 reads as "City".
        if (missionText is not null) missionText.Content = MissionNames[Math.Clamp(_profile.CurrentLevelIndex, 0, MissionNames.Length - 1)];
        if (createdCodeText is not null) createdCodeText.Content = "Code : " + _createdCode;
        if (errorText is not null) errorText.Content = "";
    }

    /// <summary>The next co-operative mission in the list.</summary>
    public void NextMission()
    {
        // Wraps at the end: from 2, (2 + 1) % 3 gives 0, "Desert".
        _profile.CurrentLevelIndex = (_profile.CurrentLevelIndex + 1) % MissionNames.Length;
        Refresh();
    }

    public void SaveName()
    {
        if (nameField is not null) _profile.Name = nameField.Content.Trim();
    }

    public void PlayOffline() => Play(new PlayRequest(PlayButton.Offline));
    public void QuickPlay() => Play(new PlayRequest(PlayButton.QuickPlay));
    public void CreateRoom() => Play(new PlayRequest(PlayButton.CreateRoom, _createdCode));
    public void PlayPvP() => Play(new PlayRequest(PlayButton.PvP));

    public void JoinRoom()
    {
        var code = codeField?.Content.Trim() ?? "";
        // A missing field gives "", which fails the length test; "0042" passes because the code
        // stays text.
        if (code.Length != 4 || !code.All(char.IsAsciiDigit))
        {
            if (errorText is not null) errorText.Content = "Enter a four-digit room code";
            return;
        }
        Play(new PlayRequest(PlayButton.JoinRoom, code));
    }

    public void Quit() => Application.Quit();

    private void Play(PlayRequest request)
    {
        // Keeps a name typed but not yet saved before the scene changes.
        SaveName();
        request.Apply(Engine, fromStart: false);
        Scenes.LoadScene(PlayRequest.MissionScene);
    }
}
