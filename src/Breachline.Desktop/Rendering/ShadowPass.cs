using System.Numerics;
using Breachline.Platform;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: the opaque scenery near the camera drawn from the sun into a depth picture
/// (depth packed into the colour channels), which the lit shader reads to darken what the sun cannot see.
/// Runs only while <see cref="RenderSettings.SunShadows"/> is on (the shadow setting at the higher graphics levels).
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>Side of the map in texels: 1024, or 2048 when the scene is drawn at full size.</summary>
    public int Size { get; private set; }

    /// <summary>Half the side of the square of ground the map covers, centred ahead of the camera.</summary>
    public const float Reach = 28f;

    private const float Depth = 160f;

    private readonly Rl.Shader _depth;
    private Rl.RenderTexture2D _map;

    public ShadowPass() => _depth = Rl.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);

    /// <summary>World (mirrored) to the map's clip space, row-vector convention.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public Rl.Texture2D Texture => _map.Texture;

    /// <summary>Draws the map for a camera; false when there is no sun to cast from.</summary>
    public bool Render(Camera cam, Light? sun, int size, StaticBatcher batcher, IReadOnlyList<MeshRenderer> renderers, MeshCache meshes, ref Rl.Material material)
    {
        if (sun is null) return false;
        if (_map.Id != 0 && size != Size)
        {
            Rl.Raylib.UnloadRenderTexture(_map);
            _map = default;
        }
        Size = size;
        if (_map.Id == 0)
        {
            _map = Rl.Raylib.LoadRenderTexture(Size, Size);
            Rl.Raylib.SetTextureFilter(_map.Texture, Rl.TextureFilter.Point);
        }
        var dir = Vector3.Normalize(Handedness.Point(sun.Transform.Forward));
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var centre = Handedness.Point(cam.Transform.Position + cam.Transform.Forward * (Reach * 0.6f));
        // Snap the centre to whole texels across the sun's view, so the edges do not crawl as the camera moves.
        var right = Vector3.Normalize(Vector3.Cross(up, -dir));
        var top = Vector3.Cross(-dir, right);
        float texel = 2f * Reach / Size;
        centre += right * (MathF.Round(Vector3.Dot(centre, right) / texel) * texel - Vector3.Dot(centre, right))
                + top * (MathF.Round(Vector3.Dot(centre, top) / texel) * texel - Vector3.Dot(centre, top));
        var view = Matrix4x4.CreateLookAt(centre - dir * (Depth * 0.5f), centre, up);
        var proj = new Matrix4x4(
            1f / Reach, 0, 0, 0,
            0, 1f / Reach, 0, 0,
            0, 0, -2f / Depth, 0,
            0, 0, -1f, 1);
        LightViewProjection = view * proj;
        var reach = new Vector3(Reach * 1.6f, Depth * 0.5f, Reach * 1.6f);
        var box = new Aabb(Handedness.Point(centre) - reach, Handedness.Point(centre) + reach);

        Rl.Raylib.BeginTextureMode(_map);
        Rl.Raylib.ClearBackground(Rl.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Handedness.ToRaylib(proj));
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Handedness.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // The packed depth uses all four channels: blending by its alpha would spoil it.
        Rlgl.DisableColorBlend();

        var lit = material.Shader;
        material.Shader = _depth;
        foreach (var b in batcher.Batches)
            if (Overlap(b.Bounds, box)) Rl.Raylib.DrawMesh(b.Mesh, material, Matrix4x4.Identity);
        foreach (var mr in renderers)
        {
            if (!mr.CastShadows || StaticBatcher.Takes(mr) || !Overlap(mr.WorldBounds, box)) continue;
            if (SceneRenderer.HasTransparent(mr)) continue;
            var mesh = mr.ResolvedMesh ?? meshes.Primitive(mr.Primitive);
            var model = Handedness.ToRaylib(Handedness.Model(mr.Transform.LocalToWorldMatrix));
            foreach (var sub in meshes.Get(mesh))
                foreach (var (part, _) in sub) Rl.Raylib.DrawMesh(part, material, model);
        }
        material.Shader = lit;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rl.Raylib.EndTextureMode();
        return true;
    }

    private static bool Overlap(Aabb a, Aabb b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public void Dispose()
    {
        if (_map.Id != 0) Rl.Raylib.UnloadRenderTexture(_map);
        Rl.Raylib.UnloadShader(_depth);
    }

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Depth in [0, 1) packed into four 8-bit channels; the cleared white reads as beyond every depth.
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            float d = min(gl_FragCoord.z, 0.99999);
            vec4 enc = fract(d * vec4(1.0, 255.0, 65025.0, 16581375.0));
            enc -= enc.yzww * vec4(1.0 / 255.0, 1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = enc;
        }
        """;
}
