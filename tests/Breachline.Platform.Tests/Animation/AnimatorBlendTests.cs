/*
 * Checks the Animator's cross-fades, damped floats, layers, fault handling and controller swaps.
 * Most tests drive an AnimatorFixture: they start states, advance time with its Play, then read
 * layer 0 through Base and other layers through the Animator. The expected values are worked out
 * by hand from state lengths, fade times and a spring formula. The fault tests ask for an engine
 * that does not throw, so that they can count logged warnings.
 */
using Breachline.Platform;

namespace Breachline.Platform.Tests;

/// <summary>Cross-fades, damped parameters, layers, faults and controller swaps.</summary>
public class AnimatorBlendTests
{
    [Fact]
    public void During_a_cross_fade_the_current_state_is_the_destination_and_the_weight_rises_to_one()
    {
        var f = new AnimatorFixture();
        f.Animator.Play("walk", 0, 0.5f);
        f.Animator.CrossFade("fire", 0.2f); // 0.2 lengths of "walk" (1 s) = 0.2 s
        Assert.True(f.Base.IsName("fire"));
        Assert.True(f.Animator.IsInTransition(0));

        // Half of the 0.2 s fade, hence weight 0.5. "walk" covers two lengths a second here, so it
        // goes from 0.5 to 0.7.
        f.Play(0.1f);
        var fade = f.Animator.GetTransitionInfo(0);
        Assert.True(fade.From.IsName("walk"));
        Assert.Equal(0.7f, fade.From.NormalizedTime, 4); // the state left keeps playing at its speed
        Assert.Equal(0.5f, fade.Weight, 4);
        Assert.Equal(0.2f, fade.Duration, 5);
        Assert.Equal(0.2f, f.Base.NormalizedTime, 4);

        f.Play(0.1f);
        Assert.False(f.Animator.IsInTransition(0));
        // With no fade running, the transition reads as complete, with weight 1 and not 0.
        Assert.Equal(1f, f.Animator.GetTransitionInfo(0).Weight);
        Assert.True(f.Base.IsName("fire"));
    }

    [Fact]
    public void Fading_again_to_the_state_being_faded_to_keeps_the_fade_but_another_target_takes_over()
    {
        var f = new AnimatorFixture();
        f.Animator.CrossFadeInFixedTime("walk", 0.4f);
        f.Play(0.2f);
        // Asking for the same target changes nothing: the weight stays at 0.2 / 0.4 = 0.5 and
        // "walk" keeps its time of 0.4. A restart would put both back to 0.
        f.Animator.CrossFadeInFixedTime("walk", 0.4f);
        Assert.Equal(0.5f, f.Animator.GetTransitionInfo(0).Weight, 4);
        Assert.Equal(0.4f, f.Base.NormalizedTime, 4);

        // A different target starts a new fade at weight 0, and the state left is "walk", the
        // destination of the unfinished fade.
        f.Animator.CrossFadeInFixedTime("die", 0.4f);
        var fade = f.Animator.GetTransitionInfo(0);
        Assert.True(fade.From.IsName("walk"));
        Assert.Equal(0f, fade.Weight);
        Assert.True(f.Base.IsName("die"));
    }

    [Fact]
    public void A_destination_that_ends_during_its_fade_moves_on_and_ends_the_fade()
    {
        var f = new AnimatorFixture();
        f.Animator.CrossFadeInFixedTime("Shoot", 1f, 1);
        // Only 0.4 s of the 1 s fade has passed, but "Shoot" has already ended and moved on to
        // "Idle". The fade must end with it and not go on toward a state that is no longer
        // playing.
        f.Play(0.4f);
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Idle"));
        Assert.False(f.Animator.IsInTransition(1));
        Assert.True(f.Base.IsName("idle")); // other layers untouched
    }

    [Fact]
    public void A_zero_length_fade_is_a_play()
    {
        var f = new AnimatorFixture();
        // The last argument is the start time, which must be kept although no fade takes place.
        f.Animator.CrossFade("fire", 0f, 0, 0.5f);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal(0.5f, f.Base.NormalizedTime);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.2f)]
    public void Damped_floats_follow_a_critically_damped_spring_whatever_the_frame_rate(float dt)
    {
        var f = new AnimatorFixture();
        const float damp = 0.2f;
        // The small margin stops summed rounding errors from adding a step. Each rate then covers
        // exactly 0.6 s, for example 3 steps of 0.2 or 12 of 1/20.
        for (float t = 0f; t < 0.6f - 1e-4f; t += dt) f.Animator.SetFloat("moveX", 1f, damp, dt);

        // From rest at 0 toward 1 with w = 2 / damp: x(t) = 1 - (1 + w t) e^(-w t).
        float w = 2f / damp, T = 0.6f;
        // With w = 10 and T = 0.6 this is 1 - 7e^-6, about 0.9826. One value must hold for all
        // three step sizes, so a simple per-frame approximation would fail at the long ones.
        Assert.Equal(1f - (1f + w * T) * MathF.Exp(-w * T), f.Animator.GetFloat("moveX"), 4);
    }

    [Fact]
    public void Damping_never_overshoots_and_a_plain_set_or_zero_damp_time_jumps()
    {
        var f = new AnimatorFixture();
        float last = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Animator.SetFloat("moveX", -1f, 0.1f, 1f / 60f);
            float v = f.Animator.GetFloat("moveX");
            // The upper bound is the previous value, so the float may only fall, and the lower
            // bound is the target, so it may not pass it. The 120 steps make 2 s, ample for a damp
            // time of 0.1.
            Assert.InRange(v, -1f, last);
            last = v;
        }
        Assert.Equal(-1f, last, 3);

        f.Animator.SetFloat("moveX", 0.3f, 0f, 1f / 60f);
        Assert.Equal(0.3f, f.Animator.GetFloat("moveX"));
        f.Animator.SetFloat("moveX", 2f);
        f.Animator.SetFloat("moveX", 2f, 0.1f, 1f / 60f); // no velocity left over from before the jump
        // An exact comparison, because any speed kept from the earlier damping would move the
        // value off its target.
        Assert.Equal(2f, f.Animator.GetFloat("moveX"));
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_hold_what_is_set()
    {
        var f = new AnimatorFixture();
        Assert.Equal(0.5f, f.Animator.GetFloat("Sights"));
        Assert.False(f.Animator.GetBool("Walk"));
        Assert.True(f.Animator.GetBool("Aim"));
        f.Animator.SetBool("Walk", true);
        f.Animator.SetFloat("Sights", 2f);
        Assert.True(f.Animator.GetBool("Walk"));
        Assert.Equal(2f, f.Animator.GetFloat("Sights"));
    }

    [Fact]
    public void Layers_are_found_by_state_named_explicitly_and_weighted_within_zero_to_one()
    {
        var f = new AnimatorFixture();
        f.Animator.Play("Shoot");          // only the upper layer has it
        f.Animator.Play("die");            // both have it: the lowest layer plays it
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Shoot"));
        Assert.True(f.Base.IsName("die"));
        // Naming the layer overrides the lowest-layer rule, so "die" now replaces "Shoot" on layer
        // 1.
        f.Animator.Play("die", 1);
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("die"));

        // Weights outside the range are clamped and not refused: 3 becomes 1 and -1 becomes 0.
        f.Animator.SetLayerWeight(1, 3f);
        Assert.Equal(1f, f.Animator.GetLayerWeight(1));
        f.Animator.SetLayerWeight(1, -1f);
        Assert.Equal(0f, f.Animator.GetLayerWeight(1));
        Assert.Equal("Upper", f.Animator.GetLayerName(1));
    }

    [Theory]
    [InlineData("play unknown", "no state 'nope'")]
    [InlineData("play on a layer without it", "no state 'fire' on layer 1")]
    [InlineData("layer out of range", "no layer 5")]
    [InlineData("unknown parameter", "no parameter 'speedX'")]
    [InlineData("wrong parameter type", "is a Bool, not a Float")]
    public void Faults_change_nothing_and_log_one_warning_however_often_repeated(string fault, string warning)
    {
        // Without throwing, a fault has to show up as a warning and the call must return normally.
        var f = new AnimatorFixture(throws: false);
        f.Animator.Play("walk", 0, 0.25f);
        // Three rounds show that repeats are not logged again. Some cases make several faulty
        // calls a round, such as Play and CrossFade to "nope", and still share one warning.
        for (int i = 0; i < 3; i++)
        {
            switch (fault)
            {
                case "play unknown": f.Animator.Play("nope"); f.Animator.CrossFade("nope", 0.1f); break;
                case "play on a layer without it": f.Animator.Play("fire", 1); break;
                case "layer out of range": f.Animator.Play("fire", 5); f.Animator.SetLayerWeight(5, 1f); Assert.False(f.Animator.IsInTransition(5)); break;
                case "unknown parameter": f.Animator.SetFloat("speedX", 1f); Assert.Equal(0f, f.Animator.GetFloat("speedX")); break;
                case "wrong parameter type": f.Animator.SetFloat("Walk", 1f); Assert.False(f.Animator.GetBool("Walk")); break;
            }
        }

        Assert.Equal(1, f.Warnings(warning));
        Assert.True(f.Base.IsName("walk"));
        // The time is exactly where Play put it, so a faulty call neither restarts nor moves the
        // running state.
        Assert.Equal(0.25f, f.Base.NormalizedTime);
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Idle"));
    }

    [Fact]
    public void An_animator_without_a_controller_reads_empty_and_warns_once()
    {
        var engine = TestEngines.Create(throws: false);
        var animator = engine.CreateObject("bare").AddComponent<Animator>();
        animator.Play("idle");
        animator.SetBool("Walk", true);
        // The empty state's name is "", yet IsName("") is false, so it matches no name at all.
        Assert.False(animator.GetCurrentStateInfo(0).IsName(""));
        Assert.Equal("", animator.GetCurrentStateInfo(0).Name);
        engine.Step(2);
        // Play, SetBool and two engine steps all run without a controller, but only one warning
        // may result.
        Assert.Equal(1, engine.Log.Recent.Count(l => l.Text.Contains("has no controller")));
    }

    [Fact]
    public void Swapping_the_controller_keeps_same_named_states_times_weights_and_parameters()
    {
        var f = new AnimatorFixture();
        f.Animator.Play("walk", 0, 0.4f);
        f.Animator.Play("Shoot", 1, 0.5f);
        f.Animator.SetLayerWeight(1, 0.75f);
        f.Animator.SetFloat("moveX", 0.3f);
        f.Animator.SetBool("Walk", true);

        // Differs from the fixture's controller where it matters: "walk" lasts 2 s, the upper
        // layer has no "Shoot", "Walk" is a number and so a float, and a third layer is added.
        var pistol = AnimatorController.Parse("""
            {
              "parameters": { "moveX": 0, "Walk": 0, "Reload": true },
              "layers": [
                { "name": "Base", "states": [ { "name": "stand", "length": 1, "loop": true },
                                               { "name": "walk", "length": 2, "loop": true } ] },
                { "name": "Upper", "weight": 1, "states": [ { "name": "Holster", "length": 1 } ] },
                { "name": "Face", "weight": 0.5, "states": [ { "name": "Blink", "length": 1, "loop": true } ] }
              ]
            }
            """, "Pistol", "Pistol.json");
        f.Animator.Controller = pistol;

        Assert.True(f.Base.IsName("walk"));
        Assert.Equal(0.4f, f.Base.NormalizedTime);
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Holster"));   // no "Shoot" here: the default
        Assert.Equal(0f, f.Animator.GetCurrentStateInfo(1).NormalizedTime);
        // The weight set before the swap wins over the 1 declared here, while the new third layer
        // takes its declared 0.5.
        Assert.Equal(0.75f, f.Animator.GetLayerWeight(1));
        Assert.Equal(0.5f, f.Animator.GetLayerWeight(2));
        Assert.Equal(0.3f, f.Animator.GetFloat("moveX"));
        Assert.Equal(0f, f.Animator.GetFloat("Walk"));                       // was a bool, now a float: its default
        Assert.True(f.Animator.GetBool("Reload"));

        f.Play(0.2f);
        // 0.2 s of a 2 s state adds 0.1 to the 0.4 carried over. At the old pace it would have
        // reached 0.8.
        Assert.Equal(0.5f, f.Base.NormalizedTime, 4);                        // and plays on at the new length
    }
}
