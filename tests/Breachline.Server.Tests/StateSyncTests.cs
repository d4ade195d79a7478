/*
 * Runs several clients against one server through Loopback and checks how transforms reach the
 * other clients' copies. The first test moves an instantiated avatar in small steps and samples
 * the watcher's copy after each one; the second gives three engines the same scene object and
 * changes which client is master. Nothing arrives until the fixture is driven, so each change is
 * followed by Pump, which waits on a condition, or Settle.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Server.Tests;

public class StateSyncTests
{
    [Fact]
    public void Another_device_shows_the_owner_moving_smoothly_a_little_behind()
    {
        using var net = new Loopback();
        var owner = net.Creator();
        var watcher = net.Joiner();
        var avatar = owner.Net.Instantiate("Avatar", Vector3.Zero, Quaternion.Identity)!;
        int id = avatar.GetComponent<NetworkView>()!.ViewId;
        net.Pump(() => watcher.Net.GetView(id) is not null);
        var copy = watcher.Net.GetView(id)!.Transform;
        var turned = Rotation.Euler(new Vector3(0, 90, 0));

        var seen = new List<float>();
        // The owner ends at X = 4.0 while the last sample must be under 3.95, so the lag is
        // measured before the Pump below lets the copy catch up.
        for (int i = 1; i <= 40; i++)
        {
            avatar.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            net.Settle(0.01);
            seen.Add(copy.Position.X);
        }
        avatar.Transform.Rotation = turned;
        // Abs is needed because a quaternion and its negation are the same rotation, with dot
        // products of opposite sign.
        net.Pump(() => copy.Position.X > 3.999f && MathF.Abs(Quaternion.Dot(copy.Rotation, turned)) > 0.9999f);

        Assert.Contains(seen, x => x is > 0.05f and < 3.9f);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the copy never moves back");
        Assert.True(seen[^1] < 3.95f, "the copy trails the owner");
    }

    [Fact]
    public void Room_views_follow_the_master_and_then_whoever_becomes_master()
    {
        using var net = new Loopback();
        var master = net.Creator();
        var next = net.Joiner();
        var watcher = net.Joiner();
        var objects = new[] { master, next, watcher }.Select(c => Hostile(c.Engine)).ToArray();

        objects[0].Position = new Vector3(5, 0, 0);
        objects[1].Position = new Vector3(-5, 0, 0); // not the master: not sent
        // objects[1] has to go from its own -5 to the master's 5, which shows a non-master's local
        // write being overwritten.
        net.Pump(() => objects[2].Position.X > 4.99f && objects[1].Position.X > 4.99f);

        master.Net.Disconnect();
        net.Pump(() => next.Net.IsMasterClient);
        objects[1].Position = new Vector3(0, 0, 7);
        net.Pump(() => objects[2].Position.Z > 6.99f);
    }

    /// <summary>A scene hostile whose transform is synchronised by its room view.</summary>
    private static Transform Hostile(Engine engine)
    {
        var go = engine.CreateObject("hostile");
        // Kept inactive until the view has its id and the sync component is attached, so
        // activation finds both in place.
        go.SetActive(false);
        go.AddComponent<NetworkView>().ViewId = 40;
        go.AddComponent<NetworkTransformSync>();
        go.SetActive(true);
        return go.Transform;
    }
}
