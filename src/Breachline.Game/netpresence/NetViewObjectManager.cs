using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// Removes scene objects on every device by their index in one of two lists that are the same on
/// every device (same scene, same order): one list for destruction, one for deactivation.
/// Removals are buffered, so a late joiner's scene loses the same objects.
/// </summary>
public sealed partial class NetViewObjectManager : Behaviour
{
    /// <summary>The view id of the loaded map's own manager (one map is loaded at a time; the mission scene's is 2).</summary>
    public const int MapViewId = 10;

    public List<NetViewDestroy> AllPVDestroys = new();
    public List<NetViewDestroy> AllPVSetActiveFalse = new();
    public NetworkView? pv;
    public Manager? manager;

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        pv ??= GetComponent<NetworkView>();
        manager = MissionContext.Of(Engine).Manager;
    }

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    /// <summary>Every component of type <typeparamref name="T"/> below the roots of all loaded scenes, inactive ones included.</summary>
    public static List<T> FindObjectsOfTypeAllNew<T>(Engine engine) where T : class
    {
        var found = new List<T>();
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    public void DestroyObjectNow(NetViewDestroy pvd)
    {
        int i = AllPVDestroys.IndexOf(pvd);
        if (i >= 0) Remove(nameof(DestroyObjectNewRPC), i);
        else Log.Warning($"'{pvd.Name}' is not in the destroy list; not removed");
    }

    public void DeactivateObjectNow(NetViewDestroy pvd)
    {
        int i = AllPVSetActiveFalse.IndexOf(pvd);
        if (i >= 0) Remove(nameof(DeactivateObjectNewRPC), i);
        else Log.Warning($"'{pvd.Name}' is not in the deactivate list; not removed");
    }

    public void DestroyObjectNewRPC(int i)
    {
        if (i < 0 || i >= AllPVDestroys.Count || !AllPVDestroys[i].Exists()) return;
        Destroy(AllPVDestroys[i].GameObject);
    }

    public void DeactivateObjectNewRPC(int i)
    {
        if (i < 0 || i >= AllPVSetActiveFalse.Count || !AllPVSetActiveFalse[i].Exists()) return;
        AllPVSetActiveFalse[i].GameObject.SetActive(false);
    }
}

/// <summary>Marks a scene object that scene events may remove on every device.</summary>
public sealed class NetViewDestroy : Behaviour
{
    public void DestroyObjectNow() => Manager?.DestroyObjectNow(this);

    public void Deactivate() => Manager?.DeactivateObjectNow(this);

    /// <summary>The manager of this object's own map (on its root's "SceneObjects"), else the mission scene's.</summary>
    private NetViewObjectManager? Manager =>
        Transform.Root.Find("SceneObjects")?.GetComponent<NetViewObjectManager>() ?? MissionContext.Of(Engine).ObjectManager;
}

/// <summary>Keeps a player's floating name turned toward the local camera.</summary>
public sealed class NameTag : Behaviour
{
    /// <summary>The camera it faces, looked for every second from a second after the start until one is found.</summary>
    public GameObject? player;

    protected override void Start() => ScheduleRepeating(nameof(FindCamera), 1f, 1f);

    public void FindCamera()
    {
        if (!player.Exists()) player = FindWithTag(Tags.MainCamera);
    }

    protected override void Update()
    {
        if (!player.Exists() || !player!.ActiveInHierarchy)
        {
            player = null;
            return;
        }
        // Text reads looking along its forward axis, so that axis points away from the camera.
        var away = Transform.Position - player.Transform.Position;
        if (away.LengthSquared() > 1e-6f) Transform.Rotation = Rotation.LookRotation(away);
    }
}
