using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The top of a rope climb: when the hands can reach over the wall's edge to a ledge the rope runs over (a roof,
/// under its eaves too), the body pulls itself up and stands on it, and the rope lets go. Only from the rope:
/// there is no vaulting elsewhere. Owns no fields of the hub.
/// </summary>
public sealed partial class Player
{
    /// <summary>How far above the body's middle the hands reach, and how far below it a ledge may lie.</summary>
    public const float MantleReach = 1f, MantleDrop = 1f;

    /// <summary>Distances ahead of the body's middle where a standing place on the ledge is looked for, nearest first.</summary>
    private static readonly float[] MantleDepths = [1.1f, 1.5f];

    private const float MantleClearance = 0.3f, StandingHalfWidth = 0.3f;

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
            Transform.Position = stand;
            rb.Velocity = Vector3.Zero;
            return true;
        }
        return false;
    }
}
