/*
 * Checks the binary format of network messages: MessageWriter turns values into bytes, and
 * MessageReader reads or skips them. A reader does not throw on bad data but turns Ok to false, so
 * a caller may read a whole message and check once at the end. The writer does throw, for types
 * the format lacks. The last test covers the connect key, whose reader reports a reason for each
 * refusal.
 */
using System.Numerics;
using Breachline.Protocol;

namespace Breachline.Platform.Tests.Net;

public class WireCodecTests
{
    /// <summary>
    /// Picked at the edges: the limits of each number type, 0.1 + 0.2, which would change if a
    /// double were shortened, negative zero, and text whose characters take several bytes in UTF-8.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)0, (byte)255, int.MinValue, -1, int.MaxValue,
        1.5f, float.MaxValue, 0.1 + 0.2, double.Epsilon, -0.0,
        "", "Mission Complete : 100 M", "任务失败 : 0 M", "emoji 🎯",
        new Vector3(1, -2.5f, 1e-7f), new Quaternion(0.1f, -0.2f, 0.3f, 0.9f),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips_bit_for_bit(object? value)
    {
        var w = new MessageWriter();
        w.WriteValue(value);
        var r = new MessageReader(w.Span);
        var back = r.ReadValue();

        Assert.True(r.Done);
        // The type is compared as well, so that a byte can't come back as an int of the same
        // value. For null both sides are null.
        Assert.Equal(value?.GetType(), back?.GetType());
        // Doubles are compared by their bits because -0.0 and 0.0 count as equal, so a lost sign
        // would otherwise pass.
        if (value is double d) Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)back!));
        else Assert.Equal(value, back);
    }

    public static TheoryData<object> NonFinite => new()
    {
        float.NaN, float.NegativeInfinity, double.PositiveInfinity, double.NaN,
        new Vector3(0, float.NaN, 0), new Quaternion(0, 0, float.PositiveInfinity, 1),
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void Non_finite_numbers_are_refused_by_every_reader_and_by_the_sender(object value)
    {
        var w = new MessageWriter();
        // Writing a NaN or an infinity does not throw. A sender therefore has to ask
        // WireValue.IsFinite beforehand, or the message will fail at the receiver, whether it
        // reads the value or skips it.
        w.WriteValue(value);
        var read = new MessageReader(w.Span);
        read.ReadValue();
        var skip = new MessageReader(w.Span);
        skip.SkipValue();
        Assert.False(read.Ok);
        Assert.False(skip.Ok);
        Assert.False(WireValue.IsFinite(value));
    }

    [Fact]
    public void A_message_cut_anywhere_reads_as_not_ok_without_throwing()
    {
        var w = new MessageWriter().Begin(OpCode.Rpc);
        w.WriteInt(7);
        w.WriteString("GetDamageRPC");
        w.WriteTable(new Dictionary<string, object?> { ["level"] = 3, ["mode"] = "pvp", ["t"] = 2.5 });
        w.WriteValue(new Vector3(1, 2, 3));
        var full = w.ToArray();

        // Each length short of the full one is tried, from no bytes to one missing. The reads go
        // on after the first failure, so every read must put up with a reader that has already
        // failed and must not set Ok back to true.
        for (int cut = 0; cut < full.Length; cut++)
        {
            var r = new MessageReader(full.AsSpan(0, cut));
            r.ReadByte();
            r.ReadInt();
            r.ReadString(64);
            r.ReadTable();
            r.ReadValue();
            Assert.False(r.Ok, $"cut at {cut}");
        }
        var whole = new MessageReader(full);
        // The reads must follow the order of the writes, with ReadByte taking the op code that
        // Begin put in front.
        whole.ReadByte(); whole.ReadInt(); whole.ReadString(64); whole.ReadTable(); whole.ReadValue();
        Assert.True(whole.Done);
    }

    /// <summary>
    /// The label is also the key that the test's switch uses to choose a read method, so a new or
    /// renamed row that needs ReadString or ReadTable must be entered there too, or it falls
    /// through to ReadValue.
    /// </summary>
    public static TheoryData<string, byte[]> BadInputs => new()
    {
        { "text over its limit", [5, 0, (byte)'a', (byte)'b', (byte)'c', (byte)'d', (byte)'e'] },
        { "invalid UTF-8", [2, 0, 0xC3, 0x28] },
        { "a bool that is neither 0 nor 1", [(byte)WireType.Bool, 2] },
        { "an unknown value type", [200] },
        { "a table over the entry limit", [65, 0] },
        { "an empty table key", [1, 0, 0, 0, (byte)WireType.Null] },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Values_that_break_a_rule_fail_the_read(string what, byte[] data)
    {
        var r = new MessageReader(data);
        switch (what)
        {
            // The limit comes from the caller: five letters against a limit of 4 fail here, though
            // the same bytes would fit a larger limit.
            case "text over its limit": r.ReadString(4); break;
            case "invalid UTF-8": r.ReadString(64); break;
            case "a table over the entry limit" or "an empty table key": r.ReadTable(); break;
            default: r.ReadValue(); break;
        }
        Assert.False(r.Ok, what);

        var skip = new MessageReader(data);
        // Only these two rows hold a value that starts with its type byte, which is what SkipValue
        // expects.
        if (what is "a bool that is neither 0 nor 1" or "an unknown value type")
        {
            skip.SkipValue();
            Assert.False(skip.Ok, what + " (skipped)");
        }
    }

    [Fact]
    public void Unsendable_values_are_refused_when_written()
    {
        var w = new MessageWriter();
        // A long is refused even when it would fit an int; it is not narrowed without a word.
        Assert.Throws<ArgumentException>(() => w.WriteValue(3L));
        Assert.Throws<ArgumentException>(() => w.WriteValue(new[] { 1 }));
        Assert.Throws<ArgumentException>(() => w.WriteValue(Vector2.One));
    }

    [Fact]
    public void The_connect_key_carries_the_application_and_version_and_rejects_strangers()
    {
        var key = RoomProtocol.WriteConnectKey("coop-app", "1.1");
        Assert.True(RoomProtocol.TryReadConnectKey(key, out var app, out var version, out _));
        Assert.Equal(("coop-app", "1.1"), (app, version));

        var otherProtocol = (byte[])key.Clone();
        // A change to this byte must be reported as a protocol mismatch and not as a damaged key,
        // so the two kinds of refusal stay apart.
        otherProtocol[4]++;
        // A key must match its length exactly: one byte less or one more is a bad request.
        // WriteConnectKey accepts an empty or a 65-letter application name without throwing, so
        // those rules are enforced on reading.
        var cases = new (byte[] Data, RejectReason Reason)[]
        {
            ([], RejectReason.BadRequest),
            (key[..3], RejectReason.BadRequest),
            ([.. key[..^1]], RejectReason.BadRequest),
            ([.. key, 0], RejectReason.BadRequest),
            (otherProtocol, RejectReason.ProtocolMismatch),
            (RoomProtocol.WriteConnectKey("", "1"), RejectReason.BadRequest),
            (RoomProtocol.WriteConnectKey(new string('a', 65), "1"), RejectReason.BadRequest),
        };
        foreach (var (data, reason) in cases)
        {
            Assert.False(RoomProtocol.TryReadConnectKey(data, out _, out _, out var why));
            Assert.Equal(reason, why);
        }
    }
}
