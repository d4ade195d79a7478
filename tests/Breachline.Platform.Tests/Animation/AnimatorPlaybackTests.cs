/*
 * Pins down how an animator moves through its states over time: default states, follow-ups, loops,
 * events and the ways playback can be stopped. Tests build an AnimatorFixture, start a state, step
 * the engine and read back the normalised time, where 1 means one full length of the state.
 * Expected numbers follow from the lengths and speeds in the fixture's controller, so changing
 * that JSON changes the results here. Event tests compare the receiver's whole list, which catches
 * missing, repeated and misordered calls at once.
 */
using System.Globalization;
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class AnimatorPlaybackTests
{
    [Fact]
    public void Each_layer_starts_in_its_default_state_with_its_default_weight()
    {
        var f = new AnimatorFixture();
        Assert.True(f.Base.IsName("idle"));
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Idle"));
        // The base layer sets no weight in the fixture and gets 1; the second layer's 0.25 comes
        // from its JSON.
        Assert.Equal(1f, f.Animator.GetLayerWeight(0));
        Assert.Equal(0.25f, f.Animator.GetLayerWeight(1));
        Assert.Equal(0f, f.Base.NormalizedTime);
    }

    /// <summary>
    /// The start is a normalised time, while play is in seconds and is divided by the state's
    /// length. "fire" from 0.5 gains 0.2 / 0.5 = 0.4 and reaches 0.9; "walk" from 0.25 gains 0.5 *
    /// 2 / 1 and reaches 1.25.
    /// </summary>
    [Theory]
    // state played, from, seconds of play (frames of 0.1 s), state then, its normalised time
    [InlineData("fire", 0f, 0.3f, "fire", 0.6f)]
    [InlineData("fire", 0f, 0.7f, "idle", 0.1f)]     // 0.2 s into the follow-up of length 2
    [InlineData("fire", 0.5f, 0.2f, "fire", 0.9f)]
    [InlineData("die", 0f, 3f, "die", 1f)]           // no follow-up: holds its end
    [InlineData("idle", 0f, 5f, "idle", 2.5f)]       // looping: runs past 1
    [InlineData("walk", 0.25f, 0.5f, "walk", 1.25f)] // state speed 2
    [InlineData("die", 7f, 0f, "die", 1f)]           // a non-looping start is clamped to its end
    public void States_advance_in_scaled_time_and_non_looping_ones_end_in_their_follow_up(
        string state, float from, float seconds, string expected, float normalized)
    {
        var f = new AnimatorFixture();
        f.Animator.Play(state, 0, from);
        f.Play(seconds);
        Assert.True(f.Base.IsName(expected), $"in {f.Base.Name}");
        Assert.Equal(normalized, f.Base.NormalizedTime, 3);
    }

    [Fact]
    public void A_long_frame_runs_through_a_chain_of_follow_ups_carrying_the_remaining_time()
    {
        var f = new AnimatorFixture();
        f.Animator.Play("a");
        f.Engine.Step(1, 0.3f); // 0.2 s of "a", 0.1 s of "b"
        Assert.True(f.Base.IsName("b"));
        // The 0.1 s left over from "a" is half of the 0.2 s length of "b".
        Assert.Equal(0.5f, f.Base.NormalizedTime, 4);

        // Playing "a" again restarts it from 0, so the next two frames begin from a known point.
        f.Animator.Play("a");
        f.Engine.Step(1, 0.3f);
        f.Engine.Step(1, 0.3f); // 0.1 s of "b", 0.2 s into the looping "c"
        Assert.True(f.Base.IsName("c"));
        Assert.Equal(0.2f, f.Base.NormalizedTime, 4);
    }

    /// <summary>
    /// All rows cover 0.3 s or slightly more of a 0.125 s loop. At 0.3 s that is 2.4 cycles,
    /// crossing 0, 0.5, 1, 1.5 and 2, hence at least five calls; rows that reach 0.3125 s end right
    /// on 2.5, which is why the count is only a lower bound.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]         // one long frame: 2.4 cycles
    [InlineData(0.0625f, 5)]      // frames ending exactly on event times
    [InlineData(0.015625f, 20)]
    [InlineData(1f / 60f, 18)]
    public void Loop_events_fire_once_per_crossing_in_time_order_however_the_frames_fall(float dt, int frames)
    {
        var f = new AnimatorFixture();
        f.Animator.Play("steps");
        f.Engine.Step(frames, dt);

        // Left at the start of each 0.125 s cycle, Right half-way: 0, 0.5, 1, 1.5, … with none missing or repeated.
        Assert.True(f.Receiver.Calls.Count >= 5, string.Join(", ", f.Receiver.Calls));
        // The list is built to the length received, so it checks order and times; the count is
        // checked separately above. The times are those of the events themselves, even when one
        // frame crosses several.
        var expected = Enumerable.Range(0, f.Receiver.Calls.Count)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{(i % 2 == 0 ? "Left" : "Right")}@steps:{i * 0.5f:0.###}"));
        Assert.Equal(expected, f.Receiver.Calls);
    }

    [Fact]
    public void A_non_looping_state_fires_its_end_event_once_then_moves_on_without_repeating_it()
    {
        var f = new AnimatorFixture();
        f.Animator.Play("land");
        // 0.3 s is short of the 0.4 s length, so only the event at the start has been crossed.
        f.Play(0.3f);
        Assert.Equal(["Left@land:0"], f.Receiver.Calls);

        f.Play(1f);
        Assert.Equal(["Left@land:0", "Right@land:1"], f.Receiver.Calls);
        Assert.True(f.Base.IsName("idle"));

        f.Animator.Play("land", 0, 1f); // played at its very end: the end event is not crossed again
        f.Play(0.5f);
        Assert.Equal(2, f.Receiver.Calls.Count);
    }

    [Fact]
    public void Events_reach_every_behaviour_that_has_the_method_and_a_missing_receiver_warns_once()
    {
        var f = new AnimatorFixture(throws: false);
        var second = f.Object.AddComponent<EventReceiver>();
        second.Animator = f.Animator;
        f.Animator.Play("land");
        f.Play(0.1f);
        Assert.Equal(["Left@land:0"], f.Receiver.Calls);
        Assert.Equal(["Left@land:0"], second.Calls);

        f.Animator.Play("nobody");
        // Three seconds of a one-second loop reach the event at 0.5, 1.5 and 2.5, yet only one
        // warning may be logged.
        f.Play(3f);
        Assert.Equal(1, f.Warnings("Missing"));
    }

    [Fact]
    public void An_event_that_plays_another_state_stops_the_rest_of_the_frame_on_that_layer()
    {
        var f = new AnimatorFixture();
        f.Receiver.OnRight = () => f.Animator.Play("die");
        f.Animator.Play("steps");
        f.Engine.Step(1, 0.3f); // would cross five events; the first Right switches to "die"

        Assert.Equal(["Left@steps:0", "Right@steps:0.5"], f.Receiver.Calls);
        Assert.True(f.Base.IsName("die"));
        // The rest of the 0.3 s frame is dropped and not spent on the new state, which therefore
        // stands at exactly 0.
        Assert.Equal(0f, f.Base.NormalizedTime);
    }

    [Theory]
    [InlineData("speed 0")]
    [InlineData("disabled")]
    [InlineData("paused")]
    [InlineData("inactive")]
    public void Playback_freezes_states_fades_and_events_when_stopped(string how)
    {
        var f = new AnimatorFixture();
        // Starting at 0.2 leaves the first event behind, and the 0.01 s frame below only reaches
        // 0.28, so no event has fired when the snapshot is taken. The 0.2 s fade is also still
        // running.
        f.Animator.Play("steps", 0, 0.2f);
        f.Animator.CrossFadeInFixedTime("Shoot", 0.2f, 1);
        f.Engine.Step(1, 0.01f); // started and running
        var before = (f.Base.NormalizedTime, f.Animator.GetTransitionInfo(1).Weight, f.Receiver.Calls.Count);

        switch (how)
        {
            case "speed 0": f.Animator.Speed = 0f; break;
            case "disabled": f.Animator.Enabled = false; break;
            case "paused": f.Engine.Time.TimeScale = 0f; break;
            case "inactive": f.Object.SetActive(false); break;
        }
        // A second of normal play would cross many events and finish the fade, so the exact
        // comparison below fails if any part keeps moving.
        f.Play(1f);

        Assert.Equal(before, (f.Base.NormalizedTime, f.Animator.GetTransitionInfo(1).Weight, f.Receiver.Calls.Count));
        Assert.True(f.Animator.IsInTransition(1));
    }

    [Fact]
    public void Playback_speed_scales_every_layer()
    {
        var f = new AnimatorFixture();
        f.Animator.Speed = 2f;
        f.Animator.Play("fire");
        f.Animator.Play("Shoot", 1);
        f.Play(0.1f);
        // 0.1 s at speed 2 counts as 0.2 s: 0.2 / 0.5 = 0.4 here, and 0.2 / 0.3 on the upper
        // layer.
        Assert.Equal(0.4f, f.Base.NormalizedTime, 4);
        Assert.Equal(0.2f / 0.3f, f.Animator.GetCurrentStateInfo(1).NormalizedTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Animator.Speed = -1f);
    }
}
