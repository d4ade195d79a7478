/*
 * Builds and runs a full-screen advert and reports its end exactly once through a callback. Open
 * creates the objects, attaches the panel and hands it the callback; Update then counts down and
 * either closes the panel or reveals the close button. Close, Skip and OnDestroy are the ways out,
 * and they share _done: whoever takes it clears it first, so a later call finds nothing to report.
 * The callback's argument tells whether the countdown was completed.
 */
using System.Globalization;
using Breachline.Platform;

namespace Breachline.Game.Ads;

/// <summary>
/// The full-screen panel of a house advert: a tip and its picture, a countdown, then a close button.
/// A skip button closes it early without the reward. It counts in real time, so a paused game still ends it.
/// </summary>
public sealed class HouseAdPanel : Behaviour
{
    public Text? countdown;
    public GameObject? closeButton;
    /// <summary>
    /// Real seconds still to run; Open sets the starting value and Update lowers it.
    /// </summary>
    public float secondsLeft;
    public bool rewarded;

    /// <summary>
    /// Not null as long as the end of the advert has not been reported.
    /// </summary>
    private Action<bool>? _done;
    /// <summary>
    /// Set when the countdown runs out, and passed to the callback by Close.
    /// </summary>
    private bool _finished;

    /// <summary>Closes the panel; pays when the countdown has run out.</summary>
    public void Close()
    {
        // A second click, or a click after the panel has gone, ends here.
        if (_done is null) return;
        var done = _done;
        // Cleared before Destroy, because OnDestroy would otherwise report the same advert again
        // as unpaid.
        _done = null;
        Destroy(GameObject);
        done(_finished);
    }

    /// <summary>Closes the panel before its end: nothing is paid.</summary>
    public void Skip()
    {
        // Cleared first because Close reports this flag; a skip therefore pays nothing even after
        // the countdown has run out.
        _finished = false;
        Close();
    }

    protected override void Update()
    {
        // Once finished, the final text and the close button stay as they are.
        if (_finished) return;
        secondsLeft -= Time.UnscaledDeltaTime;
        if (secondsLeft > 0f)
        {
            // Rounding up means 4.2 seconds left shows 5, and the label never shows 0 while time
            // remains.
            if (countdown is not null)
                countdown.Content = (rewarded ? "Reward in " : "") + MathF.Ceiling(secondsLeft).ToString(CultureInfo.InvariantCulture);
            return;
        }
        // Must precede Close, which hands this flag to the callback.
        _finished = true;
        // An advert that pays nothing goes away by itself, so it never waits on a player in the middle of a mission.
        if (!rewarded)
        {
            Close();
            return;
        }
        if (countdown is not null) countdown.Content = "Reward earned";
        closeButton?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // A scene change took the panel away: the advert closes without paying.
        var done = _done;
        // After a normal Close this field is already null, so the callback is not run twice.
        _done = null;
        done?.Invoke(false);
    }

    /// <summary>
    /// The app-open advert asks this before it shows, so it does not open over a panel that is
    /// already up.
    /// </summary>
    public static bool IsOpen(Engine engine) => engine.FindObjectOfType<HouseAdPanel>() is not null;

    /// <summary>
    /// Assembles the whole panel in code and returns it running. The callback receives true after a
    /// full countdown, and false after a skip or when the panel is destroyed early.
    /// </summary>
    internal static HouseAdPanel Open(Engine engine, (string Text, string Sprite) tip, float seconds, bool rewarded, Action<bool> done)
    {
        var root = engine.CreateObject("House Advert");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        root.AddComponent<RectTransform>();
        // Anchors from corner to corner with no extra size make the backdrop cover its parent.
        var bg = Child(root, "Backdrop", new(0, 0), new(1, 1), default, default);
        bg.AddComponent<Image>().Color = new Color(0.04f, 0.06f, 0.08f, 0.97f);

        var title = Child(bg, "Title", new(0.5f, 1f), new(0.5f, 1f), new(0, -70), new(900, 60));
        var t = title.AddComponent<Text>();
        (t.Content, t.FontSize, t.Alignment, t.Color) = ("BREACHLINE FIELD NOTES", 40, TextAnchor.MiddleCenter, new Color(0.95f, 0.79f, 0.3f));

        var pic = Child(bg, "Picture", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 80), new(220, 220));
        var img = pic.AddComponent<Image>();
        (img.Sprite, img.RaycastTarget, img.PreserveAspect) = (engine.UI.GetSprite(tip.Sprite), false, true);

        var body = Child(bg, "Tip", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -110), new(900, 110));
        var bt = body.AddComponent<Text>();
        (bt.Content, bt.FontSize, bt.Alignment, bt.Color) = (tip.Text, 30, TextAnchor.MiddleCenter, Color.White);

        var count = Child(bg, "Countdown", new(1f, 1f), new(1f, 1f), new(-150, -60), new(260, 50));
        var ct = count.AddComponent<Text>();
        (ct.FontSize, ct.Alignment, ct.Color) = (28, TextAnchor.MiddleRight, new Color(0.8f, 0.85f, 0.9f));

        // Added before the buttons, because their click handlers are bound to this instance.
        var panel = root.AddComponent<HouseAdPanel>();
        var close = MakeButton(bg, "Close", new(0, -250), new(300, 70), "Close", new Color(0.18f, 0.42f, 0.23f), panel.Close);
        // Stays hidden until Update has counted to zero. An unrewarded advert never reveals it, as
        // it closes by itself.
        close.SetActive(false);
        // Only a rewarded advert can be skipped.
        if (rewarded) MakeButton(bg, "Skip", new(-560, 300), new(110, 50), "Skip", new Color(0.25f, 0.25f, 0.28f), panel.Skip);

        (panel.countdown, panel.closeButton, panel.secondsLeft, panel.rewarded, panel._done) = (ct, close, seconds, rewarded, done);
        // Writes the first number at once, so the label is not empty before the first Update: 5
        // seconds gives "Reward in 5".
        ct.Content = (rewarded ? "Reward in " : "") + MathF.Ceiling(seconds).ToString(CultureInfo.InvariantCulture);
        return panel;
    }

    /// <summary>
    /// Creates an object under the parent with its rectangle set. Equal anchors pin it to one point
    /// and size gives its extent; anchors (0,0) to (1,1) with a zero size fill the parent.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, System.Numerics.Vector2 min, System.Numerics.Vector2 max,
        System.Numerics.Vector2 pos, System.Numerics.Vector2 size)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta) = (min, max, pos, size);
        return go;
    }

    /// <summary>
    /// Places a coloured button relative to the parent's centre. The label is a child of the
    /// returned object, so deactivating that object hides both.
    /// </summary>
    private static GameObject MakeButton(GameObject parent, string name, System.Numerics.Vector2 pos, System.Numerics.Vector2 size,
        string label, Color color, Action click)
    {
        var go = Child(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);
        go.AddComponent<Image>().Color = color;
        go.AddComponent<Button>().OnClick.AddListener(click);
        var l = Child(go, name + " Label", new(0, 0), new(1, 1), default, default);
        var t = l.AddComponent<Text>();
        (t.Content, t.FontSize, t.Alignment, t.Color) = (label, 28, TextAnchor.MiddleCenter, Color.White);
        return go;
    }
}
