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
    /// <summary>The server already holds as many connections from this address as it allows one.</summary>
    TooManyConnections,
    /// <summary>The server cut the connection off: this device sent faster than the server allows.</summary>
    TooManyMessages,
    /// <summary>The server cut the connection off: this device kept sending messages the server cannot read.</summary>
    MalformedMessages,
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
