using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Breachline.Protocol;

/// <summary>
/// Message kinds of the room protocol. Every message starts with one of these bytes; client requests
/// are below 64, server messages from 64. Relayed messages carry the sender's actor number, stamped
/// by the server.
/// </summary>
public enum OpCode : byte
{
    // client → server
    TimeRequest = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinRandomRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetRoomOpen = 7,
    SetNickName = 8,
    SetScore = 9,
    AddScore = 10,
    Rpc = 11,
    Instantiate = 12,
    Destroy = 13,
    State = 14,

    // server → client
    TimeReply = 64,
    Joined = 65,
    OperationFailed = 66,
    PlayerEntered = 67,
    PlayerLeft = 68,
    MasterChanged = 69,
    RoomProperties = 70,
    RoomOpen = 71,
    PlayerNickName = 72,
    PlayerScore = 73,
    RelayedRpc = 74,
    RelayedInstantiate = 75,
    RelayedDestroy = 76,
    RelayedState = 77,
    LeftRoom = 78,
    /// <summary>
    /// Several relayed states in one datagram, as the server gathers them for one recipient: each entry is a
    /// two-byte length and a <see cref="RelayedState"/> without its op code. Entries keep the order the server
    /// relayed them in.
    /// </summary>
    RelayedStates = 79,
}

/// <summary>Who receives a remote call, as the server routes it.</summary>
public enum RpcRoute : byte
{
    Others = 0,
    OthersBuffered = 1,
    All = 2,
    AllBuffered = 3,
    MasterClient = 4,
    Player = 5,
}

/// <summary>Why the server refused a connection; the single byte of the rejection data.</summary>
public enum RejectReason : byte
{
    BadRequest = 1,
    ProtocolMismatch = 2,
    UnknownApplication = 3,
    UserLimitReached = 4,
    /// <summary>The address already has as many connections (waiting or accepted) as the server allows one address.</summary>
    TooManyConnections = 5,
}

/// <summary>Why the server cut a connection off; the single byte of its disconnect data.</summary>
public enum KickReason : byte
{
    /// <summary>The client kept sending past its rate, or sent a reliable message over it.</summary>
    TooManyMessages = 1,
    /// <summary>The client kept sending messages that do not parse or are too large.</summary>
    MalformedMessages = 2,
    /// <summary>The server filled up while the connection was being confirmed.</summary>
    UserLimitReached = 3,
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
    /// <summary>Joins and creates come faster than the server allows one connection.</summary>
    public const short TooManyRequests = -3;
}

/// <summary>Constants and limits shared by the room server and its clients.</summary>
public static class RoomProtocol
{
    public const int DefaultPort = 5056;

    /// <summary>Opens every connection request ("BLRM").</summary>
    public const uint ConnectMagic = 0x4D524C42;
    /// <summary>3: relayed states may arrive gathered in <see cref="OpCode.RelayedStates"/>, which version 2 clients cannot read.</summary>
    public const ushort Version = 3;

    /// <summary>
    /// View ids are split in blocks: ids below this belong to the room (scene objects), block n to actor n,
    /// whose network-instantiated objects take ids from it.
    /// </summary>
    public const int ViewIdsPerActor = 100_000;
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;
    public const int MaxViewsPerObject = 64;

    public const int MaxApplicationBytes = 64;
    public const int MaxRoomNameBytes = 64;
    public const int MaxNickNameBytes = 64;
    public const int MaxKeyBytes = 64;
    public const int MaxMethodBytes = 64;
    public const int MaxPathBytes = 200;
    public const int MaxMessageTextBytes = 256;
    public const int MaxValueStringBytes = 2048;
    public const int MaxTableEntries = 64;
    public const int MaxLobbyKeys = 16;
    public const int MaxRpcArguments = 32;

    /// <summary>The largest message a server takes by default; clients refuse to send larger calls.</summary>
    public const int DefaultMaxMessageBytes = 8 * 1024;

    /// <summary>Positions farther than this from the origin on any axis are refused as absurd.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>State send times this far from the server's clock are refused as absurd.</summary>
    public const double MaxClockSkewSeconds = 60;

    /// <summary>Bit of a relayed call's flags: the server relayed it while its sender was the room's master client.</summary>
    public const byte SentByMasterFlag = 1;

    /// <summary>Bytes the server adds to a client's state message when relaying it (the sender's actor number).</summary>
    public const int RelayOverhead = 4;

    /// <summary>Bytes of a relayed state before its entries: the sender's actor number and the send time.</summary>
    public const int RelayedStateHeader = 12;

    /// <summary>Bytes a state batch adds to each relayed state it carries (its length).</summary>
    public const int BatchEntryOverhead = 2;

    /// <summary>The connection key: magic, protocol version, application id and version text.</summary>
    public static byte[] WriteConnectKey(string applicationId, string applicationVersion)
    {
        var w = new MessageWriter(64);
        w.WriteUInt(ConnectMagic);
        w.WriteUShort(Version);
        w.WriteString(applicationId);
        w.WriteString(applicationVersion);
        return w.ToArray();
    }

    /// <summary>Reads a connection key; false with a reason when it is not one this server speaks.</summary>
    public static bool TryReadConnectKey(ReadOnlySpan<byte> data, out string applicationId, out string applicationVersion, out RejectReason reason)
    {
        var r = new MessageReader(data);
        applicationId = applicationVersion = "";
        uint magic = r.ReadUInt();
        ushort version = r.ReadUShort();
        if (!r.Ok || magic != ConnectMagic) { reason = RejectReason.BadRequest; return false; }
        if (version != Version) { reason = RejectReason.ProtocolMismatch; return false; }
        applicationId = r.ReadString(MaxApplicationBytes);
        applicationVersion = r.ReadString(MaxApplicationBytes);
        if (!r.Done || !IsValidName(applicationId))
        {
            reason = RejectReason.BadRequest;
            return false;
        }
        reason = default;
        return true;
    }

    /// <summary>A non-empty name (room, key, method, nickname) without control characters.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length == 0) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Text a peer may send: valid UTF-8 of at most <paramref name="maxBytes"/> bytes.</summary>
    public static bool IsValidText(ReadOnlySpan<byte> utf8, int maxBytes) => utf8.Length <= maxBytes && Utf8.IsValid(utf8);

    public static int Utf8Length(string s) => Encoding.UTF8.GetByteCount(s);

    /// <summary>
    /// True for a relative content path made of plain segments (letters, digits, '_', '-', ' ', '.'),
    /// with no empty, "." or ".." segment. Paths arriving from the network pass through this.
    /// </summary>
    public static bool IsSafeContentPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > MaxPathBytes) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            foreach (char c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ' or '.')) return false;
        }
        return true;
    }

    /// <summary>A finite position within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsPlausiblePosition(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    /// <summary>A finite rotation of about unit length (a zero or huge quaternion turns objects into NaN).</summary>
    public static bool IsPlausibleRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return false;
        float lengthSquared = q.LengthSquared();
        return lengthSquared is > 0.5f and < 2f;
    }

    /// <summary>A finite send time within <see cref="MaxClockSkewSeconds"/> of <paramref name="now"/>.</summary>
    public static bool IsPlausibleTime(double time, double now) => double.IsFinite(time) && Math.Abs(time - now) <= MaxClockSkewSeconds;

    /// <summary>The actor whose block holds <paramref name="viewId"/>; 0 for room views.</summary>
    public static int ActorOfView(int viewId) => viewId / ViewIdsPerActor;
}
