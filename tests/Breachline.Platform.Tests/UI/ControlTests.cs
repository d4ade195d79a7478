/*
 * Drives buttons, toggles, sliders and input fields with simulated touches and typing, then checks
 * the events they raise. The touch tests each build their own UiFixture, where one canvas unit is
 * one pixel, and send pointer and text input through Engine.UI; a Tap is a press and a release at
 * the same point. The last two tests instead write a scene as JSON into a scratch folder and load
 * it, to check calls that are wired in content. Receiver, at the end, records what those calls
 * deliver.
 */
using System.Numerics;
using System.Text.Json;

namespace Breachline.Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_button_clicks_only_when_the_touch_lifts_over_it()
    {
        var ui = new UiFixture();
        // Centre and size give a button covering x 60 to 140 and y 80 to 120, so (100, 100) is on
        // it and (400, 400) is well off.
        var rt = ui.Rect("b", new Vector2(100, 100), new Vector2(80, 40));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);

        // The press starts on the button, so only the place of the release can keep the count at
        // 1.
        ui.Engine.UI.PointerDown(0, new Vector2(100, 100));
        ui.Engine.UI.PointerMove(0, new Vector2(400, 400));
        ui.Engine.UI.PointerUp(0, new Vector2(400, 400)); // dragged off: no click
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_go_to_the_topmost_target_and_pass_through_what_is_not_one()
    {
        var ui = new UiFixture();
        var below = ui.Rect("below", new Vector2(100, 100), new Vector2(100, 100));
        below.GameObject.AddComponent<Image>();
        var button = below.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The cover has the same rectangle and parent as the button but is created after it, which
        // puts it on top. It carries no control, so a touch that stops there clicks nothing.
        var cover = ui.Rect("cover", new Vector2(100, 100), new Vector2(100, 100));
        var coverImage = cover.GameObject.AddComponent<Image>();

        ui.Tap(new Vector2(100, 100));
        Assert.Equal(0, clicks); // the cover, drawn later, takes the touch

        coverImage.RaycastTarget = false;
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);

        // The graphic is made a target again first, so that the CanvasGroup alone can explain the
        // next tap getting through.
        coverImage.RaycastTarget = true;
        cover.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(2, clicks);
        // Both rectangles end at 150, so (600, 600) has no UI under it.
        Assert.False(ui.Engine.UI.IsPointerOverUI(new Vector2(600, 600)));
    }

    [Fact]
    public void A_child_graphic_routes_its_touch_to_the_control_above_it()
    {
        var ui = new UiFixture();
        var rt = ui.Rect("b", new Vector2(100, 100), new Vector2(100, 100));
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // The toggle has no graphic of its own. The label is placed from the toggle's bottom left
        // corner at (50, 50), so its centre lands at (100, 100), where the taps hit it.
        var label = ui.Rect("label", new Vector2(50, 50), new Vector2(40, 40), rt.GameObject);
        label.GameObject.AddComponent<Image>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Tap(new Vector2(100, 100));
        ui.Tap(new Vector2(100, 100));
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_slider_follows_the_touch_within_its_range()
    {
        var ui = new UiFixture();
        var rt = ui.Rect("s", new Vector2(200, 100), new Vector2(200, 20)); // x from 100 to 300
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var values = new List<float>();
        // Listening starts after the range is set, so the list holds only what the touch causes.
        slider.OnValueChanged.AddListener(values.Add);
        ui.Engine.UI.PointerDown(0, new Vector2(164, 100)); // 32% along: 3.2 rounds to 3
        ui.Engine.UI.PointerMove(0, new Vector2(500, 100)); // past the end
        ui.Engine.UI.PointerUp(0, new Vector2(500, 100));
        // The move to x = 500 is held at the maximum, 10, and the release at the same point adds
        // no third event.
        Assert.Equal([3f, 10f], values);
    }

    /// <summary>
    /// Each row gives the content type, the typed text and what must remain. In "-1a2-3" the
    /// leading minus stays while the letter and the later minus go; in "3.1.4x" only the first
    /// point stays.
    /// </summary>
    public static TheoryData<InputContentType, string, string> Typing => new()
    {
        { InputContentType.Standard, "ab 12", "ab 12" },
        { InputContentType.IntegerNumber, "-1a2-3", "-123" },
        { InputContentType.DecimalNumber, "3.1.4x", "3.14" },
        { InputContentType.Alphanumeric, "a-b_c 9", "abc9" },
    };

    [Theory, MemberData(nameof(Typing))]
    public void Fields_keep_only_what_their_content_type_allows(InputContentType type, string typed, string kept)
    {
        var ui = new UiFixture();
        var field = ui.Rect("f", new Vector2(100, 100), new Vector2(200, 40)).GameObject.AddComponent<InputField>();
        field.ContentType = type;
        ui.Tap(new Vector2(100, 100));
        // Typed text goes to the focused field, so a failure here means the tap did not focus it,
        // not that the filter is wrong.
        Assert.True(field.IsFocused);
        ui.Engine.UI.TypeText(typed);
        Assert.Equal(kept, field.Content);
    }

    [Fact]
    public void Leaving_a_field_ends_its_edit_once()
    {
        var ui = new UiFixture();
        var field = ui.Rect("f", new Vector2(100, 100), new Vector2(200, 40)).GameObject.AddComponent<InputField>();
        // With a limit of 3, "12345" is cut to "123", and the backspace leaves "12" for the end of
        // the edit.
        field.CharacterLimit = 3;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Tap(new Vector2(100, 100));
        ui.Engine.UI.TypeText("12345");
        ui.Engine.UI.Backspace();
        ui.Tap(new Vector2(900, 600)); // elsewhere
        ui.Engine.UI.TypeText("9");     // nothing is focused now
        Assert.Equal(["12"], ended);
        Assert.Null(ui.Engine.UI.Focused);
    }

    [Fact]
    public void Calls_bound_in_content_reach_methods_with_fixed_and_dynamic_arguments()
    {
        var root = TestEngines.ScratchFolder();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The button's calls cover no argument, a number for an int, an object reference for a
        // GameObject, and a method that Receiver does not have. The slider's call gives no
        // argument, so the method receives the event's own value.
        File.WriteAllText(Path.Combine(root, "scenes", "Menu.json"), """
            { "objects": [
              { "name": "target", "components": [ "Receiver" ] },
              { "name": "ui", "components": [
                  { "type": "Button", "OnClick": [
                      { "target": { "ref": "target" }, "method": "Hit" },
                      { "target": { "ref": "target" }, "component": "Receiver", "method": "Take", "argument": 7 },
                      { "target": { "ref": "target" }, "method": "Pick", "argument": { "ref": "ui" } },
                      { "target": { "ref": "target" }, "method": "Missing" } ] },
                  { "type": "Slider", "OnValueChanged": [ { "target": { "ref": "target" }, "method": "Value" } ] } ] }
            ] }
            """);
        // The scene names the component "Receiver" as plain text, so the engine must be told to
        // look for it in this test assembly.
        var engine = new Engine(new EngineOptions { ContentRoot = root, ComponentAssemblies = [typeof(Receiver).Assembly] });
        engine.Scenes.LoadSceneNow("Menu");
        var receiver = engine.FindObjectOfType<Receiver>()!;
        engine.FindObjectOfType<Button>()!.OnClick.Invoke();
        engine.FindObjectOfType<Slider>()!.Value = 0.25f;
        // Calls run in the order of the content. The missing method does not throw: it leaves a
        // warning in the log and stays listed in UnboundCalls.
        Assert.Equal(["Hit", "Take 7", "Pick ui", "Value 0.25"], receiver.Calls);
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("Missing"));
        Assert.Equal(["Missing"], engine.FindObjectOfType<Button>()!.OnClick.UnboundCalls().Select(c => c.Method));
        Assert.Empty(engine.FindObjectOfType<Slider>()!.OnValueChanged.UnboundCalls());
    }

    [Fact]
    public void A_bad_call_list_names_the_place_in_the_file()
    {
        var root = TestEngines.ScratchFolder();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Bad.json"), """{ "objects": [ { "name": "ui", "components": [ { "type": "Button", "OnClick": [ { "target": null } ] } ] } ] }""");
        // ThrowExceptions is on because the test needs the load error to reach Assert.Throws.
        var engine = new Engine(new EngineOptions { ContentRoot = root, ThrowExceptions = true });
        var e = Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Bad"));
        Assert.Contains("OnClick", e.Message);
    }
}

/// <summary>
/// Target of the calls in Menu.json. Each method appends its name and argument to Calls, so one
/// list shows which ran, in what order and with what value.
/// </summary>
public sealed class Receiver : Behaviour
{
    public List<string> Calls = new();
    public void Hit() => Calls.Add("Hit");
    public void Take(int n) => Calls.Add($"Take {n}");
    public void Pick(GameObject go) => Calls.Add($"Pick {go.Name}");
    /// <summary>
    /// Invariant formatting keeps the decimal point, so the text is "Value 0.25" even where the
    /// culture writes a comma.
    /// </summary>
    public void Value(float v) => Calls.Add(FormattableString.Invariant($"Value {v}"));
}
