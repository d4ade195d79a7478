namespace Breachline.Platform;

/// <summary>
/// Scene-wide look of one engine instance: fog, sky, ambient light and post effects, and the
/// live cameras, renderers and lights the host draws (components add themselves while enabled).
/// </summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogStart { get; set; } = 10f;
    public float FogEnd { get; set; } = 45f;

    /// <summary>The sky; its "_Color" is the zenith colour and "_Color2" the horizon colour.</summary>
    public Material? Skybox { get; set; }
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>The directional light casts shadows (off unless the settings turn it on: it costs a second pass).</summary>
    public bool SunShadows { get; set; }

    /// <summary>The full-screen effects applied after the scene is drawn.</summary>
    public PostEffects PostEffects { get; } = new();

    public RenderRegistry Registry { get; } = new();
}

/// <summary>
/// The enabled render components of one engine. <see cref="StaticVersion"/> changes whenever the set of
/// static mesh renderers changes, so hosts know when to rebuild merged geometry.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TextSign3D> _signs = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<ParticleSystem> Particles => _particles;
    public IReadOnlyList<TextSign3D> Signs => _signs;

    public int StaticVersion { get; private set; }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(LineRenderer l) => _lines.Add(l);
    internal void Remove(LineRenderer l) => _lines.Remove(l);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(TextSign3D s) => _signs.Add(s);
    internal void Remove(TextSign3D s) => _signs.Remove(s);

    internal void Add(MeshRenderer r)
    {
        _renderers.Add(r);
        if (r.Static) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r) && r.Static) StaticVersion++;
    }

    internal void StaticChanged() => StaticVersion++;

    private int _effectSeed = 0x5EED;

    /// <summary>Seeds for effects' own randomness, in a fixed sequence per engine.</summary>
    internal int NextEffectSeed() => _effectSeed++;

    /// <summary>Enabled cameras in drawing order: lower depth first.</summary>
    public List<Camera> CamerasByDepth()
    {
        var list = new List<Camera>(_cameras);
        list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }
}
