using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Tests.NetPresence;

public class NetViewObjectManagerTests
{
    [Fact]
    public void Removals_by_index_destroy_or_hide_the_listed_object_once_and_unlisted_objects_are_refused()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });
        engine.Net.OfflineMode = true;
        engine.Step(1);
        engine.Net.CreateRoom("0001");
        engine.Step(2);

        var host = engine.CreateObject("SceneObjects");
        host.SetActive(false);
        host.AddComponent<NetworkView>().ViewId = 2;
        var manager = host.AddComponent<NetViewObjectManager>();
        NetViewDestroy Removable(string name) => engine.CreateObject(name).AddComponent<NetViewDestroy>();
        var door = Removable("Door");
        var crate = Removable("Crate");
        var stray = Removable("Stray");
        manager.AllPVDestroys = [crate, door];
        manager.AllPVSetActiveFalse = [door];
        host.SetActive(true);
        engine.Step(1);

        door.Deactivate();
        engine.Step(1);
        Assert.False(door.GameObject.ActiveSelf);

        door.DestroyObjectNow();
        door.DestroyObjectNow(); // a second request finds it gone and does nothing
        engine.Step(2);
        Assert.True(door.IsDestroyed);
        Assert.False(crate.IsDestroyed);

        stray.DestroyObjectNow();
        engine.Step(1);
        Assert.False(stray.IsDestroyed);
        Assert.True(engine.Log.Contains("'Stray' is not in the destroy list; not removed"));
        Assert.Equal(["Crate", "Stray"], NetViewObjectManager.FindObjectsOfTypeAllNew<NetViewDestroy>(engine).Select(d => d.Name).Order()); // the door is gone
    }
}
