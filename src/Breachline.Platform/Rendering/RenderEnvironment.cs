/*
 * Copies its values into the engine's shared render settings on each enable, not per frame, so a
 * property changed later takes effect only at the next enable, and disabling leaves the settings
 * as they are.
 */
namespace Breachline.Platform;

/// <summary>A scene's fog, sky and ambient light, applied to <see cref="Engine.Render"/> when the object wakes.</summary>
public sealed class RenderEnvironment : Behaviour
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogStart { get; set; } = 10f;
    public float FogEnd { get; set; } = 45f;
    public Color SkyColor { get; set; } = new(0.3f, 0.45f, 0.75f);
    public Color HorizonColor { get; set; } = new(0.75f, 0.8f, 0.85f);
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    protected internal override void OnEnable()
    {
        var s = Engine.Render;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
        s.AmbientColor = AmbientColor;
        var sky = new Material { Name = "Sky", Color = SkyColor, Unlit = true };
        // The horizon must go under "_Color2", the name the Skybox setting defines for it; the
        // material's own colour carries the zenith.
        sky.SetColor("_Color2", HorizonColor);
        s.Skybox = sky;
    }
}
