/*
 * Checks how a camera maps between world, viewport and screen space, what its frustum keeps, and
 * how cameras are found and ordered. Most tests build a camera through MakeCamera on a 1280×720
 * screen, then project points whose place in the view can be worked out by hand. Viewport
 * coordinates run from 0 to 1 with the centre at 0.5, and Z carries the depth in front of the
 * camera. The last test works on the engine's registry instead.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size is set before the camera exists, so the aspect is 16:9 unless a viewport
    /// changes it. A null viewport leaves the camera's own default in place.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, Vector4? viewport = null)
    {
        var engine = TestEngines.Create();
        engine.App.ScreenWidth = 1280;
        engine.App.ScreenHeight = 720;
        var go = engine.CreateObject("cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        if (viewport is { } v) cam.Viewport = v;
        return cam;
    }

    /// <summary>
    /// The rows check only the side of the centre, so they hold without knowing the field of view.
    /// They pin the handedness: +X is right at zero rotation, positive yaw turns toward +X, and
    /// negative pitch looks up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Sides => new()
    {
        // camera euler, world point, expected viewport x side (-1 left, 0 centre, 1 right), y side
        { Vector3.Zero, new Vector3(0, 0, 10), 0, 0 },
        { Vector3.Zero, new Vector3(3, 0, 10), 1, 0 },
        { Vector3.Zero, new Vector3(-3, 0, 10), -1, 0 },
        { Vector3.Zero, new Vector3(0, 3, 10), 0, 1 },
        { new Vector3(0, 90, 0), new Vector3(10, 0, 0), 0, 0 },   // looking along +X
        { new Vector3(0, 90, 0), new Vector3(10, 0, -3), 1, 0 },  // its right is −Z
        { new Vector3(-30, 0, 0), new Vector3(0, 10, 10), 0, 1 },  // pitched up 30°: a point 45° up is above centre
        { new Vector3(-30, 0, 0), new Vector3(0, 3, 10), 0, -1 },  // …and one 17° up is below it
    };

    [Theory, MemberData(nameof(Sides))]
    public void World_points_land_on_the_side_of_the_view_they_lie_on(Vector3 euler, Vector3 world, float sideX, float sideY)
    {
        var cam = MakeCamera(Vector3.Zero, euler);
        var vp = cam.WorldToViewportPoint(world);
        // Depth is checked first because a point behind the camera can still project to plausible
        // X and Y values.
        Assert.True(vp.Z > 0, "point should be in front");
        Assert.Equal(sideX, Side(vp.X - 0.5f));
        Assert.Equal(sideY, Side(vp.Y - 0.5f));
    }

    /// <summary>
    /// The dead band counts rounding left by the camera's rotation as centre. A difference of
    /// 0.00005 reads 0, while 0.01 reads 1.
    /// </summary>
    private static float Side(float d) => MathF.Abs(d) < 1e-4f ? 0 : MathF.Sign(d);

    [Fact]
    public void Edge_of_the_field_of_view_maps_to_the_viewport_edge()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        // The angle is vertical: half of 90° has a tangent of 1, so at depth 5 the view reaches 5
        // units up. Sideways it reaches 5 × 16/9, about 8.89.
        var top = cam.WorldToViewportPoint(new Vector3(0, 5, 5));
        Assert.Equal(1f, top.Y, 4);
        var right = cam.WorldToViewportPoint(new Vector3(5 * 1280f / 720f, 0, 5));
        Assert.Equal(1f, right.X, 4);
    }

    [Fact]
    public void Viewport_and_world_round_trip_through_a_turned_camera()
    {
        // Pitch, yaw, roll and an offset are all non-zero, so a swapped axis or a wrong rotation
        // order in one direction would not cancel out.
        var cam = MakeCamera(new Vector3(3, 2, -4), new Vector3(20, 135, 5));
        foreach (var vp in new[] { new Vector3(0.2f, 0.7f, 3f), new Vector3(0.9f, 0.1f, 25f), new Vector3(0.5f, 0.5f, 1f) })
        {
            var back = cam.WorldToViewportPoint(cam.ViewportToWorldPoint(vp));
            Assert.Equal(vp.X, back.X, 3);
            Assert.Equal(vp.Y, back.Y, 3);
            Assert.Equal(vp.Z, back.Z, 3);
        }
    }

    [Fact]
    public void A_camera_in_a_corner_viewport_maps_its_centre_into_that_corner()
    {
        // The viewport is x, y, width, height in screen fractions. Its centre is (0.75, 0.25),
        // which is pixel (960, 180) with Y counted from the bottom.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, new Vector4(0.5f, 0f, 0.5f, 0.5f));
        var screen = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, screen.X, 2);
        Assert.Equal(180f, screen.Y, 2);
        Assert.Equal(1280f / 720f, cam.Aspect, 4); // half width over half height
        var ray = cam.ScreenPointToRay(new Vector3(960, 180, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void Points_behind_the_camera_read_a_negative_depth()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, -5)).Z < 0);
    }

    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(0, 0, 10), new Vector3(1), true },
        { new Vector3(0, 0, -10), new Vector3(1), false },   // behind
        { new Vector3(0, 0, 200), new Vector3(1), false },   // past the far plane
        { new Vector3(40, 0, 10), new Vector3(1), false },   // off to the right
        { new Vector3(0, 0, 0), new Vector3(1), true },      // around the camera
        { new Vector3(0, 0, 99.5f), new Vector3(2), true },  // straddles the far plane
    };

    [Theory, MemberData(nameof(Boxes))]
    public void Frustum_keeps_only_boxes_that_can_be_seen(Vector3 centre, Vector3 size, bool visible)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FarClip = 100f;
        // Aabb takes min and max corners. The last row, centred at 99.5 with size 2, spans 98.5 to
        // 100.5 and so crosses the far plane at 100.
        var box = new Aabb(centre - size / 2, centre + size / 2);
        Assert.Equal(visible, cam.GetFrustum().Intersects(box));
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        var engine = TestEngines.Create();
        var other = engine.CreateObject("drone").AddComponent<Camera>();
        var main = engine.CreateObject("main");
        main.Tag = Camera.MainCameraTag;
        var cam = main.AddComponent<Camera>();
        Assert.Same(cam, Camera.FindMain(engine));
        cam.Enabled = false;
        // The untagged camera is still enabled here, so null shows that there is no fallback to
        // it.
        Assert.Null(Camera.FindMain(engine));
        other.Depth = -1;
        cam.Enabled = true;
        // Lower depth comes first, and the re-enabled camera is listed again.
        Assert.Equal([other, cam], engine.Render.Registry.CamerasByDepth());
    }
}
