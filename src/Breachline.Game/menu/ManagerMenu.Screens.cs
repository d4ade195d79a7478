using Breachline.Game.Options;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>
/// Screens, missions and the ways into a mission (owns <c>serverIndex</c>, <c>level_index</c>,
/// <c>level_name</c>): camera moves as states of the menu camera's animator, the mission carousel,
/// the name, code and region, the multiplayer toggle, the five play buttons and the links.
/// </summary>
public sealed partial class ManagerMenu
{
    // ---- screens ----

    public void ButtonMissionSelect()
    {
        CamAnims?.CrossFadeInFixedTime("MissionMenu", 0.3f);
        CamAnims?.SetBool("Mission", true);
        MenuScreen?.SetActive(false);
        LoadoutScreen?.SetActive(false);
        MissionScreen?.SetActive(true);
    }

    public void ButtonLoadout()
    {
        CamAnims?.CrossFadeInFixedTime("Loadout", 0.3f);
        CamAnims?.SetBool("Loadout", true);
        MenuScreen?.SetActive(false);
        LoadoutScreen?.SetActive(true);
        UpdateUnlockedStuff();
    }

    public void ButtonClass()
    {
        CamAnims?.CrossFadeInFixedTime("Class", 0.3f);
        CamAnims?.SetBool("Class", true);
        MenuScreen?.SetActive(false);
        LoadoutScreen?.SetActive(false);
        ClassScreen?.SetActive(true);
        UpdateUnlockedStuff();
    }

    /// <summary>The settings screen of this build; the camera stays where it is.</summary>
    public void ButtonSettings()
    {
        MenuScreen?.SetActive(false);
        SettingsScreen?.SetActive(true);
    }

    public void Back()
    {
        CamAnims?.SetBool("Mission", false);
        CamAnims?.SetBool("Loadout", false);
        CamAnims?.SetBool("Class", false);
        CamAnims?.CrossFadeInFixedTime("Main", 0.3f);
        MenuScreen?.SetActive(true);
        LoadoutScreen?.SetActive(false);
        MissionScreen?.SetActive(false);
        ClassScreen?.SetActive(false);
        SettingsScreen?.SetActive(false);
        UpdateCurrentStuff();
    }

    /// <summary>True while a screen other than the main one is open.</summary>
    public bool InSubScreen =>
        LoadoutScreen is { ActiveSelf: true } || MissionScreen is { ActiveSelf: true } || ClassScreen is { ActiveSelf: true } || SettingsScreen is { ActiveSelf: true };

    // ---- missions ----

    public void NextMission() => MoveMission(+1);
    public void PrevMission() => MoveMission(-1);

    /// <summary>Moves to the next mission in that direction that has a map; at either end it stays.</summary>
    private void MoveMission(int step)
    {
        int next = level_index + step;
        while (next >= 0 && next < levelNames.Count && Manager.MapSceneOf(next) is null) next += step;
        if (next >= 0 && next < levelNames.Count) level_index = next;
        ShowMission();
        _profile.CurrentLevelIndex = level_index;
    }

    private void ShowMission()
    {
        if (currentLevelImage is not null && level_index < levelsprites.Count) currentLevelImage.Sprite = levelsprites[level_index];
        if (currentLevelName is not null && level_index < levelNames.Count) currentLevelName.Content = levelNames[level_index];
    }

    public void Button_MissionChooseName(string name)
    {
        if (currentLevelName is not null) currentLevelName.Content = name;
        level_name = name;
    }

    public void Button_MissionStart() { }

    // ---- name, code, region ----

    public void NameUpdate()
    {
        if (NameInput is not null) _profile.Name = NameInput.Content.Trim();
    }

    public void CodeUpdate()
    {
        if (CodeInput is not null) _profile.Code = CodeInput.Content.Trim();
    }

    public void CreateRoomCode()
    {
        var code = PlayRequest.NewRoomCode(Random);
        _profile.Code = code;
        if (Code is not null) Code.Content = "Code :" + code;
    }

    public void MultiplayerToggleFunc()
    {
        if (_profile.GetInt(Profile.Keys.Offline) != 0)
        {
            CreateRoomCode();
            _profile.PlayedGame = 0;
            MultiplayerToggle?.SetActive(true);
            MultiplayerToggleMark?.SetActive(true);
            _profile.Offline = false;
        }
        else
        {
            MultiplayerToggle?.SetActive(false);
            MultiplayerToggleMark?.SetActive(false);
            _profile.Offline = true;
        }
    }

    public void PrivateRoom() => _profile.Private = _profile.Private == 0 ? 1 : 0;

    public void ServerUp() => SetServer(serverIndex + 1);
    public void ServerDown() => SetServer(serverIndex - 1);

    private void SetServer(int index)
    {
        serverIndex = Math.Clamp(index, 0, 2);
        _profile.Server = serverIndex;
        if (Server is not null) Server.Content = T(RegionName(serverIndex));
    }

    // ---- play ----

    public void PlayOffline() => Play(PlayButton.Offline);
    public void PlayQP() => Play(PlayButton.QuickPlay);
    public void CreateRoom()
    {
        // The room is named by the code shown; without one (multiplayer never switched on) a fresh one is drawn.
        var code = _profile.Code;
        if (code.Length != 4 || !code.All(char.IsAsciiDigit) || code is Profile.DefaultCode or Profile.QuickPlayCode) CreateRoomCode();
        Play(PlayButton.CreateRoom);
    }
    public void PlayOnlinePvP() => Play(PlayButton.PvP);

    /// <summary>Joins the room of the typed code; a code that is not four digits is refused on the error line.</summary>
    public void JoinRoom()
    {
        CodeUpdate();
        var code = _profile.Code;
        if (code.Length != 4 || !code.All(char.IsAsciiDigit))
        {
            ShowError("房间代码错误");
            return;
        }
        Play(PlayButton.JoinRoom);
    }

    private void Play(PlayButton button)
    {
        NameUpdate();
        Engine.Net.Disconnect();
        _profile.PressPlayButton(button);
        StartMission();
    }

    public void StartMission() => Scenes.LoadScene(PlayRequest.MissionScene);

    // ---- links ----

    public void YoutubeLink() => Application.OpenUrl(YoutubeUrl);
    public void DiscordLink() => Application.OpenUrl(DiscordUrl);
    public void Gamelink() => Application.OpenUrl(GameUrl);

    public void Quit() => Application.Quit();
}
