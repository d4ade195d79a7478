using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// Poses a first-person gun's model from its animator: lowered while drawing and holstering, a kick on each
/// shot, a tilt through the reloads, a bob while walking, and the mounted sight brought to the eye when aimed.
/// The muzzle is not part of the model, so none of this bends the shots. The camera bone takes a share of the
/// model's turn; the camera holder follows it.
/// </summary>
public sealed class GunPose : Behaviour
{
    public Transform? model;

    /// <summary>The gun's camera bone, turned by <see cref="CameraShare"/> of the model's turn.</summary>
    public Transform? cameraBone;
    public float CameraShare = 0.15f;

    /// <summary>How far the model drops when aimed through each sight (by the animator's "Sights"), so its lens meets the eye.</summary>
    public List<float> SightDrop = new();

    private Animator? _anim;
    private GunScript? _gun;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private float _walkPhase;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _gun = GetComponent<GunScript>();
        if (model is null) return;
        _restPosition = model.LocalPosition;
        _restRotation = model.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (model is null || _anim is null) return;
        var state = _anim.GetCurrentStateInfo(0);
        float time = MathEx.Clamp01(state.NormalizedTime);
        Vector3 offset = Vector3.Zero, turn = Vector3.Zero;

        switch (state.Name)
        {
            case "draw" or "draw2":
                Lowered(1f - Smooth(time), ref offset, ref turn);
                break;
            case "holster":
                Lowered(Smooth(time), ref offset, ref turn);
                break;
            case "fire" or "fire_aim":
                float kick = (1f - time) * (state.Name == "fire" ? 1f : 0.5f);
                offset.Z -= 0.045f * kick;
                turn.X -= 6f * kick;
                break;
            case "reload" or "reloadfull":
                float tilt = MathF.Sin(MathF.PI * time);
                offset += new Vector3(-0.04f, -0.07f, 0f) * tilt;
                turn += new Vector3(18f, 0f, 32f) * tilt;
                break;
        }

        if (_anim.GetBool("Walk"))
        {
            _walkPhase += Time.DeltaTime * MathF.PI * 2f * 1.8f;
            offset += new Vector3(0.006f * MathF.Cos(_walkPhase * 0.5f), 0.008f * MathF.Sin(_walkPhase), 0f);
        }

        int sight = (int)_anim.GetFloat("Sights");
        if (sight >= 0 && sight < SightDrop.Count) offset.Y -= SightDrop[sight] * (_gun?.t ?? 0f);

        model.SetLocalPositionAndRotation(_restPosition + offset, _restRotation * Rotation.Euler(turn));
        if (cameraBone is not null) cameraBone.LocalRotation = Rotation.Euler(turn * CameraShare);
    }

    private static void Lowered(float k, ref Vector3 offset, ref Vector3 turn)
    {
        offset += new Vector3(0.02f, -0.22f, -0.08f) * k;
        turn.X += 45f * k;
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
