using System.Numerics;
using Breachline.Platform;
using PColor = Breachline.Platform.Color;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Draws an engine's cameras into an off-screen picture: sky, merged static scenery, the other mesh
/// renderers (frustum-culled), world text, lines and particles; then the post-effect pass puts it on screen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly Fonts _fonts;
    private readonly MeshCache _meshes;
    private readonly StaticBatcher _batcher = new();
    private readonly Rl.Shader _lit, _post;
    private Rl.Material _material;
    private Rl.RenderTexture2D _target;
    private readonly Dictionary<string, int> _litLoc = new(), _postLoc = new();
    private Matrix4x4 _view, _projection;
    private float _renderScale = 1f;
    private readonly ShadowPass _shadows = new();
    private bool _shadowsDrawn;

    /// <summary>Draw calls of the last frame (merged cells plus single renderers).</summary>
    public int DrawCalls { get; private set; }

    public StaticBatcher Batcher => _batcher;

    public SceneRenderer(Engine engine, Fonts fonts)
    {
        _engine = engine;
        _fonts = fonts;
        _meshes = new MeshCache(engine.Log);
        _lit = Rl.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _post = Rl.Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        _material = Rl.Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        // The sun's shadow map rides in the material's second map slot.
        _lit.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = Rl.Raylib.GetShaderLocation(_lit, "shadowMap");
    }

    private int Loc(Rl.Shader shader, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out int l)) cache[name] = l = Rl.Raylib.GetShaderLocation(shader, name);
        return l;
    }

    private void SetLit(string name, float v) => Rl.Raylib.SetShaderValue(_lit, Loc(_lit, _litLoc, name), v, Rl.ShaderUniformDataType.Float);
    private void SetLit(string name, Vector3 v) => Rl.Raylib.SetShaderValue(_lit, Loc(_lit, _litLoc, name), v, Rl.ShaderUniformDataType.Vec3);
    private void SetPost(string name, float v) => Rl.Raylib.SetShaderValue(_post, Loc(_post, _postLoc, name), v, Rl.ShaderUniformDataType.Float);

    /// <summary>Renders the scene off screen at the window's size.</summary>
    public void RenderScene(int width, int height)
    {
        // The graphics level draws the scene smaller and stretches it to the window.
        _renderScale = _engine.App.RenderResolution is { } rr && width > 0 && height > 0
            ? Math.Clamp(MathF.Min(rr.Width / (float)width, rr.Height / (float)height), 0.05f, 1f) : 1f;
        int tw = Math.Max(1, (int)MathF.Round(width * _renderScale)), th = Math.Max(1, (int)MathF.Round(height * _renderScale));
        EnsureTarget(tw, th);
        var reg = _engine.Render.Registry;
        _batcher.Update(reg, _meshes, _engine.Log);
        DrawCalls = 0;
        _shadowsDrawn = _engine.Render.SunShadows && Camera.FindMain(_engine) is { } main
            && _shadows.Render(main, reg.Lights.FirstOrDefault(l => l.Type == LightType.Directional), _renderScale >= 0.99f && th >= 1000 ? 2048 : 1024,
                _batcher, reg.Renderers, _meshes, ref _material);
        if (_shadowsDrawn) _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _shadows.Texture;
        Rl.Raylib.BeginTextureMode(_target);
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        foreach (var cam in reg.CamerasByDepth()) RenderCamera(cam, tw, th);
        Rl.Raylib.EndTextureMode();
        _meshes.EndFrame();
    }

    /// <summary>Puts the off-screen picture on the screen through the post-effect shader.</summary>
    public void Present(int width, int height, float time)
    {
        var fx = _engine.Render.PostEffects;
        bool post = fx.AnyActive;
        if (post)
        {
            SetPost("time", time);
            SetPost("chroma", fx.ChromaticAberration);
            SetPost("lens", fx.LensDistortion);
            SetPost("jitter", fx.ScanLineJitter);
            SetPost("digital", fx.DigitalGlitch);
            SetPost("vignette", fx.Vignette);
            Rl.Raylib.SetShaderValue(_post, Loc(_post, _postLoc, "vision"), (int)fx.Vision, Rl.ShaderUniformDataType.Int);
            Rl.Raylib.SetShaderValue(_post, Loc(_post, _postLoc, "resolution"), new Vector2(width, height), Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.BeginShaderMode(_post);
        }
        // Render textures are stored bottom-up: draw with a flipped source.
        Rl.Raylib.DrawTexturePro(_target.Texture, new Rl.Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
            new Rl.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Rl.Color.White);
        if (post) Rl.Raylib.EndShaderMode();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Texture.Width == w && _target.Texture.Height == h && _target.Id != 0) return;
        if (_target.Id != 0) Rl.Raylib.UnloadRenderTexture(_target);
        _target = Rl.Raylib.LoadRenderTexture(w, h);
        Rl.Raylib.SetTextureFilter(_target.Texture, Rl.TextureFilter.Bilinear);
    }

    private void RenderCamera(Camera cam, int width, int height)
    {
        var r = cam.PixelRect * _renderScale;
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Z, h = (int)r.W;
        if (w <= 0 || h <= 0) return;
        var settings = _engine.Render;

        // Clear the camera's rectangle (Raylib's 2D space runs from the top left).
        int top = height - (y + h);
        Rl.Raylib.BeginScissorMode(x, top, w, h);
        Rl.Raylib.ClearBackground(ToRl(cam.ClearColor));
        if (cam.ClearWithSky && settings.Skybox is { } sky)
        {
            var zenith = sky.GetColor("_Color");
            var horizon = settings.Fog ? settings.FogColor : sky.GetColor("_Color2");
            Rl.Raylib.DrawRectangleGradientV(x, top, w, h / 2 + 1, ToRl(zenith), ToRl(horizon));
            Rl.Raylib.DrawRectangle(x, top + h / 2, w, h - h / 2, ToRl(horizon));
        }
        else if (cam.ClearWithSky && settings.Fog) Rl.Raylib.ClearBackground(ToRl(settings.FogColor));
        Rl.Raylib.EndScissorMode();

        Begin3D(cam, x, y, w, h);
        SetLighting(cam);
        var frustum = cam.GetFrustum();
        var reg = settings.Registry;

        _material.Maps[0].Color = Rl.Color.White;
        foreach (var b in _batcher.Batches)
        {
            if (!frustum.Intersects(b.Bounds)) continue;
            SetLook(b.Look.Unlit, b.Look.Emission);
            Rl.Raylib.DrawMesh(b.Mesh, _material, Matrix4x4.Identity);
            DrawCalls++;
        }

        var transparent = new List<(MeshRenderer R, float D)>();
        var camPos = cam.Transform.Position;
        foreach (var mr in reg.Renderers)
        {
            if (StaticBatcher.Takes(mr) || !frustum.Intersects(mr.WorldBounds)) continue;
            if (mr.Materials.Any(m => m.Color.A < 0.999f)) transparent.Add((mr, Vector3.DistanceSquared(mr.Transform.Position, camPos)));
            else DrawRenderer(mr);
        }
        transparent.Sort(static (a, b) => b.D.CompareTo(a.D));
        Rlgl.DisableDepthMask();
        foreach (var (mr, _) in transparent) DrawRenderer(mr);
        Rlgl.EnableDepthMask();

        Rlgl.DisableBackfaceCulling();
        foreach (var sign in reg.Signs) DrawSign(sign);
        foreach (var line in reg.Lines) DrawLine(line, camPos);
        DrawParticles(reg.Particles, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        End3D(width, height);
    }

    private void Begin3D(Camera cam, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        _view = Handedness.View(cam.Transform.Position, cam.Transform.Rotation);
        _projection = Handedness.Projection(cam.FieldOfView, w / (float)h, MathF.Max(cam.NearClip, 1e-3f), MathF.Max(cam.FarClip, cam.NearClip + 1e-2f));
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Handedness.ToRaylib(_projection));
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Handedness.ToRaylib(_view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void SetLighting(Camera cam)
    {
        var s = _engine.Render;
        var reg = s.Registry;
        SetLit("ambient", Rgb(s.AmbientColor));
        var sun = reg.Lights.FirstOrDefault(l => l.Type == LightType.Directional);
        SetLit("sunDir", sun is null ? new Vector3(0, -1, 0) : Handedness.Point(sun.Transform.Forward));
        SetLit("sunColor", sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);
        SetLit("shadowOn", _shadowsDrawn ? 1f : 0f);
        if (_shadowsDrawn) Rl.Raylib.SetShaderValueMatrix(_lit, Loc(_lit, _litLoc, "lightVP"), Handedness.ToRaylib(_shadows.LightViewProjection));

        var camPos = cam.Transform.Position;
        var points = reg.Lights.Where(l => l.Type != LightType.Directional && l.Range > 0f)
            .OrderBy(l => Vector3.Distance(l.Transform.Position, camPos) - l.Range)
            .Take(Shaders.MaxPointLights).ToList();
        var pos = new Vector3[Shaders.MaxPointLights];
        var col = new Vector3[Shaders.MaxPointLights];
        var range = new float[Shaders.MaxPointLights];
        var dir = new Vector3[Shaders.MaxPointLights];
        var cos = new float[Shaders.MaxPointLights];
        for (int i = 0; i < points.Count; i++)
        {
            var l = points[i];
            pos[i] = Handedness.Point(l.Transform.Position);
            col[i] = Rgb(l.Color) * l.Intensity;
            range[i] = l.Range;
            dir[i] = Handedness.Point(l.Transform.Forward);
            // Point lights get −2: no cone.
            cos[i] = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathEx.Deg2Rad) : -2f;
        }
        Rl.Raylib.SetShaderValue(_lit, Loc(_lit, _litLoc, "pointCount"), points.Count, Rl.ShaderUniformDataType.Int);
        Rl.Raylib.SetShaderValueV(_lit, Loc(_lit, _litLoc, "pointPos"), pos, Rl.ShaderUniformDataType.Vec3, pos.Length);
        Rl.Raylib.SetShaderValueV(_lit, Loc(_lit, _litLoc, "pointColor"), col, Rl.ShaderUniformDataType.Vec3, col.Length);
        Rl.Raylib.SetShaderValueV(_lit, Loc(_lit, _litLoc, "pointRange"), range, Rl.ShaderUniformDataType.Float, range.Length);
        Rl.Raylib.SetShaderValueV(_lit, Loc(_lit, _litLoc, "pointDir"), dir, Rl.ShaderUniformDataType.Vec3, dir.Length);
        Rl.Raylib.SetShaderValueV(_lit, Loc(_lit, _litLoc, "pointCos"), cos, Rl.ShaderUniformDataType.Float, cos.Length);
        SetLit("viewPos", Handedness.Point(camPos));
        SetLit("fogOn", s.Fog ? 1f : 0f);
        SetLit("fogColor", Rgb(s.FogColor));
        Rl.Raylib.SetShaderValue(_lit, Loc(_lit, _litLoc, "fogRange"), new Vector2(s.FogStart, s.FogEnd), Rl.ShaderUniformDataType.Vec2);
    }

    private void SetLook(bool unlit, PColor emission)
    {
        SetLit("unlit", unlit ? 1f : 0f);
        SetLit("emission", Rgb(emission));
    }

    private void DrawRenderer(MeshRenderer mr)
    {
        var mesh = mr.ResolvedMesh ?? _meshes.Primitive(mr.Primitive);
        var parts = _meshes.Get(mesh);
        var world = mr.Transform.LocalToWorldMatrix;
        var model = Handedness.ToRaylib(Handedness.Model(world));
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < parts.Length; s++)
        {
            var mat = mr.MaterialFor(s);
            SetLook(mat.Unlit, mat.Emission);
            _material.Maps[0].Color = ToRl(mat.Color);
            foreach (var part in parts[s])
            {
                Rl.Raylib.DrawMesh(part, _material, model);
                DrawCalls++;
            }
        }
        if (mirrored) Rlgl.EnableBackfaceCulling();
    }

    private void DrawSign(TextSign3D sign)
    {
        if (sign.Content.Length == 0) return;
        var lines = TextLayout.Build(_fonts, sign.Content, true, Fonts.BaseSize, sign.Color, 0, 1f);
        float k = sign.LineHeight / Fonts.BaseSize;
        float totalH = lines.Sum(l => l.Height);
        float maxW = lines.Max(l => l.Width);
        var (ax, ay) = Align(sign.Alignment);
        // Text space runs right and down in font pixels; the sign's plane is its local XY, read looking along +Z.
        var toLocal = Matrix4x4.CreateTranslation(-maxW * ax, -totalH * ay, 0) * Matrix4x4.CreateScale(k, -k, k);
        var model = Handedness.Model(toLocal * sign.Transform.LocalToWorldMatrix);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Handedness.ToRaylib(model * _view));
        float yCursor = 0;
        foreach (var line in lines)
        {
            float x0 = (maxW - line.Width) * ax;
            foreach (var g in line.Glyphs) _fonts.Draw(g.Codepoint, new Vector2(x0 + g.X, yCursor), g.Size, ToRl(g.Color));
            yCursor += line.Height;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Handedness.ToRaylib(_view));
    }

    /// <summary>Horizontal and vertical alignment fractions: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    public static (float X, float Y) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
    };

    private static void DrawLine(LineRenderer line, Vector3 camPos)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        int segments = line.Loop ? n : n - 1;
        Rlgl.Begin(Rl.DrawMode.Triangles);
        for (int i = 0; i < segments; i++)
        {
            var a = line.WorldPosition(i);
            var b = line.WorldPosition((i + 1) % n);
            float ta = i / (float)segments, tb = (i + 1) / (float)segments;
            // Widen across the segment, square to the view direction.
            var side = Vector3.Cross(b - a, camPos - (a + b) * 0.5f).NormalizedOrZero();
            var wa = side * line.WidthAt(ta) * 0.5f;
            var wb = side * line.WidthAt(tb) * 0.5f;
            var ca = ToRl(line.ColorAt(ta));
            var cb = ToRl(line.ColorAt(tb));
            Vertex(a - wa, ca); Vertex(a + wa, ca); Vertex(b + wb, cb);
            Vertex(a - wa, ca); Vertex(b + wb, cb); Vertex(b - wb, cb);
        }
        Rlgl.End();
    }

    private static void DrawParticles(IReadOnlyList<ParticleSystem> systems, Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.Begin(Rl.DrawMode.Triangles);
        foreach (var ps in systems)
            foreach (var p in ps.Particles)
            {
                float t = p.Progress;
                float h = ps.SizeAt(t) * 0.5f;
                var c = ToRl(ps.ColorAt(t));
                var r = right * h; var u = up * h;
                Vertex(p.Position - r - u, c); Vertex(p.Position + r - u, c); Vertex(p.Position + r + u, c);
                Vertex(p.Position - r - u, c); Vertex(p.Position + r + u, c); Vertex(p.Position - r + u, c);
            }
        Rlgl.End();
    }

    private static void Vertex(Vector3 world, Rl.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p = Handedness.Point(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    public static Rl.Color ToRl(PColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _batcher.Dispose();
        _shadows.Dispose();
        _meshes.Dispose();
        if (_target.Id != 0) Rl.Raylib.UnloadRenderTexture(_target);
        Rl.Raylib.UnloadShader(_lit);
        Rl.Raylib.UnloadShader(_post);
    }
}
