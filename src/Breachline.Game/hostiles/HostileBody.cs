/*
 * Builds a hostile's figure out of primitives and poses it from code each frame. Create runs once,
 * from Awake or from PickLook if that comes first, and makes the joints and renderers that later
 * steps rely on. LateUpdate then reads health for a flinch, lets FollowWalk steer the animator,
 * picks a pose with PoseNow, advances the gait phase and has Apply turn the joints. Fall only
 * lifts the fall value above zero, and LateUpdate carries it to one. Build, Height and the colour
 * lists are read at creation, so they must be set before it.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>How a hostile's primitive figure is built.</summary>
public enum BodyBuild { Shambler, Stalker, Crawler, Brute }

/// <summary>The pose a hostile's figure takes.</summary>
public enum HostilePose { Idle, Walk, Attack, Crawl, Charge, Flinch, Dead }

/// <summary>
/// A hostile's figure made of primitives, built under its object (the ragdoll body) and posed each frame from
/// the animator: the kind's stance and gait, the strike, a flinch when hurt, and the fall at death. Each
/// kind reads at a glance: the hunched Shambler, the tall thin Stalker, the low four-legged Crawler, the
/// broad horned Brute. The appearance variant (skin and clothes colour, a little height) is picked at creation.
/// </summary>
public sealed class HostileBody : Behaviour
{
    public BodyBuild Build;
    public Animator? animator;
    public EnemyHealth? health;
    public float Height = 1.8f;

    /// <summary>Appearance variants: clothes and skin colours, picked at random (the same index for both).</summary>
    public List<Color> Clothes = new();
    public List<Color> Skins = new();
    public Color Eyes = new(1f, 0.85f, 0.2f);

    /// <summary>The animator's standing and moving states; the figure fades between them as "Walk" turns.</summary>
    public string IdleState = "idle_zombie";
    public string MoveState = "walk_zombie";

    public HostilePose Pose { get; private set; }

    /// <summary>The variant chosen by <see cref="PickLook"/> (-1 before).</summary>
    public int Look { get; private set; } = -1;

    private Transform? _hips, _torso, _head, _armL, _armR, _legL, _legR;
    private readonly List<MeshRenderer> _clothes = new(8), _skin = new(4);
    /// <summary>
    /// _phase is the gait angle in radians, _flinch the seconds of flinch left, _fall the fall's
    /// progress from 0 to 1. _lastHealth starts as NaN so that the first frame only records the
    /// health and can't flinch.
    /// </summary>
    private float _phase, _lastHealth = float.NaN, _flinch, _fall;
    private bool _built;

    protected override void Awake() => Create();

    private void Create()
    {
        if (_built) return;
        _built = true;
        // The measures are for a figure 1.8 tall; a Height of 2.16 gives k = 1.2 and upright hips
        // at 0.95 * 1.2 = 1.14.
        float k = Height / 1.8f;
        switch (Build)
        {
            case BodyBuild.Crawler:
                // Head and limbs hang from the unscaled hips, not from the torso, so the torso's
                // uneven scale doesn't distort them and its lean doesn't carry them along.
                _hips = Part("Hips", Transform, null, new Vector3(0, 0.45f * k, 0), Vector3.One);
                _torso = Part("Back", _hips, PrimitiveShape.Capsule, new Vector3(0, 0, 0.1f), new Vector3(0.55f, 0.5f, 0.5f) * k, rotate: new Vector3(90, 0, 0));
                _head = Part("Head", _hips, PrimitiveShape.Sphere, new Vector3(0, 0.05f * k, 0.75f * k), new Vector3(0.32f) * k, skin: true);
                _armL = Limb("Front L", _hips, new Vector3(-0.28f, 0, 0.45f) * k, 0.45f * k, 0.13f * k);
                _armR = Limb("Front R", _hips, new Vector3(0.28f, 0, 0.45f) * k, 0.45f * k, 0.13f * k);
                _legL = Limb("Back L", _hips, new Vector3(-0.28f, 0, -0.35f) * k, 0.45f * k, 0.15f * k);
                _legR = Limb("Back R", _hips, new Vector3(0.28f, 0, -0.35f) * k, 0.45f * k, 0.15f * k);
                // Thorny growths along the back.
                for (int i = 0; i < 3; i++)
                    Part("Thorn " + i, _torso, PrimitiveShape.Capsule, new Vector3(0, 0.45f, -0.4f + 0.4f * i), new Vector3(0.18f, 0.35f, 0.18f), rotate: new Vector3(-20, 0, 0), skin: true);
                break;
            default:
                bool brute = Build == BodyBuild.Brute, thin = Build == BodyBuild.Stalker;
                // Widens or thins the torso, the limbs and their spacing but leaves heights alone:
                // a Brute's torso is 0.46 * 1.45 = 0.667 across at k = 1.
                float w = brute ? 1.45f : thin ? 0.75f : 1f;
                _hips = Part("Hips", Transform, null, new Vector3(0, 0.95f * k, 0), Vector3.One);
                _torso = Part("Torso", _hips, PrimitiveShape.Cube, new Vector3(0, 0.33f * k, 0), new Vector3(0.46f * w, 0.64f, 0.28f * w) * k);
                _head = Part("Head", _hips, PrimitiveShape.Sphere, new Vector3(0, 0.82f * k, brute ? 0.12f * k : 0), new Vector3(0.27f) * k, skin: true);
                _armL = Limb("Arm L", _hips, new Vector3(-0.3f * w, 0.6f, 0) * k, (thin ? 0.8f : 0.64f) * k, 0.12f * w * k);
                _armR = Limb("Arm R", _hips, new Vector3(0.3f * w, 0.6f, 0) * k, (thin ? 0.8f : 0.64f) * k, 0.12f * w * k);
                _legL = Limb("Leg L", _hips, new Vector3(-0.12f * w, 0, 0) * k, 0.93f * k, 0.16f * w * k);
                _legR = Limb("Leg R", _hips, new Vector3(0.12f * w, 0, 0) * k, 0.93f * k, 0.16f * w * k);
                if (brute)
                {
                    // Horns and eyes are children of the scaled head, so their offsets count in
                    // head sizes: 0.45 here is 0.45 * 0.27 = 0.12 at k = 1.
                    Part("Horn L", _head, PrimitiveShape.Capsule, new Vector3(-0.45f, 0.45f, 0.25f), new Vector3(0.22f, 0.5f, 0.22f), rotate: new Vector3(30, 0, 35), colour: new Color(0.9f, 0.88f, 0.8f));
                    Part("Horn R", _head, PrimitiveShape.Capsule, new Vector3(0.45f, 0.45f, 0.25f), new Vector3(0.22f, 0.5f, 0.22f), rotate: new Vector3(30, 0, -35), colour: new Color(0.9f, 0.88f, 0.8f));
                }
                break;
        }
        // Glowing eyes on every kind, so they read in the dark.
        var eyes = new Material { Color = Eyes, Emission = Eyes };
        foreach (float x in new[] { -0.28f, 0.28f })
        {
            var eye = Part("Eye", _head!, PrimitiveShape.Sphere, new Vector3(x, 0.1f, 0.42f), new Vector3(0.2f), colour: Eyes);
            eye.GameObject.GetComponent<MeshRenderer>()!.Material = eyes;
        }
        Apply();
    }

    /// <summary>Picks one appearance variant at random.</summary>
    public void PickLook(Rng random)
    {
        Create();
        int n = Math.Max(Clothes.Count, Skins.Count);
        if (n == 0) return;
        // The longer list sets the range and the shorter one wraps: with 3 clothes and 2 skins,
        // look 2 takes clothes 2 and skin 0.
        Look = random.Range(0, n);
        if (Clothes.Count > 0) foreach (var r in _clothes) r.Material = new Material { Color = Clothes[Look % Clothes.Count] };
        if (Skins.Count > 0) foreach (var r in _skin) r.Material = new Material { Color = Skins[Look % Skins.Count] };
    }

    /// <summary>Death: the figure falls the way it was facing, a little to one side.</summary>
    public void Fall(Rng random)
    {
        // A value above zero marks the figure as dead for PoseNow and lets LateUpdate grow it; at
        // zero the fall would not start.
        _fall = 0.0001f;
        _side = random.Range(-25f, 25f);
    }

    /// <summary>
    /// Yaw in degrees reached at the end of the fall; Apply uses it for upright builds only.
    /// </summary>
    private float _side;

    /// <summary>
    /// Without a shape the part is a bare joint and its scale is ignored. A given colour wins over
    /// the lists and keeps the renderer out of PickLook's reach; otherwise the first skin or
    /// clothes colour, or a fixed fallback, serves until a look is picked. Parts copy this object's
    /// layer when made, so a later layer change doesn't reach them.
    /// </summary>
    private Transform Part(string name, Transform parent, PrimitiveShape? shape, Vector3 at, Vector3 scale, Vector3 rotate = default, bool skin = false, Color? colour = null)
    {
        var go = Engine.CreateObject(name, parent);
        go.Layer = GameObject.Layer;
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Rotation.Euler(rotate.X, rotate.Y, rotate.Z);
        if (shape is { } s)
        {
            go.Transform.LocalScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.Primitive = s;
            var c = colour ?? (skin ? (Skins.Count > 0 ? Skins[0] : new Color(0.5f, 0.6f, 0.45f)) : (Clothes.Count > 0 ? Clothes[0] : new Color(0.3f, 0.3f, 0.3f)));
            r.Material = new Material { Color = c };
            if (colour is null) (skin ? _skin : _clothes).Add(r);
        }
        return go.Transform;
    }

    /// <summary>
    /// The capsule's centre lies half a length below the pivot, so turning the returned pivot
    /// swings the limb from its joint.
    /// </summary>
    private Transform Limb(string name, Transform parent, Vector3 joint, float length, float width)
    {
        var pivot = Part(name, parent, null, joint, Vector3.One);
        bool arm = name.StartsWith("Arm", StringComparison.Ordinal);
        Part(name + " Piece", pivot, PrimitiveShape.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(width, length * 0.5f, width), skin: arm);
        return pivot;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (health is not null)
        {
            // Only a drop in health while alive counts; healing or the death blow causes no
            // flinch.
            if (!float.IsNaN(_lastHealth) && health.Health < _lastHealth && !health.Dead)
            {
                _flinch = 0.25f;
                if (animator is { Enabled: true, LayerCount: > 1 }) animator.Play("flinch", 1);
            }
            _lastHealth = health.Health;
        }
        FollowWalk();
        _flinch = MathF.Max(0f, _flinch - dt);
        // At 2.5 per second the fall takes 0.4 s.
        if (_fall > 0f) _fall = MathF.Min(1f, _fall + dt * 2.5f);
        Pose = PoseNow();
        if (Pose is HostilePose.Walk or HostilePose.Crawl or HostilePose.Charge)
        {
            float rate = Build switch { BodyBuild.Stalker => 2.4f, BodyBuild.Crawler => 2f, BodyBuild.Brute => 1.3f, _ => 1.1f };
            if (Pose == HostilePose.Charge) rate *= 1.8f;
            // One gait cycle is a full turn: a charging Brute makes 1.3 * 1.8 = 2.34 cycles a
            // second at speed 1. Slow animators count as at least 0.5, and a missing, stopped or
            // reversed one as 1.
            _phase += dt * rate * (animator?.Speed is > 0f and var s ? MathF.Max(0.5f, s) : 1f) * MathF.PI * 2f;
        }
        Apply();
    }

    /// <summary>Standing and moving states follow the "Walk" parameter; a strike plays out first.</summary>
    private void FollowWalk()
    {
        // Crawlers are left out, as PoseNow judges them by the animator's speed.
        if (Build == BodyBuild.Crawler || animator is not { Enabled: true, Controller: not null } a) return;
        var state = a.GetCurrentStateInfo(0);
        bool idle = state.IsName(IdleState), moving = state.IsName(MoveState);
        if (!idle && !moving) return;
        bool walk = a.GetBool("Walk");
        if (walk && idle) a.CrossFadeInFixedTime(MoveState, 0.15f, 0);
        else if (!walk && moving) a.CrossFadeInFixedTime(IdleState, 0.15f, 0);
    }

    /// <summary>
    /// The first match wins, so death hides a flinch, a flinch hides a strike and a strike hides
    /// the gait.
    /// </summary>
    private HostilePose PoseNow()
    {
        if (_fall > 0f) return HostilePose.Dead;
        if (_flinch > 0f) return HostilePose.Flinch;
        if (animator is not { Controller: not null } a) return HostilePose.Idle;
        var state = a.GetCurrentStateInfo(0);
        if (state.Name.Contains("attack", StringComparison.Ordinal)) return HostilePose.Attack;
        if (Build == BodyBuild.Crawler) return a.Speed > 0f ? HostilePose.Crawl : HostilePose.Idle;
        // The flag counts as well as the state, so the gait needn't wait for the move state to
        // become current. A Brute has no plain walk.
        if (state.IsName(MoveState) || a.GetBool("Walk")) return Build == BodyBuild.Brute ? HostilePose.Charge : HostilePose.Walk;
        return HostilePose.Idle;
    }

    private void Apply()
    {
        if (_hips is null) return;
        // Limb angles below are degrees forward. In the gaits the legs swing against each other,
        // and each arm against the leg on its side: with swing = 1 a walking Shambler has its legs
        // at 28 and -28 and its arms at 70 and 90.
        float swing = MathF.Sin(_phase), k = Height / 1.8f;
        bool crawler = Build == BodyBuild.Crawler;
        float hunch = Build switch { BodyBuild.Shambler => 22f, BodyBuild.Brute => 28f, BodyBuild.Stalker => 8f, _ => 0f };
        // Zombie arms reach forward; the brute's hang low and wide.
        float reach = Build switch { BodyBuild.Shambler => 80f, BodyBuild.Stalker => 95f, BodyBuild.Brute => 25f, _ => 0f };
        (float legL, float legR, float armL, float armR, float lean) = Pose switch
        {
            HostilePose.Walk => (28 * swing, -28 * swing, reach - 10 * swing, reach + 10 * swing, hunch + 4),
            HostilePose.Charge => (50 * swing, -50 * swing, reach - 30 * swing, reach + 30 * swing, hunch + 15),
            HostilePose.Crawl => (35 * swing, -35 * swing, -35 * swing, 35 * swing, 0f),
            HostilePose.Attack => (10f, -10f, reach + 60f, reach + 70f, hunch + 20),
            HostilePose.Flinch => (-5f, 5f, reach - 40f, reach - 40f, hunch - 18),
            HostilePose.Dead => (5f, -5f, 150f, 140f, 0f),
            _ => (0f, 0f, reach, reach, hunch),
        };
        if (crawler)
        {
            // Legs stand down, swinging fore and aft.
            _armL!.LocalRotation = Rotation.Euler(-armL, 0, 0);
            _armR!.LocalRotation = Rotation.Euler(-armR, 0, 0);
            _legL!.LocalRotation = Rotation.Euler(-legL, 0, 0);
            _legR!.LocalRotation = Rotation.Euler(-legR, 0, 0);
            float lift = Pose == HostilePose.Attack ? -25f : Pose == HostilePose.Flinch ? 15f : 0f;
            _hips.LocalRotation = Rotation.Euler(lift + (_fall > 0 ? 0 : 0), 0, _fall * 170f);
            // Dying, a Crawler rolls 170 degrees while its hips sink from 0.45 to 0.2, times k.
            _hips.LocalPosition = new Vector3(0, (0.45f - 0.25f * _fall) * k, 0);
            return;
        }
        // At full fall the body has tipped 90 degrees, its pitch opposite in sign to the torso's
        // lean, and the hips lie 0.15 * k above the object's origin.
        float lie = _fall * 90f;
        _hips.LocalPosition = new Vector3(0, (0.95f - 0.8f * _fall) * k, 0);
        _hips.LocalRotation = Rotation.Euler(-lie, _side * _fall, 0);
        _torso!.LocalRotation = Rotation.Euler(lean, 0, 0);
        _head!.LocalRotation = Rotation.Euler(lean * 0.5f, 0, 0);
        _legL!.LocalRotation = Rotation.Euler(-legL, 0, 0);
        _legR!.LocalRotation = Rotation.Euler(-legR, 0, 0);
        _armL!.LocalRotation = Rotation.Euler(-armL, 0, 0);
        _armR!.LocalRotation = Rotation.Euler(-armR, 0, 0);
    }
}
