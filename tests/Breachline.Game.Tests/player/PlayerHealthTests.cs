/*
 * Runs the player inside a MissionRig and checks how health, the downed state and the timed
 * effects follow from hits, revives, falls and remote calls. TakeDamage changes health at once,
 * but going down is decided in the next frame, so tests step before reading Downed. The player and
 * its avatar each carry a Downed flag, and the two must agree. On the PvP map the same down costs
 * a life and leads to a timed respawn instead of waiting for a revive.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>The shipped player in the real mission: hits, going down, revives, respawns and the timed states.</summary>
public class PlayerHealthTests
{
    private const int PvPMap = 11;

    /// <summary>
    /// The PvP flag follows from the map index, so choosing PvPMap is enough to get arena rules.
    /// Difficulty 1 is the default because it leaves damage unscaled.
    /// </summary>
    private static MissionRig Mission(int difficulty = 1, int map = 0) =>
        MissionRig.Create(map, startLevel: true, profile: p =>
        {
            p.Difficulty = difficulty;
            p.PvP = map == PvPMap ? 1 : 0;
        });

    public static readonly TheoryData<int, int, int, int> Hits = new()
    {
        // difficulty, health before, damage, health after
        { 0, 100, 25, 88 },   // easy halves, cut toward zero
        { 0, 100, 1, 100 },   // an odd point on easy removes nothing
        { 1, 100, 25, 75 },
        { 2, 100, 25, 50 },   // hard doubles
        { 1, 30, 500, 0 },    // never below zero
        { 2, 0, 10, 0 },      // a hit at zero stays at zero
    };

    /// <summary>
    /// No frame is stepped: scaling and the floor at zero belong to the call itself. On easy 25 / 2
    /// is cut to 12, leaving 88.
    /// </summary>
    [Theory, MemberData(nameof(Hits))]
    public void A_hit_is_scaled_by_difficulty_and_health_never_falls_below_zero(int difficulty, int before, int damage, int after)
    {
        using var rig = Mission(difficulty);
        rig.Player.health = before;
        rig.Player.TakeDamage(damage);
        Assert.Equal(after, rig.Player.health);
    }

    [Fact]
    public void At_zero_the_player_goes_down_once_on_the_next_frame_and_a_lone_player_down_fails_the_mission()
    {
        using var rig = Mission();
        var p = rig.Player;
        var avatar = p.playerGFX!;
        p.TakeDamage(150);
        Assert.False(p.Downed);   // going down waits for the frame's check
        rig.Step();
        Assert.True(p.Downed);
        Assert.True(avatar.Downed);
        Assert.True(p.IsAction);
        Assert.Equal("Die", p.LeanCamera!.GetCurrentStateInfo(0).Name);
        Assert.True(rig.Manager.GameEnd, "the only player of the room is down: the mission is lost");

        // Further hits while down shake and stop the body but do not go down again.
        rig.Seconds(0.5f);
        // Taken before the second hit: if the animation restarted, its normalized time would fall
        // below this value.
        var vignette = p.canvasAnims!.GetCurrentStateInfo(3);
        p.TakeDamage(20);
        rig.Step();
        Assert.Equal(0, p.health);
        var after = p.canvasAnims.GetCurrentStateInfo(3);
        Assert.Equal("DeathVignette", after.Name);
        Assert.True(after.NormalizedTime > vignette.NormalizedTime, "the downed vignette started over");
        // While down the collider sits on layer 28; the revive test expects 27 once the player
        // stands.
        Assert.Equal(28, avatar.PlayerCollider!.Layer);
    }

    [Fact]
    public void A_revive_stands_the_player_up_with_50_and_a_second_revive_of_the_same_down_changes_nothing()
    {
        using var rig = Mission();
        var p = rig.Player;
        var avatar = p.playerGFX!;
        p.TakeDamage(500);
        rig.Step();
        Assert.True(p.Downed);

        // Two team-mates finish their revives in the same moment: the first stands the player up.
        avatar.GetReviveRPC();
        // The second call finds the player already standing and must do nothing.
        avatar.GetReviveRPC();
        Assert.Equal(50, p.health);
        Assert.False(p.Downed);
        Assert.False(p.IsAction);
        Assert.True(p.currentGun!.ActiveSelf);
        Assert.False(avatar.Downed);
        Assert.Equal(27, avatar.PlayerCollider!.Layer);
        p.TakeDamage(10);
        avatar.GetReviveRPC();
        // 50 - 10 = 40. A revive that ignored the standing state would lift this back to 50.
        Assert.Equal(40, p.health);
    }

    /// <summary>A downed team-mate's body: the revive zone the reviver's check finds, and what its owner's device is told.</summary>
    private sealed class DownedMate : Behaviour
    {
        /// <summary>
        /// Counts calls, so a revive delivered twice would show as 2.
        /// </summary>
        public int Revives;

        [Rpc]
        public void GetReviveRPC() => Revives++;
    }

    private static DownedMate DownedMateInFront(MissionRig rig)
    {
        var p = rig.Player;
        var go = rig.Engine.CreateObject("Downed mate");
        // Kept inactive until tag, layer, position and collider are set, so the object is complete
        // when it first becomes active.
        go.SetActive(false);
        go.AddComponent<PlayerGFX>();
        var mate = go.AddComponent<DownedMate>();
        go.Tag = Tags.DownedPlayer;
        go.Layer = Layers.DownedDamage;
        // One unit ahead and 0.7 below the player's centre, like a body lying within the reach of
        // the revive check.
        go.Transform.Position = p.Transform.Position + p.Transform.Forward * 1.0f + new Vector3(0f, -0.7f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.6f, 0.9f);
        go.SetActive(true);
        return mate;
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void Leaving_before_2_s_aborts_the_revive_with_the_gun_back_at_once_staying_revives_with_the_gun_back_at_3_s(float stay, bool revived)
    {
        using var rig = Mission();
        var p = rig.Player;
        var mate = DownedMateInFront(rig);
        // Waits for the revive to begin, so that stay is counted from its start and not from the
        // creation of the mate.
        rig.Until(() => p.Reviving, 2f);
        Assert.True(p.IsAction);
        Assert.False(p.currentGun!.ActiveSelf);

        rig.Seconds(stay);
        if (!revived)
        {
            // Removing the mate's body has the same effect on the check as walking away.
            mate.GameObject.SetActive(false);
            rig.Seconds(0.1f);
            Assert.False(p.Reviving);
            Assert.False(p.IsAction);
            Assert.True(p.currentGun.ActiveSelf);
            Assert.Equal(0, mate.Revives);
            return;
        }
        Assert.Equal(1, mate.Revives);
        Assert.False(p.Reviving);
        // The revive ends at 2 s but the hands stay busy until 3 s, so Reviving and IsAction must
        // not be treated as one state.
        Assert.True(p.IsAction, "the gun came back before 3 s");
        mate.GameObject.SetActive(false);
        // After a stay of 2.1 s this is 0.95 s more, ending just past the 3 s mark.
        rig.Seconds(3.05f - stay);
        Assert.False(p.IsAction);
        Assert.True(p.currentGun.ActiveSelf);
    }

    /// <summary>
    /// The 500 is scaled like any hit: easy takes 250, hard 1000. With 100 health the result stops
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 750)]
    [InlineData(1, 1000, 500)]
    [InlineData(2, 1000, 0)]
    [InlineData(1, 100, 0)]
    public void Falling_out_of_the_map_deals_500_before_difficulty_and_puts_the_body_back_on_the_last_safe_ground(int difficulty, int before, int after)
    {
        using var rig = Mission(difficulty);
        var p = rig.Player;
        // Longer than the two-second interval at which the grounded position is recorded, so there
        // is a recent one to return to.
        rig.Seconds(2.5f);   // the safe position is refreshed while grounded
        var safe = p.lastGroundedPos;
        p.health = before;
        p.Transform.Position = safe + new Vector3(0f, -40f, 0f);
        p.rb!.Velocity = new Vector3(0f, -20f, 0f);
        p.DieOutOfBounds();
        Assert.Equal(after, p.health);
        Assert.Equal(safe, p.Transform.Position);
        // The falling speed has to be cleared along with the move, or the body would arrive still
        // moving at 20 downwards.
        Assert.Equal(Vector3.Zero, p.rb.Velocity);
        rig.Step();
        // The return itself does not down the player; only zero health does, at the next frame's
        // check.
        Assert.Equal(after == 0, p.Downed);
    }

    [Fact]
    public void Flashes_end_at_the_first_end_due_slows_too_while_a_later_glitch_extends_the_glitch()
    {
        using var rig = Mission();
        var p = rig.Player;
        var hud = p.canvasAnims!;
        // The longer flash and slow come first and the shorter second, so the state can only end
        // at 1 s if the earliest end wins.
        p.GetFlashedUnconditionally(3f);
        p.GetFlashedUnconditionally(1f);
        p.Slow(3);
        p.Slow(1);
        p.GlitchLightFunc(1);
        p.GlitchScreenFunc(1);
        rig.Seconds(0.5f);
        p.GlitchLightFunc(2);
        p.GlitchScreenFunc(2);
        Assert.True(hud.GetBool("Flashed"));
        // Now at 1.1 s: flash and slow are over, while the glitches renewed at 0.5 s for 2 s run
        // until 2.5 s.
        rig.Seconds(0.6f);
        Assert.False(hud.GetBool("Flashed"));
        Assert.False(p.Slowed);
        Assert.True(p.GlitchLight && p.GlitchScreen);
        // Now at 2.6 s, just past the extended end.
        rig.Seconds(1.5f);
        Assert.False(p.GlitchLight || p.GlitchScreen);
    }

    [Fact]
    public void A_flashbang_blinds_only_when_the_flash_reaches_the_eyes()
    {
        using var rig = Mission();
        var p = rig.Player;
        // Nothing in this test gives the call a flash to see, so the overlay must stay off, unlike
        // with GetFlashedUnconditionally.
        p.GetFlashed(2f);
        Assert.False(p.canvasAnims!.GetBool("Flashed"));
    }

    /// <summary>
    /// Two arena spawns, one in a hostile's plain sight and one behind a wall from it: with the hostile there the seen
    /// one is chosen only when five tries in a row pick it; without it, as often as the other.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 20)]
    [InlineData(false, 60, 140)]
    public void A_pvp_spawn_in_a_hostiles_sight_is_avoided(bool hostile, int least, int most)
    {
        using var rig = Hostiles.HostileRig.Arena();
        var zombie = rig.SpawnAhead(Resources.Zombie, 12f);
        var seen = rig.Engine.CreateObject("Seen Spawn").Transform;
        seen.Position = rig.PlayerAt + rig.Forward * 4f;
        var hidden = rig.Engine.CreateObject("Hidden Spawn").Transform;
        hidden.Position = rig.PlayerAt + rig.Right * 8f;
        // Aimed one unit above the spawn, towards the zombie's head, so the wall cuts the line of
        // sight between them.
        rig.WallBetween(hidden.Position + Vector3.UnitY, zombie.HeadPosition);
        // The zombie is spawned in both cases and then removed, so the two runs share the same
        // setup otherwise.
        if (!hostile) rig.Engine.DestroyImmediate(zombie.GameObject);
        var p = rig.Mission.Player;
        p.manager!.levelholder!.pvpSpawns = [seen, hidden];

        // Five even picks in a row have a chance of 1/32, about 6 in 200, against about 100
        // without a hostile; the bounds leave room for chance.
        int picked = Enumerable.Range(0, 200).Count(_ => p.GetPvPSpawn() == seen);
        Assert.InRange(picked, least, most);
    }

    /// <summary>
    /// The accepted range includes both ends, 0 and MaxPeerDamage. The extreme integers check that
    /// no arithmetic wraps a bad value into the range.
    /// </summary>
    public static readonly TheoryData<int, bool> PeerDamage = new()
    {
        { 30, true }, { 0, true }, { PlayerGFX.MaxPeerDamage, true },
        { -5, false }, { PlayerGFX.MaxPeerDamage + 1, false }, { int.MinValue, false }, { int.MaxValue, false },
    };

    [Theory, MemberData(nameof(PeerDamage))]
    public void Damage_from_another_device_lands_only_as_a_plausible_whole_number(int damage, bool applied)
    {
        using var rig = Mission();
        var p = rig.Player;
        // High enough that two of the largest accepted hits are not cut off at zero.
        p.health = 5000;
        var avatar = p.playerGFX!;
        avatar.TakeDamageRPC(damage, new RpcInfo(7, null, p.pv!));
        avatar.TakeDamagePlayerRPC(damage, p.pv!.ViewId, new RpcInfo(7, null, p.pv));
        // Both remote entry points are called once, so an accepted value is taken off twice and a
        // refused one is counted twice.
        Assert.Equal(applied ? 5000 - 2 * damage : 5000, p.health);
        Assert.Equal(applied ? 0 : 2, avatar.RejectedDamage);
    }

    [Fact]
    public void Nobody_but_the_owner_can_report_the_player_down_or_stand_it_up_in_pvp()
    {
        using var rig = Mission(map: PvPMap);
        var p = rig.Player;
        var avatar = p.playerGFX!;
        // Any number other than the owner's serves as a foreign sender.
        int stranger = p.pv!.OwnerActorNumber + 5;
        p.DownedRPC(new RpcInfo(stranger, null, p.pv));
        rig.Step();
        Assert.False(p.Downed);

        p.TakeDamage(500);
        rig.Step();
        Assert.True(p.Downed);
        avatar.GetReviveRPC();   // a team-mate's revive is no respawn
        Assert.True(p.Downed);
    }

    [Fact]
    public void In_pvp_a_down_takes_a_life_and_respawns_after_3_s_with_100_at_an_arena_spawn_until_the_lives_run_out()
    {
        using var rig = Mission(map: PvPMap);
        var p = rig.Player;
        var level = rig.Level!;
        Assert.Equal(3, level.lives);
        // Counts the lives left after each down: 2, 1, 0.
        for (int life = 2; life >= 0; life--)
        {
            p.health = 40;
            p.TakeDamage(45);
            rig.Step();
            Assert.True(p.Downed);
            Assert.False(p.rbfps!.CanMove || p.rbfps.canrotate);
            Assert.Equal(life, level.lives);
            rig.Seconds(2.9f);
            Assert.True(p.Downed);
            // 3.1 s after the down, just past the respawn delay.
            rig.Seconds(0.2f);
            Assert.False(p.Downed);
            Assert.Equal(100, p.health);
            Assert.Equal((1, 1), (p.GrenadeAmount, p.FlashAmount));
            Assert.True(p.rbfps.CanMove && p.rbfps.canrotate);
            var at = p.Transform.Position;
            // Compared on the ground plane, since the body is placed higher than the spawn point
            // itself.
            Assert.Contains(level.pvpSpawns, s => Vector2.Distance(new(s.Position.X, s.Position.Z), new(at.X, at.Z)) < 0.3f && at.Y > s.Position.Y);
            // The last down still respawns the player; only the finish flag tells it from the
            // earlier ones.
            Assert.Equal(life == 0, rig.Manager.finishPvp);
            rig.Seconds(3.5f);
        }
    }
}
