using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The thrown camera. On its owner's device it sticks to the first "Wall" it touches, facing out of it, 0.1 in
/// front of the contact; anything else it bounces off. While it is looked through its camera draws over the
/// player's and turns with the look; the body never turns. A shot takes it out of the level.
/// </summary>
public sealed class MiniCam : Behaviour, IHitReceiver
{
    /// <summary>How far in front of the contact a stuck camera sits.</summary>
    public const float StandOff = 0.1f;

    /// <summary>Degrees the camera turns per unit of look input, and how fast it follows (per second).</summary>
    public const float LookSpeed = 2f, LookFollow = 20f;

    /// <summary>Being looked through by its owner.</summary>
    public bool isactive;

    public Camera? cam;
    public Rigidbody? rb;

    /// <summary>Where it touched the wall it sticks to.</summary>
    public Vector3 hitpoint;

    /// <summary>Stuck to a wall.</summary>
    public bool hitSurface;

    /// <summary>The local player, told when its minicam is gone.</summary>
    public Player? player;

    public NetworkView? pv;

    private bool _taken;
    private float _radius = 0.05f;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        rb ??= GetComponent<Rigidbody>();
        if (GetComponent<SphereCollider>() is { } ball) _radius = ball.Radius;
    }

    protected override void Start()
    {
        player ??= MissionContext.Of(Engine).LocalPlayer;
        isactive = false;
        ShowCamera(false);
        if (!Owner && rb is not null)
        {
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
    }

    /// <summary>This device threw the minicam (always outside a room).</summary>
    public bool Owner => GadgetNet.Owns(Engine, pv);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (hitSurface || !Owner || !collision.GameObject.CompareTag(Tags.Wall) || collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        Stick(contact.Point, contact.Normal);
    }

    /// <summary>A wall about to be crossed within the next step is hit now, on the side the puck comes from.</summary>
    protected override void FixedUpdate()
    {
        if (hitSurface || !Owner || rb is not { IsKinematic: false } body) return;
        if (GadgetNet.Ahead(this, body.Position, body.Velocity, _radius, out var hit) && hit.Collider.GameObject.CompareTag(Tags.Wall))
            Stick(hit.Point, hit.Normal);
    }

    private void Stick(Vector3 point, Vector3 normal)
    {
        hitSurface = true;
        hitpoint = point;
        if (rb is not null) rb.IsKinematic = true;
        var facing = Rotation.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Axes.Forward : Axes.Up);
        Transform.SetPositionAndRotation(hitpoint + Vector3.Transform(Axes.Forward, facing) * StandOff, facing);
    }

    protected override void Update()
    {
        ShowCamera(isactive);
        if (!isactive || cam is null) return;
        var t = cam.Transform;
        var look = Rotation.Euler(-LookSpeed * Input.GetAxis(TouchInput.MouseY), LookSpeed * Input.GetAxis(TouchInput.MouseX), 0f);
        t.Rotation = Rotation.Slerp(t.Rotation, t.Rotation * look, Time.DeltaTime * LookFollow);
    }

    private void ShowCamera(bool shown)
    {
        if (cam is null) return;
        cam.Depth = shown ? Drone.ViewDepth : Drone.IdleDepth;
        if (cam.GameObject.ActiveSelf != shown) cam.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Takes the minicam out of the level on its owner's device: the local player has none out any more. True only
    /// for the call that removed it; elsewhere, or a second time, nothing happens.
    /// </summary>
    public bool DestroyMinicam()
    {
        if (!Owner || _taken) return false;
        _taken = true;
        if (player is not null) player.MinicamActive = false;
        isactive = false;
        ShowCamera(false);
        GadgetNet.Remove(this, GameObject);
        return true;
    }

    /// <summary>A shot takes it out.</summary>
    void IHitReceiver.ReceiveHit(in HitInfo hit) => DestroyMinicam();
}
