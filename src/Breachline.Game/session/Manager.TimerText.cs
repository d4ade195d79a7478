namespace Breachline.Game.Session;

// Owns: no public field; the timer and players-ready texts.
public sealed partial class Manager
{
    private readonly NumberTextCache _readyText = new("", "/4 Players");
    private string[]? _timerTexts;
    private readonly NumberTextCache _timerOutside = new("TIMER: ", "");

    /// <summary>
    /// "TIMER: " and the whole seconds. The match's seconds are all made the first time, so a running clock
    /// makes no text; any other value is made again only when it changes.
    /// </summary>
    private string TimerText(int seconds)
    {
        var texts = _timerTexts ??= BuildTimerTexts();
        return (uint)seconds < (uint)texts.Length ? texts[seconds] : _timerOutside.For(seconds);
    }

    private static string[] BuildTimerTexts()
    {
        var texts = new string[(int)PvPMatchSeconds + 1];
        for (int s = 0; s < texts.Length; s++) texts[s] = "TIMER: " + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>"N/4 Players", made again only when the count changes.</summary>
    private string ReadyText(int players) => _readyText.For(players);

    /// <summary>A text around a whole number, made again only when the number changes.</summary>
    private sealed class NumberTextCache(string before, string after)
    {
        private int _number = int.MinValue;
        private string _text = "";

        public string For(int number)
        {
            if (number != _number)
            {
                _number = number;
                _text = before + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + after;
            }
            return _text;
        }
    }
}
