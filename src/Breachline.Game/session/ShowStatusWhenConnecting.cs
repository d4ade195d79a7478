using System.Globalization;
using System.Text;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The lobby status: the connecting overlay until the player arrives, the player count and
/// leaderboard, and the way back to the menu when the connection is lost.
/// </summary>
public sealed class ShowStatusWhenConnecting : Behaviour
{
    public GameObject? connectingObj;

    /// <summary>Players in the room.</summary>
    public float players;
    public string leaderboardText = "";

    /// <summary>A connection has been seen.</summary>
    public bool Connected;

    /// <summary>The touch-control rig, hidden by <see cref="HideRig"/>.</summary>
    public GameObject? touchRig;
    public Text? playersinLobby;
    public Text? leaderBoard;
    public Text? killFeed;

    protected override void Start()
    {
        connectingObj?.SetActive(true);
        ScheduleRepeating(nameof(UpdatePlayers2), 1f, 3f);
    }

    /// <summary>The local player has arrived: the overlay goes.</summary>
    public void RoomEntered() => connectingObj?.SetActive(false);

    /// <summary>Refreshes a second later, so score changes arrive first.</summary>
    public void UpdatePlayers() => Schedule(nameof(UpdatePlayers2), 1f);

    public void UpdatePlayers2()
    {
        var room = Engine.Net.CurrentRoom;
        players = room?.PlayerCount ?? 0;
        // The texts are made again only when the count, a name or a score has changed.
        if (!_shown.Changed(room, (int)players)) return;
        var text = new StringBuilder();
        text.Append(players.ToString(CultureInfo.InvariantCulture)).Append(" Players: \n");
        if (room is not null)
        {
            foreach (var p in room.Players)
            {
                if (p.IsLocal) text.Append("<color=#90EE90>My Score: ").Append(p.Score).Append("</color>\n");
                else text.Append(p.NickName).Append(" Score: ").Append(p.Score).Append('\n');
            }
        }
        leaderboardText = text.ToString();
        if (playersinLobby is not null) playersinLobby.Content = players.ToString(CultureInfo.InvariantCulture) + " ";
        if (leaderBoard is not null) leaderBoard.Content = leaderboardText;
    }

    private readonly ShownBoard _shown = new();

    /// <summary>What the leaderboard texts were last made from.</summary>
    private sealed class ShownBoard
    {
        private readonly List<(string Name, int Score, bool Local)> _rows = new();
        private int _count = -1;

        /// <summary>True (and remembers the room's rows) when they differ from those last seen.</summary>
        public bool Changed(Room? room, int count)
        {
            var list = room?.Players;
            int n = list?.Count ?? 0;
            bool same = count == _count && n == _rows.Count;
            for (int i = 0; same && i < n; i++)
            {
                var p = list![i];
                var row = _rows[i];
                same = row.Local == p.IsLocal && row.Score == p.Score && (p.IsLocal || string.Equals(row.Name, p.NickName, StringComparison.Ordinal));
            }
            if (same) return false;
            _count = count;
            _rows.Clear();
            for (int i = 0; i < n; i++) _rows.Add((list![i].NickName, list[i].Score, list[i].IsLocal));
            return true;
        }
    }

    protected override void Update()
    {
        if (Engine.Net.IsConnected) Connected = true;
        else if (Connected)
        {
            Connected = false;
            Disconnected();
        }
    }

    public void Disconnected()
    {
        var profile = Profile.Of(Engine);
        profile.Disconnect = 1;
        profile.Restart = 0;
        Scenes.LoadScene(0);
    }

    public void RestartGame()
    {
        Connected = false;
        Engine.Net.Disconnect();
        Profile.Of(Engine).Restart = 1;
        Scenes.LoadScene(0);
    }

    public void MainMenu()
    {
        Connected = false;
        Engine.Net.Disconnect();
        Profile.Of(Engine).Restart = 0;
        Scenes.LoadScene(0);
    }

    public void HideRig() => touchRig?.SetActive(false);
}

/// <summary>Once a room is joined, creates the local player's objects at one of the spawn points.</summary>
public sealed class OnJoinedInstantiate : Behaviour, IRoomCallbacks
{
    public List<Transform> SpawnPosition = new();

    /// <summary>Template paths to network-instantiate.</summary>
    public List<string> PrefabsToInstantiate = new();

    public void OnJoinedRoom()
    {
        if (SpawnPosition.Count == 0) return;
        var spawn = SpawnPosition[Random.Range(0, SpawnPosition.Count)];
        foreach (var path in PrefabsToInstantiate)
        {
            Log.Info("Instantiating: " + path);
            Engine.Net.Instantiate(path, spawn.Position, spawn.Rotation * Rotation.Euler(0f, 180f, 0f));
        }
    }
}

/// <summary>Closes the application on the back key.</summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
