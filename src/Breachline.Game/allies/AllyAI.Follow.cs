using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Allies;

/// <summary>
/// Following the player: the ally walks its path to the player and comes to rest about
/// <see cref="FollowDistance"/> behind, never in a doorway: where that spot falls in one it stops farther back,
/// and when the player closes in on it while it stands in one it steps on through. A doorway is an opening
/// under a lintel (a solid just above head height) with walls close on both sides.
/// Owns the follow spot's state.
/// </summary>
public sealed partial class AllyAI
{
    /// <summary>How far behind the player the ally stops along its path.</summary>
    public const float FollowDistance = 2f;

    /// <summary>How much farther back it may stop to keep out of a doorway, and the step of that search.</summary>
    private const float DoorwayBackoff = 3f, BackoffStep = 0.5f;

    /// <summary>Seconds between fresh looks at the spot while the player stands still.</summary>
    private const float FollowRecheck = 0.5f;

    // Doorway probe: from waist height, a lintel within reach above (a ceiling is higher), walls within reach on both sides.
    private const float ProbeHeight = 1f, LintelReach = 1.6f, DoorwayWidth = 3.2f, DoorwayDepth = 1f, ProbeStep = 0.25f;

    private readonly NavPath _followPath = new();
    private Vector3 _followTarget = new(float.NaN);
    private float _followClock;
    private bool _steppingOut;

    /// <summary>Forgets the last spot: the next follow update plans afresh.</summary>
    private void RestartFollow()
    {
        _followTarget = new Vector3(float.NaN);
        _steppingOut = false;
    }

    private void FollowUpdate()
    {
        if (IsDownedOrFlashed || player is null || !player.Exists()) return;
        if (agent is not { IsActiveAndEnabled: true }) return;
        if (!InCombat && !IsWatch) rot_dir = agent.Velocity with { Y = 0f };
        _followClock -= Time.DeltaTime;
        // A step out of a doorway is walked to its end before the spot is chosen again.
        if (_steppingOut && agent.HasPath) return;
        _steppingOut = false;
        // A new spot only when the player has moved on, or now and then at rest: repeated searches for the same spot are wasted.
        var target = player.Transform.Position;
        if (Vector3.DistanceSquared(target, _followTarget) > 0.25f || (!agent.HasPath && _followClock <= 0f))
        {
            var heading = float.IsFinite(_followTarget.X) ? (target - _followTarget) with { Y = 0f } : Vector3.Zero;
            if (heading.LengthSquared() < 0.01f) heading = player.Transform.Forward with { Y = 0f };
            _followTarget = target;
            _followClock = FollowRecheck;
            ChooseFollowSpot(target, heading);
        }
    }

    /// <summary>
    /// Walks towards <paramref name="target"/>, to rest at the follow distance or as far back as keeps it out of
    /// a doorway; resting in a doorway with the player near, it steps on the way the player is heading.
    /// </summary>
    private void ChooseFollowSpot(Vector3 target, Vector3 heading)
    {
        var nav = Engine.Navigation;
        if (!nav.IsBuilt)
        {
            Walk(target, FollowDistance);
            return;
        }
        if (!nav.SamplePosition(target, NavReach, out var hit)) return;
        var goal = hit.Position;
        bool resting = !agent!.HasPath || agent.Velocity.LengthSquared() < 0.04f;
        if (resting && Flat(goal - Transform.Position) < StepOutReach && InDoorway(Transform.Position, heading) && StepOut(goal, heading)) return;
        if (!nav.CalculatePath(Transform.Position, goal, _followPath) || _followPath.Corners.Count < 2)
        {
            Walk(goal, FollowDistance);
            return;
        }
        var corners = _followPath.Corners;
        float length = _followPath.Length;
        float back = FollowDistance;
        // Short of the end of the search, and not behind where it already stands.
        while (back < FollowDistance + DoorwayBackoff && back < length)
        {
            var (spot, along) = PointBack(corners, back);
            if (!InDoorway(spot, along)) break;
            back += BackoffStep;
        }
        Walk(goal, back);
    }

    /// <summary>Within this distance of a player coming on, an ally resting in a doorway steps out of it.</summary>
    private const float StepOutReach = 4f;

    private static float Flat(Vector3 v) => (v with { Y = 0f }).Length();

    /// <summary>Steps on along <paramref name="heading"/> to the first spot clear of the doorway and of the player.</summary>
    private bool StepOut(Vector3 playerAt, Vector3 heading)
    {
        if (heading.LengthSquared() < 1e-6f) return false;
        heading = Vector3.Normalize(heading);
        var nav = Engine.Navigation;
        for (float d = 1f; d <= 3.5f; d += BackoffStep)
        {
            if (!nav.SamplePosition(Transform.Position + heading * d, 0.75f, out var hit)) continue;
            var spot = hit.Position;
            if (Flat(spot - playerAt) < 1.5f || InDoorway(spot, heading)) continue;
            Walk(spot, 0.2f);
            _steppingOut = true;
            return true;
        }
        return false;
    }

    /// <summary>The point <paramref name="back"/> units before the end of a path, and the path's direction there.</summary>
    private static (Vector3 Point, Vector3 Along) PointBack(IReadOnlyList<Vector3> corners, float back)
    {
        for (int i = corners.Count - 1; i > 0; i--)
        {
            var leg = corners[i] - corners[i - 1];
            float len = leg.Length();
            if (len < 1e-5f) continue;
            if (back <= len) return (corners[i] - leg * (back / len), leg);
            back -= len;
        }
        return (corners[0], corners[1] - corners[0]);
    }

    /// <summary>
    /// True when <paramref name="point"/> lies in or just before a doorway crossed along <paramref name="along"/>:
    /// a lintel overhead and walls close on both sides, at the point or within a unit before or after it.
    /// </summary>
    public bool InDoorway(Vector3 point, Vector3 along)
    {
        along = along with { Y = 0f };
        if (along.LengthSquared() < 1e-8f) return false;
        along = Vector3.Normalize(along);
        var side = Vector3.Normalize(Vector3.Cross(Axes.Up, along));
        var mask = SightMask;
        // Probes closer together than a wall is thick, so no lintel slips between them.
        for (float o = -DoorwayDepth; o <= DoorwayDepth + 1e-4f; o += ProbeStep)
        {
            var p = point + along * o + new Vector3(0f, ProbeHeight, 0f);
            if (!Physics.Raycast(p, Axes.Up, LintelReach, mask)) continue;
            if (!Physics.Raycast(p, side, out var left, DoorwayWidth, mask)) continue;
            if (!Physics.Raycast(p, -side, out var right, DoorwayWidth, mask)) continue;
            if (left.Distance + right.Distance < DoorwayWidth) return true;
        }
        return false;
    }
}
