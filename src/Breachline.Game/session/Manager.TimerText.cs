namespace Breachline.Game.Session;

// Owns: no public field; the caches of the timer and players-ready texts.
public sealed partial class Manager
{
    private readonly NumberTextCache _timerText = new("TIMER: ", ""), _readyText = new("", "/4 Players");

    /// <summary>"TIMER: " and the whole seconds, made again only when the seconds change.</summary>
    private string TimerText(int seconds) => _timerText.For(seconds);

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
