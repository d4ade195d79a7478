using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The top of a rope climb: when the hands can reach over the wall's edge to a ledge the rope runs over (a roof,
/// under its eaves too), the rope lets go and the body pulls itself up and over onto the ledge in
/// <see cref="MantleSeconds"/>, kinematic on the way. Only from the rope: there is no vaulting elsewhere.
/// Owns no fields of the hub.
/// </summary>
public sealed partial class Player
{
    /// <summary>How far above the body's middle the hands reach, and how far below it a ledge may lie.</summary>
    public const float MantleReach = 1f, MantleDrop = 1f;

    /// <summary>Distances ahead of the body's middle where a standing place on the ledge is looked for, nearest first.</summary>
    private static readonly float[] MantleDepths = [1.1f, 1.5f];

    private const float MantleClearance = 0.3f, StandingHalfWidth = 0.3f;

    /// <summary>Length of the pull-up, and how far the body may lean out to get the eye round eaves above it.</summary>
    public const float MantleSeconds = 0.5f, MantleLeanOut = 1.2f;

    /// <summary>The eye's height over the body's middle, kept clear of the eaves on the way up.</summary>
    private const float MantleEye = 0.7f;

    /// <summary>The pull-up's path: from the rope, out from under any eaves, up to standing height, across onto the ledge.</summary>
    private readonly Vector3[] _mantlePath = new Vector3[4];
    private float _mantleTime = -1f;

    /// <summary>The body is on its way up and over a ledge.</summary>
    public bool Mantling => _mantleTime >= 0f;

    /// <summary>
    /// Pulls the body up onto the ledge ahead and lets go of the rope when there is one: its top no higher than the
    /// anchor and within reach, open above from the hands to it, and room to stand there.
    /// </summary>
    private bool TryMantle()
    {
        if (rb is null || springObject is null) return false;
        var ahead = Transform.Forward with { Y = 0f };
        if (ahead.LengthSquared() < 1e-6f) return false;
        ahead = Vector3.Normalize(ahead);

        var body = Transform.Position;
        float anchor = springObject.Transform.Position.Y;
        // The hands, above the highest ledge they can take.
        var hands = body + Vector3.UnitY * (MantleReach + MantleClearance);
        if (Physics.OverlapSphereNonAlloc(hands, 0.1f, _ropeProbe, AllSolids) > 0) return false;

        foreach (float depth in MantleDepths)
        {
            // Nothing between the hands and the place: the wall ends below them.
            if (Physics.Raycast(hands, ahead, depth + StandingHalfWidth, AllSolids)) return false;
            var over = hands + ahead * depth;
            if (!Physics.Raycast(over, -Vector3.UnitY, out var top, MantleReach + MantleClearance + MantleDrop, AllSolids)) continue;
            if (top.Normal.Y < 0.7f || top.Point.Y > anchor || top.Point.Y - body.Y > MantleReach || body.Y - top.Point.Y > MantleDrop) continue;

            float half = StandingHeight * 0.5f;
            var stand = top.Point + Vector3.UnitY * (half + 0.02f);
            if (Probe(stand, new Vector3(StandingHalfWidth, half - 0.05f, StandingHalfWidth), Quaternion.Identity)) continue;

            StopHook();
            if (cc is not null) cc.Height = StandingHeight;
            var outside = body - ahead * LeanOut(body, ahead, stand.Y + MantleEye - body.Y);
            _mantlePath[0] = body;
            _mantlePath[1] = outside;
            _mantlePath[2] = outside with { Y = stand.Y };
            _mantlePath[3] = stand;
            _mantleTime = 0f;
            StepMantle(0f);
            return true;
        }
        return false;
    }

    /// <summary>How far back from the wall the way straight up is open for the eye: 0 without eaves overhead.</summary>
    private float LeanOut(Vector3 body, Vector3 ahead, float rise)
    {
        for (float back = 0f; back <= MantleLeanOut; back += 0.1f)
            if (!Physics.Raycast(body - ahead * back, Vector3.UnitY, rise, AllSolids)) return back == 0f ? 0f : MathF.Min(MantleLeanOut, back + 0.15f);
        return 0f;   // no way round: straight up through them
    }

    /// <summary>One frame of the pull-up: along its path at a pace that starts and ends gently; kinematic until it ends.</summary>
    private void StepMantle(float dt)
    {
        if (rb is null) { _mantleTime = -1f; return; }
        _mantleTime = MathF.Min(MantleSeconds, _mantleTime + dt);
        float t = _mantleTime / MantleSeconds;
        float length = 0f;
        for (int i = 1; i < _mantlePath.Length; i++) length += Vector3.Distance(_mantlePath[i - 1], _mantlePath[i]);
        float along = Ease(t) * length;
        var at = _mantlePath[^1];
        for (int i = 1; i < _mantlePath.Length; i++)
        {
            float leg = Vector3.Distance(_mantlePath[i - 1], _mantlePath[i]);
            if (along <= leg && leg > 0f)
            {
                at = Vector3.Lerp(_mantlePath[i - 1], _mantlePath[i], along / leg);
                break;
            }
            along -= leg;
        }
        Transform.Position = at;
        rb.Velocity = Vector3.Zero;
        bool done = t >= 1f;
        rb.IsKinematic = !done;
        if (done) _mantleTime = -1f;
    }

    /// <summary>Starts and ends the pull-up gently.</summary>
    private static float Ease(float x)
    {
        x = MathEx.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
