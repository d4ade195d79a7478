namespace Breachline.Platform;

/// <summary>Marks a behaviour method that remote calls may invoke; no other method can be reached from the network.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RpcAttribute : Attribute;

/// <summary>
/// About a remote call being run; an RPC method may take it as an extra last parameter.
/// <see cref="Sender"/> is null when the sender has left the room (a buffered call replayed later).
/// <see cref="SentByMasterClient"/> says whether the sender was the room's master client when the call was
/// sent, as the server saw it (or this device, for calls it runs itself; always true offline): room-wide
/// decisions check it and ignore calls from anyone else.
/// </summary>
public readonly record struct RpcInfo(int SenderActorNumber, RoomPlayer? Sender, NetworkView View, bool SentByMasterClient = false);
