namespace Breachline.Platform;

/// <summary>Marks a behaviour method that remote calls may invoke; no other method can be reached from the network.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RpcAttribute : Attribute;

/// <summary>
/// About a remote call being run; an RPC method may take it as an extra last parameter.
/// <see cref="Sender"/> is null when the sender has left the room (a buffered call replayed later).
/// </summary>
public readonly record struct RpcInfo(int SenderActorNumber, RoomPlayer? Sender, NetworkView View);
