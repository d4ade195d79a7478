using System.Globalization;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// Reads room properties defensively: any player's device may have written them, so a value of the wrong type
/// or out of range falls back to a default with one warning instead of throwing.
/// </summary>
public static class RoomValues
{
    /// <summary>The whole number under <paramref name="key"/> when it is one and <paramref name="valid"/> accepts it, else <paramref name="fallback"/>.</summary>
    public static int Int(IReadOnlyDictionary<string, object>? properties, string key, int fallback, Func<int, bool> valid, Log log)
    {
        if (properties is null || !properties.TryGetValue(key, out var value)) return fallback;
        int? number = value switch
        {
            int i => i,
            byte b => b,
            double d when double.IsFinite(d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            float f when float.IsFinite(f) && f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue => (int)f,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) => parsed,
            _ => null,
        };
        if (number is { } n && valid(n)) return n;
        log.Warning($"room property \"{key}\" = {Describe(value)} is not usable; using {fallback}");
        return fallback;
    }

    private static string Describe(object value) => value is string s ? $"\"{s}\"" : $"{value} ({value.GetType().Name})";
}
