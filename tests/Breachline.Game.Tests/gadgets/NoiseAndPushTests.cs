/*
 * Checks footsteps that hostiles hear, a sound that plays once when the player comes near, and a
 * trigger volume that throws loose bodies. The two sound tests build their source through Steps,
 * which sets it up before it wakes; the push test builds its volume by hand and fires it with
 * ExplodeTrigger.
 */
using System.Numerics;
using Breachline.Game.Gadgets;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

public class NoiseAndPushTests
{
    /// <summary>
    /// The object stays inactive until configure has run, so the sound manager wakes with its final
    /// settings. Callers that change fields afterwards would miss whatever it reads on waking.
    /// </summary>
    private static SoundManager Steps(GadgetRig rig, Vector3 at, Action<SoundManager> configure)
    {
        var go = rig.Engine.CreateObject("Footsteps");
        go.SetActive(false);
        go.Transform.Position = at;
        // Off, so that a playing source can only be the manager's doing.
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        go.AddComponent<SoundCamshakeRadius>();
        var steps = go.AddComponent<SoundManager>();
        configure(steps);
        go.SetActive(true);
        rig.Step();
        return steps;
    }

    [Fact]
    public void A_footstep_plays_one_of_its_clips_and_is_heard_within_its_range()
    {
        using var rig = new GadgetRig();
        // The hostiles stand about 1.6 and 4.0 units from the step, either side of the default
        // range.
        var near = rig.Foe(new Vector3(1.5f, 0.5f, 0f));
        var far = rig.Foe(new Vector3(4f, 0.5f, 0f));
        var clips = new[] { rig.Engine.Audio.GetClip("footstep")!, rig.Engine.Audio.GetClip("swish")! };
        var steps = Steps(rig, Vector3.Zero, s => s.clips.AddRange(clips));
        steps.PlaySound();
        Assert.Contains(steps.aud!.Clip, clips);
        Assert.True(steps.aud.IsPlaying);
        Assert.Single(near.Looks);
        Assert.Empty(far.Looks); // the default range is 2
    }

    [Fact]
    public void A_proximity_sound_plays_once_when_the_player_comes_near_and_makes_no_noise()
    {
        using var rig = new GadgetRig();
        var player = rig.Body(new Vector3(0f, 1f, 10f));
        // About 1.1 units from the source, close enough to hear a footstep, so its empty list at
        // the end means this mode makes no noise.
        var foe = rig.Foe(new Vector3(1f, 0.5f, 0f));
        var steps = Steps(rig, Vector3.Zero, s =>
        {
            s.PlayNearPlayer = true;
            s.player = player;
            s.GetComponent<AudioSource>()!.Clip = rig.Engine.Audio.GetClip("heli");
        });
        rig.Step(10);
        Assert.False(steps.soundPlayed);
        player.Transform.Position = new Vector3(0f, 1f, 3f);
        rig.Step();
        Assert.True(steps.soundPlayed && steps.aud!.IsPlaying);
        // Stopped by hand, so that playing again after the player leaves and returns could only be
        // a second start.
        steps.aud.Stop();
        player.Transform.Position = new Vector3(0f, 1f, 10f);
        rig.Step();
        player.Transform.Position = new Vector3(0f, 1f, 2f);
        rig.Step();
        Assert.False(steps.aud.IsPlaying);
        Assert.Empty(foe.Looks);
    }

    [Fact]
    public void A_push_volume_throws_loose_bodies_up_and_out_only_while_triggered()
    {
        using var rig = new GadgetRig();
        var crate = rig.Wall(new Vector3(2f, 0.3f, 0f), new Vector3(0.4f, 0.4f, 0.4f), "Prop");
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // At x = 9 this crate lies well outside the sphere of radius 4.
        var outside = rig.Wall(new Vector3(9f, 0.3f, 0f), new Vector3(0.4f, 0.4f, 0.4f), "Prop").AddComponent<Rigidbody>();
        outside.UseGravity = false;
        var volume = rig.Engine.CreateObject("Blast Volume");
        volume.Transform.Position = new Vector3(0f, 0.3f, 0f);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = 4f;
        sphere.IsTrigger = true;
        var force = volume.AddComponent<Force>();
        // The crate sits inside the volume for these frames, showing that overlap alone does not
        // push it.
        rig.Step(3);
        Assert.Equal(Vector3.Zero, body.Velocity);
        force.ExplodeTrigger = true;
        rig.Step();
        // The crate is straight along +x from the centre at the same height, so the outward
        // direction is (1, 0, 0) and the whole of ForceSphere lands on x. Gravity is off, so y is
        // exactly ForceUp.
        Assert.Equal(new Vector3(force.ForceSphere, force.ForceUp, 0f), body.Velocity);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }
}
