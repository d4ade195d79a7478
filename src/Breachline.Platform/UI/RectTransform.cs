using System.Numerics;

namespace Breachline.Platform;

/// <summary>A rectangle on the screen in pixels, from the bottom left of the window.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The root of a UI tree: scales its rectangles from <see cref="ReferenceResolution"/> to the window,
/// blending between matching the width (0) and the height (1). Higher <see cref="SortOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 1f;
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Engine.App.ScreenWidth, h = Engine.App.ScreenHeight;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || w <= 0 || h <= 0) return 1f;
            float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
            return MathF.Pow(2f, MathEx.LerpUnclamped(lw, lh, MathEx.Clamp01(MatchWidthOrHeight)));
        }
    }

    protected internal override void OnEnable() => Engine.UI.Add(this);
    protected internal override void OnDisable() => Engine.UI.Remove(this);
}

/// <summary>
/// Fades and gates a UI subtree: <see cref="Alpha"/> multiplies every colour below it, and with
/// <see cref="BlocksRaycasts"/> off nothing below it takes touches.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// A UI rectangle laid out in its parent's rectangle: the anchors pick a point or a stretch of the parent,
/// <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point and
/// <see cref="SizeDelta"/> adds to the anchors' stretch. Units are canvas units; the object's local
/// scale (x, y) scales the rectangle and everything below it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Where the rectangle sits on the screen: its pivot in pixels, pixels per unit, and its size in units.</summary>
    public readonly record struct Frame(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot)
    {
        public ScreenRect Rect
        {
            get
            {
                var min = Origin - Size * Pivot * Scale;
                var max = Origin + Size * (Vector2.One - Pivot) * Scale;
                var lo = Vector2.Min(min, max);
                var hi = Vector2.Max(min, max);
                return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
            }
        }
    }

    /// <summary>The rectangle above this one, or null at a canvas (or at the top of a tree without one).</summary>
    public RectTransform? ParentRect =>
        GameObject.GetComponent<Canvas>() is null && Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } p ? p : null;

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    public Frame GetFrame()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            // A root fills the window, scaled by its canvas.
            float scale = Canvas?.ScaleFactor ?? 1f;
            var screen = new Vector2(Engine.App.ScreenWidth, Engine.App.ScreenHeight);
            return new Frame(screen * Pivot, new Vector2(scale), screen / scale, Pivot);
        }
        var pf = parent.GetFrame();
        var (pivotLocal, size) = LayoutIn(pf);
        var s = Transform.LocalScale;
        return new Frame(pf.Origin + pivotLocal * pf.Scale, pf.Scale * new Vector2(s.X, s.Y), size, Pivot);
    }

    /// <summary>The pivot's place relative to the parent's pivot, and this rectangle's size, in parent units.</summary>
    private (Vector2 PivotLocal, Vector2 Size) LayoutIn(Frame parent)
    {
        var pMin = -parent.Size * parent.Pivot;
        var a0 = pMin + parent.Size * AnchorMin;
        var a1 = pMin + parent.Size * AnchorMax;
        var size = a1 - a0 + SizeDelta;
        var reference = a0 + (a1 - a0) * Pivot;
        return (reference + AnchoredPosition, size);
    }

    /// <summary>The pixel rectangle on the screen.</summary>
    public ScreenRect ScreenRect => GetFrame().Rect;

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => GetFrame().Size;

    /// <summary>The pivot's place on the screen in pixels; setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 Position
    {
        get => GetFrame().Origin;
        set
        {
            var parent = ParentRect;
            if (parent is null) return;
            var pf = parent.GetFrame();
            var local = new Vector2(pf.Scale.X == 0 ? 0 : (value.X - pf.Origin.X) / pf.Scale.X, pf.Scale.Y == 0 ? 0 : (value.Y - pf.Origin.Y) / pf.Scale.Y);
            var (pivotLocal, _) = LayoutIn(pf);
            AnchoredPosition += local - pivotLocal;
        }
    }

    /// <summary>Product of the alphas of the canvas groups at and above this rectangle.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
            return a;
        }
    }

    /// <summary>False when a canvas group at or above lets touches through.</summary>
    public bool TakesTouches
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return false;
            return true;
        }
    }
}
