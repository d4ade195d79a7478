using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Walks its object over the engine's navigation surface: each frame it moves the transform along the path
/// to its destination, speeding up and braking at <see cref="Acceleration"/> so that it comes to rest within
/// <see cref="StoppingDistance"/> of the destination, and turns it towards where it is going.
/// Paths are found at once when asked for, so <see cref="PathPending"/> is always false.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far from a destination the agent looks for the surface.</summary>
    private const float DestinationReach = 50f;

    private readonly NavPath _path = new();
    private int _next;
    private bool _hasPath;
    private float _speed;
    private Vector3 _direction;
    private Vector3 _destination;
    private int _writtenVersion = -1;

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Rate of speeding up and of braking, units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning rate, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent comes to rest once it is this close (along its path) to the destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Turn the object to face the way it walks (about the vertical axis).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While set, the agent brakes and holds its place; its path is kept for when it resumes.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The end of the current path, or the last destination asked for.</summary>
    public Vector3 Destination
    {
        get => _hasPath ? _path.CornerList[^1] : _destination;
        set => SetDestination(value);
    }

    /// <summary>Current velocity. Setting it sets the speed along the path; its direction follows the path.</summary>
    public Vector3 Velocity
    {
        get => _direction * _speed;
        set => _speed = value.Length();
    }

    /// <summary>Walking and not yet at rest near the destination.</summary>
    public bool HasPath => _hasPath;

    public bool PathPending => false;

    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;

    /// <summary>Distance along the path still to go; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var corners = _path.CornerList;
            float left = _next < corners.Count ? Vector3.Distance(Transform.Position, corners[_next]) : 0f;
            for (int i = _next + 1; i < corners.Count; i++) left += Vector3.Distance(corners[i - 1], corners[i]);
            return left;
        }
    }

    /// <summary>
    /// Finds a path to the surface point nearest to <paramref name="target"/> and starts along it; a target
    /// that cannot be reached gives a partial path. False (and no path) when the agent is disabled, off the
    /// surface, or nothing is built.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasPath = false;
        var nav = Engine.Navigation;
        if (!IsActiveAndEnabled || !nav.SamplePosition(target, DestinationReach, out var end)) return false;
        float snap = nav.Settings!.AgentHeight;
        if (!nav.FindPath(Transform.Position, end.Position, _path, snap)) return false;
        _next = 1;
        _hasPath = true;
        _writtenVersion = Transform.Version;
        return true;
    }

    /// <summary>Drops the path; the agent brakes where it is.</summary>
    public void ResetPath() => _hasPath = false;

    /// <summary>Moves the agent to the surface point nearest to <paramref name="position"/> (within its height), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = Engine.Navigation;
        if (nav.Settings is not { } settings || !nav.SamplePosition(position, settings.AgentHeight, out var hit)) return false;
        Transform.Position = hit.Position;
        _writtenVersion = Transform.Version;
        _hasPath = false;
        _speed = 0f;
        return true;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        // Moved by someone else: plan again from where it now is.
        if (_hasPath && Transform.Version != _writtenVersion && !SetDestination(_destination)) return;

        if (!_hasPath)
        {
            _speed = MathF.Max(0f, _speed - MathF.Max(0f, Acceleration) * dt);
            if (_speed == 0f) _direction = Vector3.Zero;
            return;
        }

        float remaining = RemainingDistance;
        float accel = MathF.Max(0f, Acceleration);
        float wanted = IsStopped || remaining <= StoppingDistance
            ? 0f
            : MathF.Min(MathF.Max(0f, Speed), MathF.Sqrt(2f * accel * (remaining - StoppingDistance)));
        _speed = MathEx.MoveTowards(_speed, wanted, accel * dt);

        Vector3 position = Transform.Position;
        var corners = _path.CornerList;
        float travel = _speed * dt;
        while (travel > 0f && _next < corners.Count)
        {
            Vector3 leg = corners[_next] - position;
            float length = leg.Length();
            if (length > 1e-6f) _direction = leg / length;
            if (length <= travel)
            {
                position = corners[_next++];
                travel -= length;
            }
            else
            {
                position += _direction * travel;
                travel = 0f;
            }
        }

        bool atEnd = _next >= corners.Count;
        if (atEnd || (_speed == 0f && remaining <= StoppingDistance))
        {
            _hasPath = false;
            _speed = 0f;
            _direction = Vector3.Zero;
        }

        Transform.Position = position;
        if (UpdateRotation && _speed > 0f)
        {
            var flat = new Vector3(_direction.X, 0f, _direction.Z);
            if (flat.LengthSquared() > 1e-8f)
                Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, Rotation.LookRotation(flat), AngularSpeed * dt);
        }
        _writtenVersion = Transform.Version;
    }

    protected internal override void OnDisable()
    {
        _hasPath = false;
        _speed = 0f;
        _direction = Vector3.Zero;
    }
}
