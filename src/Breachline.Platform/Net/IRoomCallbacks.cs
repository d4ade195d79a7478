namespace Breachline.Platform;

/// <summary>
/// Room service events, delivered on the main thread at the start of the frame to every live
/// behaviour that implements this interface. Implement only what you need.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }

    /// <summary>The connection attempt ended before reaching the service.</summary>
    void OnFailedToConnect(DisconnectCause cause) { }

    /// <summary>An established connection ended (also after <see cref="RoomClient.Disconnect"/>).</summary>
    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>The server has as many users as it allows; the connection was refused.</summary>
    void OnUserLimitReached() { }

    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
}
