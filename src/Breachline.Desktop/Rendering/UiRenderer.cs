/*
 * Turns the engine's UI elements into shapes, textures and glyphs recorded on a HudCanvas. Prepare
 * stores the screen height, opens the recording, sends the elements through DrawElement in the
 * UI's draw order, then has the canvas build its picture; Present lays that picture over the
 * screen afterwards. DrawElement chooses the drawing methods by the components on the object, and
 * these share the ToRaylib flips, which are right only for the height Prepare stored last. Sprite
 * textures are loaded on first use and kept until Dispose.
 */
using System.Numerics;
using Breachline.Platform;
using PColor = Breachline.Platform.Color;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the scene: images and sprites, texts, the built-in looks of sliders, text
/// fields and toggles, and the touch controls (stick, buttons). Screen rectangles come from the UI model
/// (bottom-left origin) and are flipped into Raylib's top-left space here. The drawing goes through a
/// <see cref="HudCanvas"/>, which redraws only when the picture changes.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly Fonts _fonts;
    /// <summary>
    /// Keyed by sprite path. A null value records that the sprite has no usable file, which differs
    /// from a missing key, meaning it was not tried yet.
    /// </summary>
    private readonly Dictionary<string, Rl.Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HudCanvas _canvas;
    private readonly LayoutCache _layouts;
    /// <summary>
    /// Screen height in pixels from the latest Prepare; both ToRaylib overloads subtract from it.
    /// </summary>
    private int _height;

    public UiRenderer(Engine engine, Fonts fonts)
    {
        _engine = engine;
        _fonts = fonts;
        _canvas = new HudCanvas(fonts);
        _layouts = new LayoutCache(fonts);
    }

    /// <summary>Frames whose canvases had to be drawn again.</summary>
    public int Redraws => _canvas.Redraws;

    /// <summary>Records the canvases and brings their picture up to date; call before the scene is drawn.</summary>
    public void Prepare(int width, int height)
    {
        // Must be set before the loop, because the elements are flipped with it while they are
        // recorded.
        _height = height;
        _canvas.Begin();
        foreach (var rt in _engine.UI.DrawOrder()) DrawElement(rt);
        _canvas.Prepare(width, height);
        // Comes after the loop, when this frame's text layouts have been requested.
        _layouts.EndFrame();
    }

    /// <summary>The canvases' picture and where it was drawn, for a pass that lays it over the scene itself.</summary>
    public HudCanvas Canvas => _canvas;

    /// <summary>Lays the canvases' picture over the screen (when the scene's last pass did not).</summary>
    public void Present() => _canvas.Present();

    /// <summary>
    /// A rectangle is flipped by its top edge, since Raylib places it by the top-left corner. On a
    /// 1080 pixel screen, Y 100 with height 50 has its top at 150 and so lands at 930.
    /// </summary>
    private Rl.Rectangle ToRaylib(ScreenRect r) => new(r.X, _height - (r.Y + r.Height), r.Width, r.Height);

    /// <summary>
    /// A point has no height to add, so only the axis is turned round.
    /// </summary>
    private Vector2 ToRaylib(Vector2 p) => new(p.X, _height - p.Y);

    /// <summary>
    /// Draws one element from back to front: image first, built-in control looks next, text last,
    /// so a label stays readable on its own background. The checks are independent, so one object
    /// may pass several of them.
    /// </summary>
    private void DrawElement(RectTransform rt)
    {
        var go = rt.GameObject;
        float alpha = rt.GroupAlpha;
        // A group faded out this far is skipped whole, before its frame is worked out.
        if (alpha <= 0.001f) return;
        var frame = rt.GetFrame();
        var rect = frame.Rect;
        // The absolute value keeps font sizes and radii positive when an element is mirrored by a
        // negative scale.
        float scale = MathF.Abs(frame.Scale.Y);
        // The tint of a Selectable colours only the Image; the built-in control looks and the text
        // do not receive it.
        var tint = go.GetComponent<Selectable>() is { } sel ? sel.Tint : PColor.White;

        if (go.GetComponent<Image>() is { IsActiveAndEnabled: true } image) DrawImage(image, rect, Mul(image.Color, tint, alpha));
        if (go.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider) DrawSlider(slider, rect, alpha);
        // A toggle with its own Checkmark object is left to that object; the built-in box is drawn
        // only without one.
        if (go.GetComponent<Toggle>() is { IsActiveAndEnabled: true, Checkmark: null } toggle) DrawToggle(toggle, rect, alpha);
        // The last argument asks for a plain background box only if the object has no Image
        // component, even a disabled one.
        if (go.GetComponent<InputField>() is { IsActiveAndEnabled: true } field) DrawField(field, rect, scale, alpha, go.GetComponent<Image>() is null);
        if (go.GetComponent<VirtualJoystick>() is { IsActiveAndEnabled: true } stick) DrawStick(stick, rect, scale, alpha);
        if (go.GetComponent<TouchButton>() is { IsActiveAndEnabled: true } button && go.GetComponent<Image>() is null) DrawTouchButton(button, rect, alpha);
        if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
        {
            if (go.GetComponent<Outline>() is { } outline)
            {
                // The rim fades with the text as well as with the group: outline alpha 0.5, text
                // alpha 0.5 and group alpha 1 give 0.25.
                var rim = outline.EffectColor.WithAlpha(outline.EffectColor.A * text.Color.A * alpha);
                var d = outline.EffectDistance * scale;
                // The four shifted copies go down before the real text, which then covers their
                // middle and leaves just the rim visible.
                foreach (var (sx, sy) in OutlineSides)
                    DrawText(text.Content, text.RichText, text.FontSize * scale, rim, rect, text.Alignment, text.Wrap, text.LineSpacing, new Vector2(d.X * sx, d.Y * sy), rim);
            }
            DrawText(text.Content, text.RichText, text.FontSize * scale, text.Color.WithAlpha(text.Color.A * alpha), rect, text.Alignment, text.Wrap, text.LineSpacing);
        }
    }

    /// <summary>
    /// Signs for the four diagonal shifts. They are symmetric, so the flipped y axis makes no
    /// difference to the outline.
    /// </summary>
    private static readonly (float, float)[] OutlineSides = [(1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f)];

    private void DrawImage(Image image, ScreenRect rect, PColor color)
    {
        var tex = image.Sprite?.Path is { } path ? Texture(path) : null;
        // FillAmount counts only for the Filled type; other types are drawn whole whatever it
        // holds.
        float fill = image.Type == ImageType.Filled ? MathEx.Clamp01(image.FillAmount) : 1f;
        if (fill <= 0f) return;
        var c = SceneRenderer.ToRl(color);
        // A radial fill is a plain coloured sector inside the shorter side of the rectangle,
        // without the sprite. A fill of 0.25 sweeps from -90 to 0 degrees, from the top to the
        // right.
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var centre = ToRaylib(rect.Center);
            float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
            // Clockwise from the top, in Raylib's y-down angles.
            _canvas.Sector(centre, radius, -90f, -90f + 360f * fill, 48, c);
            return;
        }
        var dest = rect;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // A partial fill trims the target and the texture range together, so the picture is cut
        // off and not squeezed. Horizontal keeps the left part. Otherwise the bottom stays: the
        // rectangle grows upwards from Y while texture rows run downwards, so a fill of 0.25
        // starts at v 0.75.
        if (fill < 1f)
        {
            if (image.FillMethod == FillMethod.Horizontal) { dest = rect with { Width = rect.Width * fill }; u1 = fill; }
            else { dest = rect with { Height = rect.Height * fill }; v0 = 1f - fill; }
        }
        if (tex is { } t)
        {
            // The height checks keep both divisions away from zero.
            if (image.PreserveAspect && t.Height > 0 && dest.Height > 0)
            {
                float aspect = t.Width / (float)t.Height;
                // A target that is too wide is narrowed, otherwise it is shortened, and the result
                // is centred. A full square sprite in a 200 by 100 rectangle becomes 100 wide and
                // moves right by 50.
                if (dest.Width / dest.Height > aspect) { float w = dest.Height * aspect; dest = dest with { X = dest.X + (dest.Width - w) * 0.5f, Width = w }; }
                else { float h = dest.Width / aspect; dest = dest with { Y = dest.Y + (dest.Height - h) * 0.5f, Height = h }; }
            }
            var src = new Rl.Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            _canvas.Texture(t, src, ToRaylib(dest), c);
        }
        else _canvas.Rect(ToRaylib(dest), c);
    }

    private void DrawSlider(Slider s, ScreenRect rect, float alpha)
    {
        var r = ToRaylib(rect);
        // The track is a quarter of the height but at least 4 pixels: a height of 20 gives a 5
        // pixel track, and a knob of radius 9 further down.
        float cy = r.Y + r.Height * 0.5f, th = MathF.Max(4f, r.Height * 0.25f);
        // The knob's centre follows the clamped value from edge to edge, so at 0 and 1 half of the
        // knob reaches past the rectangle.
        float fx = r.X + r.Width * MathEx.Clamp01(s.NormalizedValue);
        _canvas.Rect(new Rl.Rectangle(r.X, cy - th * 0.5f, r.Width, th), Fade(new(0.2f, 0.2f, 0.2f, 0.8f), alpha));
        _canvas.Rect(new Rl.Rectangle(r.X, cy - th * 0.5f, fx - r.X, th), Fade(new(0.9f, 0.75f, 0.2f), alpha));
        _canvas.Circle(new Vector2(fx, cy), MathF.Max(6f, r.Height * 0.45f), Fade(s.IsPressed ? new(0.8f, 0.8f, 0.8f) : PColor.White, alpha));
    }

    private void DrawToggle(Toggle t, ScreenRect rect, float alpha)
    {
        var r = ToRaylib(rect);
        float side = MathF.Min(r.Width, r.Height);
        // The box is a square at the left end, centred vertically, which leaves the rest of a wide
        // toggle free.
        var box = new Rl.Rectangle(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        _canvas.RectLines(box, 2f, Fade(PColor.White, alpha));
        if (t.IsOn) _canvas.Rect(new Rl.Rectangle(box.X + side * 0.2f, box.Y + side * 0.2f, side * 0.6f, side * 0.6f), Fade(PColor.White, alpha));
    }

    private void DrawField(InputField f, ScreenRect rect, float scale, float alpha, bool drawBox)
    {
        var r = ToRaylib(rect);
        if (drawBox) _canvas.Rect(r, Fade(new(1, 1, 1, 0.9f), alpha));
        if (f.IsFocused) _canvas.RectLines(r, 2f, Fade(new(0.2f, 0.5f, 1f), alpha));
        bool empty = f.Content.Length == 0;
        // Leaves 8 scaled units free on each side. The width stops at zero for fields narrower
        // than both margins.
        var inner = new ScreenRect(rect.X + 8 * scale, rect.Y, MathF.Max(0, rect.Width - 16 * scale), rect.Height);
        // The placeholder replaces the text colour's own alpha with 0.45, so it looks fainter than
        // typed content.
        var color = empty ? f.TextColor.WithAlpha(0.45f * alpha) : f.TextColor.WithAlpha(f.TextColor.A * alpha);
        string shown = empty ? f.Placeholder : f.Content;
        // The caret blinks in half-second steps of unscaled time, so it goes on while the game is
        // paused: 3.2 s gives 6, even, shown; 3.6 s gives 7, odd, hidden. An empty field shows its
        // placeholder without a caret.
        if (f.IsFocused && ((int)(_engine.Time.UnscaledTime * 2) & 1) == 0 && !empty) shown += "|";
        DrawText(shown, false, f.FontSize * scale, color, inner, TextAnchor.MiddleLeft, false, 1f);
    }

    private void DrawStick(VirtualJoystick stick, ScreenRect rect, float scale, float alpha)
    {
        var centre = ToRaylib(stick.CenterOnScreen);
        float radius = stick.Radius * scale;
        _canvas.Circle(centre, radius, Fade(new(1, 1, 1, 0.15f), alpha));
        _canvas.CircleLines(centre, radius, Fade(new(1, 1, 1, 0.6f), alpha));
        // KnobOffset has y pointing up, while the centre is already flipped, so its y is negated
        // before the two are added.
        var knob = centre + new Vector2(stick.KnobOffset.X, -stick.KnobOffset.Y) * scale;
        _canvas.Circle(knob, radius * 0.4f, Fade(new(1, 1, 1, stick.IsHeld ? 0.8f : 0.5f), alpha));
    }

    private void DrawTouchButton(TouchButton b, ScreenRect rect, float alpha)
    {
        var centre = ToRaylib(rect.Center);
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        _canvas.Circle(centre, radius, Fade(new(1, 1, 1, b.IsHeld ? 0.45f : 0.2f), alpha));
        _canvas.CircleLines(centre, radius, Fade(new(1, 1, 1, 0.7f), alpha));
        // The button name wins over the key; with neither, the circle stays without a label.
        string label = !string.IsNullOrEmpty(b.Button) ? b.Button : b.Key != KeyCode.None ? KeyName(b.Key) : "";
        if (label.Length > 0) DrawText(label, false, radius * 0.5f, PColor.White.WithAlpha(alpha), rect, TextAnchor.MiddleCenter, false, 1f);
    }

    /// <summary>Draws laid-out text; <paramref name="only"/> paints every glyph one colour (an outline pass), shifted by <paramref name="offset"/> pixels.</summary>
    private void DrawText(string content, bool rich, float size, PColor color, ScreenRect rect, TextAnchor anchor, bool wrap, float spacing,
        Vector2 offset = default, PColor? only = null)
    {
        if (content.Length == 0 || size <= 0.5f) return;
        // Glyph positions and line sizes come from the layout cache; a width of 0 is passed when
        // wrapping is off.
        var lines = _layouts.Get(content, rich, size, color, wrap ? rect.Width : 0, spacing);
        float total = 0f;
        foreach (var line in lines) total += line.Height;
        var (ax, ay) = SceneRenderer.Align(anchor);
        var r = ToRaylib(rect);
        // The alignment factors share out the free space: 0 keeps the text at the top or left, 0.5
        // centres it and 1 pushes it to the far side.
        float y = r.Y + (r.Height - total) * ay;
        foreach (var line in lines)
        {
            float x = r.X + (r.Width - line.Width) * ax;
            foreach (var g in line.Glyphs)
            {
                // Skipping a space leaves no hole in the placement, because each glyph carries its
                // own x from the layout.
                if (g.Codepoint == ' ') continue;
                var c = SceneRenderer.ToRl(only ?? g.Color);
                var at = offset + new Vector2(x + g.X, y + (line.Height - g.Size * spacing) + (g.Size * spacing - g.Size) * 0.5f);
                _canvas.Glyph(g.Codepoint, at, g.Size, c);
                // Bold is the same glyph printed again slightly to the right: 2 pixels at size 48,
                // and at least 1 for small text.
                if (g.Bold) _canvas.Glyph(g.Codepoint, at + new Vector2(MathF.Max(1f, g.Size / 24f), 0), g.Size, c);
            }
            y += line.Height;
        }
    }

    /// <summary>
    /// Keeps the formatted enum names, since labels are asked for each time the canvases are
    /// recorded.
    /// </summary>
    private readonly Dictionary<KeyCode, string> _keyNames = new();

    private string KeyName(KeyCode key)
    {
        if (!_keyNames.TryGetValue(key, out var name)) _keyNames[key] = name = key.ToString();
        return name;
    }

    /// <summary>
    /// Loads a sprite once and answers from the dictionary afterwards. It needs Raylib's graphics
    /// context, so it must run on the thread that draws.
    /// </summary>
    private Rl.Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var rel = $"sprites/{path}.png";
        t = null;
        if (_engine.Content.FileExists(rel))
        {
            var tex = Rl.Raylib.LoadTexture(_engine.Content.FullPath(rel));
            // Raylib reports a failed load with id 0; the result then stays null and DrawImage
            // falls back to a plain rectangle.
            if (tex.Id != 0)
            {
                Rl.Raylib.SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
                t = tex;
            }
        }
        // Null is stored too, so a missing file is not looked up again; a file added later is not
        // picked up by this renderer.
        return _textures[path] = t;
    }

    /// <summary>
    /// Multiplies channel by channel; the group's alpha affects only the alpha channel.
    /// </summary>
    private static PColor Mul(PColor a, PColor b, float alpha) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A * alpha);

    private static Rl.Color Fade(PColor c, float alpha) => SceneRenderer.ToRl(c.WithAlpha(c.A * alpha));

    /// <summary>
    /// Must run while Raylib's window is still open, because unloading a texture needs its graphics
    /// context. The engine and the fonts came from outside and are not released here.
    /// </summary>
    public void Dispose()
    {
        _canvas.Dispose();
        foreach (var t in _textures.Values)
            if (t is { } tex) Rl.Raylib.UnloadTexture(tex);
    }
}
