using Breachline.Platform;

namespace Breachline.Desktop.Input;

/// <summary>
/// What a desktop key does besides being itself: the one table the keyboard and input scripts share (through
/// <see cref="InputFeed.Key"/>), so a script's "key down LeftShift" plays exactly as the real key does.
/// </summary>
public static class KeyboardMapping
{
    /// <summary>Keys that also hold a touch-kit key code: Left Shift holds the sprint button's B.</summary>
    public static readonly IReadOnlyList<(KeyCode Key, KeyCode Also)> Aliases = [(KeyCode.LeftShift, KeyCode.B)];
}
