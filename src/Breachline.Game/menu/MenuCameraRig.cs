using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>Where the menu camera stands in one state of its animator.</summary>
public sealed class CameraPose
{
    public string State = "";
    public Vector3 Position;
    public Vector3 Rotation;
}

/// <summary>
/// Poses the menu camera from its animator: each state has a place, and a cross-fade between two
/// states moves the camera between their places, eased, over the fade.
/// </summary>
public sealed class MenuCameraRig : Behaviour
{
    public Animator? animator;
    public List<CameraPose> Poses = new();

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator is null || Pose(animator.GetCurrentStateInfo(0).Name) is not { } to) return;
        var fade = animator.GetTransitionInfo(0);
        var from = animator.IsInTransition(0) ? Pose(fade.From.Name) : null;
        if (from is null)
        {
            Transform.SetPositionAndRotation(to.Position, Rotation.Euler(to.Rotation.X, to.Rotation.Y, to.Rotation.Z));
            return;
        }
        float t = fade.Weight * fade.Weight * (3f - 2f * fade.Weight);
        var qa = Rotation.Euler(from.Rotation.X, from.Rotation.Y, from.Rotation.Z);
        var qb = Rotation.Euler(to.Rotation.X, to.Rotation.Y, to.Rotation.Z);
        Transform.SetPositionAndRotation(Vector3.Lerp(from.Position, to.Position, t), Quaternion.Slerp(qa, qb, t));
    }

    private CameraPose? Pose(string state)
    {
        foreach (var p in Poses)
            if (p.State == state) return p;
        return null;
    }
}

/// <summary>
/// Shows a text or panel from one animator state: the error line lights up when "Error" plays and
/// fades over the state's second half; an offer panel is shown from "Open" and hidden from "Close".
/// </summary>
public sealed class StateFade : Behaviour
{
    public Animator? animator;

    /// <summary>The state that shows the target; it fades out over its second half unless <see cref="Hold"/>.</summary>
    public string ShowState = "Error";

    /// <summary>Another state that shows the target the same way (the error line's slow "Notice").</summary>
    public string AlsoState = "";
    public bool Hold;
    public Graphic? target;

    /// <summary>A panel shown while the state plays (or holds), instead of a fading graphic.</summary>
    public GameObject? panel;

    private float _alpha = -1f;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator is null) return;
        var info = animator.GetCurrentStateInfo(0);
        bool on = info.IsName(ShowState) || (AlsoState.Length > 0 && info.IsName(AlsoState));
        float a = !on ? 0f : Hold ? 1f : MathEx.Clamp01(2f - 2f * MathEx.Clamp01(info.NormalizedTime));
        if (a == _alpha) return;
        _alpha = a;
        if (target is not null) target.Color = target.Color.WithAlpha(a);
        panel?.SetActive(a > 0f);
    }
}

/// <summary>A button's way to hide a panel (the interstitial reward's screen).</summary>
public sealed class PanelCloser : Behaviour
{
    public GameObject? panel;

    public void Close() => panel?.SetActive(false);
}
