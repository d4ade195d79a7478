/*
 * Checks what sets off a trip wire trap and what its blast or flash does to players. Each test
 * builds a Wired scene with a trap, its post and one player. Most then call Do, which carries out
 * one Act and lets time pass, before reading effect counts, trap fields and player state. The
 * constructor's two steps must come before any act, because the trap has to be up with its wire
 * measured by then. Disarming and direct triggers are called on the trap itself.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Players;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

public class TrapTests
{
    /// <summary>What happens to the wire in a case.</summary>
    public enum Act { Nothing, StandBeside, WalkInto, StretchALittle, Stretch, LoseAnchor }

    /// <summary>
    /// A trap at the origin facing east with its wire anchored on a post 1.5 units east (a kinematic body, like a
    /// door leaf), and a player standing 3 units north of the wire's middle.
    /// </summary>
    private sealed class Wired : IDisposable
    {
        public readonly GadgetRig Rig = new();
        public readonly GameObject Post;
        public readonly TripWireTrap Trap;
        public readonly Player Player;

        public Wired(string template, bool flash = false, int seed = 1)
        {
            Post = Rig.Wall(new Vector3(1.5f, 1f, 0f), new Vector3(0.1f, 2f, 0.6f));
            Post.AddComponent<Rigidbody>().IsKinematic = true;
            Player = Rig.Body(new Vector3(0.75f, 1f, 3f));
            var go = Rig.Engine.Instantiate(template, Vector3.Zero, Rotation.Euler(0f, 90f, 0f));
            Trap = go.GetComponent<TripWireTrap>()!;
            // Set before the first step, so the trap runs its first frames already in the chosen
            // mode.
            Trap.isFlashTrap = flash;
            Rig.Step(2);
        }

        /// <summary>
        /// Adds both kinds of effect, so a zero rules out a blast and a flash alike.
        /// </summary>
        public int Blasts => Rig.Count("Explosion") + Rig.Count("FlashParticle");

        /// <summary>Does <paramref name="act"/>, then lets <paramref name="settle"/> seconds pass.</summary>
        public void Do(Act act, float settle = 2.5f)
        {
            // Nothing has no case here: only the settling time passes, which makes it the control.
            switch (act)
            {
                case Act.StandBeside: Player.Transform.Position = new Vector3(0.75f, 1f, 0.6f); break;
                case Act.WalkInto:
                    // Moves 0.1 units per step, so the physics sees the player on the wire at z =
                    // 0; one jump to the far side would skip it.
                    for (float z = 3f; z > -1f; z -= 0.1f)
                    {
                        Player.Transform.Position = new Vector3(0.75f, 1f, z);
                        Rig.Step();
                    }
                    break;
                // Half a unit must be tolerated and the whole unit below must not, so the two acts
                // bracket the mine's stretch limit.
                case Act.StretchALittle: Post.Transform.Position += new Vector3(0.5f, 0f, 0f); break;
                case Act.Stretch: Post.Transform.Position += new Vector3(1f, 0f, 0f); break;
                case Act.LoseAnchor: Rig.Engine.Destroy(Post); break;
            }
            Rig.Seconds(settle);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData("Hazards/Mine", Act.Nothing, 0)]
    [InlineData("Hazards/Mine", Act.StandBeside, 0)]
    [InlineData("Hazards/Mine", Act.StretchALittle, 0)]
    [InlineData("Hazards/Mine", Act.WalkInto, 1)]
    [InlineData("Hazards/Mine", Act.Stretch, 1)]
    [InlineData("Hazards/Mine", Act.LoseAnchor, 1)]
    [InlineData("Hazards/WireTrap", Act.Nothing, 0)]
    [InlineData("Hazards/WireTrap", Act.WalkInto, 1)]
    [InlineData("Hazards/WireTrap", Act.Stretch, 1)]
    [InlineData("Hazards/WireTrap", Act.LoseAnchor, 0)] // a wire trap only stops sampling its lost wire end
    public void A_trap_goes_off_on_walking_into_its_wire_stretching_it_or_losing_its_anchor_and_not_otherwise(string template, Act act, int blasts)
    {
        using var w = new Wired(template);
        Assert.InRange(w.Trap.iniWireDist, 1.3f, 1.5f); // anchored on the post's face
        w.Do(act);
        Assert.Equal(blasts, w.Blasts);
    }

    [Fact]
    public void A_blast_trap_deals_its_whole_damage_to_players_in_range_through_walls_once_and_the_master_removes_it()
    {
        using var w = new Wired("Hazards/Mine");
        // The walk sets the position directly, so this wall across its route does not hold the
        // player back.
        w.Rig.Wall(new Vector3(0.75f, 1f, 1.5f), new Vector3(3f, 2f, 0.2f));
        w.Do(Act.WalkInto);
        // Exact equality catches both a blast that weakens with distance and one that is applied
        // twice.
        Assert.Equal(100 - w.Trap.Damage, w.Player.health);
        Assert.Equal(1, w.Blasts);
        Assert.False(w.Trap.Exists());
    }

    [Fact]
    public void A_flash_trap_blinds_players_in_range_behind_walls_whatever_they_face()
    {
        using var w = new Wired("Hazards/Mine", flash: true);
        var behind = w.Rig.Body(new Vector3(-2f, 1f, -3f), facing: false);
        // The straight line from the trap to the body at (-2, -3) crosses z = -1.5 at x = -1, the
        // middle of this wall.
        w.Rig.Wall(new Vector3(-1f, 1f, -1.5f), new Vector3(4f, 2f, 0.2f));
        w.Do(Act.WalkInto, settle: 0.5f);
        Assert.True(GadgetRig.Blinded(behind));
        Assert.Equal(100, w.Player.health);
    }

    [Fact]
    public void A_disarmed_trap_ignores_its_wire_reels_it_in_and_still_goes_off_when_shot()
    {
        using var w = new Wired("Hazards/Mine");
        w.Trap.Disable();
        w.Do(Act.WalkInto);
        Assert.Equal(0, w.Blasts);
        Assert.False(w.Trap.PlayerDetect!.GameObject.ActiveSelf);
        Assert.False(w.Trap.rend!.Enabled);
        Assert.True(Vector3.Distance(w.Trap.endwire!.Transform.Position, w.Trap.startwire!.Transform.Position) < 0.01f);

        var resolver = new HitResolver();
        // Goes through the resolver instead of calling the trap, so the trap's collider must also
        // be recognised as a mine.
        var resolved = resolver.Resolve(w.Trap.GetComponent<BoxCollider>()!);
        Assert.Equal(HitKind.Mine, resolved.Kind);
        Assert.Equal(1, resolver.Deliver(resolved, new HitInfo(30f, w.Trap.Transform.Position, Vector3.UnitY, HitZone.Body, HitSource.PlayerGun)));
        w.Rig.Step();
        Assert.Equal(1, w.Blasts);
    }

    [Fact]
    public void A_trap_tripped_twice_at_once_and_shot_goes_off_once()
    {
        using var w = new Wired("Hazards/WireTrap");
        // Three triggers arrive with no step between them, so the trap has to remember the first
        // within the same frame. A repeat would show as a second effect or as doubled damage.
        w.Trap.Explode();
        w.Trap.ExplodeRPC(w.Trap.Transform.Position);
        ((IHitReceiver)w.Trap).ReceiveHit(new HitInfo(30f, Vector3.Zero, Vector3.UnitY, HitZone.Body, HitSource.PlayerGun));
        w.Rig.Step();
        Assert.Equal(1, w.Blasts);
        Assert.Equal(100 - w.Trap.Damage, w.Player.health); // the player 3 units north is within the blast radius
    }
}
