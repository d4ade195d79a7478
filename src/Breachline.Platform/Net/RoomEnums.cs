namespace Breachline.Platform;

/// <summary>Where the room client stands.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>Why a connection ended or could not be made.</summary>
public enum DisconnectCause
{
    None,
    DisconnectByClient,
    InvalidSettings,
    InvalidHost,
    ConnectionFailed,
    Timeout,
    ServerClosed,
    ProtocolMismatch,
    UnknownApplication,
    UserLimitReached,
    NetworkError,
}

/// <summary>Error codes the room service reports to failed create and join requests.</summary>
public static class RoomErrorCode
{
    /// <summary>The request was not valid in the client's state or had bad arguments.</summary>
    public const short InvalidRequest = -2;
    public const short RoomDoesNotExist = 32758;
    public const short NoMatchFound = 32760;
    public const short RoomClosed = 32764;
    public const short RoomFull = 32765;
    public const short RoomNameTaken = 32766;
}

/// <summary>Who runs a remote call. "All" runs at once on the sender; "via server" runs there when the server echoes it.</summary>
public enum RpcTarget
{
    All,
    Others,
    MasterClient,
    AllBuffered,
    OthersBuffered,
    AllViaServer,
    AllBufferedViaServer,
}
