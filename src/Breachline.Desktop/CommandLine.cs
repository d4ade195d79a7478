using System.Globalization;
using Breachline.Game.Menu;
using Breachline.Game.Session;

namespace Breachline.Desktop;

/// <summary>What the player or a test asked for on the command line.</summary>
internal sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }

    /// <summary>The window was set on the command line, which then wins over the stored window settings.</summary>
    public bool WindowGiven { get; init; }
    public string? Profile { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public string? InputScript { get; init; }

    /// <summary>Where to write the session report (JSON) when the run ends.</summary>
    public string? Report { get; init; }

    /// <summary>Where to write the run's own input as an input script, with the seed.</summary>
    public string? Record { get; init; }
    public bool Bench { get; init; }

    /// <summary>The post effects forced on every frame (for timing them): "none", "distortion", "glitch", "night" or "thermal".</summary>
    public string? Post { get; init; }

    /// <summary>With <see cref="Post"/>: every other frame is drawn without any post effect, and --bench times the two kinds apart.</summary>
    public bool PostAlternate { get; init; }
    public bool Mute { get; init; }
    public bool Help { get; init; }

    /// <summary>"offline", "quick", "create", "join" or "pvp": straight into the mission scene as that play button would.</summary>
    public string? Play { get; init; }
    public string? PlayCode { get; init; }
    public int? Map { get; init; }

    /// <summary>"host" or "host:port" of the room server (kept in the profile for later runs).</summary>
    public string? Server { get; init; }

    /// <summary>Host a room server inside this process for a LAN session (port, or the default).</summary>
    public int? LanServerPort { get; init; }

    /// <summary>A camera of its own at x, y, z looking along pitch and yaw (degrees), drawn over every other: for looking at maps. Empty: above the whole scene.</summary>
    public float[]? View { get; init; }
}

internal static class CommandLine
{
    /// <summary>The co-op missions that have a map (3 has none); the arenas come through "--play pvp".</summary>
    public static readonly int[] CoopMaps = [0, 1, 2, 4, 5];

    private const string CoopMapList = "0 Desert, 1 Office, 2 City, 4 Ship or 5 Aircraft";

    public const string Usage = """
        usage: Breachline.Desktop [options]
          --width N, --height N   window size in pixels (default 1280 x 720)
          --fullscreen            full screen instead of a window (--windowed: the default)
          --profile DIR           folder of the preference store (default: the user's data folder)
          --scene NAME            start scene (default: build index 0, else the test scene)
          --frames N              quit after N frames (each frame then lasts exactly 1/60 s)
          --screenshot PATH       save a PNG of the last frame (with --frames) or of frame 60
          --input-script PATH     play timed input events from a file (see README)
          --report PATH           write a JSON report of the session when the run ends (see README)
          --record PATH           write the run's input as an input script that replays it (fixed 1/60 s frames)
          --bench                 time 600 frames of the benchmark scene (or of --play/--scene) and print the mean
          --post EFFECT           force the post effects every frame (for --bench): none, distortion, glitch, night, thermal
          --post-alternate        with --post: every other frame without post effects (--bench times both kinds)
          --mute                  no sound
          --play MODE [CODE]      straight into a mission: offline, quick, create [CODE], join CODE, pvp
          --map N                 the offline or created room's map: 0 Desert, 1 Office, 2 City, 4 Ship, 5 Aircraft
          --server HOST[:PORT]    room server to play on (default localhost; remembered in the profile)
          --lan-server [PORT]     also host a room server in this process for a LAN session
          --view X,Y,Z,PITCH,YAW  look from a camera of its own (with --scene MAP: a map lit as in play);
                                  --view above looks down on the whole scene
          --help                  this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int Number(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            int CoopMap()
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || !CoopMaps.Contains(n))
                    throw new ArgumentException($"{a} takes {CoopMapList}, not '{v}'");
                return n;
            }
            o = a switch
            {
                "--width" => o with { Width = Number(160, 16384), WindowGiven = true },
                "--height" => o with { Height = Number(120, 16384), WindowGiven = true },
                "--fullscreen" => o with { FullScreen = true, WindowGiven = true },
                "--windowed" => o with { FullScreen = false, WindowGiven = true },
                "--profile" => o with { Profile = Value() },
                "--scene" => o with { Scene = Value() },
                "--frames" => o with { Frames = Number(1, int.MaxValue) },
                "--screenshot" => o with { Screenshot = Value() },
                "--input-script" => o with { InputScript = Value() },
                "--report" => o with { Report = Value() },
                "--record" => o with { Record = Value() },
                "--bench" => o with { Bench = true },
                "--mute" => o with { Mute = true },
                "--post-alternate" => o with { PostAlternate = true },
                "--post" => o with { Post = Value() is var e && Rendering.PostOverride.Names.Contains(e) ? e : throw new ArgumentException($"--post takes {string.Join(", ", Rendering.PostOverride.Names)}, not '{e}'") },
                "--play" => PlayOption(o, Value(), i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null),
                "--map" => o with { Map = CoopMap() },
                "--server" => ServerOption(o, Value()),
                "--view" => o with { View = Value() is "above" ? [] : Floats(a, args[i], 5) },
                "--lan-server" => o with { LanServerPort = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Number(1, 65535) : Breachline.Protocol.RoomProtocol.DefaultPort },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{a}'"),
            };
        }
        if (o.PostAlternate && o.Post is null) throw new ArgumentException("--post-alternate needs --post EFFECT");
        return o;
    }

    private static float[] Floats(string option, string text, int count)
    {
        var parts = text.Split(',');
        var values = new float[parts.Length];
        for (int k = 0; k < parts.Length; k++)
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
                throw new ArgumentException($"{option} takes {count} numbers separated by commas, not '{text}'");
        return values.Length == count ? values : throw new ArgumentException($"{option} takes {count} numbers separated by commas, not '{text}'");
    }

    /// <summary>An address that does not parse is refused here, so it never reaches the profile.</summary>
    private static DesktopOptions ServerOption(DesktopOptions o, string address)
    {
        if (!ConnectAndJoinRandom.TryParseServerAddress(address, Breachline.Protocol.RoomProtocol.DefaultPort, out _, out _))
            throw new ArgumentException($"--server takes HOST or HOST:PORT with a port from 1 to 65535 ([ADDRESS]:PORT for IPv6), not '{address}'");
        return o with { Server = address.Trim() };
    }

    private static DesktopOptions PlayOption(DesktopOptions o, string mode, string? code)
    {
        if (Breachline.Game.Menu.PlayRequest.Parse(mode, code, null) is null)
            throw new ArgumentException($"--play takes offline, quick, create [CODE], join CODE or pvp (codes are four digits), not '{mode} {code}'".TrimEnd());
        return o with { Play = mode, PlayCode = code };
    }

    /// <summary>The preference file: in the profile folder when given, else in the user's data folder.</summary>
    public static string PreferencesPath(DesktopOptions o)
    {
        var dir = o.Profile ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Breachline");
        return Path.Combine(Path.GetFullPath(dir), "prefs.json");
    }
}
