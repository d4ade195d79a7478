using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>
/// Flies a map aircraft from its animator's state, relative to where it was built, and swings its rear ramp:
/// up while "Closed", lowering through "Open"; "Leave" closes the ramp, rises off the pad and climbs away
/// along its nose; "OpenCrash" spools up on the pad, lifts off, flies to <see cref="crashSite"/> and spins
/// down onto it. Riders parented to it go along.
/// </summary>
public sealed class AircraftPose : Behaviour
{
    /// <summary>Where the crash flight comes down (the wreck); without one it comes down ahead of the start.</summary>
    public Transform? crashSite;

    /// <summary>How high the flights climb above the pad, and how far "Leave" goes before it ends.</summary>
    public float cruiseHeight = 18f;
    public float leaveDistance = 90f;

    /// <summary>The rear ramp (the model's part named "ramp"), built lowered; it swings up about its cabin end to close.</summary>
    public Transform? ramp;

    /// <summary>Degrees the ramp turns up from lowered to closed.</summary>
    public float rampClosedAngle = 84f;

    /// <summary>Seconds the ramp takes to close as "Leave" begins.</summary>
    public const float RampSeconds = 1.5f;

    private Animator? _anim;
    private Vector3 _pad;
    private Quaternion _padRotation = Quaternion.Identity;
    private bool _posed;
    private Vector3 _rampPosition, _rampHinge;
    private Quaternion _rampRotation = Quaternion.Identity;
    private float _rampHalfLength;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _pad = Transform.LocalPosition;
        _padRotation = Transform.LocalRotation;
        ramp ??= Transform.Find("ramp");
        if (ramp is null) return;
        _rampPosition = ramp.LocalPosition;
        _rampRotation = ramp.LocalRotation;
        _rampHalfLength = (ramp.GetComponent<BoxCollider>()?.Size.Z ?? 1f) * 0.5f;
        _rampHinge = _rampPosition + Vector3.Transform(new Vector3(0f, 0f, _rampHalfLength), _rampRotation);
    }

    protected override void LateUpdate()
    {
        if (_anim is null) return;
        var state = _anim.GetCurrentStateInfo(0);
        float t = MathEx.Clamp01(state.NormalizedTime);
        Ramp(state.Name switch
        {
            "Closed" or "OpenCrash" => 1f,
            "Open" => 1f - Smooth(t),
            "Leave" => Smooth(MathEx.Clamp01(t * state.Length / RampSeconds)),
            _ => 0f,
        });
        switch (state.Name)
        {
            case "Leave": Place(Leave(t * state.Length)); break;
            case "OpenCrash":
                if (Crash(t * state.Length, state.Length) is { } flying) Place(flying);
                else return;
                break;
            default:
                if (_posed) Transform.SetLocalPositionAndRotation(_pad, _padRotation);
                _posed = false;
                _riders.Clear();
                return;
        }
        _posed = true;
    }

    /// <summary>The ramp from lowered (0) to closed (1), turned about its cabin end.</summary>
    private void Ramp(float closed)
    {
        if (ramp is null) return;
        var rotation = _rampRotation * Rotation.Euler(rampClosedAngle * closed, 0f, 0f);
        ramp.SetLocalPositionAndRotation(_rampHinge + Vector3.Transform(new Vector3(0f, 0f, -_rampHalfLength), rotation), rotation);
    }

    private void Place((Vector3 Position, Quaternion Rotation) pose)
    {
        Transform.SetLocalPositionAndRotation(pose.Position, pose.Rotation);
        HoldRiders();
    }

    private readonly Dictionary<Rigidbody, Vector3> _riders = new();

    /// <summary>Bodies parented aboard (the city's squad) keep their place in the cabin while it flies, rather than fall out of it.</summary>
    private void HoldRiders()
    {
        var aboard = GetComponentsInChildren<Rigidbody>();
        foreach (var body in aboard)
        {
            if (!_riders.TryGetValue(body, out var seat)) _riders[body] = seat = body.Transform.LocalPosition;
            body.Transform.LocalPosition = seat;
            body.Velocity = Vector3.Zero;
        }
        if (_riders.Count > aboard.Count)
            foreach (var gone in _riders.Keys.Where(b => !aboard.Contains(b)).ToList()) _riders.Remove(gone);
    }

    /// <summary>Seconds into the take-off: a slow first metre, then climbing and speeding up along the nose.</summary>
    private (Vector3, Quaternion) Leave(float seconds)
    {
        var up = Vector3.UnitY;
        var ahead = Vector3.Transform(Vector3.UnitZ, _padRotation);
        float climb = seconds < 2f ? 0.5f * seconds : 1f + (cruiseHeight - 1f) * Smooth(MathEx.Clamp01((seconds - 2f) / 5f));
        float along = seconds < 2f ? 0f : leaveDistance * Square(MathEx.Clamp01((seconds - 2f) / 6f));
        float nose = seconds < 2f ? 0f : -8f * Smooth(MathEx.Clamp01((seconds - 2f) / 2f));
        return (_pad + up * climb + ahead * along, _padRotation * Rotation.Euler(nose, 0f, 0f));
    }

    /// <summary>Seconds on the pad before the crash flight lifts off: the squad is placed aboard meanwhile.</summary>
    public const float SpoolSeconds = 1.2f;

    /// <summary>The crash flight by seconds: on the pad, lift off, cruise to the site, then hit, spinning down onto it.</summary>
    private (Vector3, Quaternion)? Crash(float seconds, float length)
    {
        if (seconds < SpoolSeconds) return null;
        float t = (seconds - SpoolSeconds) / MathF.Max(0.01f, length - SpoolSeconds);
        var site = CrashSiteLocal();
        var up = Vector3.UnitY * cruiseHeight;
        float lift = Smooth(MathEx.Clamp01(t / 0.25f));
        float travel = Smooth(MathEx.Clamp01((t - 0.1f) / 0.8f));
        float fall = Square(MathEx.Clamp01((t - 0.55f) / 0.45f));
        var position = Vector3.Lerp(_pad, site, travel) + up * (lift * (1f - fall));
        var heading = site - _pad;
        float yaw = heading.LengthSquared() > 1e-4f ? MathF.Atan2(heading.X, heading.Z) * MathEx.Rad2Deg : 0f;
        var facing = Quaternion.Slerp(_padRotation, Rotation.Euler(0f, yaw, 0f), Smooth(MathEx.Clamp01(t / 0.3f)));
        float spin = 900f * fall;
        float tilt = 10f * Smooth(MathEx.Clamp01(t / 0.25f)) + 15f * fall;
        return (position, Rotation.Euler(0f, spin, 0f) * facing * Rotation.Euler(tilt, 0f, 0f));
    }

    private Vector3 CrashSiteLocal()
    {
        if (crashSite is null) return _pad + Vector3.Transform(new Vector3(0f, 0f, 40f), _padRotation);
        var parent = Transform.Parent;
        return parent is null ? crashSite.Position : parent.InverseTransformPoint(crashSite.Position);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private static float Square(float x) => x * x;
}
