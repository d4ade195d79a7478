using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>
/// Moves an arrival cutscene's object from where it was built by <see cref="travel"/> (local units) while its
/// animator plays any state but "Idle": it holds its place for the <see cref="hold"/> part of the state, then
/// eases away, banking by <see cref="bank"/> degrees on the way; at the state's end the object hides.
/// </summary>
public sealed class CutscenePose : Behaviour
{
    public Vector3 travel = new(0f, 0f, 60f);
    public float bank;

    /// <summary>Part of the state (0 to 1) the object holds its place before it moves off.</summary>
    public float hold;

    private Animator? _anim;
    private Vector3 _start;
    private Quaternion _startRotation = Quaternion.Identity;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _start = Transform.LocalPosition;
        _startRotation = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (_anim is null) return;
        var state = _anim.GetCurrentStateInfo(0);
        if (state.IsName("Idle"))
        {
            Transform.SetLocalPositionAndRotation(_start, _startRotation);
            return;
        }
        float t = MathEx.Clamp01(state.NormalizedTime);
        float away = hold < 1f ? MathEx.Clamp01((t - hold) / (1f - hold)) : 0f;
        float eased = away * away * (3f - 2f * away);
        Transform.SetLocalPositionAndRotation(_start + travel * eased, _startRotation * Rotation.Euler(0f, 0f, bank * MathF.Sin(MathF.PI * away)));
        if (t >= 1f) GameObject.SetActive(false);
    }
}
