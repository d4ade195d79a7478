using System.Globalization;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>
/// A way into a mission, as the menu's play buttons offer it: writes the play-mode keys the button
/// writes and loads the mission scene. The desktop's "--play" flags use it too.
/// </summary>
public sealed record PlayRequest(PlayButton Button, string? Code = null, int? Map = null)
{
    public const int MissionScene = 1;

    /// <summary>A fresh code for a new room: four digits from 2222 to 4998.</summary>
    public static string NewRoomCode(Rng random) => random.Range(2222, 4999).ToString(CultureInfo.InvariantCulture);

    /// <summary>Parses "offline", "quick", "create [CODE]", "join CODE" or "pvp"; null for anything else.</summary>
    public static PlayRequest? Parse(string mode, string? code, int? map)
    {
        bool codeOk = code is null || (code.Length == 4 && code.All(char.IsAsciiDigit));
        if (!codeOk) return null;
        return mode switch
        {
            "offline" => new(PlayButton.Offline, null, map),
            "quick" => new(PlayButton.QuickPlay, null, map),
            "create" => new(PlayButton.CreateRoom, code, map),
            "join" when code is not null => new(PlayButton.JoinRoom, code, map),
            "pvp" => new(PlayButton.PvP, null, map),
            _ => null,
        };
    }

    /// <summary>Writes this request's keys (after the menu's start steps when <paramref name="fromStart"/>) and leaves the room service.</summary>
    public void Apply(Engine engine, bool fromStart)
    {
        var profile = Profile.Of(engine);
        if (fromStart) profile.RunMenuStartSteps();
        if (Map is { } m) profile.CurrentLevelIndex = m;
        string? code = Button == PlayButton.CreateRoom ? Code ?? NewRoomCode(engine.Random) : Code;
        profile.PressPlayButton(Button, code);
        engine.Net.Disconnect();
    }

    /// <summary>Straight from start-up into the mission scene.</summary>
    public void Start(Engine engine)
    {
        Apply(engine, fromStart: true);
        engine.Scenes.LoadSceneNow(MissionScene);
    }
}
