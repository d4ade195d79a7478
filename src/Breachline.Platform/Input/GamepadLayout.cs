namespace Breachline.Platform;

/// <summary>A gamepad's buttons by place, whatever the maker prints on them.</summary>
public enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftShoulder, RightShoulder, DpadLeft, DpadRight, DpadUp, DpadDown,
    LeftStickPress, RightStickPress, Start, Back,
}

/// <summary>
/// What a gamepad does in the game: the left stick moves, the right stick looks, the right trigger holds
/// "Fire1" and the left one "Fire2", and each button gives one of the game's key codes. Hosts read the pad
/// and feed the engine through this table, so every host's pad plays alike.
/// </summary>
public static class GamepadLayout
{
    /// <summary>Stick travel that reads as nothing.</summary>
    public const float DeadZone = 0.18f;

    /// <summary>Trigger travel (0 released, 1 fully pressed) at which it counts as held.</summary>
    public const float TriggerHeld = 0.65f;

    /// <summary>Look axis units per second at a full right-stick deflection.</summary>
    public const float LookSpeed = 120f;

    public static readonly IReadOnlyList<(PadButton Button, KeyCode Key)> Buttons =
    [
        (PadButton.FaceLeft, KeyCode.R), (PadButton.FaceUp, KeyCode.F), (PadButton.FaceRight, KeyCode.V), (PadButton.FaceDown, KeyCode.B),
        (PadButton.LeftShoulder, KeyCode.Alpha1), (PadButton.RightShoulder, KeyCode.Alpha2), (PadButton.DpadLeft, KeyCode.Q),
        (PadButton.DpadRight, KeyCode.E), (PadButton.DpadUp, KeyCode.Y), (PadButton.LeftStickPress, KeyCode.B),
        (PadButton.Start, KeyCode.Escape), (PadButton.Back, KeyCode.Tab),
    ];

    /// <summary>A stick axis with the dead zone cut out and the rest stretched back to the full range.</summary>
    public static float Stick(float raw)
    {
        if (!float.IsFinite(raw) || MathF.Abs(raw) < DeadZone) return 0f;
        return Math.Clamp((raw - MathF.Sign(raw) * DeadZone) / (1f - DeadZone), -1f, 1f);
    }

    /// <summary>A trigger read as -1 (released) to 1 (pressed), as most pads report it, is held past <see cref="TriggerHeld"/>.</summary>
    public static bool Trigger(float raw) => float.IsFinite(raw) && (raw + 1f) * 0.5f >= TriggerHeld;
}
