/*
 * Checks where RectTransform places rectangles on the screen, how a canvas derives its scale from
 * the window size, and how RichText.Parse splits tagged text into runs. The layout tests build a
 * UiFixture, set anchors, sizes or scales, and read the result back in pixels, counted from the
 * bottom left of the window. The rich text tests call the parser directly and need no engine.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is the anchor span times the parent's size, plus the size delta; the pivot then sits at
    /// the anchor point plus the anchored position. For the bottom bar the width is 1280 - 40 =
    /// 1240 and the pivot is at x = 640, so the left edge is 640 - 620 = 20.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Layouts => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta → screen rectangle (1280 × 720 window)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(590, 335, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new(1170, 660, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 1280, 720) },                // stretch
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 8), new(-40, 60), new(20, 8, 1240, 60) },                      // bottom bar with margins
        { new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -16), new(760, 56), new(260, 648, 760, 56) },                // top banner
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, ScreenRect expected)
    {
        var ui = new UiFixture();
        var rt = ui.Rect("r", pos, size);
        // Anchors and pivot change after position and size were set, so these setters must leave
        // AnchoredPosition and SizeDelta as they are.
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot;
        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// The two ratios are width / 1280 and height / 720, and match blends their logarithms from
    /// width (0) to height (1). For 640 × 1440 they are 0.5 and 2, whose logs cancel at one half
    /// and give 1; a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 720, 1f, 1f)]    // matching the height ignores the width
    [InlineData(2560, 720, 0f, 2f)]    // matching the width
    [InlineData(640, 1440, 0.5f, 1f)]  // halfway in log space between 0.5 and 2
    public void Canvas_scales_from_its_reference_resolution(int w, int h, float match, float expected)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_larger_window_scales_positions_sizes_and_children()
    {
        var ui = new UiFixture(1920, 1080); // 1.5 pixels per unit
        var panel = ui.Rect("panel", new Vector2(200, 100), new Vector2(200, 100));
        // The panel's own scale multiplies the canvas's: 1.5 × 2 = 3 pixels per unit. It grows
        // about its pivot, so its left edge is 300 - 100 × 3 = 0.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = ui.Rect("child", new Vector2(50, 50), new Vector2(10, 10), panel.GameObject);
        // Panel: pivot at (300, 150) px, 200 × 100 units at 3 px per unit.
        AssertRect(new ScreenRect(0, 0, 600, 300), panel.ScreenRect);
        // Child: 50 units right of and above the panel's corner, at the panel's 3 px per unit.
        AssertRect(new ScreenRect(135, 135, 30, 30), child.ScreenRect);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_anchored_position_under_a_scaled_parent()
    {
        var ui = new UiFixture(1920, 1080);
        var parent = ui.Rect("parent", new Vector2(640, 360), new Vector2(400, 400));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var a = ui.Rect("a", new Vector2(10, 10), new Vector2(20, 20), parent.GameObject);
        var b = ui.Rect("b", new Vector2(300, 20), new Vector2(20, 20));
        // The two have different scales: a is drawn at 1.5 × 0.5 = 0.75 pixels per unit and b at
        // 1.5, so one screen point needs a different anchored position in each.
        b.Position = a.Position;
        Assert.Equal(a.Position.X, b.Position.X, 3);
        Assert.Equal(a.Position.Y, b.Position.Y, 3);
        // The point lies outside the parent, which covers x 810 to 1110, so a position must not be
        // held within the parent's bounds.
        a.Position = new Vector2(100, 900);
        Assert.Equal(100f, a.Position.X, 3);
        Assert.Equal(900f, a.Position.Y, 3);
    }

    /// <summary>
    /// Compares to two decimals, since scaling in floats can leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Each row gives the text, the expected runs and one colour per run, where null means that no
    /// colour was set. Recognised tags vanish from the text, and a change of bold alone also starts
    /// a new run.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Rich => new()
    {
        { "plain", ["plain"], [null] },
        { "a <color=#90EE90>green</color> b", ["a ", "green", " b"], [null, "#90EE90", null] },
        { "<color=red>x</color>", ["x"], ["#FF0000"] },
        { "<color=#zz>x</color>", ["<color=#zz>x</color>"], [null] },   // a bad tag stays as text
        { "1 < 2 > 0", ["1 < 2 > 0"], [null] },
        { "<b>金钱</b> 1200", ["金钱", " 1200"], [null, null] },
        { "</color>x", ["</color>x"], [null] },                           // a stray end tag stays too
    };

    [Theory, MemberData(nameof(Rich))]
    public void Rich_text_splits_into_styled_runs(string text, string[] runs, string?[] colors)
    {
        var parsed = RichText.Parse(text);
        Assert.Equal(runs, parsed.Select(r => r.Text));
        // Expected colours are compared as Color values, and null stays null, so an unset colour
        // is not mistaken for a default one.
        Assert.Equal(colors.Select(c => c is null ? (Color?)null : Hex(c)), parsed.Select(r => r.Color));
    }

    /// <summary>
    /// Asserts that the parse succeeded, so a mistyped expected colour fails here.
    /// </summary>
    private static Color Hex(string s)
    {
        Assert.True(Color.TryParseHex(s, out var c));
        return c;
    }

    [Fact]
    public void Nested_tags_restore_the_outer_style()
    {
        // Size and bold open and close around b only, so c must return to no size and not bold,
        // while the colour, closed last, covers all three.
        var runs = RichText.Parse("<color=#FF0000>a<size=40><b>b</b></size>c</color>");
        Assert.Equal(["a", "b", "c"], runs.Select(r => r.Text));
        Assert.Equal([null, 40f, null], runs.Select(r => r.Size));
        Assert.Equal([false, true, false], runs.Select(r => r.Bold));
        Assert.All(runs, r => Assert.Equal(Color.Red, r.Color));
    }
}
