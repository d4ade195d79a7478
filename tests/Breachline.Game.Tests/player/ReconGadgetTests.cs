/*
 * Drives a thrown drone and a thrown minicam through simulated missions and checks what the
 * player, the tablet and the physics do. Recon builds the usual starting state; Throw must come
 * before OpenView, because the same key throws a gadget that is not out and opens or closes the
 * view of one that is. KeyOf, Out, Viewing and ViewCamera turn a Gadget value into the matching
 * member of the player or the thrown object, so one theory body can serve both gadgets. A test
 * that needs a rig makes its own and disposes it, so only the theory data is shared between tests.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>The drone and the minicam on the Desert map: throw, the tablet view and its exits, driving, sticking, pick-up and the shot.</summary>
public class ReconGadgetTests
{
    /// <summary>
    /// Runs a theory once per gadget. A gadget added here also needs a branch in the helpers below,
    /// which treat whatever is not the drone as the minicam.
    /// </summary>
    public static readonly TheoryData<Gadget> Both = new() { Gadget.Drone, Gadget.Minicam };

    /// <summary>One drone on Alpha1, two minicams on Alpha2, as the recon class carries them.</summary>
    private static MissionRig Recon() => GadgetMission.Ready(p =>
    {
        p.Give(Gadget.Drone, 1f, KeyCode.Alpha1);
        p.Give(Gadget.Minicam, 2f, KeyCode.Alpha2);
    });

    private static KeyCode KeyOf(Gadget g) => g == Gadget.Drone ? KeyCode.Alpha1 : KeyCode.Alpha2;

    private static GameObject? Out(Player p, Gadget g) => g == Gadget.Drone ? p.Currentdrone : p.CurrentMinicam;

    private static bool Viewing(Player p, Gadget g) => g == Gadget.Drone ? p.IsDroning : p.IsUsingMinicam;

    /// <summary>
    /// A thrown object carries either a Drone or a MiniCam, so the missing component yields null
    /// and the other side of the ?? supplies the camera.
    /// </summary>
    private static Camera ViewCamera(GameObject go) => (go.GetComponent<Drone>()?.dronecam ?? go.GetComponent<MiniCam>()?.cam)!;

    private static TabletHud Tablet(MissionRig rig) => rig.Engine.FindObjectOfType<TabletHud>()!;

    /// <summary>Throws <paramref name="g"/> and waits until it is out and the gun is back.</summary>
    private static GameObject Throw(MissionRig rig, Gadget g)
    {
        rig.Tap(KeyOf(g));
        // Wait for the object first and for free hands second. The second condition describes an
        // idle player, so on its own it could not tell a finished throw from one that has not
        // begun.
        rig.Until(() => Out(rig.Player, g) is not null, seconds: 2f);
        rig.Until(() => !rig.Player.IsAction && rig.GunOut(), seconds: 3f);
        return Out(rig.Player, g)!;
    }

    private static void OpenView(MissionRig rig, Gadget g)
    {
        // Needs the gadget to be out already with its view closed. The view opens one second after
        // the press, so 1.1 seconds leaves a small margin before the check.
        rig.Tap(KeyOf(g));
        rig.Seconds(1.1f);
        Assert.True(Viewing(rig.Player, g));
    }

    [Fact]
    public void The_recon_class_puts_the_drone_and_the_minicam_on_the_two_hud_buttons_and_a_touch_throws_each()
    {
        // Goes through the class choice in the profile instead of Give, so the keys, amounts and
        // button pictures checked below come from the class setup itself.
        using var rig = MissionRig.Create(0, startLevel: true, profile: pr => pr.CurrentClass = 2);
        var p = rig.Player;
        var m = rig.Manager;
        Assert.Equal((KeyCode.Alpha1, KeyCode.Alpha2), (p.Drone_Key, p.MiniCam_Key));
        Assert.Equal((1f, 2f), (p.GadgetAmount(Gadget.Drone), p.GadgetAmount(Gadget.Minicam)));
        Assert.Same(m.GadgetPicture(Gadget.Drone), m.Ability1!.NeutralSprite);
        Assert.Same(m.GadgetPicture(Gadget.Minicam), m.Ability2!.NeutralSprite);

        foreach (var (button, g) in new[] { (m.Ability1, Gadget.Drone), (m.Ability2!, Gadget.Minicam) })
        {
            var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
            // The pointer is held for one step between down and up, so the game gets a frame in
            // which the button is pressed. Pointer id 1 must match in both calls for the release
            // to belong to the press.
            rig.Engine.UI.PointerDown(1, at);
            rig.Step();
            rig.Engine.UI.PointerUp(1, at);
            rig.Until(() => Out(p, g) is not null, seconds: 2f);
            rig.Until(() => !p.IsAction, seconds: 3f);
        }
        // One throw of each: the drone goes from 1 to 0 and the minicam from 2 to 1.
        Assert.Equal((0f, 1f), (p.GadgetAmount(Gadget.Drone), p.GadgetAmount(Gadget.Minicam)));
    }

    [Theory, MemberData(nameof(Both))]
    public void The_view_opens_a_second_after_the_key_draws_over_the_players_camera_and_closes_on_the_key(Gadget g)
    {
        using var rig = Recon();
        var p = rig.Player;
        float before = p.GadgetAmount(g);
        var thrown = Throw(rig, g);
        Assert.Equal(before - 1f, p.GadgetAmount(g));
        var view = ViewCamera(thrown);
        // The gadget's camera exists from the throw on but stays inactive until the view opens,
        // otherwise it would draw over the player's picture straight away.
        Assert.False(view.GameObject.ActiveSelf);

        rig.Tap(KeyOf(g));
        // The press takes effect at once, making the player busy and locking the look, although
        // the picture only follows a second later.
        Assert.True(p.IsAction);
        Assert.False(p.rbfps!.canrotate);
        // A second press while the tablet comes up does nothing: the view opens once, a second after the first.
        rig.Seconds(0.5f);
        rig.Tap(KeyOf(g));
        Assert.False(Viewing(p, g));
        rig.Seconds(0.5f);
        Assert.True(Viewing(p, g));
        rig.Step();
        Assert.True(view.GameObject.ActiveSelf);
        // The list is sorted by depth and the last camera draws on top, so the gadget's camera has
        // to be the last entry and lie deeper than the player's own.
        Assert.Same(view, rig.Engine.Render.Registry.CamerasByDepth()[^1]);
        Assert.True(view.Depth > p.cam!.Depth);
        var hud = Tablet(rig);
        Assert.True(hud.view!.ActiveSelf);
        Assert.Equal(g == Gadget.Drone ? TabletHud.DroneTitle : TabletHud.MinicamTitle, hud.title!.Content);
        Assert.EndsWith(" m", hud.readout!.Content);
        // The own avatar stands whole under the body, so the picture shows the player.
        var chest = p.playerGFX!.Chest!.Transform;
        // The chest's scale is the switch for showing the own upper body: one while the view is
        // open, zero again once it closes, as checked further down.
        Assert.Equal(Vector3.One, chest.LocalScale);
        Assert.True(Vector3.Distance(p.GFX!.Transform.Position, p.Transform.Position + new Vector3(0f, -1f, 0f)) < 0.05f, "the avatar is not under the body");

        // The gun never comes back by itself while the view is open.
        rig.Seconds(3f);
        Assert.True(Viewing(p, g));
        Assert.False(rig.GunOut());

        rig.Tap(KeyOf(g));
        Assert.False(Viewing(p, g));
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(hud.view.ActiveSelf);
        Assert.Equal(Vector3.Zero, chest.LocalScale);
        // Closing is immediate for the view, camera and tablet, but the gun needs about a second
        // to come back, hence 1.2 seconds before the gun, look and action flag are checked.
        rig.Seconds(1.2f);
        Assert.True(rig.GunOut());
        Assert.True(p.rbfps.canrotate);
        Assert.False(p.IsAction);
    }

    public static readonly TheoryData<Gadget, int, bool> Hits = new()
    {
        // gadget viewed, damage, the hit downs the player
        { Gadget.Drone, 10, false },
        { Gadget.Drone, 1000, true },
        { Gadget.Minicam, 10, false },
        { Gadget.Minicam, 1000, true },
    };

    [Theory, MemberData(nameof(Hits))]
    public void A_hit_closes_the_view_at_once_and_the_gun_returns_a_second_later_unless_the_player_goes_down(Gadget g, int damage, bool downs)
    {
        using var rig = Recon();
        var p = rig.Player;
        var view = ViewCamera(Throw(rig, g));
        OpenView(rig, g);

        // The viewing flag must drop inside this call, before a step has run. The camera and the
        // tablet are checked one step later.
        p.TakeDamage(damage);
        Assert.False(Viewing(p, g));
        rig.Step();
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(Tablet(rig).view!.ActiveSelf);
        rig.Seconds(1.2f);
        Assert.Equal(downs, p.Downed);
        // The two outcomes mirror each other: 10 damage leaves the player up with gun and look
        // restored, while 1000 downs the player and both must stay withheld.
        Assert.Equal(!downs, rig.GunOut());
        Assert.Equal(!downs, p.rbfps!.canrotate);
    }

    [Theory, MemberData(nameof(Both))]
    public void Taken_out_of_the_level_under_the_view_it_leaves_the_tablet_and_the_gun_returns(Gadget g)
    {
        using var rig = Recon();
        var p = rig.Player;
        var thrown = Throw(rig, g);
        OpenView(rig, g);

        // Both destroy methods report whether they removed the gadget, and the assertion makes
        // sure the rest of the test runs with the object really gone while its view is open.
        Assert.True(g == Gadget.Drone ? thrown.GetComponent<Drone>()!.DestroyDrone() : thrown.GetComponent<MiniCam>()!.DestroyMinicam());
        rig.Step(2);
        Assert.False(Viewing(p, g));
        Assert.False(Tablet(rig).view!.ActiveSelf);
        rig.Seconds(1.2f);
        Assert.True(rig.GunOut());
        Assert.True(p.rbfps!.canrotate);
    }

    [Fact]
    public void The_drone_drives_along_its_own_axes_turns_with_the_horizontal_look_only_and_the_body_stands_still()
    {
        using var rig = Recon();
        var p = rig.Player;
        var drone = Throw(rig, Gadget.Drone).GetComponent<Drone>()!;
        // Gives the thrown drone a second to come to rest, so that movement measured later comes
        // from the stick and not from the throw.
        rig.Seconds(1f);
        OpenView(rig, Gadget.Drone);
        // Body position and eye rotation are kept from before driving and compared at the very
        // end, after look and stick have both been used.
        var body = p.Transform.Position;
        var eye = p.cam!.Transform.Rotation;

        float yaw = drone.Transform.EulerAngles.Y;
        rig.Look(15f, 0f);
        // The horizontal look is scaled by the drone's own turning speed and added to its yaw.
        // Pitch and roll are expected to be zero, within half a degree.
        Assert.Equal(Rotation.Euler(0f, yaw + 15f * drone.y_rotspeed, 0f), drone.Transform.Rotation, new QuaternionNear(0.5f));
        rig.Look(0f, 20f);
        // A vertical look must not tip the drone. A forward Y of 0.01 corresponds to a pitch of
        // about 0.6 degrees.
        Assert.InRange(drone.Transform.Forward.Y, -0.01f, 0.01f);

        var start = drone.Transform.Position;
        // Kept before the stick moves, so that the distance is measured along the heading the
        // drone had when it set off.
        var forward = drone.Transform.Forward;
        Assert.False(drone.motor!.IsPlaying);
        rig.Stick(0f, 1f);
        rig.Seconds(1.5f);
        Assert.True(drone.motor.IsPlaying, "the motor is silent while the drone rolls");
        rig.Stick(0f, 0f);
        var moved = drone.Transform.Position - start;
        // The dot product with the old heading gives the part of the move that went forward, and
        // the one with the right axis gives the sideways drift.
        Assert.True(Vector3.Dot(moved, forward) > 1f, $"drove {Vector3.Dot(moved, forward):0.00} forward");
        Assert.True(MathF.Abs(Vector3.Dot(moved, drone.Transform.Right)) < 0.2f, "drifted sideways");

        start = drone.Transform.Position;
        rig.Stick(1f, 0f);
        rig.Seconds(1f);
        rig.Stick(0f, 0f);
        Assert.True(Vector3.Dot(drone.Transform.Position - start, drone.Transform.Right) > 0.5f, "no strafe to the right");
        // The motor may run on while the drone rolls out, so silence is only demanded 1.5 seconds
        // after the stick is let go.
        rig.Seconds(1.5f);
        Assert.False(drone.motor.IsPlaying, "the motor runs on at rest");

        Assert.True(Vector3.Distance(body, p.Transform.Position) < 0.05f, "the body walked while driving");
        Assert.Equal(eye, p.cam.Transform.Rotation, new QuaternionNear(0.5f));
    }

    [Theory]
    [InlineData(0.12f, true)]
    [InlineData(0.6f, false)]
    public void Driven_into_a_step_the_drone_hops_onto_it_and_a_wall_stops_it(float height, bool climbs)
    {
        using var rig = Recon();
        var p = rig.Player;
        var drone = Throw(rig, Gadget.Drone).GetComponent<Drone>()!;
        rig.Seconds(1f);
        // Flattened and normalised, so the distances along it are true floor distances even if the
        // player's forward has a vertical part.
        var ahead = Vector3.Normalize(p.Transform.Forward with { Y = 0f });
        // Leaves the player and gadget layers out of the ray, so it finds the floor and not the
        // body or the drone lying on it.
        var solids = LayerMask.Everything.Without(rig.Engine.Layers.NameToLayer(Layers.Player)).Without(rig.Engine.Layers.NameToLayer(Layers.Gadget));
        Assert.True(rig.Engine.Physics.Raycast(p.Transform.Position + ahead * 2f, -Vector3.UnitY, out var floor, 3f, solids));
        // Clears what is left of the throw before the drone is moved, or it would carry that speed
        // into its new place.
        drone.rb!.Velocity = Vector3.Zero;
        drone.Transform.SetPositionAndRotation(floor.Point + new Vector3(0f, 0.01f, 0f), Rotation.LookRotation(ahead));
        var step = rig.Engine.CreateObject("Step");
        step.Tag = Tags.Wall;
        step.Layer = rig.Engine.Layers.NameToLayer(Layers.Wall);
        // Its near edge 0.7 ahead, deep enough to stay on.
        step.Transform.SetPositionAndRotation(floor.Point + ahead * 5.7f + new Vector3(0f, height / 2f, 0f), Rotation.LookRotation(ahead));
        // The length of 10 belongs to the placement above: half of it, 5, taken from the centre at
        // 5.7 leaves the near edge at 0.7. The centre at half the height rests the block on the
        // floor.
        step.AddComponent<BoxCollider>().Size = new Vector3(2f, height, 10f);
        rig.Step(2);
        OpenView(rig, Gadget.Drone);

        rig.Stick(0f, 1f);
        rig.Seconds(2.5f);
        rig.Stick(0f, 0f);
        rig.Seconds(0.5f);
        var at = drone.Transform.Position - floor.Point;
        float along = Vector3.Dot(at, ahead);
        // For the 0.12 step the drone must end higher than 0.10 and more than 1.5 along, well past
        // the edge at 0.7. For the 0.6 wall it must stay below 0.05 and short of that edge.
        if (climbs) Assert.True(at.Y > height - 0.02f && along > 1.5f, $"{along:0.00} along, {at.Y:0.00} up");
        else Assert.True(at.Y < 0.05f && along < 0.7f, $"{along:0.00} along, {at.Y:0.00} up");
    }

    [Fact]
    public void Walking_over_both_at_once_takes_each_back_exactly_once()
    {
        using var rig = Recon();
        var p = rig.Player;
        var drone = Throw(rig, Gadget.Drone);
        var minicam = Throw(rig, Gadget.Minicam);
        Assert.Equal((0f, 1f), (p.GadgetAmount(Gadget.Drone), p.GadgetAmount(Gadget.Minicam)));

        // Both land inside the pick-up volume in the same step, the drone touching it with two colliders at once.
        drone.AddComponent<SphereCollider>().Radius = 0.1f;
        // Drone and minicam are set 0.3 to either side of the body, the drone lower down, so the
        // one pick-up volume meets both together.
        drone.Transform.Position = p.Transform.Position + p.Transform.Right * 0.3f + new Vector3(0f, -0.9f, 0f);
        minicam.Transform.Position = p.Transform.Position - p.Transform.Right * 0.3f;
        rig.Until(() => !drone.Exists() && !minicam.Exists(), seconds: 3f);
        Assert.True(p.GadgetsAnim!.GetCurrentStateInfo(0).IsName("Take"));
        rig.Seconds(2f);
        // Back to the starting amounts, 0 + 1 and 1 + 1. If the drone's second collider counted as
        // another pick-up, the first number would be 2.
        Assert.Equal((1f, 2f), (p.GadgetAmount(Gadget.Drone), p.GadgetAmount(Gadget.Minicam)));
        Assert.False(p.DroneActive || p.MinicamActive);
        Assert.True(rig.GunOut());

        // Taken back, each can be thrown again.
        Throw(rig, Gadget.Drone);
        Assert.True(p.DroneActive);
    }

    /// <summary>
    /// Only the Wall tag makes the minicam stick; the untagged and penetrable rows use the same
    /// distance and thickness as the first row, so the tag alone decides between them.
    /// </summary>
    public static readonly TheoryData<string, float, float, bool> Surfaces = new()
    {
        // the wall's tag, its distance and thickness, the minicam sticks to it
        { Tags.Wall, 3f, 0.2f, true },
        // Thin walls a throw would cross between two physics steps.
        { Tags.Wall, 2f, 0.1f, true },
        { Tags.Wall, 2.13f, 0.1f, true },
        { Tags.Wall, 2.27f, 0.1f, true },
        { GameObject.Untagged, 3f, 0.2f, false },
        { Tags.Penetrable, 3f, 0.2f, false },
    };

    [Theory, MemberData(nameof(Surfaces))]
    public void A_minicam_sticks_facing_out_of_a_wall_on_its_near_side_and_bounces_off_anything_else(string tag, float distance, float thickness, bool sticks)
    {
        using var rig = Recon();
        var p = rig.Player;
        var wall = rig.WallAhead(distance, thickness);
        wall.Tag = tag;
        var minicam = Throw(rig, Gadget.Minicam).GetComponent<MiniCam>()!;
        rig.Seconds(1f);

        Assert.Equal(sticks, minicam.hitSurface);
        // Sticking is done by making the body kinematic, which takes it out of gravity and
        // collisions. A bounced minicam has to stay dynamic.
        Assert.Equal(sticks, minicam.rb!.IsKinematic);
        // The wall's forward points away from the player, so half the thickness back from its
        // centre is the face the minicam meets: 0.1 for a wall 0.2 thick.
        var face = wall.Transform.Position - wall.Transform.Forward * (thickness / 2f);
        // Positive on the player's side of the face and negative once the minicam is inside the
        // wall or behind it.
        float off = Vector3.Dot(face - minicam.Transform.Position, wall.Transform.Forward);
        if (sticks)
        {
            // 0.1 in front of the first contact, which lies a little inside the surface at a throw's speed.
            Assert.True(off is > 0.06f and < 0.11f, $"{off:0.000} off the wall");
            // A cosine of 0.99 allows about 8 degrees between the minicam's forward and the wall's
            // outward direction.
            Assert.True(Vector3.Dot(minicam.Transform.Forward, -wall.Transform.Forward) > 0.99f, "not facing out of the wall");
            var at = minicam.Transform.Position;
            rig.Seconds(1f);
            Assert.True(Vector3.Distance(at, minicam.Transform.Position) < 0.001f, "slid off the wall");
        }
        else Assert.True(off > 0f, "went into the wall");
        Assert.True(p.MinicamActive);
    }

    /// <summary>
    /// The distances differ by a tenth, the thickness of the wall, so the drone reaches it at
    /// different points of a physics step. One distance alone could pass by luck.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(1.6f)]
    [InlineData(1.7f)]
    [InlineData(1.8f)]
    public void A_drone_thrown_at_a_thin_wall_stays_on_the_near_side(float distance)
    {
        using var rig = Recon();
        var wall = rig.WallAhead(distance, thickness: 0.1f);
        var drone = Throw(rig, Gadget.Drone);
        rig.Seconds(1f);
        // Measured from the wall's middle plane along its forward, so a negative value means the
        // drone's origin lies on the thrower's side.
        float beyond = Vector3.Dot(drone.Transform.Position - wall.Transform.Position, wall.Transform.Forward);
        Assert.True(beyond < 0f, $"{beyond:0.00} beyond the wall");
    }

    [Fact]
    public void A_shot_takes_a_stuck_minicam_out_without_giving_it_back()
    {
        using var rig = Recon();
        var p = rig.Player;
        rig.WallAhead(3f);
        var minicam = Throw(rig, Gadget.Minicam);
        rig.Seconds(1f);
        Assert.True(minicam.GetComponent<MiniCam>()!.hitSurface);

        // The gun's ray, without spread, from the muzzle straight at the stuck camera.
        var gun = rig.Gun!;
        gun.a = gun.b = 0f;
        var muzzle = gun.muzzlePos!;
        // Moved off the wall to 1.5 in front of the muzzle, so the ray is sure to meet the minicam
        // before the wall.
        minicam.Transform.Position = muzzle.Position + muzzle.Forward * 1.5f;
        // Lets the physics take over the new position before the ray is cast.
        rig.Step(2);
        gun.ShootRaycast(true, Vector3.Zero, Vector3.Zero);
        rig.Step();

        Assert.False(minicam.Exists());
        Assert.False(p.MinicamActive);
        // Two were carried and one was thrown, so 1 means the shot one was not returned. The throw
        // that follows shows that the lost minicam no longer blocks the next.
        Assert.Equal(1f, p.GadgetAmount(Gadget.Minicam));
        Assert.NotNull(Throw(rig, Gadget.Minicam));
    }

    /// <summary>
    /// Lets Assert.Equal compare rotations by the angle between them, so q and -q, which are the
    /// same rotation, also match.
    /// </summary>
    private sealed class QuaternionNear(float degrees) : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => Rotation.Angle(a, b) <= degrees;
        /// <summary>
        /// Rotations within the tolerance count as equal and must therefore share a hash code. A
        /// constant is the simple value that keeps this rule.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
