using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>
/// An avatar's head lamp: against a near wall its beam shortens to the wall and brightens, in the open it
/// reaches far and dims; while <see cref="Glitch"/> holds it flickers.
/// </summary>
public sealed class HeadlightGFX : Behaviour
{
    public Light? light;
    public Manager? m;

    /// <summary>How far the lamp looks for a wall, and its intensity against one at no distance and in the open.</summary>
    public float Reach = 30f, NearIntensity = 15f, OpenIntensity = 1f;

    /// <summary>Intensity left in a flicker's dark frames.</summary>
    public float FlickerDim = 0.1f;

    /// <summary>The owner's light is glitched.</summary>
    public bool Glitch;

    /// <summary>The eased range and intensity, before any flicker.</summary>
    public float Range { get; private set; }
    public float Intensity { get; private set; }

    private const float Rate = 5f;

    protected override void Awake()
    {
        light ??= GetComponent<Light>();
        m ??= MissionContext.Of(Engine).Manager;
        Range = light?.Range ?? Reach;
        Intensity = light?.Intensity ?? OpenIntensity;
    }

    protected override void FixedUpdate()
    {
        if (light is null) return;
        m ??= MissionContext.Of(Engine).Manager;
        float range = Reach, intensity = OpenIntensity;
        var mask = m?.WallFloorGlassAllSolids ?? default;
        if (Physics.Raycast(Transform.Position, Transform.Forward, out var hit, Reach, mask))
        {
            range = hit.Distance + 1f;
            intensity = (Reach - range) / Reach * NearIntensity;
        }
        float k = Math.Clamp(Time.DeltaTime * Rate, 0f, 1f);
        Range += (range - Range) * k;
        Intensity += (intensity - Intensity) * k;
        light.Range = Range;
    }

    /// <summary>The flicker draws once a frame.</summary>
    protected override void Update()
    {
        if (light is null) return;
        light.Range = Range;
        light.Intensity = Glitch && Random.Value < 0.5f ? Intensity * FlickerDim : Intensity;
    }
}
