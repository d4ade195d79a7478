/*
 * Checks the per-engine context through which mission code finds its singletons. A component fills
 * its slot when it wakes or is enabled, and empties it when it is disabled, its object is switched
 * off or it is destroyed. The tests drive those changes through the engine and read the slot after
 * each, including when two components compete for one slot and when two engines run side by side.
 */
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

public class MissionContextTests
{
    private static Engine NewEngine() => GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });

    /// <summary>Each singleton with its slot in the context.</summary>
    public static TheoryData<string> Singletons => ["Manager", "LevelHolder", "Objective", "LocalPlayer", "Pool", "Audio", "Canvas", "ObjectManager"];

    /// <summary>
    /// Adds the component and returns it with a reader for its slot, so one test body can serve all
    /// the singletons. A new name in Singletons needs a case here, or the test throws.
    /// </summary>
    private static (Behaviour Who, Func<MissionContext, object?> Slot) Add(GameObject go, string slot) => slot switch
    {
        "Manager" => (go.AddComponent<Manager>(), c => c.Manager),
        "LevelHolder" => (go.AddComponent<LevelHolder>(), c => c.LevelHolder),
        "Objective" => (go.AddComponent<ObjectiveManager>(), c => c.Objective),
        "LocalPlayer" => (go.AddComponent<Player>(), c => c.LocalPlayer),
        "Pool" => (go.AddComponent<SimplePool>(), c => c.Pool),
        "Audio" => (go.AddComponent<AudioManager>(), c => c.Audio),
        "Canvas" => (go.AddComponent<CanvasHolder>(), c => c.Canvas),
        "ObjectManager" => (go.AddComponent<NetViewObjectManager>(), c => c.ObjectManager),
        _ => throw new ArgumentException(slot),
    };

    [Theory, MemberData(nameof(Singletons))]
    public void A_singleton_is_there_from_its_wake_until_it_is_disabled_and_back_when_enabled(string slot)
    {
        using var engine = NewEngine();
        var context = MissionContext.Of(engine);
        var go = engine.CreateObject(slot);
        // Switched off before the component is added, so the slot can be seen empty before the
        // wake.
        go.SetActive(false);
        var (who, read) = Add(go, slot);
        Assert.Null(read(context));
        go.SetActive(true);
        Assert.Same(who, read(context));
        who.Enabled = false;
        Assert.Null(read(context));
        who.Enabled = true;
        Assert.Same(who, read(context));
        // Switching off the whole object empties the slot just as disabling the component did.
        go.SetActive(false);
        Assert.Null(read(context));
    }

    [Fact]
    public void A_second_holder_leaving_does_not_empty_the_slot_of_the_one_that_replaced_it()
    {
        using var engine = NewEngine();
        var context = MissionContext.Of(engine);
        var first = engine.CreateObject("Pool A").AddComponent<SimplePool>();
        var second = engine.CreateObject("Pool B").AddComponent<SimplePool>();
        // The latest to wake takes the slot over from the first.
        Assert.Same(second, context.Pool);
        // The first no longer holds the slot, so its leaving must not clear it. A plain reset to
        // null on disable would lose the second pool here.
        first.Enabled = false;
        Assert.Same(second, context.Pool);
        engine.Destroy(second.GameObject);
        engine.Step(1);
        // The slot stays empty once its holder is gone; the first pool is disabled and does not
        // return to it.
        Assert.Null(context.Pool);
    }

    [Fact]
    public void A_rig_sets_a_slot_directly_and_each_engine_has_its_own()
    {
        using var a = NewEngine();
        using var b = NewEngine();
        var pool = a.CreateObject("Pool").AddComponent<SimplePool>();
        Assert.Same(pool, MissionContext.Of(a).Pool);
        Assert.Null(MissionContext.Of(b).Pool);
        // A slot can also be written from outside, even with a component that belongs to another
        // engine.
        MissionContext.Of(b).Pool = pool;
        Assert.Same(pool, MissionContext.Of(b).Pool);
        Assert.Same(MissionContext.Of(a), MissionContext.Of(a));
    }
}
