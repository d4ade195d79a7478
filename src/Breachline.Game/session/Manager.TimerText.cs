namespace Breachline.Game.Session;

// Owns: no public field; the timer text's cache.
public sealed partial class Manager
{
    private readonly TimerTextCache _timerText = new();

    /// <summary>"TIMER: " and the whole seconds, made again only when the seconds change.</summary>
    private string TimerText(int seconds) => _timerText.For(seconds);

    private sealed class TimerTextCache
    {
        private int _seconds = int.MinValue;
        private string _text = "";

        public string For(int seconds)
        {
            if (seconds != _seconds)
            {
                _seconds = seconds;
                _text = "TIMER: " + seconds;
            }
            return _text;
        }
    }
}
