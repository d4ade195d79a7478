using Breachline.Platform;
using Breachline.Protocol;

namespace Breachline.Game.Session;

/// <summary>Deployment values of the room service: the three applications, the server and the region.</summary>
public sealed class ServiceSettings
{
    /// <summary>Application of player-versus-player arenas (room code starting with "0").</summary>
    public string AppIdPvP = "";

    /// <summary>Application of quick-play rooms (code "1111").</summary>
    public string AppIdQuickPlay = "";

    /// <summary>Application of coded rooms (codes starting with "2", "3" or "4").</summary>
    public string AppIdRooms = "";

    /// <summary>The application used now; codes with any other first character keep it.</summary>
    public string AppId = "";

    public string Host = "localhost";
    public int Port = RoomProtocol.DefaultPort;
    public string PreferredRegion = "";

    /// <summary>Silence after which a connection counts as lost; a failed attempt is back at the menu within it.</summary>
    public int TimeoutMilliseconds = 10_000;
}

/// <summary>
/// Turns the play mode the menu left in the profile into a room: offline, a coded room created or
/// joined, a quick-play room, or a player-versus-player arena.
/// </summary>
public sealed class ConnectAndJoinRandom : Behaviour, IRoomCallbacks
{
    /// <summary>Preference key (the client's own) holding a "host" or "host:port" that overrides the scene's server.</summary>
    public const string ServerAddressKey = "RoomServerAddress";

    public bool OfflineForced;
    public bool AutoConnect = true;
    public byte Version = 1;
    public string Code = "";
    public bool ConnectInUpdate = true;
    public ServiceSettings settings = new();
    public Text? ConnectingStatus;
    public ShowStatusWhenConnecting? ssc;
    public int create, pvp, qp;


    private Profile _profile = null!;
    private bool _reachedService;

    protected override void Start()
    {
        _profile = Profile.Of(Engine);
        create = _profile.Create;
        pvp = _profile.PvP;
        qp = _profile.QuickPlay;
        Code = _profile.Code;
        if (Code.Length == 0)
        {
            _profile.Code = Profile.DefaultCode;
            Code = Profile.DefaultCode;
        }
        settings.PreferredRegion = "eu";
        settings.AppId = AppIdFor(Code, settings);
        if (_profile.Offline || OfflineForced)
        {
            Engine.Net.OfflineMode = true;
            ConnectInUpdate = false;   // offline is this scene's connection; leaving it must not dial the server
        }
    }

    /// <summary>The application a room code selects: "0" PvP, "1" quick play, "2" to "4" coded rooms, otherwise unchanged.</summary>
    public static string AppIdFor(string code, ServiceSettings s) => code.Length == 0 ? s.AppId : code[0] switch
    {
        '0' => s.AppIdPvP,
        '1' => s.AppIdQuickPlay,
        '2' or '3' or '4' => s.AppIdRooms,
        _ => s.AppId,
    };

    /// <summary>Players with the same version and scene meet: the version, a full stop, the build index.</summary>
    public string VersionText => $"{Version}.{Engine.Scenes.ActiveScene.BuildIndex}";

    protected override void Update()
    {
        if (!ConnectInUpdate || !AutoConnect || Engine.Net.IsConnected) return;
        Log.Info("Connecting to the room service...");
        ConnectInUpdate = false;
        var (host, port) = ServerAddress();
        Engine.Net.Settings = new RoomClientSettings
        {
            AppId = settings.AppId,
            AppVersion = VersionText,
            Host = host,
            Port = port,
            Region = settings.PreferredRegion,
            TimeoutMilliseconds = settings.TimeoutMilliseconds,
        };
        Engine.Net.Connect();
    }

    private (string Host, int Port) ServerAddress()
    {
        var text = _profile.GetString(ServerAddressKey);
        if (text.Trim().Length == 0) return (settings.Host, settings.Port);
        if (TryParseServerAddress(text, settings.Port, out var host, out int port)) return (host, port);
        Log.Warning($"the stored room server address '{text}' does not parse; using {settings.Host}:{settings.Port}");
        return (settings.Host, settings.Port);
    }

    /// <summary>
    /// Parses "host", "host:port" or "[IPv6]:port"; the host a name of letters, digits, '-' and '.', or an IP
    /// address; the port 1 to 65535 (<paramref name="defaultPort"/> when absent). False for anything else.
    /// </summary>
    public static bool TryParseServerAddress(string text, int defaultPort, out string host, out int port)
    {
        host = "";
        port = defaultPort;
        text = text.Trim();
        string portText = "";
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) return false;
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portText = rest[1..];
            }
            if (!System.Net.IPAddress.TryParse(host, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0 && text.IndexOf(':', colon + 1) >= 0) return false; // a bare IPv6 address needs brackets
            host = colon >= 0 ? text[..colon] : text;
            portText = colon >= 0 ? text[(colon + 1)..] : "";
            if (colon >= 0 && portText.Length == 0) return false;
            if (host.Length is 0 or > 253 || host.StartsWith('.') || host.EndsWith('.') || host.StartsWith('-')) return false;
            foreach (char c in host)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.')) return false;
        }
        if (portText.Length > 0)
        {
            if (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)) return false;
            if (port is < 1 or > 65535) return false;
        }
        return host.Length > 0;
    }

    public void OnConnectedToMaster()
    {
        _reachedService = true;
        var net = Engine.Net;
        if (pvp == 1)
        {
            net.JoinRandomRoom(new Dictionary<string, object?> { [RoomKeys.Mode] = RoomKeys.PvPMode }, 10);
        }
        else if (qp == 0)
        {
            if (create == 1) CreateCodedRoom();
            else net.JoinRoom(Code);
        }
        else net.JoinRandomRoom(null, 4);
    }

    /// <summary>Creates the room named by the code, holding up to four, with the chosen map listed.</summary>
    public void CreateCodedRoom()
    {
        if (!Engine.Net.IsConnected || Engine.Net.InRoom) return;
        Engine.Net.CreateRoom(Code, new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = new Dictionary<string, object?> { [RoomKeys.Level] = _profile.CurrentLevelIndex },
            LobbyProperties = [RoomKeys.Level],
        });
    }

    /// <summary>How many more times a coded room whose name is taken is asked for, and how far apart.</summary>
    private int _createRetries = CreateRetries;
    private const int CreateRetries = 40;
    private const float CreateRetryDelay = 0.5f;

    /// <summary>
    /// The coded room's name is taken. Right after a restart that is usually this device's own room, which the
    /// service keeps until it notices the old connection has gone, so the name is asked for again for twenty seconds;
    /// nothing is shown meanwhile, and a room that stays taken is given up on as before.
    /// </summary>
    public void OnCreateRoomFailed(short code, string message)
    {
        if (code != RoomErrorCode.RoomNameTaken || pvp == 1 || qp != 0 || create != 1 || _createRetries <= 0) return;
        _createRetries--;
        Schedule(nameof(CreateCodedRoom), CreateRetryDelay);
    }

    public void OnJoinRandomFailed(short code, string message)
    {
        if (pvp == 1)
        {
            Engine.Net.CreateRoom(null, new RoomOptions
            {
                MaxPlayers = 10,
                CustomProperties = new Dictionary<string, object?>
                {
                    [RoomKeys.Level] = Random.Range(11, 14),
                    [RoomKeys.Night] = Random.Range(0, 2),
                    [RoomKeys.Mode] = RoomKeys.PvPMode,
                },
                LobbyProperties = [RoomKeys.Mode],
            });
        }
        else
        {
            Engine.Net.CreateRoom(null, new RoomOptions
            {
                MaxPlayers = 4,
                CustomProperties = new Dictionary<string, object?> { [RoomKeys.Level] = Random.Range(0, 3) },
                LobbyProperties = [RoomKeys.Level],
            });
        }
    }

    public void OnJoinRoomFailed(short code, string message)
    {
        if (code == RoomErrorCode.RoomDoesNotExist && ConnectingStatus is not null) ConnectingStatus.Content = "Room not found";
    }

    /// <summary>Logs the cause, shows why on the overlay, and returns to the menu, which repeats the reason on its error line.</summary>
    public void OnFailedToConnect(DisconnectCause cause)
    {
        Log.Error("Cause: " + cause);
        ShowReasonAndLeave(SessionNotice.ReasonFor(cause, wasConnected: false));
    }

    /// <summary>A connection that was up ended; the lobby status returns to the menu, which says why.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        SessionNotice.Of(Engine).ReportConnection(SessionNotice.ReasonFor(cause, _reachedService));
    }

    private void ShowReasonAndLeave(string reason)
    {
        if (ConnectingStatus is not null) ConnectingStatus.Content = reason;
        SessionNotice.Of(Engine).ReportConnection(reason);
        // Most of the part of the timeout the client kept for it (2 s of a 10 s timeout).
        Schedule(nameof(BackToMenu), Engine.Net.Settings.ReasonDisplayMilliseconds * 0.8f / 1000f);
    }

    public void BackToMenu() => Scenes.LoadScene(0);

    public void OnUserLimitReached() => _profile.LobbyServer = _profile.LobbyServer > 1 ? 0 : _profile.LobbyServer + 1;

    public void OnJoinedRoom() => ssc?.UpdatePlayers();

    public void OnLeftRoom() => ssc?.UpdatePlayers();
}
