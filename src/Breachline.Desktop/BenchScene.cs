/*
 * Fills an empty engine with a fixed, repeatable load for timing the renderer. Build sets the fog,
 * sky and post effects first, then creates the sun, the grid of boxes, a camera facing along the
 * grid and four lamps. It runs once, before the first frame, and nothing here moves afterwards.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Desktop;

/// <summary>The render benchmark's scene: 2,000 static boxes in fog under a sun, with post effects on.</summary>
internal static class BenchScene
{
    public const int Columns = 50, Rows = 40;

    public static void Build(Engine engine)
    {
        var s = engine.Render;
        s.Fog = true;
        s.FogColor = new Color(0.55f, 0.6f, 0.68f);
        s.FogStart = 10f;
        s.FogEnd = 90f;
        s.Skybox = new Material { Color = new Color(0.25f, 0.4f, 0.7f) };
        s.Skybox.SetColor("_Color2", new Color(0.7f, 0.75f, 0.8f));
        s.PostEffects.ChromaticAberration = 1f;
        s.PostEffects.LensDistortion = 20f;
        s.PostEffects.ScanLineJitter = 0.15f;
        s.PostEffects.Vignette = 0.3f;

        var sun = engine.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotation.Euler(50, -30, 0);

        var palette = new[] { new Color(0.8f, 0.3f, 0.2f), new Color(0.3f, 0.6f, 0.3f), new Color(0.3f, 0.4f, 0.8f), new Color(0.8f, 0.7f, 0.3f), new Color(0.6f, 0.6f, 0.6f) };
        // The fixed seed gives each run the same heights and colours. Each box draws its height
        // and then its colour, so an added or reordered draw changes the boxes after it.
        var rng = new Rng(7);
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
            {
                var box = engine.CreateObject($"Box {i},{j}");
                float h = rng.Range(0.5f, 3f);
                // Centres the columns on x = 0, from -55 to 52.8, and runs the rows from z = 0 to
                // 85.8. Half the height as y stands each box on y = 0.
                box.Transform.LocalPosition = new Vector3(i * 2.2f - Columns * 1.1f, h * 0.5f, j * 2.2f);
                box.Transform.LocalScale = new Vector3(1.4f, h, 1.4f);
                var r = box.AddComponent<MeshRenderer>();
                r.Static = true;
                r.Material = new Material { Color = palette[rng.Range(0, palette.Length)] };
            }

        var cam = engine.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 6, -8);
        cam.Transform.Rotation = Rotation.Euler(15, 0, 0);
        var c = cam.AddComponent<Camera>();
        // The far corner boxes lie about 109 units from the camera, so the whole grid stays inside
        // the far plane.
        c.FarClip = 120f;
        for (int k = 0; k < 4; k++)
        {
            var lamp = engine.CreateObject($"Lamp {k}").AddComponent<Light>();
            lamp.Transform.Position = new Vector3(-20 + k * 13, 3, 10 + k * 6);
            lamp.Color = new Color(1f, 0.8f, 0.5f);
            lamp.Intensity = 2f;
            lamp.Range = 12f;
        }
    }
}
