using System.Numerics;
using Breachline.Platform;
using Pad = Raylib_cs.GamepadButton;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Input;

/// <summary>
/// The first gamepad into the engine's input: the left stick moves, the right stick looks, the right
/// trigger fires and the left aims; face and shoulder buttons give the game's key codes (X reload,
/// Y switch guns, B knife, A sprint, shoulders the two gadgets, the pad's left and right lean, Start pauses).
/// </summary>
internal sealed class GamepadInput(InputFeed feed)
{
    private const int Pad0 = 0;
    private const float DeadZone = 0.18f, TriggerDown = 0.3f;

    /// <summary>Look axis units per second at a full right-stick deflection.</summary>
    public const float LookSpeed = 120f;

    private static readonly (Pad Button, KeyCode Code)[] Buttons =
    [
        (Pad.RightFaceLeft, KeyCode.R), (Pad.RightFaceUp, KeyCode.F), (Pad.RightFaceRight, KeyCode.V), (Pad.RightFaceDown, KeyCode.B),
        (Pad.LeftTrigger1, KeyCode.Alpha1), (Pad.RightTrigger1, KeyCode.Alpha2), (Pad.LeftFaceLeft, KeyCode.Q), (Pad.LeftFaceRight, KeyCode.E),
        (Pad.LeftThumb, KeyCode.B), (Pad.MiddleRight, KeyCode.Escape), (Pad.MiddleLeft, KeyCode.Tab),
    ];

    private bool _fire, _aim;

    private Engine engine => feed.Engine;

    private static bool Present => Rl.Raylib.IsGamepadAvailable(Pad0);

    /// <summary>The left stick, dead zone removed; zero without a gamepad.</summary>
    public Vector2 Stick => Present
        ? new Vector2(Dead(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.LeftX)), -Dead(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.LeftY)))
        : Vector2.Zero;

    private static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : (v - MathF.Sign(v) * DeadZone) / (1f - DeadZone);

    public void Poll()
    {
        if (!Present)
        {
            Trigger(ref _fire, false, TouchInput.Fire1);
            Trigger(ref _aim, false, TouchInput.Fire2);
            return;
        }
        foreach (var (button, code) in Buttons)
        {
            if (Rl.Raylib.IsGamepadButtonPressed(Pad0, button)) feed.Key(code, true);
            if (Rl.Raylib.IsGamepadButtonReleased(Pad0, button)) feed.Key(code, false);
        }
        float dt = engine.Time.UnscaledDeltaTime;
        float x = Dead(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.RightX));
        float y = Dead(Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.RightY));
        var settings = Breachline.Game.Options.DesktopSettings.Of(engine);
        float k = LookSpeed * dt * settings.MouseSensitivity;
        if (x != 0f || y != 0f) feed.Look(x * k, (settings.InvertY ? y : -y) * k);
        // Triggers rest at -1 on most pads.
        Trigger(ref _fire, Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.RightTrigger) > TriggerDown, TouchInput.Fire1);
        Trigger(ref _aim, Rl.Raylib.GetGamepadAxisMovement(Pad0, Rl.GamepadAxis.LeftTrigger) > TriggerDown, TouchInput.Fire2);
    }

    private void Trigger(ref bool held, bool now, string button)
    {
        if (now == held) return;
        held = now;
        feed.Button(button, now);
    }
}
