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
