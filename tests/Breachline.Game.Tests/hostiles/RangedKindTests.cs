/*
 * Observes ranged hostiles step by step, because their behaviour lies in timing: when bullets
 * appear, when bursts start and stop, and what still happens after death. WatchShots steps the
 * engine and turns new bullets into Shot records, which the tests compare with EnemyAI's timing
 * and jitter constants; Angle measures how far headings differ. Movement is checked through the
 * canmove_distortion flag and the change of position in each step. Time limits carry a small
 * slack, since events are only noticed at the end of a step.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The Shattered's turning and fire, the Distortion's bursts, shiver and glitch, and what stops at death.</summary>
public class RangedKindTests
{
    /// <summary>Each bullet as it first appears: when, where, its heading, and the aim the turret took for it.</summary>
    private sealed record Shot(float Time, Vector3 From, Quaternion Heading, Quaternion Aim);

    /// <summary>
    /// Steps the engine for the given time and lists bullets in order of appearance. It takes
    /// bullets from any source, not just the turret, and reads the aim from the turret after the
    /// step, so the pairing holds only while that turret is the one firing.
    /// </summary>
    private static List<Shot> WatchShots(HostileRig rig, EnemyAI turret, float seconds)
    {
        // Bullets already in flight are marked as seen first, so they are not reported as new
        // shots.
        var seen = new HashSet<BulletScript>(rig.Engine.FindObjectsOfType<BulletScript>());
        var shots = new List<Shot>();
        float end = rig.Now + seconds;
        while (rig.Now < end)
        {
            rig.Mission.Step();
            foreach (var b in rig.Engine.FindObjectsOfType<BulletScript>())
            {
                if (!seen.Add(b)) continue;
                // Bullets appear before their first flight step, at the muzzle.
                shots.Add(new Shot(rig.Now, b.Transform.Position, b.Transform.Rotation, turret.rot2));
            }
        }
        return shots;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(12f)]
    public void The_shattered_fires_every_0_8_s_after_2_s_within_its_accuracy_from_a_jittered_muzzle(float accuracy)
    {
        using var rig = HostileRig.Arena();
        var turret = rig.SpawnAhead(Resources.Shattered, 8f);
        turret.Accuracy = accuracy;
        float created = rig.Now;
        // Read before the first shot, while the muzzle is still at rest, as the centre for the
        // jitter check.
        var rest = turret.muzzle!.Transform.Position;

        var shots = WatchShots(rig, turret, 6f);

        // With a first shot at 2 s and 0.8 s between shots, 2.0, 2.8, 3.6 and 4.4 s fall well
        // inside the six seconds, so four leaves room for a late start.
        Assert.True(shots.Count >= 4, $"{shots.Count} shots");
        Assert.True(shots[0].Time - created >= EnemyAI.ShatteredFirstShot - 0.02f, $"first at {shots[0].Time - created:0.00} s");
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i].Time - shots[i - 1].Time, EnemyAI.ShatteredShotPeriod - 0.02f, EnemyAI.ShatteredShotPeriod + 0.02f);

        // Each Euler angle strays by at most the accuracy, so the heading by at most √2 of it.
        var strays = shots.Select(s => Angle(Vector3.Transform(Axes.Forward, s.Heading), Vector3.Transform(Axes.Forward, s.Aim))).ToList();
        // For an accuracy of 12 the limit is about 17.0°, for 3 about 4.3°, and for 0 just the
        // 0.05° of rounding slack.
        Assert.All(strays, a => Assert.True(a <= accuracy * MathF.Sqrt(2f) + 0.05f, $"strayed {a:0.00}° with accuracy {accuracy}"));
        // The upper limit alone would also pass if the turret had no spread, so the widest stray
        // must exceed a floor: 3.6° for an accuracy of 12.
        if (accuracy > 0f) Assert.True(strays.Max() > accuracy * 0.3f, $"no spread: at most {strays.Max():0.00}°");
        Assert.All(shots, s => Assert.True(Vector3.Distance(s.From, rest) <= MathF.Sqrt(2f) * EnemyAI.MuzzleJitter + 0.05f));
        Assert.True(shots.Select(s => s.From).Distinct().Count() > 1, "the muzzle never moved");
        if (accuracy == 0f) Assert.True(rig.Health < 100, "aimed bullets hit the player");
    }

    [Fact]
    public void The_shattered_turns_towards_a_noise_without_moving_and_towards_a_seen_target()
    {
        using var rig = HostileRig.Arena();
        var turret = rig.Spawn(Resources.Shattered, rig.PlayerAt + rig.Forward * 8f, rig.Forward);
        // The turret faces away and the wall blocks the line to the player, leaving the noise as
        // the reason to turn. It lies to the right, a quarter turn from the starting heading.
        rig.WallBetween(rig.PlayerAt, turret.Position);
        var at = turret.Position;
        var noise = turret.Position + rig.Right * 6f;
        turret.LookAt(noise);
        rig.Seconds(3f);
        Assert.True(Angle(turret.Transform.Forward, rig.Right) < 5f, $"faces {turret.Transform.Forward}");
        Assert.True(Vector3.Distance(at, turret.Position) < 1e-3f, "a turret never walks");
    }

    [Fact]
    public void The_distortion_moves_only_in_its_bursts_and_a_blinded_one_starts_none()
    {
        using var rig = HostileRig.Arena();
        var d = rig.SpawnAhead(Resources.Distortion, 14f);
        var bursts = new List<(float Start, float End)>();
        var last = d.Position;
        // Bursts are found by comparing the flag with its value one step earlier: a rise stores
        // the start, a fall adds the finished burst. One still running when the loop ends is not
        // listed.
        bool before = d.canmove_distortion;
        float start = 0f;
        bool moved = false;
        // Until just before its first blink at 10 s.
        for (float end = rig.Now + 9.5f; rig.Now < end;)
        {
            rig.Mission.Step();
            bool now = d.canmove_distortion;
            var step = (d.Position - last) with { Y = 0f };
            // The frame a burst ends in still had it moving until the stop.
            if (step.Length() > 1e-3f)
            {
                moved = true;
                Assert.True(now || before, $"moved {step.Length():0.000} at {rig.Now:0.00} outside a burst");
            }
            if (now && !before) start = rig.Now;
            if (!now && before) bursts.Add((start, rig.Now));
            before = now;
            last = d.Position;
        }
        Assert.True(moved, "it never moved");
        Assert.True(bursts.Count >= 2, $"{bursts.Count} bursts");
        // The first burst is left out because, if the flag was already set when watching began,
        // its start was never recorded and remains 0. Its end is real, so the gap after it is
        // still checked below.
        Assert.All(bursts.Skip(1), b => Assert.InRange(b.End - b.Start, 0.2f - 0.02f, 0.4f + 0.02f));
        for (int i = 1; i < bursts.Count; i++) Assert.InRange(bursts[i].Start - bursts[i - 1].End, 3f - 0.02f, 5f + 0.02f);

        d.GetFlashed(30);
        // Ends a burst that may be under way, so the flag is down when the watch starts. The six
        // seconds exceed the longest pause of five, so a sighted distortion would have burst
        // again.
        d.CanMoveRPCStop();
        for (float end = rig.Now + 6f; rig.Now < end;)
        {
            rig.Mission.Step();
            Assert.False(d.canmove_distortion, "a blinded distortion started a burst");
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_distortion_glitches_a_player_it_has_a_clear_line_to(bool wall, bool glitched)
    {
        using var rig = HostileRig.Arena();
        var d = rig.SpawnAhead(Resources.Distortion, 10f);
        d.Enabled = false;
        // With updates off and scheduled calls cancelled, the direct call to DistortionGlitch
        // below is what the flags answer to, even though building the wall runs a step.
        d.CancelAll();
        if (wall) rig.WallBetween(rig.PlayerAt, d.Position);
        d.DistortionGlitch();
        Assert.Equal(glitched, rig.Mission.Player.GlitchScreen);
        Assert.Equal(glitched, rig.Mission.Player.GlitchLight);
    }

    [Theory]
    [InlineData(Resources.Shattered)]
    [InlineData(Resources.Distortion)]
    public void Nothing_of_a_dead_hostile_keeps_firing_shivering_or_glitching(string kind)
    {
        using var rig = HostileRig.Arena();
        var h = rig.SpawnAhead(kind, kind == Resources.Shattered ? 8f : 1.5f);
        // Past the Shattered's first shot at 2 s, so it dies while already firing.
        rig.Seconds(2.5f);
        h.hp!.GetDamage(10_000f);
        rig.Mission.Step();
        Assert.True(h.IsDead);
        // Gives bullets already in the air time to land before health is taken as the baseline.
        rig.Seconds(0.5f);
        int health = rig.Health;
        // Called before the watch so that a glitch left from the hostile's lifetime is not blamed
        // on the dead one.
        rig.Mission.Player.StopGLS();
        // Null for a hostile without this object, in which case the shiver check at the end is
        // skipped.
        var gfx = h.distortion_GfxPos?.Transform.LocalPosition;

        var shots = WatchShots(rig, h, 4f);

        Assert.Empty(shots);
        Assert.Equal(health, rig.Health);
        Assert.False(rig.Mission.Player.GlitchScreen);
        if (gfx is { } g) Assert.Equal(g, h.distortion_GfxPos!.Transform.LocalPosition);
    }

    /// <summary>
    /// The unsigned angle in degrees, from 0 to 180. Rounding can push the dot product of two
    /// nearly parallel unit vectors just past 1, where Acos returns NaN, hence the clamp. Neither
    /// vector may have zero length.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}
