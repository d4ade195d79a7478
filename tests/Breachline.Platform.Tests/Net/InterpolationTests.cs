/*
 * Checks the timing side of networked movement: SnapshotBuffer, which gives a position and
 * rotation for any time from stored states, and NetClock, which estimates the server's time from
 * round trips. Buffer tests add states and sample them at chosen times; clock tests move a local
 * variable by hand.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Net;

public class InterpolationTests
{
    private static readonly Quaternion Left = Rotation.Euler(new Vector3(0, -90, 0));
    private static readonly Quaternion Right = Rotation.Euler(new Vector3(0, 90, 0));

    /// <summary>
    /// Three states 0.1 seconds apart, each one unit further along X and turned 90 degrees more, so
    /// expected blends can be read off directly.
    /// </summary>
    private static SnapshotBuffer Walk()
    {
        var b = new SnapshotBuffer();
        b.Add(1.0, new Vector3(0, 0, 0), Left);
        b.Add(1.1, new Vector3(1, 0, 0), Quaternion.Identity);
        b.Add(1.2, new Vector3(2, 0, 0), Right);
        return b;
    }

    [Theory]
    [InlineData(0.5, 0f)]    // before the first state: held there
    [InlineData(1.0, 0f)]
    [InlineData(1.05, 0.5f)] // half way between the first two
    [InlineData(1.15, 1.5f)]
    [InlineData(1.2, 2f)]
    [InlineData(9.0, 2f)]    // past the last: held there, not guessed
    public void Positions_blend_between_the_states_around_the_time(double time, float x)
    {
        var (position, _) = Walk().Sample(time, teleportDistance: 10f);
        Assert.Equal(x, position.X, 4);
    }

    [Fact]
    public void Rotations_blend_along_the_shortest_arc()
    {
        var (_, rotation) = Walk().Sample(1.15, 10f);
        Assert.Equal(45f, Rotation.ToEuler(rotation).Y, 2);
    }

    [Fact]
    public void A_jump_longer_than_the_teleport_distance_is_shown_as_a_jump()
    {
        var b = new SnapshotBuffer();
        b.Add(1.0, Vector3.Zero, Quaternion.Identity);
        b.Add(1.1, new Vector3(50, 0, 0), Quaternion.Identity);
        // A blend would show 45 here, nine tenths of the way. Since 50 units exceed the limit of
        // 10, the old state holds until the new one's own time.
        Assert.Equal(0f, b.Sample(1.09, 10f).Position.X);
        Assert.Equal(50f, b.Sample(1.1, 10f).Position.X);
    }

    [Fact]
    public void Late_states_are_ignored_and_the_buffer_keeps_the_newest()
    {
        var b = Walk();
        b.Add(1.15, new Vector3(-100, 0, 0), Quaternion.Identity); // arrived after a newer one
        Assert.Equal(3, b.Count);
        // With these, 43 states have been accepted and 16 stay: those with i from 24 to 39, which
        // gives the two ends read below.
        for (int i = 0; i < 40; i++) b.Add(2.0 + i, new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.Equal(16, b.Count);
        Assert.Equal(24f, b.Sample(0, 10f).Position.X); // the oldest kept
        Assert.Equal(39f, b.Sample(100, 10f).Position.X);
    }
}

public class NetClockTests
{
    [Fact]
    public void The_estimate_comes_from_the_quickest_round_trip_and_never_runs_back()
    {
        double now = 10.0;
        // The lambda reads the variable itself, so each change to now moves the clock's local
        // time.
        var clock = new NetClock(() => now);
        clock.AddSample(now - 0.2, 100.0, now);              // round trip 0.2: server at 100 + 0.1 now
        Assert.Equal(100.1, clock.Now, 9);

        now += 1.0;
        clock.AddSample(now - 0.5, 500.0, now);              // slower: ignored
        Assert.Equal(101.1, clock.Now, 9);

        double before = clock.Now;
        clock.AddSample(now - 0.02, 90.0, now);              // quicker and earlier: taken, but the reading holds
        Assert.Equal(before, clock.Now);
        Assert.Equal(0.02, clock.RoundTrip, 9);
        // The new estimate starts at 90.01 while the reading is held at 101.1, so it needs over 11
        // seconds to catch up; 20 take it to 110.01.
        now += 20.0;
        Assert.Equal(90.01 + 20.0, clock.Now, 9);            // once the new estimate passes the held reading, it leads
    }

    [Fact]
    public void The_first_sample_replaces_the_local_reading_even_backwards()
    {
        double now = 5.0;
        var clock = new NetClock(() => now);
        Assert.Equal(5.0, clock.Now);
        // The round trip is zero, so the estimate is exactly 0.001. Falling from 5.0 is allowed
        // because no earlier sample backs that reading.
        clock.AddSample(now, 0.001, now);
        Assert.Equal(0.001, clock.Now, 9);
    }
}
