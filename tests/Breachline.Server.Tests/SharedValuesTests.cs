/*
 * Checks the values that players of a room share: room properties, the open flag, scores and
 * nicknames. A change is made through one client and looked for in the copy that another client
 * holds, after pumping or settling. The tests also cover who may change what, and that copies
 * agree again after clashing or refused writes. Rooms made without a name are joined as "1234".
 */
using Breachline.Protocol;
using Breachline.Platform;

namespace Breachline.Server.Tests;

public class SharedValuesTests
{
    [Fact]
    public void Room_properties_are_read_back_at_once_and_reach_the_others_intact()
    {
        using var net = new Loopback();
        var host = net.Creator(options: new RoomOptions
        {
            MaxPlayers = 10,
            CustomProperties = new Dictionary<string, object?> { ["level"] = 12, ["night"] = 1, ["mode"] = "pvp" },
        });
        var guest = net.Joiner();
        double start = host.Net.Time + 0.1;

        // A null value removes its key, and keys left out keep their values: night goes, while
        // level and mode stay.
        host.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["StartTime"] = start, ["night"] = null });
        // Nothing has been pumped since the write, so the value comes from the writer's own copy
        // and not from the server's answer.
        Assert.Equal(start, host.Net.CurrentRoom.CustomProperties["StartTime"]);
        net.Pump(() => guest.Net.CurrentRoom!.CustomProperties.ContainsKey("StartTime"));

        var props = guest.Net.CurrentRoom!.CustomProperties;
        Assert.Equal(BitConverter.DoubleToInt64Bits(start), BitConverter.DoubleToInt64Bits((double)props["StartTime"]));
        Assert.False(props.ContainsKey("night"));
        Assert.Equal(12, props["level"]);
        Assert.Equal("pvp", props["mode"]);
    }

    [Fact]
    public void Clashing_property_writes_end_with_the_same_value_everywhere()
    {
        using var net = new Loopback();
        var host = net.Creator();
        var guest = net.Joiner();
        for (int i = 0; i < 20; i++)
        {
            // Both write the same key in the same round, the host 0 to 19 and the guest 100 to
            // 119, before either has seen the other's value.
            host.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["k"] = i });
            guest.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["k"] = 100 + i });
        }
        net.Settle(0.3);
        // Which write wins is left open; the test asks just that both copies end up equal.
        Assert.Equal(host.Net.CurrentRoom!.CustomProperties["k"], guest.Net.CurrentRoom!.CustomProperties["k"]);
    }

    [Fact]
    public void Only_the_master_closes_the_room_and_a_closed_room_turns_joiners_away()
    {
        using var net = new Loopback();
        var host = net.Creator();
        var guest = net.Joiner();

        guest.Net.CurrentRoom!.IsOpen = false;
        net.Settle();
        Assert.True(host.Net.CurrentRoom!.IsOpen);
        // The guest's own copy must read open as well, so a refused change may not linger on the
        // client that tried it.
        Assert.True(guest.Net.CurrentRoom.IsOpen);

        host.Net.CurrentRoom.IsOpen = false;
        net.Pump(() => !guest.Net.CurrentRoom.IsOpen);
        var late = net.Connected();
        late.Net.JoinRoom("1234");
        net.Pump(() => late.Events.Has($"JoinRoomFailed {RoomErrorCode.RoomClosed}"));
    }

    [Fact]
    public void Scores_and_nicknames_are_shared_and_only_their_owner_changes_them()
    {
        using var net = new Loopback();
        var host = net.Creator();
        // Set after the room was made, so this name has to travel as a change, whereas the guest's
        // is set before joining and comes along with the join.
        host.Net.NickName = "Alpha";
        var guest = net.Connected();
        guest.Net.NickName = "Bravo";
        guest.Net.JoinRoom("1234");
        net.Pump(() => guest.Net.InRoom);
        var me = guest.Net.LocalPlayer!;

        me.AddScore(10);
        me.AddScore(5);
        Assert.Equal(15, me.Score);
        host.Net.LocalPlayer!.SetScore(3);
        // An attempt on somebody else's score. If it took effect, player 1 would show 1003 or 1000
        // instead of 3.
        guest.Net.CurrentRoom!.GetPlayer(1)!.AddScore(1000);
        net.Pump(() => host.Net.CurrentRoom!.GetPlayer(2)!.Score == 15 && guest.Net.CurrentRoom.GetPlayer(1)!.Score == 3);
        // Leaves time for the foreign change to surface after the awaited scores have been seen.
        net.Settle();
        Assert.Equal(3, guest.Net.CurrentRoom.GetPlayer(1)!.Score);

        Assert.Equal("Alpha", guest.Net.CurrentRoom.GetPlayer(1)!.NickName);
        Assert.Equal("Bravo", host.Net.CurrentRoom!.GetPlayer(2)!.NickName);
        me.NickName = "Guest_7";
        net.Pump(() => host.Net.CurrentRoom.GetPlayer(2)!.NickName == "Guest_7");
    }
}
