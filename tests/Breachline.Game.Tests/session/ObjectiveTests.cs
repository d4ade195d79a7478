/*
 * Exercises the mission objective display: the text and marker kept by ObjectiveManager, and the
 * OffScreenIndicator that points at the marker from the HUD. Display builds a small scene by hand,
 * and the tests then change the objective or move the marker and read back what is shown. The edge
 * placement is checked apart from the scene, as a pure function of viewport position, screen size
 * and margin. Pointer position and label are read after an engine step, since the indicator
 * refreshes them as frames run.
 */
using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Testing;

namespace Breachline.Game.Tests.Session;

public class ObjectiveTests
{
    /// <summary>A manager with the objective display (text and marker), the HUD pointer and a camera at the origin looking along +Z.</summary>
    private sealed class Display : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the engine already exists when
        /// the body starts creating objects in it.
        /// </summary>
        public readonly Engine Engine = new(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = 2 });
        public readonly Manager Manager;
        public readonly ObjectiveManager Objective;
        public readonly OffScreenIndicator Indicator;
        public readonly Camera Camera;

        public Display()
        {
            Engine.App.ScreenWidth = 1280;
            Engine.App.ScreenHeight = 720;
            var scene = Engine.CreateObject("Mission");
            // The scene stays inactive while components are added and linked, so they come alive
            // together at SetActive(true) with their references already in place.
            scene.SetActive(false);
            Manager = scene.AddComponent<Manager>();
            Objective = scene.AddComponent<ObjectiveManager>();
            Objective.ObjectiveText = Engine.CreateObject("Text", scene.Transform).AddComponent<Text>();
            Objective.CurObjective = Engine.CreateObject("Marker", scene.Transform);

            var hud = Engine.CreateObject("HUD", scene.Transform);
            hud.AddComponent<Canvas>();
            hud.AddComponent<RectTransform>();
            var arrow = Engine.CreateObject("ObjectiveArrow", hud.Transform);
            arrow.AddComponent<RectTransform>();
            Indicator = arrow.AddComponent<OffScreenIndicator>();
            var pointer = Engine.CreateObject("Pointer", arrow.Transform);
            Indicator.pointer = pointer.AddComponent<RectTransform>();
            Indicator.label = pointer.AddComponent<Text>();
            Manager.offScreenIndicator = Indicator;

            Camera = Engine.CreateObject("Camera").AddComponent<Camera>();
            Camera.FieldOfView = 90f;
            scene.SetActive(true);
            // Camera and Enabled are set after activation, so these values hold whatever the
            // components' own start-up did to them.
            Indicator.cam = Camera;
            Indicator.Enabled = true;
        }

        public Transform Marker => Objective.CurObjective!.Transform;
        public RectTransform Pointer => Indicator.pointer!;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_marker_moves_to_the_objectives_place_with_its_text_and_stays_when_given_no_place()
    {
        using var d = new Display();
        var place = d.Engine.CreateObject("Place");
        place.Transform.Position = new Vector3(4f, 1.5f, 9f);

        d.Objective.UpdateObjectiveMarker("Find the intel", place);
        Assert.Equal(("Find the intel", new Vector3(4f, 1.5f, 9f)), (d.Objective.ObjectiveText!.Content, d.Marker.Position));

        // The cast picks the Transform overload, because a bare null would fit the GameObject one
        // as well. No place means the text changes while the marker keeps its last position.
        d.Objective.UpdateObjectiveMarker("Hold", (Transform?)null);
        Assert.Equal(("Hold", new Vector3(4f, 1.5f, 9f)), (d.Objective.ObjectiveText.Content, d.Marker.Position));
    }

    [Fact]
    public void Hiding_the_objective_hides_the_marker_and_the_pointer_and_the_indicator_switches_alone()
    {
        using var d = new Display();

        d.Objective.DisableObjective();
        // Negating the "or" demands that both are off; either one left on fails the test.
        Assert.False(d.Marker.GameObject.ActiveSelf || d.Indicator.Enabled);
        d.Objective.EnableIndicator();
        Assert.True(d.Indicator.Enabled);
        Assert.False(d.Marker.GameObject.ActiveSelf);
        d.Objective.DisableIndicator();
        Assert.False(d.Indicator.Enabled);

        d.Objective.EnableObjective();
        Assert.True(d.Marker.GameObject.ActiveSelf && d.Indicator.Enabled);
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1 with y upward, and the 60 margin gives edges at 60 and
    /// 1220 across, 60 and 660 up. Off-screen points slide along the line from the centre: (1.5,
    /// 1.5) is offset by (1280, 720), the top limit of 300 is met first, so the scale is 300/720
    /// and x is 640 + 533.3. A negative depth is behind the camera and mirrors the side, so 0.75
    /// goes left; dead centre behind has no side and goes to the bottom.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 640f, 360f, OffScreenIndicator.Edge.None)]
    [InlineData(0.25f, 0.9f, 10f, 320f, 648f, OffScreenIndicator.Edge.None)]
    [InlineData(1.5f, 0.5f, 10f, 1220f, 360f, OffScreenIndicator.Edge.Right)]
    [InlineData(-2f, 0.5f, 10f, 60f, 360f, OffScreenIndicator.Edge.Left)]
    [InlineData(0.5f, 3f, 10f, 640f, 660f, OffScreenIndicator.Edge.Top)]
    [InlineData(0.5f, -1f, 10f, 640f, 60f, OffScreenIndicator.Edge.Bottom)]
    [InlineData(1.5f, 1.5f, 10f, 1173.3f, 660f, OffScreenIndicator.Edge.Top)]
    [InlineData(0.75f, 0.5f, -10f, 60f, 360f, OffScreenIndicator.Edge.Left)]
    [InlineData(0.5f, 0.5f, -10f, 640f, 60f, OffScreenIndicator.Edge.Bottom)]
    public void The_pointer_sits_on_a_marker_in_view_and_otherwise_on_the_edge_on_its_side(float vx, float vy, float depth, float x, float y, OffScreenIndicator.Edge edge)
    {
        var (position, side) = OffScreenIndicator.Place(new Vector3(vx, vy, depth), new Vector2(1280f, 720f), 60f);

        Assert.Equal(edge, side);
        // Compared to one decimal place, which lets the row with 1173.3 stand for 1173.33.
        Assert.Equal(x, position.X, 1);
        Assert.Equal(y, position.Y, 1);
    }

    [Fact]
    public void The_pointer_follows_the_marker_shows_the_distance_and_hides_with_it()
    {
        using var d = new Display();
        d.Marker.Position = new Vector3(0f, 0f, 12f);
        d.Engine.Step(1);
        Assert.True(d.Pointer.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(640f, 360f), d.Pointer.Position);
        Assert.Equal("12 m", d.Indicator.label!.Content);

        d.Marker.Position = new Vector3(-30f, 0f, 5f);
        d.Engine.Step(1);
        // The distance is the straight line, sqrt(30² + 5²) = 30.4, shown as 30, and the "<" marks
        // a target off to the left.
        Assert.Equal("< 30 m", d.Indicator.label.Content);
        Assert.True(d.Pointer.Position.X < 100f);

        d.Objective.DisableObjective();
        // The pointer's own object is hidden or shown by the indicator's side of the display, so a
        // frame is run before each check.
        d.Engine.Step(1);
        Assert.False(d.Pointer.GameObject.ActiveSelf);
        d.Objective.EnableObjective();
        d.Engine.Step(1);
        Assert.True(d.Pointer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Walking_to_distances_the_pointer_has_not_shown_before_makes_no_new_text()
    {
        using var d = new Display();
        void Walk(float from, float to)
        {
            for (float x = from; x <= to; x += 0.5f)
            {
                d.Marker.Position = new Vector3(-x, 0f, 5f);
                d.Engine.Step(1);
            }
        }
        // A warm-up outside the measured windows, so first-use allocations are not counted. Even
        // at x = 10 the marker is out of view to the left, so the same "<" label form is in use
        // for the whole walk.
        Walk(10f, 20f);

        // Each window walks to distances not shown before: a new text per distance shows in both.
        long allocated = Allocations.Least(() => Walk(20f, 110f), () => Walk(110.5f, 200f));

        Assert.Equal("< 200 m", d.Indicator.label!.Content);
        Assert.Equal(0, allocated);
    }
}
