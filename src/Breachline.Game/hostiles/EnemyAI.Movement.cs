using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// Movement through the navigation agent, decided on the master client: move orders snapped to the surface,
/// the chase and the random patrol. Path searches are shared out over frames (<see cref="PathBudget"/>): an
/// order that finds this frame's budget spent waits for the next. Owns the pending order.
/// </summary>
public sealed partial class EnemyAI
{
    /// <summary>How far from an order the navigation surface is looked for.</summary>
    public const float MoveReach = 5f;

    private bool _moveWaiting;
    private Vector3 _moveTarget;

    /// <summary>Master: walks to the surface point nearest <paramref name="pos"/> within 5 units; no such point, no order.</summary>
    public void Move(Vector3 pos)
    {
        if (!IsMaster || IsDead || agent is not { IsActiveAndEnabled: true }) return;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        if (!Engine.Navigation.IsBuilt || !Engine.Navigation.SamplePosition(pos, MoveReach, out var hit)) return;
        _moveTarget = hit.Position;
        _moveWaiting = true;
        RetryMove();
    }

    /// <summary>Sends a waiting order to the agent once the frame's path budget allows.</summary>
    private void RetryMove()
    {
        if (!_moveWaiting || agent is not { IsActiveAndEnabled: true }) return;
        if (!PathBudget.Of(Engine).TryTake()) return;
        _moveWaiting = false;
        agent.SetDestination(_moveTarget);
    }

    /// <summary>An order is waiting for the path budget.</summary>
    public bool MoveWaiting => _moveWaiting;

    public void MoveToPlayer()
    {
        if (LockedPlayer is { } p) Move(p.Transform.Position);
    }

    /// <summary>Master, standing still: a random point of the square of <paramref name="radius"/> around the spawn (world axes), if the line there is clear.</summary>
    public void PatrolRandom(float radius)
    {
        if (!IsMaster || IsDead || AgentSpeed >= 0.1f) return;
        float a = Random.Range(-radius, radius);
        float b = Random.Range(-radius, radius);
        var target = spawnPos + a * Vector3.UnitZ + b * Vector3.UnitX;
        if (BlockedByAnything(HeadPosition, target + Vector3.UnitY)) return;
        Move(target);
    }

    private readonly RaycastHit[] _along = new RaycastHit[8];

    /// <summary>Any collider on the line, on any layer, except the hostile's own body.</summary>
    private bool BlockedByAnything(Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length();
        if (length < 1e-5f) return false;
        int n = Physics.RaycastNonAlloc(from, line / length, _along, length, PhysicsWorld.DefaultRaycastLayers);
        for (int i = 0; i < n; i++)
            if (_along[i].Collider.GetComponentInParent<EnemyAI>() != this) return true;
        return false;
    }

    /// <summary>The agent's current speed (0 without an agent).</summary>
    public float AgentSpeed => agent is { IsActiveAndEnabled: true } ? agent.Velocity.Length() : 0f;
}

/// <summary>How many path searches the hostiles of one engine may start in a frame; the rest wait a frame.</summary>
public sealed class PathBudget
{
    public const int PerFrame = 6;

    private readonly Engine _engine;
    private int _frame = -1;
    private int _used;

    private PathBudget(Engine engine) => _engine = engine;

    public static PathBudget Of(Engine engine)
    {
        var b = engine.Services.Get<PathBudget>();
        if (b is null) engine.Services.Set(b = new PathBudget(engine));
        return b;
    }

    /// <summary>Searches started this frame.</summary>
    public int UsedThisFrame => _frame == _engine.Time.FrameCount ? _used : 0;

    public bool TryTake()
    {
        int frame = _engine.Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            _used = 0;
        }
        if (_used >= PerFrame) return false;
        _used++;
        return true;
    }
}
