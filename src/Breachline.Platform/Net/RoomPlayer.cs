namespace Breachline.Platform;

/// <summary>A player of the current room. Shared values (nickname, score) change only on their own device.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient _client;
    private string _nickName;

    internal RoomPlayer(RoomClient client, int actorNumber, string nickName, int score, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        _nickName = nickName;
        Score = score;
        IsLocal = isLocal;
    }

    /// <summary>
    /// The player's number in the room: 1 for the creator, then one more for each join, unique among the players
    /// present (a room that has handed out every number reuses the ones freed longest ago).
    /// </summary>
    public int ActorNumber { get; }

    public bool IsLocal { get; }

    public bool IsMasterClient => _client.CurrentRoom?.MasterClient == this;

    /// <summary>Shown to the other players. Only the local player's can be set.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            if (!RequireLocal(nameof(NickName))) return;
            _client.SetLocalNickName(value);
        }
    }

    /// <summary>The player's score, shared with the room.</summary>
    public int Score { get; internal set; }

    /// <summary>A slot for the game's own use on this device; never sent.</summary>
    public object? TagObject { get; set; }

    public void AddScore(int amount)
    {
        if (RequireLocal(nameof(AddScore))) _client.ChangeLocalScore(amount, add: true);
    }

    public void SetScore(int score)
    {
        if (RequireLocal(nameof(SetScore))) _client.ChangeLocalScore(score, add: false);
    }

    internal void SetNickNameFromNetwork(string name) => _nickName = name;

    private bool RequireLocal(string what)
    {
        if (IsLocal) return true;
        _client.Log.Warning($"{what} of player {ActorNumber} can only be changed on their own device");
        return false;
    }

    public override string ToString() => $"#{ActorNumber} '{_nickName}'";
}
