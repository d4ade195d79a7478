/*
 * Tests shooting by driving a real GunScript through simulated input: a test presses Fire1, steps
 * the engine, then reads the ammunition, the pooled tracers and impacts, or the look targets. Each
 * test builds its own GunRig, so nothing carries over between tests. GunRig.Gun returns a gun
 * whose draw animation has ended, so the first frame of a press can fire. Time moves in steps of
 * 1/60 s, except where the fire-interval test passes its own frame length.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Session;
using Breachline.Game.Players;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class GunFiringTests
{
    /// <summary>Frames (from 0) on which the gun fired while the trigger was held for <paramref name="frames"/> frames.</summary>
    private static List<int> ShotFrames(GunRig rig, GunScript gun, int frames, float dt)
    {
        // A shot is recognised by the ammunition dropping across one step, so the magazine must
        // outlast the frames asked for; an empty gun would look like one that stopped firing.
        var shots = new List<int>();
        rig.Engine.Input.PressButton(TouchInput.Fire1);
        for (int i = 0; i < frames; i++)
        {
            float before = gun.currentammo;
            rig.Engine.Step(1, dt);
            if (gun.currentammo < before) shots.Add(i);
        }
        rig.Engine.Input.ReleaseButton(TouchInput.Fire1);
        return shots;
    }

    [Theory]
    [InlineData(0.09f, 60, 6)]  // 0.09 s rounds up to six frames: one shot every 0.1 s
    [InlineData(0.09f, 30, 3)]
    [InlineData(0.12f, 60, 8)]
    [InlineData(0.005f, 60, 1)] // faster than the frame rate: still one shot per frame
    public void The_fire_interval_is_the_fire_rate_rounded_up_to_whole_frames(float fireRate, int fps, int everyNthFrame)
    {
        using var rig = new GunRig();
        // 200 rounds outlast the 40 frames even at one shot per frame.
        var gun = rig.Gun(g => { g.FireRate = fireRate; g.MagazineSize = 200f; });
        // At 60 fps, 0.09 s is 5.4 frames, so shots fall on frames 0, 6, 12 and so on; 0.12 s is
        // 7.2 frames and becomes 8.
        var shots = ShotFrames(rig, gun, 40, 1f / fps);
        Assert.Equal(0, shots[0]);
        Assert.All(shots.Zip(shots.Skip(1), (x, y) => y - x), gap => Assert.Equal(everyNthFrame, gap));
    }

    /// <summary>
    /// A shot flies with the spread left by the shot before it. In the third case shot 0 is
    /// straight and, fired from the hip, rolls a spread; shot 1 is aimed yet still carries that
    /// roll, and leaves zero behind; shot 2 is therefore straight although it is fired from the
    /// hip.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, new[] { true, false, false })]
    [InlineData(new[] { true, true }, new[] { true, true })]
    [InlineData(new[] { false, true, false }, new[] { true, false, true })]
    public void The_first_shot_and_every_shot_after_an_aimed_one_fly_straight_others_carry_the_spread_rolled_by_the_last(bool[] aimed, bool[] straight)
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.FireRate = 0.5f; g.hipfire_error = 0.1f; });
        var wall = rig.Slab(Tags.Wall, 10f);
        // A factor of 0.1 is doubled in the direction, so a shot can land about 2 units off the
        // axis at this distance, past the 1-unit half-width of the usual slab.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(20f, 20f, 0.05f);
        var muzzle = gun.muzzlePos!;
        for (int i = 0; i < aimed.Length; i++)
        {
            gun.Aiming = aimed[i];
            // Read before firing, because the shot overwrites both with the roll for the next one.
            var (a, b) = (gun.a, gun.b);
            var before = rig.Active(SimplePool.Tracers);
            var impactsBefore = rig.Active(SimplePool.WallImpacts);
            // The muzzle as the shot leaves it: the look applies the shot's recoil afterwards.
            var expected = Vector3.Normalize(muzzle.Forward + 2f * a * muzzle.Up + 2f * b * muzzle.Right);
            // Taken before the shot for the same reason as the direction: recoil turns the view,
            // and the muzzle hangs under the camera.
            var from = muzzle.Position;
            rig.Fire();
            var tracer = Assert.Single(rig.Active(SimplePool.Tracers).Except(before));
            Assert.True(Vector3.Distance(expected, tracer.Transform.Forward) < 1e-4f, $"shot {i}'s tracer follows the spread it was given");
            // The hitscan ray itself, not only the tracer, carries the spread: the impact is where that ray meets the wall.
            var impact = Assert.Single(rig.Active(SimplePool.WallImpacts).Except(impactsBefore));
            // Stretches the direction until it reaches the slab's near face at z = 10 - 0.025 =
            // 9.975. From a muzzle at z = 0.5, a straight shot travels 9.475 units.
            var onWall = from + expected * ((10f - 0.025f - from.Z) / expected.Z);
            Assert.True(Vector3.Distance(onWall, impact.Transform.Position) < 1e-3f, $"shot {i} hit {impact.Transform.Position}, not {onWall}");
            Assert.Equal(straight[i], (a, b) == (0f, 0f));
            // Waits out the 0.5 s fire rate, otherwise the next Fire would not shoot.
            rig.StepSeconds(0.5f);
        }
    }

    [Fact]
    public void Shotgun_pellets_each_roll_their_own_spread_and_an_aimed_shotgun_halves_it()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.IsShotgun = true; g.MagazineSize = 8f; g.FireRate = 0.5f; g.hipfire_error = 0.1f; });
        rig.Fire();
        var hip = rig.Active(SimplePool.Tracers).Select(t => t.Transform.Forward).ToList();
        Assert.Equal(GunScript.ShotgunPellets, hip.Count);
        // Pellets sharing one roll would collapse into fewer distinct directions.
        Assert.Equal(GunScript.ShotgunPellets, hip.Distinct().Count());
        // Long enough for the fire rate and for the first tracers to go inactive; any still active
        // would be counted among the aimed ones.
        rig.StepSeconds(1f);

        gun.Aiming = true;
        rig.Fire();
        var aimed = rig.Active(SimplePool.Tracers).Select(t => t.Transform.Forward).ToList();
        Assert.Equal(GunScript.ShotgunPellets, aimed.Count);
        // The largest angle in degrees between a pellet and straight ahead. With h = 0.1 the
        // limits come to about 15.8 degrees from the hip and 8.05 aimed, and the 0.5 floor on the
        // hip shot proves that the pellets do scatter.
        float Widest(IEnumerable<Vector3> dirs) => dirs.Max(d => VectorEx.Angle(d, Axes.Forward));
        // Each factor stays within ±h (hip) or ±h/2 (aimed): the direction deviates at most atan(2√2·h).
        Assert.InRange(Widest(hip), 0.5f, MathF.Atan(2f * MathF.Sqrt(2f) * 0.1f) * MathEx.Rad2Deg + 1e-3f);
        Assert.InRange(Widest(aimed), 0f, MathF.Atan(MathF.Sqrt(2f) * 0.1f) * MathEx.Rad2Deg + 1e-3f);
        // Two shots took two of the 8 rounds: a shot costs one round however many pellets it
        // throws.
        Assert.Equal(6f, gun.currentammo);
    }

    [Fact]
    public void Recoil_builds_past_its_maximum_by_one_step_kicks_the_look_targets_and_recovers_unclamped()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g =>
        {
            // 0.04 s is 2.4 frames, rounded up to 3. Each pass of the loop below steps 1 + 2
            // frames, so it holds exactly one shot.
            g.FireRate = 0.04f;
            g.MagazineSize = 100f;
            g.Recoil_Vertical_Max = 0.01f;
            g.Recoil_Vertical_Buildup = 0.004f;
            // With no refresh the running recoil does not fall between shots, which keeps the
            // expected sums exact.
            g.Recoil_Vertical_Refresh_Time = 0f;
            g.Recoil_Horizontal_Max = 0.01f;
            g.Recoil_Horizontal_Buildup = 0.004f;
            g.Recoil_Horizontal_Refresh_Time = 0f;
        });
        var look = rig.Look.mouseLook;
        var pitch = new List<float>();
        var yaw = new List<float>();
        rig.Engine.Input.PressButton(TouchInput.Fire1);
        for (int i = 0; i < 4; i++)
        {
            // Yaw is measured per shot from this value, while pitch is read as a running total:
            // 0.004 + 0.008 + 0.012 + 0.012 = 0.036.
            float y = look.m_CharTargetRot.Y;
            rig.Step();
            pitch.Add(look.m_CameraTargetRot.X);
            yaw.Add(look.m_CharTargetRot.Y - y);
            rig.Step(2);
        }
        rig.Engine.Input.ReleaseButton(TouchInput.Fire1);
        // 0.004, 0.008, 0.012, then no more build-up: each shot pitches the view up by the running value.
        Assert.Equal(new[] { -0.004f, -0.012f, -0.024f, -0.036f }, pitch.Select(p => MathF.Round(p, 5)));
        // Each shot turns the body sideways by at most the running horizontal value, either way.
        float[] reach = [0.004f, 0.008f, 0.012f, 0.012f];
        for (int i = 0; i < 4; i++) Assert.InRange(MathF.Abs(yaw[i]), 0f, reach[i] + 1e-6f);

        // Only the vertical refresh is switched on, so the horizontal value must still be 0.012 at
        // the end.
        gun.Recoil_Vertical_Refresh_Time = 0.1f;
        rig.StepSeconds(1f);
        // Recovery takes 0.1 / 60 off per frame and stops once the value is no longer positive, so
        // it may end below zero by up to one frame's step.
        Assert.InRange(gun.verticalRecoil, -0.1f / 60f - 1e-6f, 0f);
        Assert.Equal(0.012f, gun.horizontalRecoil, 5);
    }

    [Fact]
    public void The_sideways_kick_is_spread_evenly_over_both_sides_of_the_running_horizontal_recoil()
    {
        // The seed is fixed so that the shares checked below come from the same rolls on each run.
        using var rig = new GunRig(seed: 9);
        var gun = rig.Gun(g =>
        {
            g.FireRate = 0.04f;
            g.MagazineSize = 400f;
            g.Recoil_Horizontal_Max = 0.01f;
            g.Recoil_Horizontal_Buildup = 0.02f;   // at its maximum from the first shot
            g.Recoil_Horizontal_Refresh_Time = 0f;
            g.Recoil_Vertical_Buildup = 0f;
        });
        var look = rig.Look.mouseLook;
        var kicks = new List<float>();
        rig.Engine.Input.PressButton(TouchInput.Fire1);
        for (int i = 0; i < 200; i++)
        {
            float y = look.m_CharTargetRot.Y, ammo = gun.currentammo;
            rig.Step();
            // Dividing by the running recoil turns the kick into a fraction from -1 to 1, whatever
            // the recoil's size.
            if (gun.currentammo < ammo) kicks.Add((look.m_CharTargetRot.Y - y) / gun.horizontalRecoil);
        }
        rig.Engine.Input.ReleaseButton(TouchInput.Fire1);
        // 200 frames at one shot per 3 frames give about 67 kicks; far fewer would make the share
        // in each quarter meaningless.
        Assert.True(kicks.Count >= 60, $"{kicks.Count} shots");
        Assert.All(kicks, k => Assert.InRange(k, -1.0001f, 1.0001f));
        // Uniform on [-1, 1]: a quarter of the kicks in each quarter of the range, give or take.
        foreach (var (lo, hi) in new[] { (-1f, -0.5f), (-0.5f, 0f), (0f, 0.5f), (0.5f, 1.0001f) })
            Assert.InRange(kicks.Count(k => k >= lo && k < hi) / (float)kicks.Count, 0.1f, 0.4f);
    }

    [Fact]
    public void Drawing_any_gun_stops_every_gun_until_one_is_brought_out_and_engines_do_not_share_the_flag()
    {
        using var rig = new GunRig();
        var first = rig.Gun(g => { });
        var second = rig.Gun(g => { });
        // Each gun was drawn and brought out by the rig, the second one last, so the shared flag
        // is on at this point.
        Assert.True(first.Activated);
        first.DrawGun();
        Assert.False(second.Activated);
        // Both guns sit active under the camera, so either would spend a round here if the flag
        // did not stop it.
        rig.Fire(3);
        Assert.Equal((30f, 30f), (first.currentammo, second.currentammo));

        using var other = new GunRig();
        var elsewhere = other.Gun(g => { });
        // Bringing out a gun on the second engine leaves the flag of the first engine off.
        Assert.True(elsewhere.Activated);
        Assert.False(first.Activated);
    }

    [Theory]
    [InlineData("holster")]
    [InlineData("draw")]
    [InlineData("draw2")]
    public void No_shot_leaves_during_the_draw_and_holster_states(string state)
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { });
        // The rig has already stepped past the draw, so the state is forced back to its beginning
        // just before the trigger press.
        gun.anim!.Play(state, 0, 0f);
        rig.Fire();
        Assert.Equal(30f, gun.currentammo);
    }

    [Fact]
    public void The_busy_hands_flag_blocks_firing_aiming_and_reloading()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { });
        // Each of the three inputs would act without this flag. R counts too, since a full
        // magazine does not refuse a reload.
        rig.Player.noGunAction = true;
        rig.Fire();
        rig.Tap(TouchInput.Fire2);
        rig.Tap(KeyCode.R);
        rig.Step();
        Assert.Equal((30f, false, false), (gun.currentammo, gun.Aiming, gun.Reloading));
    }

    [Fact]
    public void IsShooting_lasts_two_tenths_after_a_shot_and_the_local_flag_until_the_timer_passes_minus_half()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => g.FireRate = 0.5f);
        rig.Fire();
        Assert.True(gun.IsShooting && gun.IsShootingLocal);
        rig.StepSeconds(0.25f);
        Assert.False(gun.IsShooting);
        Assert.True(gun.IsShootingLocal);
        // With a fire rate of 0.5 the timer needs a full second to run from 0.5 down to -0.5.
        // About 0.28 s had passed at the check above, and about 1.08 s have passed after this
        // step.
        rig.StepSeconds(0.8f);
        Assert.False(gun.IsShootingLocal);
    }

    /// <summary>A stand-in for a hostile's AI: records where it was told to look.</summary>
    private sealed class Ear : Behaviour, INoiseListener
    {
        /// <summary>
        /// One entry per alert, so the count shows how often the hostile was told and the value
        /// shows where it was sent.
        /// </summary>
        public readonly List<Vector3> Heard = new();

        public void LookAt(Vector3 position) => Heard.Add(position);
    }

    /// <summary>
    /// The listener sits on the root while tag, layer and collider sit on a child, so an alert must
    /// find its way from the collider up to the parent. The defaults describe a hostile that can be
    /// alerted; the test changes one property at a time to get one that cannot.
    /// </summary>
    private static Ear Listener(GunRig rig, Vector3 at, string tag = Tags.Enemy, string layer = "EnemyMainCol")
    {
        var root = rig.Engine.CreateObject("Hostile " + at);
        var ear = root.AddComponent<Ear>();
        var part = rig.Engine.CreateObject("Body", root.Transform);
        part.Tag = tag;
        part.Layer = rig.Engine.Layers.NameToLayer(layer);
        part.Transform.Position = at;
        part.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        return ear;
    }

    [Fact]
    public void A_burst_alerts_hostiles_at_most_every_half_second_by_noise_around_the_gun_and_by_a_sweep_along_the_view()
    {
        // The manager is created before the player and the gun, and stays inactive until its
        // fields are set, so it wakes with the hostile layer mask already in place.
        using var rig = new GunRig(beforePlayer: e =>
        {
            var go = e.CreateObject("Session");
            go.SetActive(false);
            var manager = go.AddComponent<Manager>();
            manager.Menu = true;
            manager.EnemyMainLayer = e.Layers.GetMask("EnemyMainCol");
            go.SetActive(true);
        });
        var gun = rig.Gun(g => { g.GameObject.AddComponent<SoundCamshakeRadius>(); g.soundRange = 3f; g.FireRate = 0.1f; });
        var eye = GunRig.Eye;
        var swept = Listener(rig, eye + new Vector3(1.5f, 0f, 20f));        // off the ray, inside the 2-unit sweep
        // Half a unit behind the eye, so the forward sweep cannot reach it and only the noise can.
        // The swept hostile, 20 units ahead, is far outside the noise, so each of the two proves
        // one route.
        var near = Listener(rig, eye + new Vector3(2.6f, 0f, -0.5f));       // beside, inside the noise radius of 3
        var otherTag = Listener(rig, eye + new Vector3(-1.5f, 0f, 20f), tag: Tags.EnemyCollider);
        // Its box is 0.6 wide, so its nearest side is 2.7 units from the ray, still beyond the
        // 2-unit sweep.
        var wide = Listener(rig, eye + new Vector3(3f, 0f, 20f));           // outside the sweep
        var otherLayer = Listener(rig, eye + new Vector3(1f, 0f, 40f), layer: "Wall");
        var far = Listener(rig, eye + new Vector3(0f, 0f, 150f));           // beyond its reach

        rig.Fire(57);   // about ten shots in 0.95 s
        Assert.InRange(30f - gun.currentammo, 9f, 11f);

        // The first shot alerts, and so does the first one after half a second. A third alert
        // would be due at about 1 s, after the burst has ended.
        Assert.Equal((2, 2), (swept.Heard.Count, near.Heard.Count));
        Assert.All(swept.Heard.Concat(near.Heard), p => Assert.True(Vector3.Distance(p, gun.Transform.Position) < 0.05f, $"told {p}"));
        Assert.Empty(otherTag.Heard);
        Assert.Empty(wide.Heard);
        Assert.Empty(otherLayer.Heard);
        Assert.Empty(far.Heard);

        // Without a noise component on the gun the sweep still turns the hostiles in the line of fire.
        gun.soundEmit = null;
        // Lets the half second between alerts run out, so the next shot may alert again.
        rig.StepSeconds(0.6f);
        rig.Fire(2);
        Assert.Equal((3, 2), (swept.Heard.Count, near.Heard.Count));
    }
}
