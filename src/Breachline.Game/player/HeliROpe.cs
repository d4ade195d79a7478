using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The rope of a scripted helicopter descent: a four-point line from the aircraft through the two hand anchors to
/// its end. Taken in hand, the anchors slide to the hands within a fifth of a second and then follow them;
/// let go, they return to where they started.
/// </summary>
public sealed class HeliROpe : Behaviour
{
    public bool OnHand, Active;
    public LineRenderer? rend;
    public Transform? startingPoint, endPoint, handRight, handLeft, RopeHandR, RopeHandL;
    public Vector3 RopeHandRIniPos, RopeHandLIniPos;
    public float t;

    private readonly Vector3[] _points = new Vector3[4];

    protected override void Start()
    {
        if (RopeHandR is not null) RopeHandRIniPos = RopeHandR.LocalPosition;
        if (RopeHandL is not null) RopeHandLIniPos = RopeHandL.LocalPosition;
    }

    protected override void Update()
    {
        if (!Active || !OnHand) return;
        t += Time.DeltaTime * 5f;
        float k = MathEx.Clamp01(t);
        if (RopeHandR is not null && handRight is not null) RopeHandR.Position = Vector3.Lerp(RopeHandR.Position, handRight.Position, k);
        if (RopeHandL is not null && handLeft is not null) RopeHandL.Position = Vector3.Lerp(RopeHandL.Position, handLeft.Position, k);
    }

    protected override void LateUpdate()
    {
        if (rend is null) return;
        if (!Active)
        {
            rend.Enabled = false;
            t = 0f;
            return;
        }
        rend.Enabled = true;
        Transform? right = RopeHandR, left = RopeHandL;
        if (OnHand)
        {
            if (t >= 1f) (right, left) = (handRight ?? RopeHandR, handLeft ?? RopeHandL);
        }
        else
        {
            t = 0f;
            if (RopeHandR is not null) RopeHandR.LocalPosition = RopeHandRIniPos;
            if (RopeHandL is not null) RopeHandL.LocalPosition = RopeHandLIniPos;
        }
        _points[0] = startingPoint?.Position ?? Transform.Position;
        _points[1] = right?.Position ?? _points[0];
        _points[2] = left?.Position ?? _points[1];
        _points[3] = endPoint?.Position ?? _points[2];
        rend.Positions = _points;
    }
}
