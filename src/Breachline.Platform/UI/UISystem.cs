/*
 * Keeps the enabled canvases and turns them into one back-to-front list of rectangles, which hit
 * testing walks from the end so that what is drawn last is touched first. A press picks a handler
 * and captures it under the touch id; later moves and the release go to that handler wherever the
 * touch has gone. Focus is separate state: a press that routes elsewhere ends the current edit,
 * and typed text goes to the focused field. The constructor also teaches the content loader to
 * build sprites and UI events.
 */
using System.Numerics;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>
/// The UI of one engine: its canvases in drawing order, touches routed to the element under them,
/// and the focused text field. The host feeds touches in window pixels from the bottom left.
/// </summary>
public sealed class UISystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, Capture> _captures = new();
    /// <summary>
    /// Holds found sprites only, so a path whose file is missing is looked for again on the next
    /// request.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private sealed class Capture(IPointerHandler handler, Vector2 press)
    {
        public IPointerHandler Handler = handler;
        public Vector2 Press = press, Last = press;
    }

    internal UISystem(Engine engine)
    {
        _engine = engine;
        var content = engine.Content;
        content.RegisterConverter((e, r) => e.ValueKind == JsonValueKind.String ? GetSprite(e.GetString()!) ?? throw r.Error($"no sprite '{e.GetString()}'") : throw r.Error("a sprite is given by its path"));
        content.RegisterConverter((e, r) => { var ev = new UIEvent(); UIEventBase.Read(ev, e, r); return ev; });
        content.RegisterConverter((e, r) => { var ev = new UIEvent<float>(); UIEventBase.Read(ev, e, r); return ev; });
        content.RegisterConverter((e, r) => { var ev = new UIEvent<string>(); UIEventBase.Read(ev, e, r); return ev; });
        content.RegisterConverter((e, r) => { var ev = new UIEvent<bool>(); UIEventBase.Read(ev, e, r); return ev; });
    }

    public InputField? Focused { get; private set; }

    internal void Add(Canvas c) => _canvases.Add(c);
    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>The sprite "content/sprites/PATH.png", or null when there is no such file.</summary>
    public Sprite? GetSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        var rel = $"sprites/{path}.png";
        if (!_engine.Content.FileExists(rel)) return null;
        var (w, h) = PngSize(_engine.Content.FullPath(rel));
        return _sprites[path] = new Sprite(path, w, h);
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then a 4-byte chunk length and 4-byte type, so the
    /// big-endian width sits at byte 16 and the height at 20. A shorter file gives (0, 0).
    /// </summary>
    private static (int, int) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(head) < 24) return (0, 0);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    // ---- order ----

    /// <summary>Every active rectangle in drawing order: canvases by sort order, each depth first.</summary>
    public List<RectTransform> DrawOrder()
    {
        // A canvas nested in another is reached by walking its root, so listing it here too would
        // add its rectangles twice.
        var roots = _canvases.Where(c => c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null).ToList();
        // Equal sort orders keep the order of enabling: orders 5, 0, 5 draw as second, first,
        // third.
        var sorted = roots.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c);
        var list = new List<RectTransform>();
        foreach (var c in sorted) Walk(c.Transform, list);
        return list;
    }

    private static void Walk(Transform t, List<RectTransform> into)
    {
        // An inactive object prunes its whole subtree.
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<RectTransform>() is { } rt) into.Add(rt);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }

    /// <summary>The topmost element under a point that takes touches, and the handler it routes to.</summary>
    public (RectTransform Element, IPointerHandler? Handler)? HitTest(Vector2 screen)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rt = order[i];
            var go = rt.GameObject;
            bool target = go.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true }
                || go.GetComponent<IPointerHandler>() is Behaviour { IsActiveAndEnabled: true };
            if (!target || !rt.TakesTouches || !rt.ScreenRect.Contains(screen)) continue;
            // The handler may be null: a plain raycast graphic still stops the touch from reaching
            // what lies below it.
            return (rt, HandlerFor(go));
        }
        return null;
    }

    /// <summary>
    /// The nearest enabled handler at or above the object wins, so a press on a label inside a
    /// control reaches the control.
    /// </summary>
    private static IPointerHandler? HandlerFor(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IPointerHandler h and Behaviour { IsActiveAndEnabled: true }) return h;
        return null;
    }

    public bool IsPointerOverUI(Vector2 screen) => HitTest(screen) is not null;

    // ---- touches ----

    /// <summary>A touch went down; true when it landed on the UI.</summary>
    public bool PointerDown(int id, Vector2 screen)
    {
        // Ends any capture still held under this id, so its handler gets its release before the id
        // is reused.
        PointerUp(id, screen);
        var hit = HitTest(screen);
        // Runs before the handler's OnPointerDown, so the old edit has ended by the time the new
        // handler reacts.
        if (Focused is not null && hit?.Handler != Focused) Focus(null);
        if (hit is not { Handler: { } h }) return hit is not null;
        _captures[id] = new Capture(h, screen);
        h.OnPointerDown(new PointerEvent(id, screen, Vector2.Zero, screen));
        return true;
    }

    public void PointerMove(int id, Vector2 screen)
    {
        if (!_captures.TryGetValue(id, out var c)) return;
        var delta = screen - c.Last;
        // Deltas run from the previous event: a press at x 10 moved to 14, then 20, reports 4,
        // then 6, while Press stays at 10.
        c.Last = screen;
        if (Alive(c.Handler)) c.Handler.OnDrag(new PointerEvent(id, screen, delta, c.Press));
    }

    public void PointerUp(int id, Vector2 screen)
    {
        // Removed before the handler runs, so a nested call for the same id finds nothing and
        // cannot release twice.
        if (!_captures.Remove(id, out var c)) return;
        if (!Alive(c.Handler)) return;
        // Tests only the handler's own rectangle, so an element covering it does not matter;
        // without a RectTransform the release counts as outside.
        bool inside = c.Handler is Component comp && comp.GetComponent<RectTransform>() is { } rt && rt.ScreenRect.Contains(screen);
        c.Handler.OnPointerUp(new PointerEvent(id, screen, screen - c.Last, c.Press), inside);
    }

    /// <summary>Lifts every touch (the window lost focus).</summary>
    public void CancelAll()
    {
        // Iterates over a copy because PointerUp removes entries and runs handlers.
        foreach (var (id, c) in _captures.ToList()) PointerUp(id, c.Last);
    }

    public bool IsCaptured(int id) => _captures.ContainsKey(id);

    private static bool Alive(IPointerHandler h) => h is not Behaviour b || (!b.IsDestroyed && b.IsActiveAndEnabled);

    // ---- text entry ----

    /// <summary>Focuses a text field (or none), ending the edit of the one focused before.</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        // Set before EndEdit, so code run by the ending edit sees the new focus, and a nested call
        // for the same field returns at once.
        Focused = field;
        old?.EndEdit();
    }

    public void TypeText(string text) => Focused?.Type(text);
    public void Backspace() => Focused?.Backspace();
    public void Submit() => Focus(null);
}
