/*
 * Arms a push window when the player has moved since a position sampled every 0.1 s, then launches
 * nearby bodies on the layers in the mask. While armed, each physics step searches a sphere around
 * the player until a kick lands or the window's one second runs out. A kick closes the window and
 * starts a 0.2 s cooldown, which keeps it from rearming at once.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Kicks loose bodies (ragdolls, props) out of the way of a moving player.</summary>
public sealed class PlayerRagdoll : Behaviour
{
    public LayerMask layersAffected;
    public float force = 3f;
    public float force_up = 1f;
    public Vector3 lastpos;
    public bool cooldown;
    public bool push;

    private const float Reach = 1f;
    private readonly Collider[] _near = new Collider[16];

    protected override void Start()
    {
        lastpos = Transform.Position;
        ScheduleRepeating(nameof(RecordPosition), 0f, 0.1f);
    }

    public void RecordPosition() => lastpos = Transform.Position;

    protected override void FixedUpdate()
    {
        if (!push && !cooldown && Vector3.DistanceSquared(Transform.Position, lastpos) >= 1e-10f)
        {
            push = true;
            // A kick leaves its window's timer pending; uncancelled, that timer would close this
            // new window early.
            Cancel(nameof(donepush));
            Schedule(nameof(donepush), 1f);
        }
        if (!push) return;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, Reach, _near, layersAffected);
        if (n == 0 || _near[0].AttachedRigidbody is { IsKinematic: true }) return;
        for (int i = 0; i < n; i++)
        {
            if (_near[i].AttachedRigidbody is not { } body) continue;
            var away = body.Transform.Position - Transform.Position;
            // A body at the player's own position has no direction to normalize, so it only goes
            // up.
            var dir = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.Zero;
            body.Velocity = force_up * Axes.Up + force * dir;
        }
        cooldown = true;
        Schedule(nameof(Cooldown), 0.2f);
        push = false;
    }

    public void donepush() => push = false;

    public void Cooldown() => cooldown = false;
}
