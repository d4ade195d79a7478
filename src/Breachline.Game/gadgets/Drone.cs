using System.Numerics;
using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The thrown reconnaissance drone. While its owner looks through it (<see cref="isactive"/>) its camera draws
/// over the player's, the horizontal look turns it and the movement axes push it along its own axes; it hops
/// onto an obstacle low enough that <see cref="wall"/> sees it and <see cref="wallforward"/> does not. The other
/// devices see it through its synchronised transform, their copies held still by a kinematic body.
/// </summary>
public sealed class Drone : Behaviour
{
    /// <summary>Depth of the camera while it is looked through (over the player's) and while it is not.</summary>
    public const float ViewDepth = 2f, IdleDepth = -1f;

    /// <summary>Velocity of the hop onto a low obstacle, forward and up.</summary>
    public const float HopForward = 2f, HopUp = 2f;

    /// <summary>Degrees of turn per unit of horizontal look input, per frame.</summary>
    public float y_rotspeed = 2f;

    /// <summary>Being driven by its owner.</summary>
    public bool isactive;

    public Camera? dronecam;

    /// <summary>Force factor of the drive.</summary>
    public float drone_speed = 800f;

    public Rigidbody? rb;

    /// <summary>A low obstacle just in front, and something higher in front.</summary>
    public DetectObstruction? wall, wallforward;

    /// <summary>The local player, told when its drone is taken back.</summary>
    public Player? player;

    public NetworkView? pv;

    /// <summary>The motor's loop, running while the drone rolls (on every device, from its pose).</summary>
    public AudioSource? motor;

    /// <summary>Speed above which the motor is heard, and its pitch per unit of speed.</summary>
    public const float MotorSpeed = 0.3f, MotorPitchPerSpeed = 0.1f;

    private bool _taken;
    private Vector3 _last;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        rb ??= GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        isactive = false;
        player ??= MissionContext.Of(Engine).LocalPlayer;
        ShowCamera(false);
        _last = Transform.Position;
        // Another device's copy follows the owner's synchronised pose.
        if (!Owner && rb is not null)
        {
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
    }

    /// <summary>This device drives the drone (always outside a room).</summary>
    public bool Owner => GadgetNet.Owns(Engine, pv);

    protected override void Update()
    {
        ShowCamera(isactive);
        RunMotor();
        if (!isactive || rb is null) return;
        var input = Input;
        rb.Rotation *= Rotation.Euler(0f, input.GetAxis(TouchInput.MouseX) * y_rotspeed, 0f);

        float rawX = input.GetAxisRaw(TouchInput.Horizontal), rawY = input.GetAxisRaw(TouchInput.Vertical);
        var drive = new Vector2(rawX, rawY);
        if (drive.LengthSquared() > 1f) drive = Vector2.Normalize(drive);
        float push = Time.DeltaTime * drone_speed * 0.5f;
        var forward = Transform.Forward;
        if (rawY > 0.3f)
        {
            rb.AddForce(forward * (push * MathF.Abs(drive.Y)));
            if (wall is { Obstruction: true } && wallforward is not { Obstruction: true })
                rb.Velocity = forward * HopForward + Axes.Up * HopUp;
        }
        else if (rawY < -0.3f) rb.AddForce(-forward * (push * MathF.Abs(drive.Y)));
        if (rawX > 0.5f) rb.AddForce(Transform.Right * (push * MathF.Abs(drive.X)));
        else if (rawX < -0.5f) rb.AddForce(-Transform.Right * (push * MathF.Abs(drive.X)));
    }

    private void RunMotor()
    {
        var at = Transform.Position;
        float dt = Time.DeltaTime;
        float speed = dt > 0f ? Vector3.Distance(at, _last) / dt : 0f;
        _last = at;
        if (motor is null) return;
        bool rolling = speed > MotorSpeed;
        if (rolling != motor.IsPlaying)
        {
            if (rolling) motor.Play();
            else motor.Stop();
        }
        if (rolling) motor.Pitch = 0.8f + MathF.Min(speed, 4f) * MotorPitchPerSpeed;
    }

    private void ShowCamera(bool shown)
    {
        if (dronecam is null) return;
        dronecam.Depth = shown ? ViewDepth : IdleDepth;
        if (dronecam.GameObject.ActiveSelf != shown) dronecam.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Takes the drone out of the level on its owner's device: the local player has none out any more. True only
    /// for the call that removed it; elsewhere, or a second time, nothing happens.
    /// </summary>
    public bool DestroyDrone()
    {
        if (!Owner || _taken) return false;
        _taken = true;
        if (player is not null) player.DroneActive = false;
        isactive = false;
        ShowCamera(false);
        GadgetNet.Remove(this, GameObject);
        return true;
    }
}
