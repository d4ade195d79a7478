using System.Globalization;
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The HUD pointer to the objective marker: over the marker while it is in view, at the screen edge
/// on the marker's side (with an arrow) while it is not, with the distance to it either way.
/// </summary>
public sealed partial class OffScreenIndicator : Behaviour
{
    /// <summary>The camera the marker is projected through.</summary>
    public Camera? cam;

    /// <summary>The marker pointed at; the objective manager's marker when left empty.</summary>
    public Transform? target;

    /// <summary>The pointer on the HUD, and its text (arrow and distance).</summary>
    public RectTransform? pointer;
    public Text? label;

    /// <summary>Canvas units kept free between the pointer and the screen edge.</summary>
    public float edgeMargin = 60f;

    protected override void OnDisable() => pointer?.GameObject.SetActive(false);

    protected override void LateUpdate()
    {
        target ??= MissionContext.Of(Engine).Objective?.CurObjective?.Transform;
        bool shown = pointer is not null && cam is { IsActiveAndEnabled: true } && target is not null && target.GameObject.ActiveInHierarchy;
        pointer?.GameObject.SetActive(shown);
        if (!shown) return;

        var screen = cam!.PixelRect;
        float margin = edgeMargin * (pointer!.Canvas?.ScaleFactor ?? 1f);
        var (position, arrow) = Place(cam.WorldToViewportPoint(target!.Position), new Vector2(screen.Z, screen.W), margin);
        pointer.Position = new Vector2(screen.X, screen.Y) + position;
        if (label is null) return;
        int metres = (int)MathF.Round(Vector3.Distance(cam.Transform.Position, target.Position), MidpointRounding.AwayFromZero);
        if (metres == _shownMetres && arrow == _shownEdge) return;
        // The text is set again only when the whole metres or the edge change.
        _shownMetres = metres;
        _shownEdge = arrow;
        label.Content = Caption(metres, arrow);
    }

    /// <summary>Texts for distances below this many metres (more than any level spans) are made once, all together.</summary>
    private const int TabledMetres = 256;

    // One row per edge, shared by every pointer: walking to a distance not seen before then makes no text.
    private static readonly string[]?[] Captions = new string[]?[5];

    /// <summary>The pointer's text for a distance and edge: the arrow on the edge's side of the distance.</summary>
    private static string Caption(int metres, Edge arrow)
    {
        if (metres is < 0 or >= TabledMetres) return MakeCaption(metres, arrow);
        var row = Volatile.Read(ref Captions[(int)arrow]);
        if (row is null)
        {
            row = new string[TabledMetres];
            for (int i = 0; i < row.Length; i++) row[i] = MakeCaption(i, arrow);
            row = Interlocked.CompareExchange(ref Captions[(int)arrow], row, null) ?? row;
        }
        return row[metres];
    }

    private static string MakeCaption(int metres, Edge arrow)
    {
        string m = metres.ToString(CultureInfo.InvariantCulture) + " m";
        return arrow switch
        {
            Edge.Left => "< " + m,
            Edge.Right => m + " >",
            Edge.Top => "^ " + m,
            Edge.Bottom => "v " + m,
            _ => m,
        };
    }

    private int _shownMetres = int.MinValue;
    private Edge _shownEdge;

    public enum Edge { None, Left, Right, Top, Bottom }

    /// <summary>
    /// Where the pointer goes, in pixels from the view's bottom left, for a marker at viewport point
    /// <paramref name="viewport"/> (z its depth): on it when in view, else on the inset edge along the way to it.
    /// A marker behind the camera projects mirrored, so its direction is turned back.
    /// </summary>
    public static (Vector2 Position, Edge Edge) Place(Vector3 viewport, Vector2 size, float margin)
    {
        var centre = size / 2f;
        bool inView = viewport.Z > 0f && viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f;
        if (inView) return (new Vector2(viewport.X, viewport.Y) * size, Edge.None);

        var d = (new Vector2(viewport.X, viewport.Y) - new Vector2(0.5f)) * size;
        if (viewport.Z <= 0f) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, -1f);
        var half = Vector2.Max(centre - new Vector2(margin), Vector2.Zero);
        float sx = d.X == 0f ? float.PositiveInfinity : half.X / MathF.Abs(d.X);
        float sy = d.Y == 0f ? float.PositiveInfinity : half.Y / MathF.Abs(d.Y);
        var edge = sx < sy ? (d.X < 0f ? Edge.Left : Edge.Right) : (d.Y < 0f ? Edge.Bottom : Edge.Top);
        return (centre + d * MathF.Min(sx, sy), edge);
    }
}
