using System.Diagnostics;

namespace Breachline.Platform;

/// <summary>
/// The server's clock as seen from a client: each sample is one request and its reply; the estimate
/// comes from the sample with the shortest round trip, which bounds its error by half that trip.
/// The reading never runs backwards.
/// </summary>
internal sealed class NetClock
{
    // A kept sample ages so that a drifting local clock is eventually followed.
    private const double RoundTripAgeing = 0.0005;

    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly Func<double>? _local;
    private double _offset;
    private double _bestRoundTrip = double.PositiveInfinity;
    private double _last;

    /// <summary>A clock over this device's monotonic time, or over <paramref name="local"/> (tests drive it by hand).</summary>
    public NetClock(Func<double>? local = null) => _local = local;

    public int Samples { get; private set; }

    /// <summary>Seconds on this device's monotonic clock.</summary>
    public double Local => _local?.Invoke() ?? Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public double RoundTrip => _bestRoundTrip;

    /// <summary>Synchronised seconds: the server's clock once sampled, this device's before.</summary>
    public double Now
    {
        get
        {
            double t = Local + _offset;
            if (t < _last) return _last;
            return _last = t;
        }
    }

    public void AddSample(double sentLocal, double serverTime, double receivedLocal)
    {
        double roundTrip = receivedLocal - sentLocal;
        if (roundTrip < 0 || !double.IsFinite(serverTime)) return;
        // The first sample replaces the local reading outright, even if that means going back.
        if (Samples++ == 0) _last = 0;
        _bestRoundTrip += RoundTripAgeing;
        if (roundTrip > _bestRoundTrip) return;
        _bestRoundTrip = roundTrip;
        _offset = serverTime + roundTrip / 2 - receivedLocal;
    }

    public void Reset()
    {
        _offset = 0;
        _bestRoundTrip = double.PositiveInfinity;
        _last = 0;
        Samples = 0;
    }
}
