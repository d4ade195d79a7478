/*
 * Checks how HitResolver classifies a collider by its tag, its layer and the components above it,
 * and whom a resolved hit then reaches. Fixture builds a scene with one named box collider per
 * case and records in Owners the component expected to take the hit. Vocabulary refers to those
 * names as strings, so a name must match in both places. The first test resolves each row, the
 * second delivers one hit through several resolved colliders, and the third leaves the resolver
 * out and hands hits straight to the player.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class HitResolverTests
{
    /// <summary>A receiver standing in for the cameras, mines and minicams that land later.</summary>
    private sealed class Probe : Behaviour, IHitReceiver
    {
        /// <summary>
        /// The delivery test reads this with Single, so a probe that is hit twice fails it just as
        /// one that is missed.
        /// </summary>
        public readonly List<HitInfo> Hits = new();
        void IHitReceiver.ReceiveHit(in HitInfo hit) => Hits.Add(hit);
    }

    /// <summary>Colliders of every entry of the vocabulary, by name, with the receivers they should resolve to.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the engine and both dictionaries
        /// exist when Part is first called.
        /// </summary>
        public readonly Engine Engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });
        public readonly Dictionary<string, Collider> Colliders = new();
        /// <summary>
        /// A name with no entry means that no receiver is expected. "glass" is the exception: its
        /// pane is compared with the result's Glass, and the receiver must be null.
        /// </summary>
        public readonly Dictionary<string, object> Owners = new();

        public Fixture()
        {
            Part("wall", Tags.Wall);
            Part("unpenetrable", Tags.UnPenetrable);
            // The breakable sits on the parent while the collider's own tag is plain "Wall", so
            // the glass kind can only come from looking up the hierarchy.
            var pane = Engine.CreateObject("pane").AddComponent<BreakableWall>();
            pane.IsGlass = true;
            Owners["glass"] = pane;
            Part("glass", Tags.Wall, parent: pane.GameObject);
            // Built like the pane but without setting IsGlass: the row for it expects an ordinary
            // solid that stops the shot, and a null Glass.
            var section = Engine.CreateObject("section").AddComponent<BreakableWall>();
            Part("breakable wall", Tags.Wall, parent: section.GameObject);
            Part("cover", Tags.Penetrable);
            Part("shield", Tags.EnemyShield);

            var hostile = Engine.CreateObject("hostile").AddComponent<EnemyHealth>();
            // Three names share one health component, so head and body colliders must both lead to
            // the same hostile.
            Owners["body"] = Owners["head"] = Owners["hostile tag on an avatar layer"] = hostile;
            Part("body", Tags.EnemyCollider, parent: hostile.GameObject);
            Part("head", Tags.EnemyHeadCollider, parent: hostile.GameObject);
            // Tag and layer disagree here. The row turns avatars on and still expects HostileBody,
            // so the tag has to win over the layer.
            Part("hostile tag on an avatar layer", Tags.EnemyCollider, Layers.AvatarBody, hostile.GameObject);
            // No parent and so no health above it: the kind is still HostileBody, but the receiver
            // is null and delivery reaches nobody.
            Part("body without health", Tags.EnemyCollider);

            var avatar = Engine.CreateObject("avatar").AddComponent<PlayerGFX>();
            Owners["avatar body"] = Owners["avatar head"] = avatar;
            Part("avatar body", "Untagged", Layers.AvatarBody, avatar.GameObject);
            Part("avatar head", "Untagged", Layers.AvatarHead, avatar.GameObject);
            // An avatar does sit above this one, yet the row expects Nothing even with avatars on,
            // which keeps this layer apart from the body and head layers.
            Part("downed avatar", "Untagged", Layers.DownedDamage, avatar.GameObject);
            Part("avatar layer without avatar", "Untagged", Layers.AvatarBody);

            Owners["camera"] = Part("camera", Tags.EnemyCam).AddComponent<Probe>();
            var mine = Part("mine", Tags.Mine);
            Owners["mine"] = mine.AddComponent<Probe>();
            // A second probe on the same object. Resolve must report the first one, which Owners
            // holds, while Deliver must reach both.
            mine.AddComponent<Probe>();
            Part("minicam", Tags.Minicam);
            Part("crate", "Untagged");

            var squadMate = Engine.CreateObject("squad-mate").AddComponent<Probe>();
            Owners["player"] = squadMate;
            Part("player", Tags.Player, parent: squadMate.GameObject);
        }

        /// <summary>
        /// Registers the collider under its name but leaves Owners to the caller. A null parent
        /// puts the object at the root, and a name used twice would replace the earlier collider.
        /// </summary>
        private GameObject Part(string name, string tag, int layer = 0, GameObject? parent = null)
        {
            var go = Engine.CreateObject(name, parent?.Transform);
            go.Tag = tag;
            go.Layer = layer;
            Colliders[name] = go.AddComponent<BoxCollider>();
            return go;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The columns are collider name, rules in force, then the expected kind, effect, penetration
    /// and zone. "avatar body" and "player" appear twice to show that the same collider resolves to
    /// Nothing once its rule is off.
    /// </summary>
    public static TheoryData<string, HitRules, HitKind, ShotEffect, float, HitZone> Vocabulary => new()
    {
        { "wall", HitRules.None, HitKind.Solid, ShotEffect.Stop, 0f, HitZone.Body },
        { "unpenetrable", HitRules.None, HitKind.Solid, ShotEffect.Stop, 0f, HitZone.Body },
        { "glass", HitRules.None, HitKind.Glass, ShotEffect.Through, 0f, HitZone.Body },
        { "breakable wall", HitRules.None, HitKind.Solid, ShotEffect.Stop, 0f, HitZone.Body },
        { "cover", HitRules.None, HitKind.Cover, ShotEffect.Through, 0.2f, HitZone.Body },
        { "shield", HitRules.None, HitKind.Shield, ShotEffect.Through, 30f, HitZone.Body },
        { "body", HitRules.None, HitKind.HostileBody, ShotEffect.Stop, 0f, HitZone.Body },
        { "head", HitRules.None, HitKind.HostileHead, ShotEffect.Stop, 0f, HitZone.Head },
        { "hostile tag on an avatar layer", HitRules.Avatars, HitKind.HostileBody, ShotEffect.Stop, 0f, HitZone.Body },
        { "body without health", HitRules.None, HitKind.HostileBody, ShotEffect.Stop, 0f, HitZone.Body },
        { "avatar body", HitRules.Avatars, HitKind.AvatarBody, ShotEffect.Stop, 0f, HitZone.Body },
        { "avatar head", HitRules.Avatars, HitKind.AvatarHead, ShotEffect.Stop, 0f, HitZone.Head },
        { "avatar body", HitRules.None, HitKind.Nothing, ShotEffect.Stop, 0f, HitZone.Body },
        { "downed avatar", HitRules.Avatars, HitKind.Nothing, ShotEffect.Stop, 0f, HitZone.Body },
        { "avatar layer without avatar", HitRules.Avatars, HitKind.Nothing, ShotEffect.Stop, 0f, HitZone.Body },
        { "camera", HitRules.None, HitKind.Camera, ShotEffect.Stop, 0f, HitZone.Body },
        { "mine", HitRules.None, HitKind.Mine, ShotEffect.Stop, 0f, HitZone.Body },
        { "minicam", HitRules.None, HitKind.Minicam, ShotEffect.Stop, 0f, HitZone.Body },
        { "crate", HitRules.None, HitKind.Nothing, ShotEffect.Stop, 0f, HitZone.Body },
        { "player", HitRules.Players, HitKind.Player, ShotEffect.Through, 0f, HitZone.Body },
        { "player", HitRules.None, HitKind.Nothing, ShotEffect.Stop, 0f, HitZone.Body },
    };

    [Theory, MemberData(nameof(Vocabulary))]
    public void A_collider_resolves_to_its_kind_receiver_and_effect_on_the_shot(string name, HitRules rules, HitKind kind, ShotEffect effect, float step, HitZone zone)
    {
        // Each row builds and disposes its own engine, so no scene state carries over between
        // rows.
        using var f = new Fixture();
        var r = new HitResolver().Resolve(f.Colliders[name], rules);
        Assert.Equal((kind, effect, step, zone), (r.Kind, r.Effect, r.Penetration, r.Zone));
        // The hostiles' health, the avatar and the probes take the damage.
        var owner = kind is HitKind.Glass or HitKind.Nothing ? null : f.Owners.GetValueOrDefault(name);
        // Same also passes for two nulls, so a name without an owner demands a null receiver.
        // "avatar body" under HitRules.None has an owner, but the kind Nothing sets the
        // expectation to null.
        Assert.Same(owner, r.Receiver);
        if (kind is HitKind.Glass) Assert.Same(f.Owners["glass"], r.Glass);
        else Assert.Null(r.Glass);
    }

    [Fact]
    public void Delivery_reaches_the_health_above_or_every_receiver_on_the_object()
    {
        using var f = new Fixture();
        var resolver = new HitResolver();
        var hit = new HitInfo(30f, Vector3.One, Vector3.UnitZ, HitZone.Head, HitSource.PlayerGun, 7);

        Assert.Equal(1, resolver.Deliver(resolver.Resolve(f.Colliders["head"]), hit));
        Assert.Equal(70f, ((EnemyHealth)f.Owners["head"]).Health);

        // The count returned is the number of receivers reached, here the two probes on the mine,
        // and each must see the hit's values unchanged.
        Assert.Equal(2, resolver.Deliver(resolver.Resolve(f.Colliders["mine"]), hit));
        var probes = f.Colliders["mine"].GameObject.GetComponents<Probe>();
        Assert.All(probes, p => Assert.Equal((30f, 7, Vector3.One), (p.Hits.Single().Damage, p.Hits.Single().FromId, p.Hits.Single().Point)));

        // Having no receiver is a normal outcome that returns 0, even though the fixture's engine
        // is set to throw exceptions.
        Assert.Equal(0, resolver.Deliver(resolver.Resolve(f.Colliders["minicam"]), hit));
        Assert.Equal(0, resolver.Deliver(resolver.Resolve(f.Colliders["body without health"]), hit));
        Assert.Equal(0, resolver.Deliver(resolver.Resolve(f.Colliders["wall"]), hit));
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 25.9 costs 25 at difficulty 1. Difficulty 0 halves the
    /// damage, 25.9 to 12, and difficulty 2 doubles it, 10 to 20.
    /// </summary>
    [Theory]
    [InlineData(1, 25.9f, 25)]
    [InlineData(0, 25.9f, 12)]
    [InlineData(2, 10f, 20)]
    public void The_player_takes_a_delivered_hit_in_whole_points_through_its_damage_entry(int difficulty, float damage, int lost)
    {
        using var rig = MissionRig.Create(profile: p => p.Difficulty = difficulty);
        IHitReceiver receiver = rig.Player;
        // Read before the hit, so the rows state the loss and do not depend on the player's
        // starting health.
        int before = rig.Player.health;
        receiver.ReceiveHit(new HitInfo(damage, Vector3.Zero, Vector3.UnitZ, HitZone.Body, HitSource.HostileBullet));
        Assert.Equal(before - lost, rig.Player.health);
    }
}
