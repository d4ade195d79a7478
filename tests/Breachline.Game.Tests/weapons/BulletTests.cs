/*
 * Fires real bullet templates through the mission scene and checks what they hurt, pass, break or
 * stop at. A Range sets up the player and a fixed muzzle, Box puts targets on the line of flight
 * and Fire launches a bullet along it, after which the engine is stepped for long enough to cover
 * the distance. SquadMate records the hits it is given, so the tests can count them and look at
 * their damage and origin.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Players;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

/// <summary>
/// Distances are measured from the muzzle along +Z, and the player stands at 4 unless a test moves
/// it aside. A target below 4 is met before the player and one above 4 after.
/// </summary>
public class BulletTests
{
    /// <summary>Stands in for the squad-mate: a "Player"-tagged body that counts what reaches it.</summary>
    private sealed class SquadMate : Behaviour, IHitReceiver
    {
        public readonly List<HitInfo> Hits = new();
        void IHitReceiver.ReceiveHit(in HitInfo hit) => Hits.Add(hit);
    }

    /// <summary>
    /// The real player in the mission scene, offline (so this device is the master), and a line of things in
    /// front of it along +Z, each placed by <c>Line</c> at a distance from the muzzle.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public readonly MissionRig Rig = MissionRig.Create();
        public readonly Vector3 Muzzle;

        public Range()
        {
            Rig.Player.difficulty = 1;
            Rig.Seconds(0.5f);
            // Half a second passes first so that the player's position is taken after the scene
            // has run. The muzzle is a copy of that position set 4 units back, so moving the
            // player later does not move the line of fire.
            Muzzle = Rig.Player.Transform.Position - Axes.Forward * 4f;
        }

        public GameObject Box(string tag, string layer, float distance, GameObject? parent = null)
        {
            var go = Rig.Engine.CreateObject(tag, parent?.Transform);
            go.Tag = tag;
            go.Layer = Rig.Engine.Layers.NameToLayer(layer);
            // The world position is set after parenting, so the distance holds whether or not the
            // box has a parent.
            go.Transform.Position = Muzzle + Axes.Forward * distance;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 3f, 0.2f);
            return go;
        }

        public BulletScript Fire(string template, bool networked = true)
        {
            // The identity rotation points the bullet along +Z, the line on which the boxes stand.
            // A networked bullet is created through the network layer, and this offline device, as
            // master, may remove it; a plain copy stays in the scene.
            var rotation = Quaternion.Identity;
            var go = networked ? Rig.Engine.Net.Instantiate(template, Muzzle, rotation)! : Rig.Engine.Instantiate(template, Muzzle, rotation);
            return go.GetComponent<BulletScript>()!;
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData("bulletPrefab", 10)]
    [InlineData("bulletPrefabAlly", 0)]
    public void A_bullet_hurts_the_first_player_it_passes_once_and_nobody_behind_and_a_wall_removes_it(string template, int hurt)
    {
        using var r = new Range();
        // The mate stands 2 units behind the player and the wall 3 behind the mate, so the bullet
        // crosses both before it is removed. An empty hit list shows that the bullet was used up
        // on the player, or that an ally bullet harms neither of them.
        var mate = r.Box(Tags.Player, "PlayerHit", 6f).AddComponent<SquadMate>();
        r.Box(Tags.Wall, "Wall", 9f);
        int health = r.Rig.Player.health;

        var bullet = r.Fire(template);
        // The object is fetched before time passes, since the bullet is expected to be destroyed
        // by the time it is checked.
        var go = bullet.GameObject;
        r.Rig.Seconds(1f);

        Assert.Equal(health - hurt, r.Rig.Player.health);
        Assert.Empty(mate.Hits);
        Assert.True(go.IsDestroyed, "the master removes a bullet that met a wall");
    }

    [Fact]
    public void The_squad_mate_is_hurt_from_the_shooters_side_and_ally_bullets_pass_it()
    {
        using var r = new Range();
        // The player is moved out of the line so that the mate, at 3 units, is the only one in the
        // bullet's way.
        r.Rig.Player.Transform.Position += Axes.Right * 20f;
        var mate = r.Box(Tags.Player, "PlayerHit", 3f).AddComponent<SquadMate>();
        var bullet = r.Fire("bulletPrefab", networked: false);
        r.Rig.Seconds(0.5f);
        var hit = Assert.Single(mate.Hits);
        Assert.Equal(10f, hit.Damage);
        // The origin must lie at least a unit before the mate on the shooter's side. A point taken
        // at or beyond the body would make the hit seem to come from the wrong direction.
        Assert.True(hit.Origin.Z < mate.Transform.Position.Z - 1f, $"came from {hit.Origin}");

        mate.Hits.Clear();
        r.Fire("bulletPrefabAlly", networked: false);
        r.Rig.Seconds(0.5f);
        Assert.Empty(mate.Hits);
        Assert.True(bullet.HasHitTarget);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a copy the master has not removed yet
    public void A_bullet_on_a_raised_shield_wears_it_once_and_goes_no_further(bool networked)
    {
        using var r = new Range();
        var shield = r.Box(Tags.RiotShield, "Default", 2f, parent: r.Rig.Player.GameObject);
        shield.Transform.Position = r.Muzzle + Axes.Forward * 2f;
        shield.AddComponent<RiotShield>();
        r.Rig.Player.ShieldHp = 50f;
        r.Rig.Player.ShieldOn = true;
        float shieldHp = r.Rig.Player.ShieldHp;
        int health = r.Rig.Player.health;

        var bullet = r.Fire("bulletPrefab", networked);
        var go = bullet.GameObject;
        r.Rig.Seconds(1f);

        // Exactly one point comes off, 50 to 49, although the bullet has a full second in which it
        // could touch the shield again. Health stays the same because the player, 2 units behind
        // the shield, is never reached.
        Assert.Equal(shieldHp - 1f, r.Rig.Player.ShieldHp);
        Assert.Equal(health, r.Rig.Player.health);
        // The networked bullet is gone, but the local copy still exists, so it must be marked as
        // spent and must rest before the shield.
        if (networked) Assert.True(go.IsDestroyed);
        else Assert.True(bullet.Spent && go.Transform.Position.Z < shield.Transform.Position.Z, "it stays short of the shield");
    }

    [Fact]
    public void A_bullet_breaks_glass_and_freezes_debris_on_its_way()
    {
        using var r = new Range();
        r.Rig.Player.Transform.Position += Axes.Right * 20f;
        var pane = r.Rig.Engine.CreateObject("pane").AddComponent<BreakableWall>();
        pane.IsGlass = true;
        // The collider sits on a child while BreakableWall is on the parent, so the hit has to
        // find its way up from the glass to the wall script.
        r.Box(Tags.Glass, "Glass", 2f, parent: pane.GameObject);
        var debris = r.Box(Tags.Fragments, "Debris", 5f).AddComponent<Rigidbody>();
        // Without gravity the debris stays on the line of flight until the bullet arrives, instead
        // of falling below it.
        debris.UseGravity = false;

        var bullet = r.Fire("bulletPrefab");
        r.Rig.Seconds(0.2f);

        Assert.True(pane.Fragmented);
        Assert.True(debris.IsKinematic);
        Assert.False(bullet.GameObject.IsDestroyed, "glass and debris do not stop it");
        Assert.True(bullet.Transform.Position.Z > debris.Transform.Position.Z);
    }
}
