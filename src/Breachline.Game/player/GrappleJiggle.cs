using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The hook line's wave: when the hook is fired the line gets a sine wave along its length, shaped by
/// <see cref="AmplitudeCurve"/>, whose wave number sinks until the line is straight.
/// </summary>
public sealed class GrappleJiggle : Behaviour
{
    public Transform? Hookstart, Hook;
    public LineRenderer? rend;

    /// <summary>The wave's height along the line (0 at the hand, 1 at the hook), as evenly spaced points joined straight.</summary>
    public List<float> AmplitudeCurve = new() { 0f, 0.7f, 1f, 0.7f, 0f };
    public float Amplitude = 0.3f;

    /// <summary>Spacing of the line's points.</summary>
    public float Division_Distance = 0.25f;

    /// <summary>The wave number at launch, and how fast it sinks per second.</summary>
    public float CurvePeriod = 6f;
    public float PeriodDecreaseRate = 12f;
    public float curveperiodtemp;

    private const float MaxPeriod = 1000f;
    private Vector3[] _points = [];

    public void HookLaunch() => curveperiodtemp = CurvePeriod;

    /// <summary>The curve at <paramref name="x"/> in 0 to 1.</summary>
    public float Curve(float x)
    {
        if (AmplitudeCurve.Count == 0) return 0f;
        if (AmplitudeCurve.Count == 1) return AmplitudeCurve[0];
        float f = MathEx.Clamp01(x) * (AmplitudeCurve.Count - 1);
        int i = Math.Min((int)f, AmplitudeCurve.Count - 2);
        return MathEx.LerpUnclamped(AmplitudeCurve[i], AmplitudeCurve[i + 1], f - i);
    }

    protected override void LateUpdate()
    {
        if (rend is not { Enabled: true } || Hookstart is null || Hook is null) return;
        Vector3 from = Hookstart.Position, to = Hook.Position;
        if (curveperiodtemp == 0f)
        {
            rend.PositionCount = 2;
            rend.SetPosition(0, from);
            rend.SetPosition(1, to);
            return;
        }

        float length = Vector3.Distance(from, to);
        int n = Math.Max(2, (int)MathF.Round(length / MathF.Max(Division_Distance, 1e-3f), MidpointRounding.ToEven));
        var dir = length > 1e-6f ? (to - from) / length : Vector3.UnitZ;
        Hookstart.LookAt(to);
        curveperiodtemp = Math.Clamp(curveperiodtemp - PeriodDecreaseRate * Time.DeltaTime, 0f, MaxPeriod);

        if (_points.Length != n) _points = new Vector3[n];
        var up = Hookstart.Up;
        _points[0] = from;
        _points[n - 1] = to;
        for (int i = 1; i < n - 1; i++)
        {
            float s = Division_Distance * i;
            _points[i] = from + dir * s + up * (Amplitude * Curve(s / MathF.Max(length, 1e-6f)) * MathF.Sin(s * curveperiodtemp));
        }
        rend.Positions = _points;
    }
}
