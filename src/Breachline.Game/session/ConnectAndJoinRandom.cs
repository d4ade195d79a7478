using Breachline.Platform.Net;
using Breachline.Platform;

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
        };
        Engine.Net.Connect();
    }

    private (string Host, int Port) ServerAddress()
    {
        var text = _profile.GetString(ServerAddressKey).Trim();
        if (text.Length == 0) return (settings.Host, settings.Port);
        int colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536)
            return (text[..colon], port);
        return (text, settings.Port);
    }

    public void OnConnectedToMaster()
    {
        var net = Engine.Net;
        if (pvp == 1)
        {
            net.JoinRandomRoom(new Dictionary<string, object?> { [RoomKeys.Mode] = RoomKeys.PvPMode }, 10);
        }
        else if (qp == 0)
        {
            if (create == 1)
            {
                net.CreateRoom(Code, new RoomOptions
                {
                    MaxPlayers = 4,
                    CustomProperties = new Dictionary<string, object?> { [RoomKeys.Level] = _profile.CurrentLevelIndex },
                    LobbyProperties = [RoomKeys.Level],
                });
            }
            else net.JoinRoom(Code);
        }
        else net.JoinRandomRoom(null, 4);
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

    public void OnFailedToConnect(DisconnectCause cause) => Log.Error("Cause: " + cause);

    public void OnUserLimitReached() => _profile.LobbyServer = _profile.LobbyServer > 1 ? 0 : _profile.LobbyServer + 1;

    public void OnJoinedRoom() => ssc?.UpdatePlayers();

    public void OnLeftRoom() => ssc?.UpdatePlayers();
}
