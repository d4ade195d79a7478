/*
 * Turns a sentry towards whatever its detector reports, once that has stayed in view long enough.
 * Update does the work each frame: the detector's box cast must hit, no wall may stand between eye
 * and target, and SeeTimer must pass SightDelay before the body turns. A failed sight test sets
 * the timer back to zero.
 */
using System.Numerics;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>An experimental sentry: on the master client it turns towards a player it has watched for more than 0.2 s without a break.</summary>
public sealed class EnemyNEW : Behaviour
{
    public NetworkView? pv;
    public DetectObsParent? PlayerDetect;
    public LayerMask WallFloorMask;
    public float RotateSpeed = 2f;
    public bool SeePlayer;

    /// <summary>Seconds of unbroken sight.</summary>
    public float SeeTimer;

    // Carried for the scene; not used.
    public GameObject? GFX;
    public Animator? anim;
    public float MoveSpeed;
    public AudioSource? audiosource;

    public const float SightDelay = 0.2f, EyeHeight = 1.5f;

    protected override void Start() => pv ??= GetComponent<NetworkView>();

    protected override void Update()
    {
        // With no room open it runs locally; in a room only the master client goes on.
        if (Engine.Net.CurrentRoom is not null && !Engine.Net.IsMasterClient) return;
        if (PlayerDetect is null || !PlayerDetect.BoxCast() || PlayerDetect.Object is not { } seen)
        {
            SeeTimer = 0f;
            SeePlayer = false;
            return;
        }
        var target = seen.Transform.Position;
        if (Physics.Linecast(Transform.Position + Vector3.UnitY * EyeHeight, target, WallFloorMask))
        {
            SeeTimer = 0f;
            SeePlayer = false;
            return;
        }
        SeeTimer += Time.DeltaTime;
        if (SeeTimer <= SightDelay)
        {
            SeePlayer = false;
            return;
        }
        SeePlayer = true;
        var flat = (target - Transform.Position) with { Y = 0f };
        // A target straight above or below leaves no horizontal direction to face, so the rotation
        // stays.
        if (flat.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Rotation.Lerp(Transform.Rotation, Rotation.LookRotation(flat), Time.DeltaTime * RotateSpeed);
    }
}
