using System.Numerics;
using Breachline.Game.Gadgets;
using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Game.Tests.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

/// <summary>Barbed wire, ammo bags and props in a running mission.</summary>
public class WorldGadgetTests
{
    [Fact]
    public void Barbed_wire_unfolds_slows_everyone_inside_hurts_those_who_move_and_lets_go_on_leaving()
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        var wire = rig.Engine.Instantiate("Gadgets/BarbedWire", p.Transform.Position - Vector3.UnitY, Quaternion.Identity).GetComponent<BarbedWire>()!;
        wire.duration = 6f;
        rig.Step();
        Assert.InRange(wire.Transform.LocalScale.X, 0f, 0.1f);
        rig.Seconds(0.55f);
        Assert.Equal(Vector3.One, wire.Transform.LocalScale);

        // Standing still: slowed, not hurt.
        rig.Seconds(0.5f);
        Assert.True(p.Slowed);
        Assert.Equal(100, p.health);

        // Pushed to and fro along the coil for three checks: 2 a check (normal difficulty), slowed all along.
        var along = wire.Transform.Right;
        int slowedFrames = 0;
        for (int f = 0; f < 180; f++)
        {
            p.rb!.Velocity = (f / 30 % 2 == 0 ? 2f : -2f) * along;
            rig.Step();
            if (p.Slowed) slowedFrames++;
        }
        Assert.Equal(94, p.health);
        Assert.Equal(180, slowedFrames);   // slowed throughout, not only between a check and the last slow's end

        // Out of it: the slow ends within a second and the health stays.
        p.PlaceAt(p.Transform.Position + new Vector3(-6f, 0f, 0f), p.Transform.Rotation);
        rig.Seconds(1.1f);
        int health = p.health;
        Assert.False(p.Slowed);
        rig.Seconds(1f);
        Assert.Equal(health, p.health);

        // Its life ends: it folds away and goes a second later.
        rig.Until(() => wire.expire, 5f);
        rig.Seconds(0.6f);
        Assert.Equal(Vector3.Zero, wire.Transform.LocalScale);
        rig.Seconds(0.5f);
        Assert.False(wire.Exists());
    }

    public static readonly TheoryData<string, bool> FirstInTheBag = new()
    {
        // what the bag's detector lists first, whether the local gun is refilled
        { "the local player, then another body", true },
        { "something that is not a player", false },
    };

    [Theory, MemberData(nameof(FirstInTheBag))]
    public void An_ammo_bag_tests_only_the_first_object_it_detects_and_is_spent_once(string first, bool refilled)
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        var gun = rig.Gun!;
        int full = gun.magazines;
        var bag = rig.Engine.CreateObject("Bag").AddComponent<AmmoBag>();
        var detect = rig.Engine.CreateObject("Pick Up", bag.Transform).AddComponent<DetectObstruction>();
        bag.PlayerDetect = detect;
        var crate = rig.Engine.CreateObject("Crate");
        // Both touch it in the same step.
        detect.Object.AddRange(refilled ? [p.GameObject, crate] : [crate, p.GameObject]);
        detect.count = 2f;
        detect.Obstruction = true;
        gun.magazines = 0;
        rig.Step(2);

        Assert.Equal(refilled ? full : 0, gun.magazines);
        Assert.Equal(refilled, bag.IsTaken);
        if (!refilled) return;
        gun.magazines = 0;
        rig.Seconds(0.5f);
        Assert.Equal(0, gun.magazines);
        Assert.True(first.Length > 0);
    }

    [Fact]
    public void A_prop_sits_still_until_knocked_then_settles_still_again()
    {
        using var rig = GadgetMission.Ready();
        var p = rig.Player;
        var (prop, body) = Prop(rig, p.Transform.Position + new Vector3(3f, 0.5f, 3f));
        var (stubborn, stubbornBody) = Prop(rig, p.Transform.Position + new Vector3(-3f, 0.5f, 3f));
        stubborn.NoInfluence = true;
        rig.Seconds(0.5f);
        Assert.True(body.IsKinematic && stubbornBody.IsKinematic);

        // A bump wakes an ordinary prop, not one marked for no influence.
        var ball = rig.Engine.CreateObject("Ball");
        ball.Transform.Position = stubborn.Transform.Position + new Vector3(0f, 1.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        rig.Seconds(1f);
        Assert.True(stubbornBody.IsKinematic);

        // Knocked back, both move, and each is kinematic again once at rest.
        prop.KnockBack();
        stubborn.KnockBack();
        Assert.False(body.IsKinematic || stubbornBody.IsKinematic);
        body.AddForce(new Vector3(0f, 200f, 100f));
        rig.Seconds(0.3f);
        Assert.True(body.Velocity.Length() > 0.5f);
        rig.Until(() => body.IsKinematic && stubbornBody.IsKinematic, 10f);
        Assert.True(prop.rb_timer > 1f);
    }

    [Fact]
    public void A_props_disabler_turns_its_props_into_scenery()
    {
        using var rig = GadgetMission.Ready();
        var group = rig.Engine.CreateObject("Group");
        var disabler = group.AddComponent<PropsDisabler>();
        disabler.DisableProps = true;
        var (prop, _) = Prop(rig, rig.Player.Transform.Position + new Vector3(3f, 0.5f, 3f));
        prop.Transform.SetParent(group.Transform, true);
        rig.Step(2);
        Assert.Null(prop.GameObject.GetComponent<Props>());
        Assert.Null(prop.GameObject.GetComponent<Rigidbody>());
        Assert.NotNull(prop.GameObject.GetComponent<BoxCollider>());
    }

    private static (Props Prop, Rigidbody Body) Prop(MissionRig rig, Vector3 at)
    {
        var go = rig.Engine.CreateObject("Prop");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = go.AddComponent<Rigidbody>();
        return (go.AddComponent<Props>(), body);
    }
}
