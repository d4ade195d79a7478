using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Poses its object from an animator's base-layer state: each listed state carries the object from one offset and
/// turn at the state's start to another at its end (eased, or out and back for a swing); other states leave it at rest.
/// </summary>
public sealed class HandPose : Behaviour
{
    public Animator? animator;
    public List<HandPoseKey> poses = new();

    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;

    protected override void Awake()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (animator is null) return;
        var state = animator.GetCurrentStateInfo(0);
        Vector3 offset = Vector3.Zero, turn = Vector3.Zero;
        foreach (var key in poses)
        {
            if (!state.IsName(key.state)) continue;
            float t = MathEx.Clamp01(state.NormalizedTime);
            float k = key.swing ? MathF.Sin(MathF.PI * t) : t * t * (3f - 2f * t);
            offset = Vector3.Lerp(key.from, key.to, k);
            turn = Vector3.Lerp(key.fromAngles, key.toAngles, k);
            break;
        }
        Transform.LocalPosition = _restPosition + offset;
        Transform.LocalRotation = _restRotation * Rotation.Euler(turn);
    }
}

/// <summary>One state's pose: offset and Euler turn at its start and at its end.</summary>
public sealed class HandPoseKey
{
    public string state = "";
    public Vector3 from, to, fromAngles, toAngles;

    /// <summary>Out to <see cref="to"/> and back over the state instead of ending there.</summary>
    public bool swing;
}

/// <summary>Shows each held object only while the animator plays one of its states (the charge while placing it, the syringe with adrenaline).</summary>
public sealed class HandProps : Behaviour
{
    public Animator? animator;
    public List<HandProp> props = new();

    protected override void LateUpdate()
    {
        if (animator is null) return;
        var state = animator.GetCurrentStateInfo(0);
        foreach (var p in props)
        {
            if (p.target is null) continue;
            bool shown = false;
            foreach (var s in p.states) shown |= state.IsName(s);
            if (p.target.ActiveSelf != shown) p.target.SetActive(shown);
        }
    }
}

public sealed class HandProp
{
    public GameObject? target;
    public List<string> states = new();
}
