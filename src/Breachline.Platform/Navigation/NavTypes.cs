using System.Numerics;

namespace Breachline.Platform;

/// <summary>How a navigation surface is made from a map's static colliders.</summary>
public sealed record NavBuildSettings
{
    /// <summary>Layers whose upward-facing surfaces agents walk on (floors, ramps, stairs).</summary>
    public LayerMask Walkable { get; init; } = LayerMask.Everything;

    /// <summary>Layers of walls and obstacles cut out of the surface; walkable colliders block too.</summary>
    public LayerMask Obstacles { get; init; } = LayerMask.Everything;

    /// <summary>Clearance kept from walls, obstacles and drops.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Headroom an agent needs.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Tallest step (or obstacle) an agent walks over.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Size of the square cells the surface is sampled on.</summary>
    public float CellSize { get; init; } = 0.25f;

    internal void Validate()
    {
        if (!(CellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "cells are larger than 1 cm");
        if (!(AgentRadius >= 0f)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "the agent radius is not negative");
        if (!(AgentHeight > StepHeight)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "an agent is taller than its step");
        if (!(StepHeight >= 0f)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "the step height is not negative");
        if (!(MaxSlope is > 0f and < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "the slope limit is between 0 and 90 degrees");
    }
}

/// <summary>A point found on the navigation surface.</summary>
/// <param name="Position">The point on the surface.</param>
/// <param name="Distance">Its distance from the point asked about.</param>
public readonly record struct NavHit(Vector3 Position, float Distance);

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: an end is off the surface, or nothing is built.</summary>
    Invalid,
}

/// <summary>A path over the navigation surface: its corners from start to end.</summary>
public sealed class NavPath
{
    // Room for the corners of any usual path, so planning afresh does not grow the list.
    internal readonly List<Vector3> CornerList = new(32);

    public IReadOnlyList<Vector3> Corners => CornerList;
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < CornerList.Count; i++) length += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return length;
        }
    }

    internal void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}
