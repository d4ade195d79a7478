/*
 * Turns the state of gamepad 0 into calls on the shared InputFeed. Poll is meant to run once per
 * frame: it sends button edges as key codes, the right stick as a look delta and the two triggers
 * as named buttons. Stick stands apart from Poll; its caller reads the left stick when it needs
 * it. The only state kept between polls is whether each trigger was last reported held.
 */
using System.Numerics;
using Breachline.Platform;
using Pad = Raylib_cs.GamepadButton;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Input;

/// <summary>
/// The first gamepad into the engine's input, as <see cref="GamepadLayout"/> lays it out: the left stick
/// moves, the right stick looks, the triggers fire and aim, the buttons give the game's key codes.
/// </summary>
internal sealed class GamepadInput(InputFeed feed)
{
    private const int Pad0 = 0;

    /// <summary>
    /// A PadButton without an arm of its own falls through to MiddleLeft, so a new member added to
    /// the enum needs an arm here.
    /// </summary>
    private static Pad RaylibButton(PadButton b) => b switch
    {
        PadButton.FaceDown => Pad.RightFaceDown, PadButton.FaceRight => Pad.RightFaceRight,
        PadButton.FaceLeft => Pad.RightFaceLeft, PadButton.FaceUp => Pad.RightFaceUp,
        PadButton.LeftShoulder => Pad.LeftTrigger1, PadButton.RightShoulder => Pad.RightTrigger1,
        PadButton.DpadLeft => Pad.LeftFaceLeft, PadButton.DpadRight => Pad.LeftFaceRight,
        PadButton.DpadUp => Pad.LeftFaceUp, PadButton.DpadDown => Pad.LeftFaceDown,
        PadButton.LeftStickPress => Pad.LeftThumb, PadButton.RightStickPress => Pad.RightThumb,
        PadButton.Start => Pad.MiddleRight, _ => Pad.MiddleLeft,
    };

    private static readonly (Pad Button, KeyCode Code)[] Buttons = [.. GamepadLayout.Buttons.Select(b => (RaylibButton(b.Button), b.Key))];

    /// <summary>
    /// Trigger states last sent to the feed, compared on each poll so that only changes go out.
    /// </summary>
    private bool _fire, _aim;

    private Engine engine => feed.Engine;

    private static bool Present => Rl.Raylib.IsGamepadAvailable(Pad0);

    /// <summary>The left stick, dead zone removed; zero without a gamepad.</summary>
    public Vector2 Stick => Present
        ? new Vector2(GamepadLayout.Stick(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.LeftX)), -GamepadLayout.Stick(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.LeftY)))
        : Vector2.Zero;

    public void Poll()
    {
        // Without a pad both triggers are reported as up, so a trigger held when the pad goes away
        // does not keep firing or aiming.
        if (!Present)
        {
            Trigger(ref _fire, false, TouchInput.Fire1);
            Trigger(ref _aim, false, TouchInput.Fire2);
            return;
        }
        foreach (var (button, code) in Buttons)
        {
            // The pad gives the game's codes themselves: keyboard bindings do not move its buttons.
            if (Rl.Raylib.IsGamepadButtonPressed(Pad0, button)) feed.Key(code, true, device: false);
            if (Rl.Raylib.IsGamepadButtonReleased(Pad0, button)) feed.Key(code, false, device: false);
        }
        float dt = engine.Time.UnscaledDeltaTime;
        float x = GamepadLayout.Stick(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.RightX));
        float y = GamepadLayout.Stick(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.RightY));
        var settings = Breachline.Game.Options.DesktopSettings.Of(engine);
        // Stick deflection is a turning rate, so it is multiplied by the frame time; unscaled time
        // keeps the look speed independent of the game's time scale.
        float k = GamepadLayout.LookSpeed * dt * settings.MouseSensitivity;
        // Raylib's stick Y is negative when pushed up, so the default negates it: y = -0.5 gives
        // +0.5 * k. InvertY passes the raw sign.
        if (x != 0f || y != 0f) feed.Look(x * k, (settings.InvertY ? y : -y) * k);
        Trigger(ref _fire, GamepadLayout.Trigger(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.RightTrigger)), TouchInput.Fire1);
        Trigger(ref _aim, GamepadLayout.Trigger(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.LeftTrigger)), TouchInput.Fire2);
    }

    /// <summary>
    /// Sends an edge only: false to true sends one press, and further polls with true send nothing
    /// until the trigger is let go.
    /// </summary>
    private void Trigger(ref bool held, bool now, string button)
    {
        if (now == held) return;
        held = now;
        feed.Button(button, now);
    }
}
