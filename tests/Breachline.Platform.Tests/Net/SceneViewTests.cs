/*
 * Checks how network views placed in a scene get their ids, either from a scene file or from an
 * object built by the test kit. A view registers under its id when it wakes, and GetView then
 * finds it until its scene is replaced. Ids outside the permitted range, or already in use, leave
 * the object alive but unregistered, with the reason in the engine's log where one is given.
 */
namespace Breachline.Platform.Tests.Net;

public class SceneViewTests
{
    [Fact]
    public void Scene_files_give_room_views_their_ids_and_the_master_controls_them()
    {
        var root = NetTestKit.CreateContent();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The file has to be in place before LoadSceneNow. A component is written either as an
        // object with its type and values or as a bare type name.
        File.WriteAllText(Path.Combine(root, "scenes", "Mission.json"), """
            { "objects": [
              { "name": "Manager", "components": [ { "type": "NetworkView", "ViewId": 1 }, "RpcProbe" ] },
              { "name": "LevelEvents", "active": false, "components": [ { "type": "NetworkView", "ViewId": 2 } ] }
            ] }
            """);
        var engine = NetTestKit.CreateEngine(root);
        engine.Scenes.LoadSceneNow("Mission");

        var manager = engine.Net.GetView(1)!;
        Assert.Equal("Manager", manager.Name);
        Assert.True(manager.IsRoomView);
        Assert.Null(manager.Owner);
        Assert.True(manager.IsMine, "outside a room this device decides");
        Assert.Null(engine.Net.GetView(2)); // an inactive object's view registers when it first wakes
        // Once a view is registered its id is fixed, since changing it would leave GetView looking
        // under the old number.
        Assert.Throws<InvalidOperationException>(() => manager.ViewId = 3);

        engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "LevelEvents").SetActive(true);
        Assert.NotNull(engine.Net.GetView(2));

        engine.Scenes.LoadSceneNow("Mission"); // the old scene's views go with it, the new ones take the ids
        Assert.True(manager.IsDestroyed);
        Assert.NotSame(manager, engine.Net.GetView(1));
        Assert.NotNull(engine.Net.GetView(1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(100_000)]
    public void Scene_view_ids_outside_the_room_block_are_not_registered(int id)
    {
        var engine = NetTestKit.CreateEngine(NetTestKit.CreateContent());
        var (view, _) = NetTestKit.SceneObject(engine, id);
        Assert.False(view.IsDestroyed);
        Assert.Null(engine.Net.GetView(id));
        // An id of 0 is left out of the log check; -4 and 100000, the latter one past the upper
        // limit, must each give the error.
        if (id != 0) Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("must be 1 to 99999"));
    }

    [Fact]
    public void Two_scene_objects_with_one_id_keep_the_first()
    {
        var engine = NetTestKit.CreateEngine(NetTestKit.CreateContent());
        var (first, _) = NetTestKit.SceneObject(engine, 8, "first");
        NetTestKit.SceneObject(engine, 8, "second");
        // The later view loses and the first keeps the id, so the order of creation decides which
        // one calls can reach.
        Assert.Same(first, engine.Net.GetView(8));
        Assert.Contains(engine.Log.Recent, l => l.Text.Contains("already taken"));
    }
}
