namespace Breachline.Platform;

/// <summary>The local date and time as the system clock gives it; tests replace <see cref="Now"/>.</summary>
public sealed class WallClock
{
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public static WallClock Of(Engine engine)
    {
        var c = engine.Services.Get<WallClock>();
        if (c is null) engine.Services.Set(c = new WallClock());
        return c;
    }
}
