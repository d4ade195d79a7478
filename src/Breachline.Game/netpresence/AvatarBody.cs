/*
 * Builds a soldier from nested joints and coloured primitives, then drives it by writing local
 * positions and rotations to those joints. Build must run first, since it fills the joint fields
 * and the bone list that posing relies on. In LateUpdate a standing body advances its stride phase
 * and goes to Apply, which takes a pose from ReadPose, turns it into joint angles and skips the
 * work when no input has changed. FallLimp stores a snapshot of the bones, and while that snapshot
 * exists LateUpdate runs Fall instead, blending from it to the lying pose that Apply writes.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// The avatar's soldier body built from primitives under its object (the one with the avatar's animator):
/// boots, two-part legs with knee pads, belt, uniform torso under a plate carrier with pouches, backpack, head
/// with helmet, goggles and head lamp, gloved arms, and a gun model per gun index held at the chest. Each frame
/// it poses itself from the animator: the legs from layer 0 and "moveX"/"moveY", the arms from layer 1, the
/// chest from "chestLook" and "lean". Everything above the hips hangs under <see cref="Chest"/>.
/// </summary>
public sealed class AvatarBody : Behaviour
{
    /// <summary>
    /// The colours are copied into materials while Build runs, so set them before it; a later
    /// change does not recolour parts already built.
    /// </summary>
    public Color Uniform = new(0.36f, 0.39f, 0.28f);
    public Color Gear = new(0.22f, 0.25f, 0.18f);
    public Color Skin = new(0.78f, 0.62f, 0.48f);
    public Color Dark = new(0.12f, 0.12f, 0.12f);
    public Color Metal = new(0.18f, 0.18f, 0.2f);

    /// <summary>Built parts the avatar links to.</summary>
    public Transform? Chest { get; private set; }
    public Transform? Head { get; private set; }
    public Transform? LampPoint { get; private set; }
    /// <summary>
    /// Belongs to gun 0 alone, while PistolMuzzle is that of the first pistol, index 12; the other
    /// guns' muzzles are reachable only through their own objects.
    /// </summary>
    public Transform? RifleMuzzle { get; private set; }
    public Transform? PistolMuzzle { get; private set; }
    /// <summary>
    /// Filled in index order, so a gun's place in this list is its gun index.
    /// </summary>
    public List<GameObject> Guns { get; } = new();

    /// <summary>Lying loose (the player-versus-player downed body); the animator no longer poses it.</summary>
    public bool Limp;

    /// <summary>The jointed parts, parents before children: hips, thighs and shins, chest, neck, head, arms, gun hold.</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    /// <summary>Aiming down the sights: the gun comes up to the eye and the head bends to it.</summary>
    public bool Aiming;

    /// <summary>The pose last applied (tests and the benchmark read it).</summary>
    public AvatarPose Pose { get; private set; }

    /// <summary>
    /// Stays null when the object has no animator; the body then stands idle with still legs and a
    /// level look.
    /// </summary>
    private Animator? _anim;
    private Transform? _hips, _thighL, _thighR, _shinL, _shinR, _armL, _armR, _gunHold;
    /// <summary>
    /// Stride angle in radians; it advances only while walking, so a stopped body resumes its step
    /// where it left off.
    /// </summary>
    private float _phase;
    private bool _built;
    /// <summary>
    /// False forces the next Apply to write every joint it controls, even if its inputs equal the
    /// last key.
    /// </summary>
    private bool _posed;
    /// <summary>
    /// Pose, stride, look, lean, arm time and aiming as last applied. A new input to Apply has to
    /// join this key, or a change in it alone would not show.
    /// </summary>
    private (AvatarPose, float, float, float, float, bool) _lastKey;
    private readonly List<Transform> _bones = new(11);

    // A fall from a held pose into the lying one: each bone's starting local pose, and the time taken so far.
    private (Vector3 Position, Quaternion Rotation)[]? _fallFrom;
    private float _fallTime, _fallFor;

    protected override void Awake() => Build();

    /// <summary>Builds the body once; the avatar calls it at its creation, before this object wakes.</summary>
    public void Build()
    {
        // Both the avatar and Awake call this, so the second call must do nothing or the object
        // would carry two bodies.
        if (_built) return;
        _built = true;
        _anim = GetComponent<Animator>();
        var root = Transform;
        // The height is the length of a straight leg: 0.45 to the knee, 0.45 on to the boot's
        // centre and 0.05 to its sole, which puts the soles at the root's origin.
        _hips = Pivot("Hips", root, new Vector3(0, 0.95f, 0));
        Box("Belt", _hips, new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.08f, 0.24f), Dark);
        (_thighL, _shinL) = Leg("L", -0.11f);
        (_thighR, _shinR) = Leg("R", 0.11f);

        Chest = Pivot("Chest", _hips, new Vector3(0, 0.05f, 0));
        Box("Torso", Chest, new Vector3(0, 0.28f, 0), new Vector3(0.42f, 0.52f, 0.24f), Uniform);
        Box("Plate Carrier", Chest, new Vector3(0, 0.3f, 0.01f), new Vector3(0.46f, 0.38f, 0.3f), Gear);
        for (int i = -1; i <= 1; i++)
            Box("Pouch", Chest, new Vector3(i * 0.13f, 0.18f, 0.17f), new Vector3(0.1f, 0.13f, 0.06f), Shade(Gear, 0.85f));
        Box("Backpack", Chest, new Vector3(0, 0.3f, -0.22f), new Vector3(0.34f, 0.4f, 0.16f), Shade(Gear, 0.9f));
        Box("Radio", Chest, new Vector3(0.12f, 0.5f, -0.3f), new Vector3(0.06f, 0.16f, 0.04f), Dark);

        var neck = Pivot("Neck", Chest, new Vector3(0, 0.6f, 0));
        Head = Pivot("Head", neck, new Vector3(0, 0.12f, 0));
        Shape("Face", Head, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.21f, 0.24f, 0.22f), Skin);
        Shape("Helmet", Head, PrimitiveShape.Sphere, new Vector3(0, 0.06f, -0.01f), new Vector3(0.27f, 0.2f, 0.29f), Gear);
        Box("Goggles", Head, new Vector3(0, 0.03f, 0.1f), new Vector3(0.18f, 0.05f, 0.05f), Dark);
        LampPoint = Pivot("Lamp", Head, new Vector3(0, 0.13f, 0.13f));
        // Turned 90 degrees so that the cylinder's long axis points forward instead of up; the gun
        // barrels, tubes and scopes do the same.
        Shape("Lamp Body", LampPoint, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.05f, 0.02f, 0.05f), Metal, Rotation.Euler(90, 0, 0));

        _armL = Arm("L", -0.27f);
        _armR = Arm("R", 0.27f);

        // Hangs from the chest and not from a hand, so the gun follows look and lean, while the
        // arms are posed separately to meet it.
        _gunHold = Pivot("Gun Hold", Chest, new Vector3(0.08f, 0.35f, 0.28f));
        // Needs every joint above to exist. Fall matches its snapshot to this list by index, so
        // the list must not change during a fall.
        _bones.AddRange([_hips, _thighL, _shinL, _thighR, _shinR, Chest, neck, Head, _armL, _armR, _gunHold]);
        BuildGuns();
        // Poses the body at once, so it does not show the straight, unposed joints before its
        // first LateUpdate.
        Apply(0f);
    }

    private (Transform thigh, Transform shin) Leg(string side, float x)
    {
        var thigh = Pivot("Thigh " + side, _hips!, new Vector3(x, 0, 0));
        Shape("Thigh Piece", thigh, PrimitiveShape.Capsule, new Vector3(0, -0.22f, 0), new Vector3(0.17f, 0.24f, 0.17f), Uniform);
        // The knee is the shin's pivot, placed at the thigh's lower end, so turning the thigh
        // carries the whole lower leg along.
        var shin = Pivot("Shin " + side, thigh, new Vector3(0, -0.45f, 0));
        Box("Knee Pad", shin, new Vector3(0, 0, 0.07f), new Vector3(0.12f, 0.12f, 0.05f), Gear);
        Shape("Shin Piece", shin, PrimitiveShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.22f, 0.14f), Uniform);
        Box("Boot", shin, new Vector3(0, -0.45f, 0.05f), new Vector3(0.13f, 0.1f, 0.26f), Dark);
        return (thigh, shin);
    }

    private Transform Arm(string side, float x)
    {
        var arm = Pivot("Arm " + side, Chest!, new Vector3(x, 0.5f, 0));
        Shape("Sleeve", arm, PrimitiveShape.Capsule, new Vector3(0, -0.17f, 0), new Vector3(0.12f, 0.19f, 0.12f), Uniform);
        Shape("Forearm", arm, PrimitiveShape.Capsule, new Vector3(0, -0.42f, 0), new Vector3(0.1f, 0.15f, 0.1f), Uniform);
        Shape("Glove", arm, PrimitiveShape.Sphere, new Vector3(0, -0.6f, 0), new Vector3(0.1f, 0.1f, 0.1f), Dark);
        return arm;
    }

    /// <summary>Gun kinds by index: rifles 0-7, shotguns 8-9, snipers 10-11, pistols 12-15.</summary>
    private enum GunKind { Rifle, Shotgun, Sniper, Pistol }

    public const int GunCount = 16;

    private static GunKind KindOf(int i) => i < 8 ? GunKind.Rifle : i < 10 ? GunKind.Shotgun : i < 12 ? GunKind.Sniper : GunKind.Pistol;

    private void BuildGuns()
    {
        for (int i = 0; i < GunCount; i++)
        {
            var kind = KindOf(i);
            // A pistol's offset of -0.08 cancels the hold's 0.08 to the right, bringing it to the
            // body's centre line and further forward.
            var gun = Pivot("Gun " + i, _gunHold!, kind == GunKind.Pistol ? new Vector3(-0.08f, 0.02f, 0.2f) : Vector3.Zero).GameObject;
            var t = gun.Transform;
            // Rifles vary in four steps that repeat: indexes 0 to 3 give 0.62, 0.65, 0.68 and
            // 0.71, and index 4 is 0.62 again.
            float len = kind switch { GunKind.Rifle => 0.62f + 0.03f * (i % 4), GunKind.Shotgun => 0.8f, GunKind.Sniper => 0.95f, _ => 0.2f };
            if (kind == GunKind.Pistol)
            {
                Box("Slide", t, new Vector3(0, 0.03f, 0.05f), new Vector3(0.04f, 0.05f, len), Metal);
                Box("Grip", t, new Vector3(0, -0.04f, -0.02f), new Vector3(0.035f, 0.1f, 0.05f), Dark, Rotation.Euler(-15, 0, 0));
            }
            else
            {
                Box("Receiver", t, new Vector3(0, 0, 0.1f), new Vector3(0.06f, 0.09f, len * 0.45f), Metal);
                Box("Stock", t, new Vector3(0, -0.02f, -0.2f), new Vector3(0.05f, 0.08f, 0.22f), Dark);
                Shape("Barrel", t, PrimitiveShape.Cylinder, new Vector3(0, 0.015f, 0.1f + len * 0.45f), new Vector3(0.025f, len * 0.28f, 0.025f), Dark, Rotation.Euler(90, 0, 0));
                if (kind == GunKind.Rifle) Box("Magazine", t, new Vector3(0, -0.1f, 0.14f), new Vector3(0.04f, 0.14f, 0.07f), Dark, Rotation.Euler(12, 0, 0));
                if (kind == GunKind.Shotgun) Shape("Tube", t, PrimitiveShape.Cylinder, new Vector3(0, -0.035f, 0.25f), new Vector3(0.03f, 0.2f, 0.03f), Metal, Rotation.Euler(90, 0, 0));
                if (kind == GunKind.Sniper) Shape("Scope", t, PrimitiveShape.Cylinder, new Vector3(0, 0.08f, 0.1f), new Vector3(0.045f, 0.12f, 0.045f), Dark, Rotation.Euler(90, 0, 0));
            }
            // Sits at the barrel's front end: its centre at 0.45 of the length plus a half-length
            // of 0.28 makes 0.73. For gun 0 that is 0.1 + 0.62 * 0.73, about 0.55. A pistol's
            // slide ends at 0.15, so its muzzle is just ahead.
            var muzzle = Pivot("Muzzle", t, new Vector3(0, 0.015f, kind == GunKind.Pistol ? 0.16f : 0.1f + len * 0.73f));
            if (kind == GunKind.Pistol) PistolMuzzle ??= muzzle;
            else if (i == 0) RifleMuzzle = muzzle;
            // Only gun 0 starts visible; showing another one is left to whoever uses the list.
            gun.SetActive(i == 0);
            Guns.Add(gun);
        }
    }

    // ---- building blocks ----

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private Transform Pivot(string name, Transform parent, Vector3 at)
    {
        var go = Engine.CreateObject(name, parent);
        // Every part takes the layer this object has at build time.
        go.Layer = GameObject.Layer;
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    private void Box(string name, Transform parent, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null) =>
        Shape(name, parent, PrimitiveShape.Cube, at, size, color, rotation);

    private void Shape(string name, Transform parent, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var t = Pivot(name, parent, at);
        // Scale goes only on these end pieces, while joints and children hang from unscaled
        // pivots; scaling a pivot would stretch everything below it.
        t.LocalScale = scale;
        if (rotation is { } r) t.LocalRotation = r;
        var renderer = t.GameObject.AddComponent<MeshRenderer>();
        renderer.Primitive = shape;
        renderer.Material = new Material { Color = color };
    }

    // ---- posing ----

    /// <summary>
    /// Goes limp from the pose the bones hold now (set by whoever placed them): over <paramref name="seconds"/>
    /// each bone eases into the lying pose.
    /// </summary>
    public void FallLimp(float seconds)
    {
        // The snapshot also acts as the switch that sends LateUpdate to Fall. It is sized from the
        // bone list, so Build must have run.
        _fallFrom = new (Vector3, Quaternion)[_bones.Count];
        for (int i = 0; i < _bones.Count; i++) _fallFrom[i] = (_bones[i].LocalPosition, _bones[i].LocalRotation);
        _fallTime = 0f;
        // The small minimum keeps Fall from dividing by zero when the fall is asked to take no
        // time.
        _fallFor = MathF.Max(seconds, 1e-3f);
        Limp = true;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (_fallFrom is not null)
        {
            Fall(dt);
            return;
        }
        float speed = 0f;
        if (_anim is not null)
            speed = MathF.Min(2f, MathF.Abs(_anim.GetFloat("moveX")) + MathF.Abs(_anim.GetFloat("moveY")));
        // Steps quicken with speed: 2 cycles a second at speed 1 and 3.2 at speed 2. At 0.05 or
        // less the phase stands still, so animator jitter does not move the legs.
        _phase += dt * (0.8f + 1.2f * speed) * MathF.PI * 2f * (speed > 0.05f ? 1f : 0f);
        Apply(speed);
    }

    private void Apply(float speed)
    {
        if (_hips is null) return;
        var pose = Limp ? AvatarPose.Lying : ReadPose();
        Pose = pose;
        // Swing grows with speed up to 1 and is zero at 0.05 or less; faster movement then shows
        // only in the step rate.
        float s = MathF.Sin(_phase), swing = MathF.Min(1f, speed) * (speed > 0.05f ? 1f : 0f);
        float look = 0f, lean = 0f;
        if (_anim is not null)
        {
            // Maps 0, 0.5 and 1 to -90, 0 and 90 degrees. The chest takes half of it, so 0.75
            // gives 45 here and a chest pitch of 22.5.
            look = (_anim.GetFloat("chestLook") - 0.5f) * 180f;
            lean = _anim.GetFloat("lean");
        }
        float t = ArmsTime();
        // A body held in the same pose is left as it stands.
        var key = (pose, _phase * swing, look, lean, t, Aiming);
        // Swing is zero at rest, so the stored phase drops out of the key there. After this
        // return, bones moved by other code stay moved until an input changes.
        if (_posed && key == _lastKey) return;
        _posed = true;
        _lastKey = key;

        // Hips height, hips pitch; thighs and shins pitched forward (positive), chest pitch.
        float hipsY = 0.95f, hipsPitch = 0f, thighL = 35f * s * swing, thighR = -35f * s * swing;
        // A knee bends only while its thigh swings back: at s = -1 and full swing the left thigh
        // is at -35 with its shin at -40, and the right leg is straight at 35.
        float shinL = -MathF.Max(0f, -s) * 40f * swing, shinR = -MathF.Max(0f, s) * 40f * swing, chestPitch = look * 0.5f;
        switch (pose)
        {
            // The left thigh is level and its shin upright, so the boot reaches the ground 0.5
            // below the hips; the right knee comes down almost to the ground.
            case AvatarPose.Downed:
                // Down on one knee, slumped over.
                hipsY = 0.5f; thighL = 90f; shinL = -90f; thighR = 10f; shinR = -100f; chestPitch = 35f;
                break;
            case AvatarPose.Lying:
                hipsY = 0.15f; hipsPitch = -90f; thighL = thighR = 5f; shinL = shinR = 0f; chestPitch = 0f;
                break;
            // Leaves the chest pitch alone, so the body still follows the look while vaulting.
            case AvatarPose.Vault:
                hipsY = 1.1f; thighL = 80f; shinL = -80f; thighR = 30f; shinR = -40f;
                break;
        }
        _hips.LocalPosition = new Vector3(0, hipsY, 0);
        _hips.LocalRotation = Rotation.Euler(hipsPitch, 0, 0);
        // Limbs hang down from their pivots, and a negative X turn brings them forward, hence the
        // minus on each leg and arm angle.
        _thighL!.LocalRotation = Rotation.Euler(-thighL, 0, 0);
        _thighR!.LocalRotation = Rotation.Euler(-thighR, 0, 0);
        _shinL!.LocalRotation = Rotation.Euler(-shinL, 0, 0);
        _shinR!.LocalRotation = Rotation.Euler(-shinR, 0, 0);
        Chest!.LocalRotation = Rotation.Euler(Math.Clamp(chestPitch, -60f, 60f), 0, -lean * 15f);

        // Arms: pitch forward, yaw inward, for the gun held at the chest.
        (float rPitch, float rYaw, float lPitch, float lYaw, float gunDrop, float gunPitch) = pose switch
        {
            AvatarPose.Shoot => (85f + 8f * (1f - t), -10f, 88f, 35f, -0.02f * (1f - t), -6f * (1f - t)),
            AvatarPose.Reload => (70f, -10f, 40f + 40f * MathF.Sin(t * MathF.PI), 20f, 0.05f, 15f),
            AvatarPose.Switch => (60f - 40f * MathF.Sin(t * MathF.PI), -10f, 60f - 50f * MathF.Sin(t * MathF.PI), 30f, 0.2f * MathF.Sin(t * MathF.PI), 45f * MathF.Sin(t * MathF.PI)),
            AvatarPose.Throw => (150f - 120f * t, -20f, 60f, 20f, 0.15f, 40f),
            AvatarPose.Knife => (70f + 30f * MathF.Sin(t * MathF.PI), -5f, 40f, 10f, 0.15f, 40f),
            AvatarPose.Place or AvatarPose.Gadget => (50f, -15f, 50f, 15f, 0.15f, 40f),
            AvatarPose.Downed => (25f, -10f, 15f, 10f, 0.2f, 60f),
            AvatarPose.Lying => (10f, 0f, 10f, 0f, 0.2f, 60f),
            AvatarPose.Aim => (95f, -5f, 95f, 30f, -0.12f, 0f),
            AvatarPose.Walk or AvatarPose.Idle or AvatarPose.Vault => (80f, -10f, 82f, 35f, 0.04f, 0f),
            _ => (80f, -10f, 82f, 35f, 0.04f, 0f),
        };
        _armR!.LocalRotation = Rotation.Euler(-rPitch, rYaw, 0);
        _armL!.LocalRotation = Rotation.Euler(-lPitch, lYaw, 0);
        // A positive drop lowers the gun and a negative one raises it: aiming's -0.12 puts it at
        // 0.47, and the middle of a weapon switch, 0.2, at 0.15.
        _gunHold!.LocalPosition = new Vector3(0.08f, 0.35f - gunDrop, 0.28f);
        _gunHold.LocalRotation = Rotation.Euler(gunPitch, 0, 0);
    }

    private void Fall(float dt)
    {
        _fallTime += dt;
        float k = MathEx.Clamp01(_fallTime / _fallFor);
        // Smoothstep easing, slow at both ends: a quarter of the time gives about 0.16 of the way,
        // half gives 0.5.
        k = k * k * (3f - 2f * k);
        // Last frame's blend overwrote the joints, so Apply must write the full lying pose again
        // as this frame's target; otherwise the key would match and the blend would start from its
        // own result.
        _posed = false;
        Apply(0f);
        for (int i = 0; i < _bones.Count; i++)
        {
            var (position, rotation) = _fallFrom![i];
            var bone = _bones[i];
            // Apply leaves some values alone, such as the neck's and head's; those blend with
            // themselves and keep what they had when the fall began.
            bone.LocalPosition = Vector3.Lerp(position, bone.LocalPosition, k);
            bone.LocalRotation = Quaternion.Slerp(rotation, bone.LocalRotation, k);
        }
        // Down: from now on the lying pose holds as it stands.
        if (k >= 1f) _fallFrom = null;
    }

    private AvatarPose ReadPose()
    {
        if (_anim is null) return AvatarPose.Idle;
        // The legs' layer is asked first, so being downed or vaulting wins over whatever the arms
        // are playing.
        var legs = _anim.GetCurrentStateInfo(0);
        if (legs.IsName("Downed")) return AvatarPose.Downed;
        if (legs.IsName("vault")) return AvatarPose.Vault;
        var arms = _anim.LayerCount > 1 ? _anim.GetCurrentStateInfo(1).Name : "";
        // Walking has no case here: the arms stay idle or aiming, and Apply swings the legs from
        // the speed.
        return arms switch
        {
            "Shoot" => AvatarPose.Shoot,
            "Reload" => AvatarPose.Reload,
            "switchWeapon" => AvatarPose.Switch,
            "Throw" => AvatarPose.Throw,
            "Knife" => AvatarPose.Knife,
            "Place" or "Detonate" => AvatarPose.Place,
            "OpenShield" or "CloseShield" or "PhoneOpen" or "PhoneClosed" or "ShootGrapple" => AvatarPose.Gadget,
            "Downed" => AvatarPose.Downed,
            _ => Aiming ? AvatarPose.Aim : AvatarPose.Idle,
        };
    }

    private float ArmsTime()
    {
        if (_anim is not { LayerCount: > 1 }) return 0f;
        // Normalized time can run past 1 when a state loops or lingers; the clamp holds the arms
        // at the end of their motion, which also lets the key settle.
        return Math.Clamp(_anim.GetCurrentStateInfo(1).NormalizedTime, 0f, 1f);
    }
}

/// <summary>What the avatar's body shows.</summary>
public enum AvatarPose { Idle, Aim, Walk, Shoot, Reload, Switch, Throw, Knife, Place, Gadget, Vault, Downed, Lying }
