/*
 * Checks the on-screen touch controls from pointer event to game input. Tests place controls on a
 * canvas with UiFixture, send PointerDown, PointerMove and PointerUp to the engine's UI, and read
 * the result from Input as axes, buttons or keys. The first number of a pointer call identifies
 * the finger, which stays tied to the control it pressed. Pointer events change raw input at once,
 * while smoothing and the end of one-frame values need an engine step.
 */
using System.Numerics;
using Breachline.Platform.Tests.UI;

namespace Breachline.Platform.Tests.Touch;

public class TouchKitTests
{
    /// <summary>
    /// The stick is centred at (200, 200) and covers 100 to 300 on both axes. With a radius of 100,
    /// each pixel of offset is worth 0.01 on this canvas.
    /// </summary>
    private static (UiFixture, VirtualJoystick) Stick()
    {
        var ui = new UiFixture();
        var stick = ui.Rect("JoystickMove", new Vector2(200, 200), new Vector2(200, 200)).GameObject.AddComponent<VirtualJoystick>();
        stick.Radius = 100;
        stick.DeadZone = 0.1f;
        return (ui, stick);
    }

    /// <summary>
    /// Clamping keeps the direction: an offset of (2, 2) radii becomes (0.7071, 0.7071), not (1,
    /// 1). The last row has a length of about 0.058, below the dead zone of 0.1.
    /// </summary>
    [Theory]
    [InlineData(250, 200, 0.5f, 0f)]
    [InlineData(200, 150, 0f, -0.5f)]
    [InlineData(500, 200, 1f, 0f)]        // beyond the rim: clamped to length 1
    [InlineData(400, 400, 0.7071f, 0.7071f)]
    [InlineData(205, 203, 0f, 0f)]        // inside the dead zone
    public void The_stick_reads_the_touch_offset_over_its_radius(float x, float y, float h, float v)
    {
        var (ui, _) = Stick();
        // The press has to land on the stick to capture the finger. Later moves then reach it even
        // outside its rectangle, as at (500, 200).
        ui.Engine.UI.PointerDown(3, new Vector2(200, 200));
        ui.Engine.UI.PointerMove(3, new Vector2(x, y));
        Assert.Equal(h, ui.Engine.Input.GetAxisRaw(TouchInput.Horizontal), 3);
        Assert.Equal(v, ui.Engine.Input.GetAxisRaw(TouchInput.Vertical), 3);
    }

    [Fact]
    public void Lifting_or_switching_off_the_stick_recentres_the_axes()
    {
        var (ui, stick) = Stick();
        var input = ui.Engine.Input;
        ui.Engine.UI.PointerDown(0, new Vector2(290, 200));
        Assert.Equal(0.9f, input.GetAxisRaw(TouchInput.Horizontal), 3);
        ui.Engine.UI.PointerUp(0, new Vector2(290, 200));
        Assert.Equal(0f, input.GetAxisRaw(TouchInput.Horizontal));

        ui.Engine.UI.PointerDown(0, new Vector2(290, 200));
        // The finger is still down here, so the stick itself must zero its axis when it is
        // switched off.
        stick.GameObject.SetActive(false);
        Assert.Equal(0f, input.GetAxisRaw(TouchInput.Horizontal));
        ui.Engine.UI.PointerMove(0, new Vector2(100, 200)); // the captured touch no longer reaches it
        Assert.Equal(0f, input.GetAxisRaw(TouchInput.Horizontal));
    }

    [Fact]
    public void Smoothed_axes_ease_toward_the_stick_while_raw_ones_jump()
    {
        var (ui, _) = Stick();
        ui.Engine.UI.PointerDown(0, new Vector2(300, 200));
        ui.Engine.Step(1, 0.05f); // 6 units per second: 0.3 after one frame
        // The raw axis is already at full deflection, since the touch lies one radius from the
        // centre.
        Assert.Equal(1f, ui.Engine.Input.GetAxisRaw(TouchInput.Horizontal));
        Assert.Equal(0.3f, ui.Engine.Input.GetAxis(TouchInput.Horizontal), 3);
    }

    [Fact]
    public void A_look_drag_adds_deltas_in_canvas_units_for_one_frame()
    {
        var ui = new UiFixture(2560, 1440); // 2 px per canvas unit
        // The rectangle is given in canvas units but pointer positions are in pixels, so the press
        // at (1800, 700) is (900, 350) on the canvas, inside the area.
        var look = ui.Rect("look", new Vector2(900, 360), new Vector2(700, 720)).GameObject.AddComponent<LookArea>();
        look.Sensitivity = 0.5f;
        var input = ui.Engine.Input;
        ui.Engine.UI.PointerDown(1, new Vector2(1800, 700));
        ui.Engine.UI.PointerMove(1, new Vector2(1840, 690));
        // Both moves fall in the same frame, so their deltas of 40 and 20 px must add up rather
        // than the last one winning.
        ui.Engine.UI.PointerMove(1, new Vector2(1860, 690));
        Assert.Equal(15f, input.GetAxis(TouchInput.MouseX), 3);   // 60 px = 30 units × 0.5
        // Down 10 px is -5 units, times 0.5.
        Assert.Equal(-2.5f, input.GetAxis(TouchInput.MouseY), 3);
        ui.Engine.Step(1);
        Assert.Equal(0f, input.GetAxis(TouchInput.MouseX));
    }

    [Fact]
    public void Touch_buttons_hold_their_key_and_named_button_while_touched()
    {
        // Three fingers with separate numbers are used, so that releasing one control can be seen
        // to leave the others alone.
        var ui = new UiFixture();
        var fire = ui.Rect("Attack", new Vector2(1100, 150), new Vector2(120, 120)).GameObject.AddComponent<TouchButton>();
        fire.Button = TouchInput.Fire1;
        var reload = ui.Rect("Reload", new Vector2(950, 100), new Vector2(80, 80)).GameObject.AddComponent<TouchButton>();
        reload.Key = KeyCode.R;
        var input = ui.Engine.Input;
        ui.Rect("JoystickMove", new Vector2(200, 200), new Vector2(200, 200)).GameObject.AddComponent<VirtualJoystick>();

        ui.Engine.UI.PointerDown(0, new Vector2(1100, 150));
        ui.Engine.UI.PointerDown(1, new Vector2(200, 290)); // a second finger on the stick
        // The down flag is readable before any step and lasts one frame; after the step only the
        // held state remains.
        Assert.True(input.GetButtonDown(TouchInput.Fire1));
        Assert.True(input.GetAxisRaw(TouchInput.Vertical) > 0);
        ui.Engine.Step(1);
        Assert.True(input.GetButton(TouchInput.Fire1));
        Assert.False(input.GetButtonDown(TouchInput.Fire1));
        ui.Engine.UI.PointerUp(0, new Vector2(1300, 500)); // lifting off the button still releases it
        Assert.True(input.GetButtonUp(TouchInput.Fire1));
        Assert.False(input.GetButton(TouchInput.Fire1));
        Assert.True(input.GetAxisRaw(TouchInput.Vertical) > 0); // the other finger holds on

        // A key binding works like a named button, but is read through GetKey and GetKeyDown.
        ui.Engine.UI.PointerDown(2, new Vector2(950, 100));
        Assert.True(input.GetKeyDown(KeyCode.R));
        reload.Enabled = false; // switched off while held: let go
        Assert.False(input.GetKey(KeyCode.R));
    }

    [Fact]
    public void The_neutral_sprite_shows_on_the_button_image_and_the_pressed_one_while_held()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Ability1", new Vector2(100, 100), new Vector2(80, 80)).GameObject;
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<TouchButton>();
        var grenade = new Sprite("grenade");
        var pressed = new Sprite("pressed");
        button.NeutralSprite = grenade;
        button.PressedSprite = pressed;
        // Assigning the neutral sprite updates the Image straight away, with no touch or step
        // needed.
        Assert.Same(grenade, image.Sprite);
        ui.Engine.UI.PointerDown(0, new Vector2(100, 100));
        Assert.Same(pressed, image.Sprite);
        ui.Engine.UI.PointerUp(0, new Vector2(100, 100));
        Assert.Same(grenade, image.Sprite);
    }

    [Fact]
    public void Controls_take_the_place_and_scale_of_their_markers()
    {
        var ui = new UiFixture(1920, 1080);
        var rig = ui.Engine.CreateObject("UICF2", ui.Canvas.Transform);
        // Anchors from zero to one with no extra size stretch the rig over the whole canvas.
        rig.AddComponent<RectTransform>().AnchorMax = Vector2.One;
        rig.GetComponent<RectTransform>()!.AnchorMin = Vector2.Zero;
        rig.GetComponent<RectTransform>()!.SizeDelta = Vector2.Zero;
        // The button and its marker start at the same point, so any later difference comes from
        // moving the marker.
        var button = ui.Rect("Attack", new Vector2(100, 100), new Vector2(80, 80), rig).GameObject.AddComponent<TouchButton>();
        var marker = ui.Rect("Attack InitialPosition", new Vector2(100, 100), new Vector2(10, 10), rig).GameObject.AddComponent<PlacementMarker>();
        // This link tells which control the marker places.
        marker.Control = button;

        // Position is in screen pixels, and the button is expected at the same pixel point after
        // the step.
        marker.Rect!.Position = new Vector2(1500, 300);
        marker.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // The rig is added after the marker exists and must find it among its children.
        Assert.Equal([marker], rig.AddComponent<TouchControlRig>().Markers);
        ui.Engine.Step(1);
        Assert.Equal(new Vector2(1500, 300), button.Rect!.Position);
        Assert.Equal(1.5f, button.Transform.LocalScale.X);
        // The 80 units are scaled by the marker's 1.5 and by the canvas's 1.5 px per unit at
        // 1920×1080, giving 180 px.
        Assert.Equal(80 * 1.5f * 1.5f, button.Rect.ScreenRect.Width, 3);
    }
}
