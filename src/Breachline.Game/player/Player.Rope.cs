using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The grappling hook and the rope: key N fires the hook at a wall within reach; once the body hangs below the
/// hook a spring joint of fixed length holds it to an anchor just above the hook. The stick climbs, descends
/// and side-steps along the wall, B pushes off (or lets go while standing), and landing lets go; at the top of a
/// wall the climb goes on over its edge (<see cref="TryMantle"/>).
/// Owns the rope fields below and <see cref="IsRappelling"/>, <see cref="OnRappel"/>, <see cref="StartRappelJump"/>.
/// </summary>
public sealed partial class Player
{
    public bool HasLeftGroundToRappel, RappelJumping, RappelWalking, Rappel_Direction_assigned;

    /// <summary>Where the hook hit, and how far it has flown there from the launcher (0 to 1).</summary>
    public Vector3 rappelhitpoint;
    public float t_hook;

    /// <summary>Along the wall (to the right when facing it), and into the wall.</summary>
    public Vector3 Rappel_Horizontal_Direction, RappelJumpNormal;

    /// <summary>Rope length change per second, side-step factor, and the pull back to the wall during a push-off.</summary>
    public float RappelSpeed = 3f, RappelSpeedHorizontal = 0.04f, RappelJumpSpeed = 1500f;

    public Transform? HookLaunchPos, hookstart;
    public GameObject? HookPrefab, springObject;
    public LineRenderer? hookrend;
    public SpringJoint? hookspring;
    public GrappleJiggle? jiggle;

    /// <summary>The rope's spring and damper while it holds the body.</summary>
    public float initialspring = 3000f, initialdamp = 150f;
    public RaycastHit hit2;

    /// <summary>How far the hook reaches, how long it flies, and the shortest rope.</summary>
    public const float HookRange = 25f, HookFlightSeconds = 0.1f, ShortestRope = 0.5f;

    /// <summary>Speed of a push-off away from the wall.</summary>
    public const float PushOffSpeed = 10f;

    private bool _ropeReady;
    private readonly Collider[] _ropeProbe = new Collider[8];

    /// <summary>Detaches the anchor and the hook from the body and remembers the joint's spring and damper.</summary>
    private void RopeSetUp()
    {
        if (_ropeReady) return;
        _ropeReady = true;
        HookPrefab ??= Transform.Find("Hook")?.GameObject;
        hookrend ??= Transform.Find("HookLine")?.GetComponent<LineRenderer>();
        jiggle ??= hookrend?.GetComponent<GrappleJiggle>();
        if (hookstart is null && cam is not null)
        {
            // The line leaves the right hand, below and ahead of the eye.
            hookstart = Engine.CreateObject("Hook Start", cam.Transform).Transform;
            hookstart.LocalPosition = new Vector3(0.2f, -0.25f, 0.4f);
        }
        HookLaunchPos ??= hookstart;
        if (jiggle is not null)
        {
            jiggle.Hookstart ??= hookstart;
            jiggle.Hook ??= HookPrefab?.Transform;
        }
        springObject ??= Engine.CreateObject("Rope Anchor");
        springObject.Transform.SetParent(null, true);
        if (HookPrefab is not null)
        {
            HookPrefab.Transform.SetParent(null, true);
            HookPrefab.SetActive(false);
        }
        if (hookspring is null)
        {
            hookspring = GameObject.AddComponent<SpringJoint>();
            hookspring.Spring = initialspring;
            hookspring.Damper = initialdamp;
        }
        initialspring = hookspring.Spring;
        initialdamp = hookspring.Damper;
        hookspring.Spring = hookspring.Damper = 0f;
        hookspring.Enabled = false;
        if (hookrend is not null)
        {
            hookrend.Enabled = false;
            hookrend.GameObject.SetActive(true);
        }
    }

    private Vector3 LaunchPoint => (HookLaunchPos ?? cam?.Transform ?? Transform).Position;

    /// <summary>A solid within a hand of the chest, straight ahead.</summary>
    private bool WallAhead() => Probe(Transform.Position + Transform.Forward * 0.55f, new Vector3(0.3f, 0.4f, 0.2f), Transform.Rotation);

    /// <summary>Ground right under the feet.</summary>
    private bool GroundUnderRope() => Probe(Transform.Position - new Vector3(0f, (cc?.Height ?? 2f) * 0.5f + 0.05f, 0f), new Vector3(0.25f, 0.1f, 0.25f), Quaternion.Identity);

    private bool Probe(Vector3 centre, Vector3 halfExtents, Quaternion rotation)
    {
        int n = Physics.OverlapBoxNonAlloc(centre, halfExtents, rotation, _ropeProbe, AllSolids);
        for (int i = 0; i < n; i++)
            if (_ropeProbe[i].AttachedRigidbody != rb) return true;
        return false;
    }

    /// <summary>The rope's step of the frame loop; <paramref name="handsFree"/>: no action was under way as the frame began.</summary>
    private void Rope(bool handsFree)
    {
        RopeSetUp();
        var joint = hookspring!;
        joint.Spring = joint.Damper = 0f;
        RappelWalking = false;
        float dt = Time.DeltaTime;
        bool grounded = rbfps is { Grounded: true };

        if (Mantling) StepMantle(dt);
        else if (!IsRappelling) TryFireHook(grounded);
        if (!IsRappelling)
        {
            t_hook = MathEx.Clamp01(t_hook - dt / HookFlightSeconds);
            PlaceHook();
            joint.Enabled = false;
            ShowHookLine();
            return;
        }

        if (HookPrefab is { ActiveSelf: true })
        {
            t_hook = MathEx.Clamp01(t_hook + dt / HookFlightSeconds);
            PlaceHook();
        }
        if (!grounded) HasLeftGroundToRappel = true;
        else if (t_hook >= 1f && HasLeftGroundToRappel && !RappelJumping) StopHook();

        if (grounded && Input.GetKeyDown(KeyCode.B) && handsFree) StopHook();

        bool wall = WallAhead();
        if (RappelJumping && GroundUnderRope())
        {
            RappelJumping = false;
            StopHook();
        }
        if (!wall && RappelJumping && !StartRappelJump) rb?.AddForce(RappelJumpNormal * RappelJumpSpeed * dt);
        if (Input.GetKeyDown(KeyCode.B) && !grounded && wall && rb is not null)
        {
            rb.Velocity = Transform.Forward * -PushOffSpeed;
            StartRappelJump = RappelJumping = true;
            Schedule(nameof(RappelJump), 0.5f);
        }
        if (!StartRappelJump && wall) RappelJumping = false;

        if (IsRappelling)
        {
            HangOn(wall, grounded);
            if (OnRappel) Climb(joint, wall, grounded, dt);
        }
        // A slack rope does nothing: the joint only takes part in the simulation while it holds the body.
        joint.Enabled = OnRappel;
        ShowHookLine();
    }

    /// <summary>Key N while standing with the gun out: the hook goes for a wall at the centre of the view.</summary>
    private void TryFireHook(bool grounded)
    {
        if (!Input.GetKeyDown(KeyCode.N) || currentGun is not { ActiveSelf: true } || rbfps is not { canrotate: true } || !grounded || t_hook > 0f || IsAction) return;
        if (cam is null) return;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (!Physics.Raycast(ray, out var hit, HookRange, AllSolids)) return;
        if (!hit.Collider.CompareTag(Tags.Wall) || hit.Collider.GetComponent<BoundaryWall>() is not null) return;

        rbfps.canrotate = false;
        HolsterWeapon(1.3f);
        AnimationPlay(0.5f, GadgetsAnim, "Rappel");
        Cancel(nameof(ShootHook));
        Schedule(nameof(ShootHook), 0.83f);
        IsRappelling = true;
        rappelhitpoint = hit.Point;
        t_hook = 0f;
        playerGFX?.ShootGrapple();
    }

    /// <summary>The hook leaves the hand and flies to the wall.</summary>
    public void ShootHook()
    {
        MissionContext.Of(Engine).Audio?.Play("swish");
        if (HookPrefab is not null)
        {
            HookPrefab.SetActive(true);
            HookPrefab.Transform.SetPositionAndRotation(LaunchPoint, cam?.Transform.Rotation ?? Transform.Rotation);
        }
        CameraShaker.Shared(Engine).ShakeOnce(PlayerShake.HookFired);
        jiggle?.HookLaunch();
        playerGFX?.HookStart(rappelhitpoint);
    }

    /// <summary>The first half second of a push-off is over.</summary>
    public void RappelJump() => StartRappelJump = false;
    public void FinishRappelJump() => StartRappelJump = false;

    /// <summary>Lets go of the rope.</summary>
    public void StopHook()
    {
        IsRappelling = OnRappel = Rappel_Direction_assigned = HasLeftGroundToRappel = false;
        HookPrefab?.SetActive(false);
        playerGFX?.HookEnd();
    }

    private void PlaceHook()
    {
        if (HookPrefab is null) return;
        HookPrefab.Transform.Position = Vector3.Lerp(LaunchPoint, rappelhitpoint, t_hook);
    }

    /// <summary>Below the hook and off the ground or against the wall: the rope takes the body at its present length.</summary>
    private void HangOn(bool wall, bool grounded)
    {
        if (OnRappel || Transform.Position.Y >= rappelhitpoint.Y || !(wall || !grounded)) return;
        OnRappel = true;
        springObject!.Transform.Position = rappelhitpoint + Vector3.UnitY;
        var joint = hookspring!;
        joint.ConnectedAnchor = springObject.Transform.Position;
        joint.MaxDistance = Vector3.Distance(Transform.Position, springObject.Transform.Position);
    }

    /// <summary>On the rope: a fixed length the stick shortens and lengthens, and side-steps along the wall.</summary>
    private void Climb(SpringJoint joint, bool wall, bool grounded, float dt)
    {
        joint.Spring = initialspring;
        joint.Damper = initialdamp;
        joint.MinDistance = joint.MaxDistance;
        bool kinematic = rb is { IsKinematic: true };

        // At the top of the wall the climb goes on over its edge.
        if (input.Y > 0.5f && !kinematic && t_hook >= 1f && TryMantle()) return;
        if (input.Y > 0.5f && joint.MaxDistance > ShortestRope && !kinematic)
        {
            joint.MaxDistance = MathF.Max(ShortestRope, joint.MaxDistance - RappelSpeed * dt);
            if (wall) RappelWalking = true;
        }
        if (input.Y < -0.5f && !grounded && !kinematic)
        {
            joint.MaxDistance += RappelSpeed * dt;
            if (wall) RappelWalking = true;
        }
        joint.MinDistance = joint.MaxDistance;

        if (!wall) return;
        if (Physics.Raycast(Transform.Position, Transform.Forward, out var hit, 1f, AllSolids))
        {
            hit2 = hit;
            Rappel_Direction_assigned = true;
            Rappel_Horizontal_Direction = Vector3.Cross(hit.Normal, Vector3.UnitY);
            RappelJumpNormal = -hit.Normal;
        }
        if (!Rappel_Direction_assigned) return;
        if (input.X > 0.5f) SideStep(1f, dt);
        else if (input.X < -0.5f) SideStep(-1f, dt);
    }

    /// <summary>Moves the anchor and the body along the wall while the wall goes on beside the anchor.</summary>
    private void SideStep(float side, float dt)
    {
        var anchor = springObject!.Transform;
        var along = Rappel_Horizontal_Direction.LengthSquared() > 0f ? Vector3.Normalize(Rappel_Horizontal_Direction) : Vector3.Zero;
        var probe = anchor.Position - Vector3.UnitY + along * 0.5f * side;
        // The probe sits against the wall face: reach a little into it.
        if (Physics.OverlapSphereNonAlloc(probe + RappelJumpNormal * 0.3f, 0.25f, _ropeProbe, AllSolids) == 0) return;
        var step = Rappel_Horizontal_Direction * side * RappelSpeedHorizontal * dt * 60f;
        anchor.Position += step;
        hookspring!.ConnectedAnchor = anchor.Position;
        Transform.Position += step;
        RappelWalking = true;
    }

    /// <summary>The hook line is shown while the hook is out; the jiggle shapes it, or it runs straight from the hand to the hook.</summary>
    private void ShowHookLine()
    {
        if (hookrend is null) return;
        hookrend.Enabled = t_hook > 0.1f;
        if (!hookrend.Enabled || jiggle is not null || HookPrefab is null) return;
        hookrend.PositionCount = 2;
        hookrend.SetPosition(0, (hookstart ?? HookLaunchPos ?? Transform).Position);
        hookrend.SetPosition(1, HookPrefab.Transform.Position);
    }
}
