/*
 * Checks the camera shaker: how shakes fade, add up and finish, and how their sum moves the holder
 * object away from its rest pose and back. Rig builds an engine with a shaker on a child object,
 * and tests start shakes with ShakeOnce or ShakeOnceAimRecoil, then step frames of a chosen length
 * and read the offsets. The noise and signs are drawn from the engine's seeded randomness, so runs
 * are compared by building a new rig from the same seed. Other tests cover the listener that hears
 * shake strength, the shared shaker of an engine, and allocation during steady fire.
 */
using System.Numerics;
using Breachline.Platform;
using Breachline.Testing;

namespace Breachline.Platform.Tests;

public class CameraShakerTests
{
    /// <summary>Records what a shaker feeds it.</summary>
    internal sealed class FeedRecorder : Behaviour, ICameraShakeListener
    {
        /// <summary>
        /// Keeps the frame with the strength, so tests can count the calls made within one frame.
        /// </summary>
        public readonly List<(int Frame, float Magnitude)> Calls = new();
        public void OnShake(float magnitude) => Calls.Add((Engine.Time.FrameCount, magnitude));
    }

    private static (Engine, CameraShaker) Rig(int seed = 1)
    {
        var engine = TestEngines.Create(seed: seed);
        engine.Time.FixedDeltaTime = 1f;
        var root = engine.CreateObject("player");
        var holder = engine.CreateObject("camshake", root.Transform);
        // The rest pose is deliberately not zero: a shaker that overwrote the pose with its
        // offset, or returned to the origin, would fail the tests.
        holder.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        holder.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var shaker = holder.AddComponent<CameraShaker>();
        // One frame runs before any shake starts, so tests begin with a shaker that has already
        // been through an update at rest.
        engine.Step(1, 0.1f);
        return (engine, shaker);
    }

    /// <summary>
    /// Time up to the fade-in rises towards 1, and what follows falls over the fade-out. With 0.2
    /// in and 0.4 out, three frames are 0.1 s into the fall: 1 - 0.1 / 0.4 = 0.75. Five frames are
    /// 0.3 s in, leaving 0.25.
    /// </summary>
    [Theory]
    // fade-in, fade-out, frames of 0.1 s run, expected fade after them
    [InlineData(0.2f, 0.4f, 1, 0.5f)]
    [InlineData(0.2f, 0.4f, 2, 1f)]
    [InlineData(0.2f, 0.4f, 3, 0.75f)]
    [InlineData(0.2f, 0.4f, 5, 0.25f)]
    [InlineData(0f, 1f, 0, 1f)]        // no fade-in: full strength in its first frame
    [InlineData(0f, 1f, 4, 0.6f)]
    public void A_shake_fades_in_then_out_linearly(float fadeIn, float fadeOut, int frames, float fade)
    {
        var (engine, shaker) = Rig();
        var shake = shaker.ShakeOnce(2f, 5f, fadeIn, fadeOut);
        engine.Step(frames, 0.1f);
        Assert.Equal(fade, shake.Fade, 4);
        Assert.Equal(2f * fade, shake.CurrentMagnitude, 4);
        // With one shake running, the shaker's total equals that shake's magnitude, also before
        // any frame has run.
        Assert.Equal(2f * fade, shaker.TotalMagnitude, 4);
        Assert.False(shake.IsFinished);
    }

    [Fact]
    public void A_finished_shake_is_dropped_and_the_holder_returns_exactly_to_its_rest_pose()
    {
        var (engine, shaker) = Rig();
        var rest = (new Vector3(0f, 1.6f, 0f), Rotation.Euler(0f, 90f, 0f)); // where the rig placed the holder
        AssertAtRest();
        var shake = shaker.ShakeOnce(3f, 15f, 0f, 1f);
        engine.Step(1, 0.1f);
        Assert.NotEqual(rest.Item1, shaker.Transform.LocalPosition);
        Assert.NotEqual(rest.Item2, shaker.Transform.LocalRotation);

        // Nine more frames bring the shake to its full 1 s. Its offset is worked out before its
        // time moves on, so the holder is still displaced in the frame where the shake finishes
        // and leaves the list; it comes to rest one frame later.
        engine.Step(9, 0.1f); // its last frame, at a tenth of its strength
        Assert.True(shake.IsFinished);
        Assert.Empty(shaker.Shakes);
        Assert.Equal(0f, shaker.TotalMagnitude);
        Assert.NotEqual(rest.Item1, shaker.Transform.LocalPosition);

        engine.Step(1, 0.1f);
        AssertAtRest();

        void AssertAtRest()
        {
            Assert.Equal(rest.Item1, shaker.Transform.LocalPosition);
            // A quaternion and its negative describe the same turn, so the absolute dot product is
            // compared with 1. The position has to match exactly.
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rest.Item2, shaker.Transform.LocalRotation)), 6);
        }
    }

    [Fact]
    public void Influences_are_copied_when_a_shake_starts_and_scale_each_axis()
    {
        var (engine, shaker) = Rig();
        shaker.DefaultPosInfluence = new Vector3(1f, 0f, 0f);
        shaker.DefaultRotInfluence = new Vector3(0f, 0f, 5f);
        var first = shaker.ShakeOnce(1f, 4f, 0f, 10f);
        // The defaults change before the first shake has had a frame. If it read them live, it
        // would move along Z and stop turning; with its own copy it keeps to X.
        shaker.DefaultPosInfluence = new Vector3(0f, 0f, 0.3f);
        shaker.DefaultRotInfluence = Vector3.Zero;

        for (int i = 0; i < 20; i++)
        {
            engine.Step(1, 0.05f);
            Assert.Equal(0f, shaker.PositionOffset.Y);
            Assert.Equal(0f, shaker.PositionOffset.Z);
            // The multiplication masks out Z, the one axis this shake is allowed to turn about.
            Assert.Equal(Vector3.Zero, shaker.RotationOffset * new Vector3(1f, 1f, 0f));
        }
        Assert.NotEqual(0f, shaker.PositionOffset.X);
        Assert.Equal(new Vector3(1f, 0f, 0f), first.PositionInfluence);

        var second = shaker.ShakeOnce(1f, 4f, 0f, 10f);
        Assert.Equal(new Vector3(0f, 0f, 0.3f), second.PositionInfluence);
        Assert.Equal(Vector3.Zero, second.RotationInfluence);
    }

    [Fact]
    public void The_rotation_scale_shrinks_each_axis_of_the_applied_turn_and_leaves_the_position()
    {
        // Both runs use the same seed, so the noise and the random signs agree frame by frame and
        // the scale is the only difference.
        List<(Vector3 Position, Vector3 Rotation, Quaternion Pose)> Run(Vector3 scale)
        {
            var (engine, shaker) = Rig(5);
            shaker.DefaultRotInfluence = new Vector3(2f, 2f, 60f);
            shaker.RotationScale = scale;
            shaker.ShakeOnce(1f, 6f, 0f, 0.5f);
            var seen = new List<(Vector3, Vector3, Quaternion)>();
            for (int i = 0; i < 6; i++)
            {
                engine.Step(1, 1f / 30f);
                seen.Add((shaker.PositionOffset, shaker.RotationOffset, shaker.Transform.LocalRotation));
            }
            return seen;
        }

        var full = Run(Vector3.One);
        // X keeps its full turn, Y gets half and Z a thirtieth, which brings the influence of 60
        // down to an effective 2.
        var scaled = Run(new Vector3(1f, 0.5f, 1f / 30f));
        for (int i = 0; i < full.Count; i++)
        {
            Assert.Equal(full[i].Position, scaled[i].Position);
            Assert.Equal(full[i].Rotation * new Vector3(1f, 0.5f, 1f / 30f), scaled[i].Rotation);
            // The shake's turn is applied after the rest rotation, in the holder's own axes;
            // swapping the factors would give another pose.
            var expected = Rotation.Euler(0f, 90f, 0f) * Rotation.Euler(scaled[i].Rotation);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, scaled[i].Pose)) > 0.99999f);
        }
        // Guards against an empty proof: with hardly any turn, the scaled and unscaled runs would
        // agree whatever the scale did.
        Assert.Contains(full, f => MathF.Abs(f.Rotation.Z) > 1f);
    }

    [Fact]
    public void Offsets_scale_with_magnitude_and_repeat_exactly_for_the_same_seed()
    {
        // Returns the position offsets of eight frames from a new rig, so no earlier shake or
        // random draw carries over between runs.
        List<Vector3> Run(int seed, float magnitude)
        {
            var (engine, shaker) = Rig(seed);
            shaker.ShakeOnce(magnitude, 8f, 0.1f, 0.5f);
            var seen = new List<Vector3>();
            for (int i = 0; i < 8; i++)
            {
                engine.Step(1, 1f / 30f);
                seen.Add(shaker.PositionOffset);
            }
            return seen;
        }

        var once = Run(7, 1f);
        Assert.Equal(once, Run(7, 1f));
        // Doubling a float loses no precision, so the run of magnitude 2 can be compared exactly
        // with the first one doubled.
        Assert.Equal(once.Select(v => v * 2f), Run(7, 2f));
        Assert.NotEqual(once, Run(8, 1f));
        Assert.Contains(once, v => v != Vector3.Zero);
    }

    [Fact]
    public void Roughness_is_the_speed_through_the_noise_and_rotation_signs_are_flipped_at_random()
    {
        var (engine, shaker) = Rig();
        shaker.ShakeOnce(1f, 0f, 0f, 100f); // roughness 0: the noise stands still
        var positions = new List<Vector3>();
        var rotations = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            // Forty frames of 0.01 s use up only 0.4 s of the 100 s fade-out, so the offsets stay
            // long enough to normalise and compare by direction.
            engine.Step(1, 0.01f);
            positions.Add(shaker.PositionOffset);
            rotations.Add(shaker.RotationOffset);
        }
        // Only the fade changes the offsets; the rotation also takes a random sign each frame.
        var p0 = Vector3.Normalize(positions[0]);
        var r0 = Vector3.Normalize(rotations[0]);
        Assert.All(positions, p => Assert.True(Vector3.Dot(Vector3.Normalize(p), p0) > 0.99999f));
        // The absolute value accepts a turn along the same line in either sense, which is how a
        // random sign shows up.
        Assert.All(rotations, r => Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(r), r0)) > 0.99999f));
        int flipped = rotations.Count(r => Vector3.Dot(r, r0) < 0f);
        // An even chance over 40 frames gives about 20 flips. The wide range leaves room for luck
        // but fails if the sign hardly changes or changes nearly all the time.
        Assert.InRange(flipped, 10, 30);

        // The first shake keeps running and adds a constant direction, so any change of direction
        // between neighbouring frames comes from this rougher one.
        shaker.ShakeOnce(1f, 10f, 0f, 100f);
        positions.Clear();
        for (int i = 0; i < 5; i++)
        {
            engine.Step(1, 0.01f);
            positions.Add(shaker.PositionOffset);
        }
        for (int i = 1; i < positions.Count; i++)
            Assert.True(Vector3.Dot(Vector3.Normalize(positions[i]), Vector3.Normalize(positions[i - 1])) < 0.99999f);
    }

    [Fact]
    public void Aim_recoil_reads_the_noise_at_a_fixed_depth_so_every_kick_starts_alike()
    {
        var (engine, shaker) = Rig();
        // The calls are turned into lists at once, since a lazy query would start new shakes each
        // time it was walked through.
        var kicks = Enumerable.Range(0, 3).Select(_ => shaker.ShakeOnceAimRecoil(1f, 3f, 0f, 1f)).ToList();
        var plain = Enumerable.Range(0, 50).Select(_ => shaker.ShakeOnce(1f, 3f, 0f, 1f)).ToList();

        Assert.All(kicks, k => Assert.Equal(0.1f, k.Depth));
        // Ordinary shakes draw a random depth from 0 up to but not including 0.1, so none shares
        // the fixed depth of a recoil kick.
        Assert.All(plain, s => Assert.InRange(s.Depth, 0f, 0.0999999f));
        Assert.Equal(50, plain.Select(s => s.Depth).Distinct().Count());

        // Alone on a shaker, each aim kick moves the holder along the very same path.
        List<Vector3> Path()
        {
            // A new rig is needed because the shaker above already carries 53 shakes, whose
            // offsets would mix into the path.
            var (e, s) = Rig(seed: 3);
            s.ShakeOnceAimRecoil(1f, 3f, 0f, 1f);
            var path = new List<Vector3>();
            for (int i = 0; i < 5; i++)
            {
                e.Random.Range(0, 100); // whatever else draws randomness meanwhile
                e.Step(1, 0.05f);
                path.Add(s.PositionOffset);
            }
            return path;
        }
        Assert.Equal(Path(), Path());
    }

    [Fact]
    public void The_listener_hears_the_running_position_total_once_per_shake_every_frame()
    {
        var (engine, shaker) = Rig();
        var feed = shaker.GameObject.AddComponent<FeedRecorder>();
        shaker.Listener = feed;
        engine.Step(2, 0.1f);
        // With no shake running the listener is not called at all, not even with a zero.
        Assert.Empty(feed.Calls);

        shaker.ShakeOnce(1f, 5f, 0f, 0.25f);
        shaker.ShakeOnce(2f, 9f, 0f, 0.45f);
        engine.Step(1, 0.1f);
        int frame = engine.Time.FrameCount;
        Assert.Equal([frame, frame], feed.Calls.Select(c => c.Frame));
        // Each call carries the length of the sum so far, so only the last one of a frame matches
        // the full position offset.
        Assert.Equal(shaker.PositionOffset.Length(), feed.Calls[^1].Magnitude, 5);

        feed.Calls.Clear();
        // Frames one and two of these three still have both shakes and make two calls each. The
        // 0.25 s shake finished with its third frame overall, so the last frame makes one call,
        // five in total.
        engine.Step(3, 0.1f); // the first shake ends after its third frame, the second after its fifth
        Assert.Equal([frame + 1, frame + 1, frame + 2, frame + 2, frame + 3], feed.Calls.Select(c => c.Frame));
        Assert.Equal(shaker.PositionOffset.Length(), feed.Calls[^1].Magnitude, 5);
    }

    [Fact]
    public void A_template_wires_the_listener_by_reference()
    {
        var root = TestEngines.ScratchFolder();
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "Rig.json"), """
            {
              "name": "Rig",
              "components": [ { "type": "CameraShaker", "Listener": { "ref": "Camera" }, "DefaultPosInfluence": [0.3, 0.3, 0.3] } ],
              "children": [ { "name": "Camera", "components": [ "FeedRecorder" ] } ]
            }
            """);
        // The recorder is a component defined in this test assembly, so the assembly is listed for
        // the template to find it by name.
        var engine = new Engine(new EngineOptions { ContentRoot = root, ThrowExceptions = true, ComponentAssemblies = [typeof(FeedRecorder).Assembly] });

        var rig = engine.Instantiate("Rig", Vector3.Zero, Quaternion.Identity);
        var shaker = rig.GetComponent<CameraShaker>()!;
        // The reference names an object, yet the field receives the component on it that
        // implements the listener interface.
        Assert.Same(rig.Transform.Find("Camera")!.GetComponent<FeedRecorder>(), shaker.Listener);
        Assert.Equal(new Vector3(0.3f), shaker.DefaultPosInfluence);

        // "Bad" refers to itself and carries only a shaker, which is not a listener. The file is
        // written after the engine was created, so the test also relies on templates being looked
        // up when they are asked for.
        File.WriteAllText(Path.Combine(root, "templates", "Bad.json"), """
            { "name": "Bad", "components": [ { "type": "CameraShaker", "Listener": { "ref": "Bad" } } ] }
            """);
        var e = Assert.Throws<ContentException>(() => engine.Instantiate("Bad", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("'Bad' has no component that listens to camera shakes", e.Message);
    }

    [Fact]
    public void The_shared_shaker_is_the_latest_enabled_one_marked_shared_in_each_engine()
    {
        var (engine, main) = Rig();
        var (other, otherMain) = Rig();
        // This shaker is enabled but not marked, and enabled shakers that are not marked do not
        // count, hence the null below.
        var extra = engine.CreateObject("extra").AddComponent<CameraShaker>();
        Assert.Null(CameraShaker.Shared(engine));

        main.IsShared = true;
        Assert.Same(main, CameraShaker.Shared(engine));
        extra.IsShared = true;
        Assert.Same(extra, CameraShaker.Shared(engine));
        Assert.Null(CameraShaker.Shared(other));

        // Switching off, destroying or unmarking the current one falls back to the earlier marked
        // shaker, while switching it on again makes it the latest once more. Leaving a stale entry
        // in any of these cases would hand out a dead or disabled shaker.
        extra.Enabled = false;
        Assert.Same(main, CameraShaker.Shared(engine));
        extra.Enabled = true;
        Assert.Same(extra, CameraShaker.Shared(engine));
        engine.DestroyImmediate(extra.GameObject);
        Assert.Same(main, CameraShaker.Shared(engine));
        main.IsShared = false;
        Assert.Null(CameraShaker.Shared(engine));

        // Each engine keeps its own answer; the other engine gave null while this one had two
        // marked shakers.
        otherMain.IsShared = true;
        Assert.Same(otherMain, CameraShaker.Shared(other));
    }
}

public class ShotAllocationTests
{
    /// <summary>A gun's kick and report, shot after shot: once the pools of shakes and voices have grown, nothing is allocated.</summary>
    [Fact]
    public void Shaking_the_camera_and_playing_one_shots_allocate_nothing_in_steady_fire()
    {
        using var engine = TestEngines.Create();
        var holder = engine.CreateObject("camshake");
        var shaker = holder.AddComponent<CameraShaker>();
        var source = holder.AddComponent<AudioSource>();
        var clip = new AudioClip("shot", new float[2205], 22050, 1);   // 0.1 s
        engine.Step(1, 1f / 60f);

        // Runs one frame, with a shot every sixth, or 0.1 s apart at 60 frames a second. Every
        // thirtieth frame also stops the source, so silencing voices is part of the measured work.
        void Shot(int i)
        {
            if (i % 6 == 0)
            {
                shaker.ShakeOnce(0.5f, 4f, 0f, 0.3f);
                source.PlayOneShot(clip);
            }
            if (i % 30 == 0) source.Stop();
            engine.Step(1, 1f / 60f);
        }
        // Warm-up of 120 frames, or 20 shots, so that the pools reach their working size before
        // anything is measured.
        for (int i = 0; i < 120; i++) Shot(i);
        // Both windows start at a multiple of 30, so they contain the same work: 50 shots and 10
        // stops in 300 frames. An offset that broke this would make them differ.
        void Window(int from)
        {
            for (int i = from; i < from + 300; i++) Shot(i);
        }

        Assert.Equal(0, Allocations.Least(() => Window(120), () => Window(420)));
        // A 0.3 s shake lasts about 18 frames and a new one starts every 6, so around three
        // overlap. A larger count would mean finished shakes stay in the list.
        Assert.InRange(shaker.Shakes.Count, 1, 4);
    }
}
