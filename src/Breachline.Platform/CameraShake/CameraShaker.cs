using System.Numerics;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>Receives a shaker's running shakes each frame (the screen-effects controller).</summary>
public interface ICameraShakeListener
{
    /// <summary>
    /// Called once per running shake each frame, right after that shake's offset is added, with the length
    /// of the position offset summed so far: the frame's last call carries the length of the whole sum.
    /// </summary>
    void OnShake(float magnitude);
}

/// <summary>
/// Shakes the object it sits on (a camera holder): one-off shakes add smooth noise offsets to the
/// transform's rest pose, position and rotation, each scaled by the shake's magnitude, fade and influence.
/// </summary>
/// <remarks>
/// Every late update, for each running shake in start order: its position offset joins the position total;
/// its rotation offset, sign flipped with even odds (drawn each frame), joins the rotation total; the
/// <see cref="Listener"/> hears the position total's length. Finished shakes are then dropped and the totals
/// applied: local position = rest position + position total, local rotation = rest rotation × the total's
/// Euler rotation. The rest pose is the local pose at awake.
/// </remarks>
public sealed class CameraShaker : Behaviour
{
    private readonly List<CameraShakeInstance> _shakes = new();
    private readonly Stack<CameraShakeInstance> _spare = new();   // finished shakes, for reuse
    private PerlinNoise? _noise;
    private bool _isShared;

    /// <summary>Position influence copied into each shake started from now on.</summary>
    public Vector3 DefaultPosInfluence { get; set; } = new(0.15f);

    /// <summary>Rotation influence (degrees per unit of magnitude) copied into each shake started from now on.</summary>
    public Vector3 DefaultRotInfluence { get; set; } = new(1f);

    /// <summary>Per-axis scale of the summed rotation offset (pitch, yaw, roll): how far this camera turns per degree of influence.</summary>
    public Vector3 RotationScale { get; set; } = Vector3.One;

    /// <summary>Hears the running shakes every frame; null for none.</summary>
    public ICameraShakeListener? Listener { get; set; }

    /// <summary>Marks the engine's shared shaker, the one <see cref="Shared"/> returns.</summary>
    public bool IsShared
    {
        get => _isShared;
        set
        {
            if (_isShared == value) return;
            _isShared = value;
            if (IsActiveAndEnabled) UpdateShared();
        }
    }

    /// <summary>The local pose the offsets are added to: the transform's at awake.</summary>
    public Vector3 RestPosition { get; private set; }
    public Quaternion RestRotation { get; private set; } = Quaternion.Identity;

    /// <summary>This frame's summed offsets: position, and rotation as Euler degrees.</summary>
    public Vector3 PositionOffset { get; private set; }
    public Vector3 RotationOffset { get; private set; }

    /// <summary>Sum of the running shakes' faded magnitudes.</summary>
    public float TotalMagnitude
    {
        get
        {
            float sum = 0f;
            foreach (var s in _shakes) sum += s.CurrentMagnitude;
            return sum;
        }
    }

    public IReadOnlyList<CameraShakeInstance> Shakes => _shakes;

    /// <summary>The engine's shared shaker: the one marked <see cref="IsShared"/> most recently enabled; null when none is.</summary>
    public static CameraShaker? Shared(Engine engine) => engine.Services.Require<SharedShakers>().Current;

    /// <summary>Starts a shake with the shaker's current default influences.</summary>
    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        Start(magnitude, roughness, fadeIn, fadeOut, Random.Range(0, 1 << 24) * (0.1f / (1 << 24)));

    /// <summary>A shake for aimed fire: the same, but always reading the noise at depth 0.1, so every kick starts alike.</summary>
    public CameraShakeInstance ShakeOnceAimRecoil(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        Start(magnitude, roughness, fadeIn, fadeOut, 0.1f);

    private CameraShakeInstance Start(float magnitude, float roughness, float fadeIn, float fadeOut, float depth)
    {
        CameraShakeInstance shake;
        if (_spare.Count > 0)
        {
            shake = _spare.Pop();
            shake.Reset(magnitude, roughness, fadeIn, fadeOut, DefaultPosInfluence, DefaultRotInfluence, depth);
        }
        else shake = new CameraShakeInstance(Noise, magnitude, roughness, fadeIn, fadeOut, DefaultPosInfluence, DefaultRotInfluence, depth);
        _shakes.Add(shake);
        return shake;
    }

    private PerlinNoise Noise => _noise ??= new PerlinNoise(Random);

    protected internal override void Awake()
    {
        RestPosition = Transform.LocalPosition;
        RestRotation = Transform.LocalRotation;
        _ = Noise;
    }

    protected internal override void OnEnable()
    {
        if (_isShared) UpdateShared();
    }

    protected internal override void OnDisable() => Engine.Services.Require<SharedShakers>().Remove(this);

    protected internal override void LateUpdate()
    {
        Vector3 position = Vector3.Zero, rotation = Vector3.Zero;
        float dt = Time.DeltaTime;
        // A shake started by the listener joins next frame.
        for (int i = 0, count = _shakes.Count; i < count; i++)
        {
            var shake = _shakes[i];
            shake.Sample(out var p, out var r);
            position += p;
            rotation += Random.Range(0, 2) == 0 ? r : -r;
            Listener?.OnShake(position.Length());
            shake.Advance(dt);
        }
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            if (!_shakes[i].IsFinished) continue;
            _spare.Push(_shakes[i]);
            _shakes.RemoveAt(i);
        }

        rotation *= RotationScale;
        PositionOffset = position;
        RotationOffset = rotation;
        Transform.SetLocalPositionAndRotation(RestPosition + position, RestRotation * Rotation.Euler(rotation));
    }

    private void UpdateShared()
    {
        var shared = Engine.Services.Require<SharedShakers>();
        if (_isShared) shared.Add(this);
        else shared.Remove(this);
    }

    /// <summary>Attaches the shared-shaker registry to a new engine and teaches its content loader the listener field type.</summary>
    internal static void Register(Engine engine)
    {
        engine.Services.Set(new SharedShakers());
        engine.Content.RegisterConverter<ICameraShakeListener?>((e, r) =>
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var reference) || reference.GetString() is not { } path)
                throw r.Error("a shake listener field takes {\"ref\": \"id\"} or null");
            return r.Scope.Resolve(path, r).GetComponent<ICameraShakeListener>()
                ?? throw r.Error($"'{path}' has no component that listens to camera shakes");
        });
    }

    /// <summary>The live shakers marked shared, most recently enabled last.</summary>
    private sealed class SharedShakers
    {
        private readonly List<CameraShaker> _live = new();

        public CameraShaker? Current => _live.Count > 0 ? _live[^1] : null;

        public void Add(CameraShaker s)
        {
            _live.Remove(s);
            _live.Add(s);
        }

        public void Remove(CameraShaker s) => _live.Remove(s);
    }
}
