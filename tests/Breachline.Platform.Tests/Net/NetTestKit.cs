using System.Numerics;
using Breachline.Platform;

namespace Breachline.Platform.Tests.Net;

/// <summary>Engines, content and probes for room-client tests (offline here, on loopback in the server tests).</summary>
public static class NetTestKit
{
    /// <summary>A scratch content folder with networked templates: "Avatar" (two views), "Crate" (one), "NoView" (none).</summary>
    public static string CreateContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "breachline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates", "Props"));
        File.WriteAllText(Path.Combine(root, "templates", "Avatar.json"), """
            { "name": "Avatar", "components": ["NetworkView", "NetworkTransformSync", "RpcProbe", "SpawnProbe"],
              "children": [ { "name": "Gun", "components": ["NetworkView", "RpcProbe"] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "templates", "Props", "Crate.json"), """
            { "name": "Crate", "components": ["NetworkView", "RpcProbe"] }
            """);
        File.WriteAllText(Path.Combine(root, "templates", "NoView.json"), """
            { "name": "NoView", "components": ["RpcProbe"] }
            """);
        return root;
    }

    public static Engine CreateEngine(string contentRoot, int seed = 1) => new(new EngineOptions
    {
        ContentRoot = contentRoot,
        ThrowExceptions = true,
        Seed = seed,
        ComponentAssemblies = [typeof(RpcProbe).Assembly],
    });

    public static RoomEvents AddEvents(Engine engine) => engine.CreateObject("room events").AddComponent<RoomEvents>();

    /// <summary>A scene object with a fixed view id, as a scene file would give it.</summary>
    public static (NetworkView View, RpcProbe Probe) SceneObject(Engine engine, int viewId, string name = "scene object")
    {
        var go = engine.CreateObject(name);
        go.SetActive(false);
        var view = go.AddComponent<NetworkView>();
        view.ViewId = viewId;
        var probe = go.AddComponent<RpcProbe>();
        go.SetActive(true);
        return (view, probe);
    }
}

/// <summary>Room events as short lines, in the order they arrived.</summary>
public sealed class RoomEvents : Behaviour, IRoomCallbacks
{
    public readonly List<string> Lines = new();

    public bool Has(string line) => Lines.Contains(line);

    public void OnConnectedToMaster() => Lines.Add("ConnectedToMaster");
    public void OnFailedToConnect(DisconnectCause cause) => Lines.Add($"FailedToConnect {cause}");
    public void OnDisconnected(DisconnectCause cause) => Lines.Add($"Disconnected {cause}");
    public void OnUserLimitReached() => Lines.Add("UserLimitReached");
    public void OnCreatedRoom() => Lines.Add("CreatedRoom");
    public void OnCreateRoomFailed(short code, string message) => Lines.Add($"CreateRoomFailed {code}");
    public void OnJoinedRoom() => Lines.Add("JoinedRoom");
    public void OnJoinRoomFailed(short code, string message) => Lines.Add($"JoinRoomFailed {code}");
    public void OnJoinRandomFailed(short code, string message) => Lines.Add($"JoinRandomFailed {code}");
    public void OnLeftRoom() => Lines.Add("LeftRoom");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Lines.Add($"PlayerEntered {player.ActorNumber}");
    public void OnPlayerLeftRoom(RoomPlayer player) => Lines.Add($"PlayerLeft {player.ActorNumber}");
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add($"MasterSwitched {newMaster.ActorNumber}");
}

/// <summary>Remote-call receivers that record what reached them.</summary>
public sealed class RpcProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public object?[]? LastValues;

    [Rpc] public void Ping(int n) => Calls.Add($"Ping {n}");
    [Rpc] public void Hit(float damage) => Calls.Add($"Hit float {damage}");
    [Rpc] public void Hit(int damage) => Calls.Add($"Hit int {damage}");
    [Rpc] public void Say(string? text, RpcInfo info) => Calls.Add($"Say {text ?? "null"} from {info.SenderActorNumber}");
    [Rpc] public void Order(int n, RpcInfo info) => Calls.Add($"Order {n} from {info.SenderActorNumber} master {info.SentByMasterClient}");
    [Rpc] public void Values(bool b, byte y, int i, float f, double d, string s, Vector3 v, Quaternion q) => LastValues = [b, y, i, f, d, s, v, q];

    public void Hidden(int n) => Calls.Add($"Hidden {n}");
}

/// <summary>Notes, at its own awakening, what its view already knew: a spawned object's id and owner are set before any behaviour wakes.</summary>
public sealed class SpawnProbe : Behaviour
{
    public int ViewIdAtAwake;
    public int OwnerAtAwake;

    // Only the platform's own tests see its internals, which changes how an override must be declared.
#if SERVER_TESTS
    protected override void Awake()
#else
    protected internal override void Awake()
#endif
    {
        var view = GetComponent<NetworkView>()!;
        ViewIdAtAwake = view.ViewId;
        OwnerAtAwake = view.OwnerActorNumber;
    }
}
