/*
 * Checks that map objects are removed or hidden by their place in a NetViewObjectManager's lists,
 * and that a player who joins later sees the same result. The first test builds a small manager by
 * hand in an offline room, while the second runs two game instances through SessionHarness and
 * compares their copies of the map. Removal requests take effect as frames are stepped, so each is
 * followed by steps or a wait before its result is read. A last test covers how a NameTag finds
 * and faces the camera.
 */
using Breachline.Game.Menu;
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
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
        // The object stays inactive until its view id and both lists are set, so the manager
        // starts up with them in place.
        host.SetActive(false);
        host.AddComponent<NetworkView>().ViewId = 2;
        var manager = host.AddComponent<NetViewObjectManager>();
        NetViewDestroy Removable(string name) => engine.CreateObject(name).AddComponent<NetViewDestroy>();
        var door = Removable("Door");
        var crate = Removable("Crate");
        var stray = Removable("Stray");
        // The door is at index 1 here but at index 0 in the hide list. Using the wrong list's
        // index to destroy it would hit the crate, which is why the crate must survive below.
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
        // The engine is set to throw exceptions, so the refusal has to come as a log line that
        // leaves the object in place.
        Assert.True(engine.Log.Contains("'Stray' is not in the destroy list; not removed"));
        Assert.Equal(["Crate", "Stray"], NetViewObjectManager.FindObjectsOfTypeAllNew<NetViewDestroy>(engine).Select(d => d.Name).Order()); // the door is gone
    }

    /// <summary>The loaded map's own object manager on an instance.</summary>
    private static NetViewObjectManager MapObjects(Engine e) =>
        SessionHarness.ManagerOf(e).levelholder!.Transform.Find("SceneObjects")!.GetComponent<NetViewObjectManager>()!;

    [Fact]
    public void Objects_removed_before_a_second_player_joins_are_gone_from_the_joiners_map()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "3457", map: 0);
        // MapObjects reads through levelholder, so the wait must cover it as well as the room.
        h.Until(() => host.Net.InRoom && SessionHarness.ManagerOf(host) is { player: not null, levelholder: not null });
        var objects = MapObjects(host);
        Assert.Contains(objects.AllPVDestroys, d => d.Name == "Door");
        Assert.Contains(objects.AllPVDestroys, d => d.Name == "GlassPane");
        var doors = objects.AllPVDestroys.Where(d => d.Name == "Door").ToList();
        // The index is what both devices share. A destroyed entry keeps its slot, so this number
        // stays valid after the removal, and door + 1 still names the next entry.
        int door = objects.AllPVDestroys.IndexOf(doors[1]);
        // The pane is looked up in the hide list because each list has its own numbering.
        int pane = objects.AllPVSetActiveFalse.IndexOf(objects.AllPVSetActiveFalse.First(d => d.Name == "GlassPane"));
        int count = objects.AllPVDestroys.Count;

        objects.AllPVDestroys[door].DestroyObjectNow();     // as a breach charge's event would
        objects.AllPVSetActiveFalse[pane].Deactivate();
        h.Until(() => objects.AllPVDestroys[door].IsDestroyed && !objects.AllPVSetActiveFalse[pane].GameObject.ActiveSelf);

        var guest = h.Play(PlayButton.JoinRoom, "3457");
        h.Until(() => guest.Net.InRoom && SessionHarness.ManagerOf(guest) is { levelholder: not null });
        var theirs = MapObjects(guest);
        Assert.Equal(count, theirs.AllPVDestroys.Count);    // the same map lists the same objects
        h.Step(5);
        Assert.True(theirs.AllPVDestroys[door].IsDestroyed, "the destroyed door is still on the joiner's map");
        Assert.False(theirs.AllPVSetActiveFalse[pane].GameObject.ActiveSelf, "the hidden pane shows on the joiner's map");
        // Exactly one entry may be gone, which also catches a removal applied to the wrong index
        // or to additional objects.
        Assert.Equal(1, theirs.AllPVDestroys.Count(d => d.IsDestroyed));
        // Destroyed entries are left out first, so an object that was destroyed is not counted as
        // hidden.
        Assert.Equal(1, theirs.AllPVSetActiveFalse.Count(d => !d.IsDestroyed && !d.GameObject.ActiveSelf));

        // Each device holds one copy of the map, although the other player's object also started there.
        h.Step(90);
        Assert.All(new[] { host, guest }, e => Assert.Single(e.Scenes.LoadedScenes, sc => sc.Name == "Desert"));

        // The joiner's own removal reaches the host too.
        theirs.AllPVDestroys[door + 1].DestroyObjectNow();
        h.Until(() => objects.AllPVDestroys[door + 1].IsDestroyed);
    }

    [Fact]
    public void A_name_tag_finds_the_main_camera_a_second_after_its_start_and_then_keeps_its_readable_face_to_it()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });
        var camera = engine.CreateObject("Camera");
        camera.Tag = Breachline.Game.Common.Tags.MainCamera;
        camera.Transform.Position = new System.Numerics.Vector3(0f, 0f, 10f);
        var tag = engine.CreateObject("Name").AddComponent<NameTag>();
        var rest = tag.Transform.Rotation;

        // The two runs straddle the one-second mark: at 0.9 s the tag has no camera and keeps its
        // rotation, and at 1.1 s it has found one.
        engine.StepSeconds(0.9f, 1f / 60f);
        Assert.Null(tag.player);
        Assert.Equal(rest, tag.Transform.Rotation);
        engine.StepSeconds(0.2f, 1f / 60f);
        Assert.Same(camera, tag.player);
        // A sign reads looking along its forward axis, so that axis points away from the camera.
        Assert.True(System.Numerics.Vector3.Distance(-Axes.Forward, tag.Transform.Forward) < 1e-4f);

        camera.Transform.Position = new System.Numerics.Vector3(10f, 0f, 0f);
        // Once the camera is known a single frame is enough to turn the tag. With the camera at x
        // = 10, facing away from it means pointing along negative x.
        engine.Step(1);
        Assert.True(System.Numerics.Vector3.Distance(-Axes.Right, tag.Transform.Forward) < 1e-4f);
    }
}
