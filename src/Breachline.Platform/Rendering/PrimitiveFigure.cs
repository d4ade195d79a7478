using System.Numerics;

namespace Breachline.Platform;

public enum FigurePose { Idle, Walk, Run, Crouch, Aim, Attack, Downed, Dead }

/// <summary>
/// A body made of a few primitives (torso, head, arms, legs) under its object, posed each frame from an
/// animator state name (<see cref="State"/>): standing, walking and running strides, crouching, aiming,
/// striking, lying downed or dead. Avatars, hostiles and the squad-mate are drawn with it.
/// </summary>
public sealed class PrimitiveFigure : Behaviour
{
    private Transform? _pelvis, _torso, _head, _armL, _armR, _legL, _legR;
    private float _phase;

    /// <summary>The animator's current state; its name picks the pose (see <see cref="PoseFor"/>).</summary>
    public string State { get; set; } = "Idle";

    /// <summary>Strides per second while walking or running.</summary>
    public float StrideRate { get; set; } = 1.6f;
    public float Height { get; set; } = 1.8f;
    public Color BodyColor { get; set; } = new(0.25f, 0.3f, 0.25f);
    public Color HeadColor { get; set; } = new(0.85f, 0.7f, 0.55f);

    public FigurePose Pose
    {
        get
        {
            // Worked out again only when the state changes: the figure asks every frame.
            if (!ReferenceEquals(_poseOf, State)) (_poseOf, _pose) = (State, PoseFor(State));
            return _pose;
        }
    }

    private string? _poseOf;
    private FigurePose _pose;

    /// <summary>A pose for a state name, by the words in it ("Run", "zombie_walk", "Death" …); others stand idle.</summary>
    public static FigurePose PoseFor(string state)
    {
        bool Has(string word) => state.Contains(word, StringComparison.OrdinalIgnoreCase);
        if (Has("dead") || Has("death") || Has("die")) return FigurePose.Dead;
        if (Has("down")) return FigurePose.Downed;
        if (Has("run") || Has("sprint")) return FigurePose.Run;
        if (Has("walk") || Has("move")) return FigurePose.Walk;
        if (Has("crouch")) return FigurePose.Crouch;
        if (Has("aim") || Has("shoot") || Has("fire")) return FigurePose.Aim;
        if (Has("attack") || Has("melee") || Has("knife") || Has("throw") || Has("punch")) return FigurePose.Attack;
        return FigurePose.Idle;
    }

    /// <summary>The head's world position (for tests and name tags).</summary>
    public Vector3 HeadPosition => _head?.Position ?? Transform.Position;

    protected internal override void Awake()
    {
        float k = Height / 1.8f;
        _pelvis = Part("Pelvis", Transform, null, new Vector3(0, 0.95f * k, 0), Vector3.One);
        _torso = Part("Torso", _pelvis, PrimitiveShape.Cube, new Vector3(0, 0.32f * k, 0), new Vector3(0.45f, 0.62f, 0.25f) * k);
        _head = Part("Head", _pelvis, PrimitiveShape.Sphere, new Vector3(0, 0.8f * k, 0), new Vector3(0.26f) * k, HeadColor);
        _armL = Limb("Arm L", _pelvis, new Vector3(-0.3f * k, 0.6f * k, 0), 0.62f * k, 0.12f * k);
        _armR = Limb("Arm R", _pelvis, new Vector3(0.3f * k, 0.6f * k, 0), 0.62f * k, 0.12f * k);
        _legL = Limb("Leg L", _pelvis, new Vector3(-0.12f * k, 0, 0), 0.92f * k, 0.16f * k);
        _legR = Limb("Leg R", _pelvis, new Vector3(0.12f * k, 0, 0), 0.92f * k, 0.16f * k);
        Apply(0f);
    }

    private Transform Part(string name, Transform parent, PrimitiveShape? shape, Vector3 at, Vector3 scale, Color? color = null)
    {
        var go = Engine.CreateObject(name, parent);
        go.Layer = GameObject.Layer;
        go.Transform.LocalPosition = at;
        if (shape is { } s)
        {
            go.Transform.LocalScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.Primitive = s;
            r.Material = new Material { Color = color ?? BodyColor };
        }
        return go.Transform;
    }

    /// <summary>A limb hanging from a joint: the joint turns, the capsule below it follows.</summary>
    private Transform Limb(string name, Transform parent, Vector3 joint, float length, float width)
    {
        var pivot = Part(name, parent, null, joint, Vector3.One);
        Part(name + " Piece", pivot, PrimitiveShape.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(width, length * 0.5f, width));
        return pivot;
    }

    protected internal override void LateUpdate()
    {
        var pose = Pose;
        if (pose is FigurePose.Walk or FigurePose.Run) _phase += Time.DeltaTime * StrideRate * (pose == FigurePose.Run ? 1.6f : 1f) * MathF.PI * 2f;
        Apply(_phase);
    }

    private void Apply(float phase)
    {
        if (_pelvis is null) return;
        float k = Height / 1.8f, swing = MathF.Sin(phase);
        // Pitch angles in degrees: positive swings a limb forward (toward +Z).
        (float legL, float legR, float armL, float armR, float drop, float lean, float lie) = Pose switch
        {
            FigurePose.Walk => (30 * swing, -30 * swing, -25 * swing, 25 * swing, 0f, 5f, 0f),
            FigurePose.Run => (50 * swing, -50 * swing, -45 * swing, 45 * swing, 0.05f, 15f, 0f),
            FigurePose.Crouch => (70f, 70f, 20f, 20f, 0.4f, 20f, 0f),
            FigurePose.Aim => (0f, 0f, 80f, 90f, 0f, 0f, 0f),
            FigurePose.Attack => (10f, -10f, 20f, 150f, 0f, 15f, 0f),
            FigurePose.Downed => (0f, 10f, 10f, 30f, 0.8f, 0f, 70f),
            FigurePose.Dead => (5f, -5f, 160f, 150f, 0.85f, 0f, 90f),
            _ => (0f, 0f, 5f, 5f, 0f, 0f, 0f),
        };
        _pelvis.LocalPosition = new Vector3(0, (0.95f - drop) * k, 0);
        // Lying down tips the whole body backwards about the pelvis.
        _pelvis.LocalRotation = Rotation.Euler(-lie, 0, 0);
        _torso!.LocalRotation = Rotation.Euler(lean, 0, 0);
        _legL!.LocalRotation = Rotation.Euler(-legL, 0, 0);
        _legR!.LocalRotation = Rotation.Euler(-legR, 0, 0);
        _armL!.LocalRotation = Rotation.Euler(-armL, 0, 0);
        _armR!.LocalRotation = Rotation.Euler(-armR, 0, 0);
    }
}
