using System.Numerics;
using Breachline.Platform;
using PColor = Breachline.Platform.Color;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Draws an engine's cameras: sky, merged static scenery, the other mesh renderers (frustum-culled),
/// world text, lines and particles. Straight to the screen, or, while a post effect is on, into an
/// off-screen picture that the post-effect pass then puts on screen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly Fonts _fonts;
    private readonly MeshCache _meshes;
    private readonly StaticBatcher _batcher = new();
    private readonly LayoutCache _signLayouts;
    // The post-effect pass's builds by the effects in them, made when first used.
    private readonly Rl.Shader?[] _posts = new Rl.Shader?[Shaders.PostBuilds];
    private readonly Dictionary<string, int>?[] _postLocs = new Dictionary<string, int>?[Shaders.PostBuilds];
    private readonly bool[] _packedRows = new bool[Shaders.PostBuilds];
    // [(2 × shadows + spots) × BuildsPerKind + 2 × point lights + fog]; the shadowed and spot builds are made when first used.
    private readonly LitProgram?[] _programs = new LitProgram?[4 * BuildsPerKind];
    private LitProgram _lit;
    private Rl.Material _material, _depthMaterial;
    private Rl.RenderTexture2D _target;
    private Matrix4x4 _view, _projection;
    private float _renderScale = 1f;
    private bool _scaled;
    // The part of the picture the post-effect pass reads (top-left pixels); the cameras draw nothing outside it.
    private (int X, int Y, int W, int H) _shown;
    private readonly ShadowPass _shadows = new();
    private bool _shadowsDrawn;
    private Matrix4x4 _lightVP;

    /// <summary>One build of the lit shader and what was last sent to it.</summary>
    private sealed class LitProgram(Rl.Shader shader, bool shadows)
    {
        public readonly Rl.Shader Shader = shader;
        public readonly bool Shadows = shadows;
        public readonly Dictionary<string, int> Locations = new();
        public int CameraStamp = -1, UploadedMask = -1;
        public bool LookKnown, LookUnlit;
        public PColor LookEmission;
    }

    // The camera's point and spot lights (nearest reach first), in world space.
    private readonly List<Light> _lightScratch = new();
    private readonly Vector3[] _lightPos = new Vector3[Shaders.MaxPointLights], _lightCol = new Vector3[Shaders.MaxPointLights], _lightDir = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _lightRange = new float[Shaders.MaxPointLights], _lightCos = new float[Shaders.MaxPointLights];
    private readonly Vector3[] _upPos = new Vector3[Shaders.MaxPointLights], _upCol = new Vector3[Shaders.MaxPointLights], _upDir = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _upInvRange = new float[Shaders.MaxPointLights], _upCos = new float[Shaders.MaxPointLights], _upCone = new float[Shaders.MaxPointLights];
    private int _cameraLightCount, _cameraStamp;
    private Vector3 _ambient, _sunDir, _sunColor, _viewPos;
    private bool _fog;
    private readonly List<Camera> _cameras = new();
    private readonly List<(MeshRenderer R, float D)> _transparent = new(), _opaque = new();

    /// <summary>A renderer's parts inside the frustum, worked out once for both the depth and the lit pass.</summary>
    private readonly record struct VisibleRenderer(MeshRenderer Renderer, Matrix4x4 Model, bool Mirrored, int First, int End);
    private readonly List<VisibleRenderer> _visibleOpaque = new();
    private readonly List<(Rl.Mesh Mesh, Aabb Bounds, int SubMesh)> _visibleParts = new();

    /// <summary>Draw calls of the last frame (merged cells plus single renderers).</summary>
    public int DrawCalls { get; private set; }

    public StaticBatcher Batcher => _batcher;

    public SceneRenderer(Engine engine, Fonts fonts)
    {
        _engine = engine;
        _fonts = fonts;
        _meshes = new MeshCache(engine.Log);
        _signLayouts = new LayoutCache(fonts);
        for (int i = 0; i < BuildsPerKind; i++) Program(i);
        _lit = _programs[0]!;
        _material = Rl.Raylib.LoadMaterialDefault();
        _depthMaterial = Rl.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = Rl.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material.Shader = _lit.Shader;
    }

    private int Loc(Rl.Shader shader, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out int l)) cache[name] = l = Rl.Raylib.GetShaderLocation(shader, name);
        return l;
    }

    private int LitLoc(string name) => Loc(_lit.Shader, _lit.Locations, name);
    private void SetLit(string name, float v) => Rl.Raylib.SetShaderValue(_lit.Shader, LitLoc(name), v, Rl.ShaderUniformDataType.Float);
    private void SetLit(string name, Vector3 v) => Rl.Raylib.SetShaderValue(_lit.Shader, LitLoc(name), v, Rl.ShaderUniformDataType.Vec3);

    /// <summary>
    /// Draws the scene over the window; call between BeginDrawing and the canvases. Straight to the screen
    /// when the graphics level's size is the window's and no post effect is on, else through the off-screen
    /// picture, whose pass onto the screen also lays <paramref name="hud"/>'s picture over it. True when it did so.
    /// </summary>
    public bool Draw(int width, int height, float time, HudCanvas? hud = null)
    {
        // The graphics level may draw the scene smaller; Present stretches it to the window.
        _renderScale = _engine.App.RenderResolution is { } rr && width > 0 && height > 0
            ? Math.Clamp(MathF.Min(rr.Width / (float)width, rr.Height / (float)height), 0.05f, 1f) : 1f;
        int tw = Math.Max(1, (int)MathF.Round(width * _renderScale)), th = Math.Max(1, (int)MathF.Round(height * _renderScale));
        _scaled = tw != width || th != height;
        var reg = _engine.Render.Registry;
        _batcher.Update(reg, _meshes, _engine.Log);
        DrawCalls = 0;
        // The map slot is emptied first: the shadow pass must not draw with its own picture bound.
        _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = default;
        _shadowsDrawn = _engine.Render.SunShadows && Camera.FindMain(_engine) is { } main
            && _shadows.Render(main, Sun(reg), _renderScale >= 0.99f && th >= 1000 ? 2048 : 1024, _batcher, reg.Renderers, _meshes, ref _material);
        if (_shadowsDrawn)
        {
            _material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = _shadows.Texture;
            _lightVP = Handedness.ToRaylib(_shadows.LightViewProjection);
        }
        bool post = _engine.Render.PostEffects.AnyActive;
        bool offScreen = post || _scaled;
        if (offScreen)
        {
            EnsureTarget(tw, th);
            Rl.Raylib.BeginTextureMode(_target);
        }
        _shown = Shown(post ? _engine.Render.PostEffects : null, tw, th);
        _cameras.Clear();
        foreach (var cam in reg.Cameras) _cameras.Add(cam);
        for (int i = 1; i < _cameras.Count; i++)
        {
            // Lower depth first; equal depths keep their order.
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        // Each camera clears its own rectangle: the picture needs a clear of its own only where none covers it.
        if (_cameras.Count == 0 || !CoversAll(_cameras[0], tw, th)) Rl.Raylib.ClearBackground(Rl.Color.Black);
        foreach (var cam in _cameras) RenderCamera(cam, tw, th);
        if (offScreen)
        {
            Rl.Raylib.EndTextureMode();
            Present(width, height, time, post, hud);
        }
        _meshes.EndFrame();
        _signLayouts.EndFrame();
        return offScreen && hud is not null;
    }

    private static Light? Sun(RenderRegistry reg)
    {
        foreach (var l in reg.Lights)
            if (l.Type == LightType.Directional) return l;
        return null;
    }

    private bool CoversAll(Camera cam, int width, int height)
    {
        var (x, y, w, h) = TargetRect(cam);
        return x == 0 && y == 0 && w >= width && h >= height;
    }

    /// <summary>
    /// The camera's rectangle in the picture drawn: its pixel rectangle, or, when the scene is drawn smaller
    /// than the window, that rectangle scaled with its edges rounded, so cameras that tile the window tile the picture.
    /// </summary>
    private (int X, int Y, int W, int H) TargetRect(Camera cam)
    {
        var r = cam.PixelRect;
        if (!_scaled) return ((int)r.X, (int)r.Y, (int)r.Z, (int)r.W);
        int x = (int)MathF.Round(r.X * _renderScale), y = (int)MathF.Round(r.Y * _renderScale);
        return (x, y, (int)MathF.Round((r.X + r.Z) * _renderScale) - x, (int)MathF.Round((r.Y + r.W) * _renderScale) - y);
    }

    /// <summary>
    /// Puts the off-screen picture on the screen stretched to the window in one pass: the post effects that
    /// are on, then the canvases' picture over it. Only the canvases' used tiles get the build that reads
    /// their picture; the rest of the window gets the same effects without it.
    /// </summary>
    private void Present(int width, int height, float time, bool post, HudCanvas? hud)
    {
        var fx = _engine.Render.PostEffects;
        var features = post ? Features(fx) : Shaders.PostFeatures.None;
        if (!_scaled && (features & Moving) == 0) features |= Shaders.PostFeatures.Exact;
        if (SplitFitsTwoReads(fx, width, height)) features |= Shaders.PostFeatures.FastSplit;
        if (post && ReadsStayInside(fx)) features |= Shaders.PostFeatures.Inside;
        if ((features & Shaders.PostFeatures.Jitter) != 0)
            GlitchTables.FillRowShifts(_rowShifts, GlitchTables.Slot(time, GlitchTables.JitterRate), fx.ScanLineJitter);
        // The glitch's swapped blocks are drawn over the rest as quads of their own.
        bool glitch = (features & Shaders.PostFeatures.Digital) != 0;
        features &= ~Shaders.PostFeatures.Digital;
        if (hud is null) PresentPart(features, width, height, time, null, null);
        else
        {
            PresentPart(features, width, height, time, hud.EmptyRects, null);
            PresentPart(features | Shaders.PostFeatures.Hud, width, height, time, hud.UsedRects, hud.Picture);
        }
        if (glitch)
        {
            GlitchTables.FillBlocks(_glitchBlocks, GlitchTables.Slot(time, GlitchTables.GlitchRate), fx.DigitalGlitch, _target.Texture.Width, _target.Texture.Height);
            var swapping = features | Shaders.PostFeatures.Digital | (hud is null ? 0 : Shaders.PostFeatures.Hud);
            PresentBlocks(swapping, width, height, time, hud?.Picture);
        }
    }

    /// <summary>
    /// The glitch's swapped blocks, each a sixteenth of the window across and a ninth down, drawn over the
    /// pass with the build that swaps colours and their picture read from where the block moved it.
    /// </summary>
    private void PresentBlocks(Shaders.PostFeatures features, int width, int height, float time, Rl.Texture2D? hud)
    {
        bool any = false;
        foreach (var b in _glitchBlocks) any |= b.Swapped;
        if (!any) return;
        BeginPass(features, width, height, time, hud);
        for (int i = 0; i < GlitchTables.Blocks; i++)
        {
            var b = _glitchBlocks[i];
            if (!b.Swapped) continue;
            int bx = i % GlitchTables.BlocksAcross, by = i / GlitchTables.BlocksAcross;
            int x0 = bx * width / GlitchTables.BlocksAcross, x1 = (bx + 1) * width / GlitchTables.BlocksAcross;
            int y0 = by * height / GlitchTables.BlocksDown, y1 = (by + 1) * height / GlitchTables.BlocksDown;
            DrawPicturePart(new Rl.Rectangle(x0, y0, x1 - x0, y1 - y0), width, height, b.Across, b.Up);
        }
        EndPass();
    }

    /// <summary>
    /// The pass's random seed at <paramref name="time"/>, drawn anew <paramref name="rate"/> times a second: the
    /// golden-ratio sequence over [0, 1), worked out in double so it keeps changing however long the game runs.
    /// </summary>
    internal static float Seed(float time, float rate) => (float)(GlitchTables.Slot(time, rate) * 0.6180339887498949 % 1.0);

    /// <summary>
    /// Whether the colour split is narrow enough for green to be the mean of the red and blue reads: at most
    /// three window pixels anywhere (the lens stretches it most at the corners), so green softens by no more.
    /// A wider split keeps a read of its own for green, which would otherwise show doubled.
    /// </summary>
    internal static bool SplitFitsTwoReads(PostEffects fx, int width, int height)
    {
        if ((Features(fx) & Shaders.PostFeatures.Chroma) == 0) return false;
        float k = fx.LensDistortion * 0.004f;
        float stretch = k > 0f ? (1f + k * 0.5f) / (1f - k) : 1f;
        if (!(stretch > 0f)) return false;
        return 0.003f * MathF.Abs(fx.ChromaticAberration) * Math.Max(width, height) * stretch <= 3f;
    }

    /// <summary>One build of the post-effect pass over the window's <paramref name="rects"/> (all of it when null).</summary>
    private void PresentPart(Shaders.PostFeatures features, int width, int height, float time, IReadOnlyList<Rl.Rectangle>? rects, Rl.Texture2D? hud)
    {
        if (rects is { Count: 0 }) return;
        BeginPass(features, width, height, time, hud);
        if (rects is null) DrawPicturePart(new Rl.Rectangle(0, 0, width, height), width, height);
        else
            for (int i = 0; i < rects.Count; i++) DrawPicturePart(rects[i], width, height);
        EndPass();
    }

    /// <summary>Binds the build for <paramref name="features"/> with this frame's terms, for the draws until <see cref="EndPass"/>.</summary>
    private void BeginPass(Shaders.PostFeatures features, int width, int height, float time, Rl.Texture2D? hud)
    {
        var fx = _engine.Render.PostEffects;
        var shader = Post(features, out var locs);
        void Set(string name, float v) => Rl.Raylib.SetShaderValue(shader, Loc(shader, locs, name), v, Rl.ShaderUniformDataType.Float);
        void Set2(string name, float x, float y) => Rl.Raylib.SetShaderValue(shader, Loc(shader, locs, name), new Vector2(x, y), Rl.ShaderUniformDataType.Vec2);
        // The terms that are the same at every pixel are worked out here once.
        if ((features & Shaders.PostFeatures.Chroma) != 0)
        {
            float split = fx.ChromaticAberration * 0.006f;
            Set2("splitScales", 1f - split, 1f + split);
        }
        if ((features & Shaders.PostFeatures.Lens) != 0)
        {
            var (zoom, bend) = LensTerms(fx.LensDistortion);
            Set2("lensTerms", zoom, bend);
        }
        if ((features & Shaders.PostFeatures.Jitter) != 0)
        {
            if (_packedRows[(int)features]) Rl.Raylib.SetShaderValueV<float>(shader, Loc(shader, locs, "rowShifts"), _rowShifts, Rl.ShaderUniformDataType.Vec4, GlitchTables.Rows / 4);
            else Rl.Raylib.SetShaderValueV<float>(shader, Loc(shader, locs, "rowShifts"), _rowShifts, Rl.ShaderUniformDataType.Float, GlitchTables.Rows);
        }
        if ((features & Shaders.PostFeatures.Digital) != 0)
        {
            Set2("pictureSize", _target.Texture.Width, _target.Texture.Height);
            (_lastTexel[0], _lastTexel[1]) = (_target.Texture.Width - 1, _target.Texture.Height - 1);
            Rl.Raylib.SetShaderValue(shader, Loc(shader, locs, "lastTexel"), _lastTexel, Rl.ShaderUniformDataType.IVec2);
            Set2("windowTexel", 1f / width, 1f / height);
        }
        Set("windowHeight", height);
        if ((features & Shaders.PostFeatures.Night) != 0) Set("frameSeed", Seed(time, 60f));
        if ((features & Shaders.PostFeatures.Vignette) != 0) Set("vignette", fx.Vignette);
        // Every pixel is written whole: no blending, so the window is never read back.
        Rlgl.DisableColorBlend();
        Rl.Raylib.BeginShaderMode(shader);
        if (hud is { } over) Rl.Raylib.SetShaderValueTexture(shader, Loc(shader, locs, "hud"), over);
    }

    private static void EndPass()
    {
        Rl.Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The off-screen picture's share of a window rectangle, stretched over it: each part reads the same
    /// texture coordinates the whole picture drawn at once would give there.
    /// </summary>
    private void DrawPicturePart(Rl.Rectangle dest, int width, int height, int across = 0, int up = 0)
    {
        float sx = _target.Texture.Width / (float)width, sy = _target.Texture.Height / (float)height;
        // Render textures are stored bottom-up: the source is flipped. A glitch block's is moved by whole texels.
        var source = new Rl.Rectangle(dest.X * sx + across, (height - dest.Y - dest.Height) * sy + up, dest.Width * sx, -dest.Height * sy);
        Rl.Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Rl.Color.White);
    }

    /// <summary>The effects that move pixels by parts of a texel, so the picture is read filtered.</summary>
    private const Shaders.PostFeatures Moving = Shaders.PostFeatures.Jitter | Shaders.PostFeatures.Lens | Shaders.PostFeatures.Chroma;

    /// <summary>The effects a post-effect build needs for these settings; nothing while none is on.</summary>
    internal static Shaders.PostFeatures Features(PostEffects fx)
    {
        var f = Shaders.PostFeatures.None;
        if (!fx.AnyActive) return f;
        if (fx.ScanLineJitter > 0f) f |= Shaders.PostFeatures.Jitter;
        if (fx.DigitalGlitch > 0f) f |= Shaders.PostFeatures.Digital;
        if (fx.LensDistortion != 0f) f |= Shaders.PostFeatures.Lens;
        if (fx.ChromaticAberration != 0f) f |= Shaders.PostFeatures.Chroma;
        if (fx.Vision == VisionMode.Night) f |= Shaders.PostFeatures.Night;
        if (fx.Vision == VisionMode.Thermal) f |= Shaders.PostFeatures.Thermal;
        if (fx.Vignette != 0f || fx.Vision == VisionMode.Night) f |= Shaders.PostFeatures.Vignette;
        return f;
    }

    /// <summary>
    /// Half the width and height, in texture coordinates about the centre, of the part of the picture the
    /// post-effect pass samples (at most 0.5: what lies outside the picture goes black). A barrel lens zooms
    /// in, so the picture's edges are never read; every other effect moves reads by a bounded amount.
    /// </summary>
    internal static (float X, float Y) SampledHalfExtent(PostEffects fx)
    {
        if ((Features(fx) & Shaders.PostFeatures.Lens) == 0) return (0.5f, 0.5f);
        // The reach of the shifts applied before the lens: scan-line jitter across, glitch blocks both ways.
        float glitch = fx.DigitalGlitch > 0f ? 0.05f : 0f;
        float jitter = fx.ScanLineJitter > 0f ? JitterReach(fx.ScanLineJitter) : 0f;
        float lx = 0.5f + jitter + glitch, ly = 0.5f + glitch;
        var (zoom, bend) = LensTerms(fx.LensDistortion);
        float r2 = lx * lx + ly * ly;
        float ex, ey;
        if (bend >= 0f)
        {
            // Away from the centre the lens pulls in most along the axes' middles; the bound holds while the
            // pull stays monotonic over the whole square.
            if (3f * bend * r2 >= zoom) return (0.5f, 0.5f);
            ex = lx * (zoom - bend * lx * lx);
            ey = ly * (zoom - bend * ly * ly);
        }
        else
        {
            ex = lx * (zoom - bend * r2);
            ey = ly * (zoom - bend * r2);
        }
        // The colour split reads red and blue that much farther from the centre and nearer it.
        float split = 1f + MathF.Abs(fx.ChromaticAberration) * 0.006f;
        return (MathF.Min(ex * split, 0.5f), MathF.Min(ey * split, 0.5f));
    }

    /// <summary>
    /// The lens's terms for an amount: a read's distance from the centre scales by zoom - bend x its square.
    /// A barrel (positive) zooms in so the corners stay filled; a pincushion does not zoom.
    /// </summary>
    internal static (float Zoom, float Bend) LensTerms(float amount)
    {
        float k = amount * 0.004f, zoom = 1f / (1f + MathF.Max(k, 0f) * 0.5f);
        return (zoom, k * zoom);
    }

    /// <summary>How far, in texture coordinates, scan-line jitter of a level above zero moves a row.</summary>
    internal static float JitterReach(float jitter) => 0.002f + jitter * jitter * jitter * 0.05f;

    /// <summary>Whether every read of the pass lands inside the picture: a barrel lens that zooms in past every shift.</summary>
    internal static bool ReadsStayInside(PostEffects fx) => SampledHalfExtent(fx) is { X: < 0.5f, Y: < 0.5f };

    /// <summary>The rectangle of a picture of this size that the post effects read, with two pixels for filtering; all of it without them.</summary>
    private static (int X, int Y, int W, int H) Shown(PostEffects? fx, int width, int height)
    {
        if (fx is null) return (0, 0, width, height);
        var (hx, hy) = SampledHalfExtent(fx);
        int x0 = Math.Max(0, (int)MathF.Floor((0.5f - hx) * width) - 2), x1 = Math.Min(width, (int)MathF.Ceiling((0.5f + hx) * width) + 2);
        int y0 = Math.Max(0, (int)MathF.Floor((0.5f - hy) * height) - 2), y1 = Math.Min(height, (int)MathF.Ceiling((0.5f + hy) * height) + 2);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>This frame's draws of the scan-line jitter (a shift a row) and the digital glitch.</summary>
    private readonly float[] _rowShifts = new float[GlitchTables.Rows];
    private readonly GlitchBlock[] _glitchBlocks = new GlitchBlock[GlitchTables.Blocks];
    private readonly int[] _lastTexel = new int[2];

    private Rl.Shader Post(Shaders.PostFeatures features, out Dictionary<string, int> locations)
    {
        int i = (int)features;
        locations = _postLocs[i] ??= new Dictionary<string, int>();
        if (_posts[i] is { } built) return built;
        var shader = Rl.Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.Post(features));
        // A driver that gives each float of an array a vec4 of its own may run out of uniform space for the
        // jitter's table (Raylib then hands back its default shader): such a one gets the table packed.
        if ((features & Shaders.PostFeatures.Jitter) != 0 && shader.Id == Rlgl.GetShaderIdDefault())
        {
            _engine.Log.Warning("post effects: the jitter's table does not fit as floats; packing it");
            shader = Rl.Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.Post(features, packedRows: true));
            _packedRows[i] = true;
        }
        _posts[i] = shader;
        return shader;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Texture.Width == w && _target.Texture.Height == h && _target.Id != 0) return;
        if (_target.Id != 0) Rl.Raylib.UnloadRenderTexture(_target);
        _target = Rl.Raylib.LoadRenderTexture(w, h);
        Rl.Raylib.SetTextureFilter(_target.Texture, Rl.TextureFilter.Bilinear);
        // Reads past the edge take the edge (what the scene would show there), and clamping is the software
        // rasteriser's cheapest addressing for a picture whose sides are not powers of two.
        Rl.Raylib.SetTextureWrap(_target.Texture, Rl.TextureWrap.Clamp);
    }

    private void RenderCamera(Camera cam, int width, int height)
    {
        var (x, y, w, h) = TargetRect(cam);
        if (w <= 0 || h <= 0) return;
        var settings = _engine.Render;

        // Clear the camera's rectangle (Raylib's 2D space runs from the top left) and draw only within it and
        // the part of the picture that shows.
        int top = height - (y + h);
        int cx0 = Math.Max(x, _shown.X), cy0 = Math.Max(top, _shown.Y);
        int cx1 = Math.Min(x + w, _shown.X + _shown.W), cy1 = Math.Min(top + h, _shown.Y + _shown.H);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        (Rl.Color Zenith, Rl.Color Horizon)? skyBehind = null;
        Rl.Raylib.BeginScissorMode(cx0, cy0, cx1 - cx0, cy1 - cy0);
        if (cam.ClearWithSky && settings.Skybox is { } sky)
        {
            var zenith = sky.GetColor("_Color");
            var horizon = settings.Fog ? settings.FogColor : sky.GetColor("_Color2");
            if (zenith.A >= 1f && horizon.A >= 1f)
            {
                // One clear to the horizon's colour; the upper half's gradient comes after the opaque scenery,
                // behind it, so only the sky that shows is drawn.
                Rl.Raylib.ClearBackground(ToRl(horizon));
                skyBehind = (ToRl(zenith), ToRl(horizon));
            }
            else
            {
                Rl.Raylib.ClearBackground(ToRl(cam.ClearColor));
                Rl.Raylib.DrawRectangleGradientV(x, top, w, h / 2 + 1, ToRl(zenith), ToRl(horizon));
                Rl.Raylib.DrawRectangle(x, top + h / 2, w, h - h / 2, ToRl(horizon));
            }
        }
        else Rl.Raylib.ClearBackground(ToRl(cam.ClearWithSky && settings.Fog ? settings.FogColor : cam.ClearColor));

        Begin3D(cam, x, y, w, h);
        SetLighting(cam);
        var frustum = cam.GetFrustum();
        var reg = settings.Registry;

        // Opaque renderers nearest first, so hidden pixels fail the depth test before they are shaded.
        var opaque = _opaque;
        var transparent = _transparent;
        opaque.Clear();
        transparent.Clear();
        var camPos = cam.Transform.Position;
        foreach (var mr in reg.Renderers)
        {
            if (StaticBatcher.Takes(mr)) continue;
            var bounds = mr.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            if (HasTransparent(mr)) transparent.Add((mr, Vector3.DistanceSquared(mr.Transform.Position, camPos)));
            else opaque.Add((mr, Vector3.DistanceSquared(Vector3.Clamp(camPos, bounds.Min, bounds.Max), camPos)));
        }
        opaque.Sort(static (a, b) => a.D.CompareTo(b.D));
        _visibleParts.Clear();
        _visibleOpaque.Clear();
        foreach (var (mr, _) in opaque) _visibleOpaque.Add(Visible(mr, frustum));
        DepthPrePass(frustum);
        // Opaque scenery replaces what is behind it: unblended, so no pixel of the picture is read back.
        Rlgl.DisableColorBlend();
        _material.Maps[0].Color = Rl.Color.White;
        foreach (var b in _batcher.Batches)
        {
            if (!frustum.Intersects(b.Bounds)) continue;
            UseLightsReaching(b.Bounds);
            SetLook(b.Look.Unlit, b.Look.Emission);
            Rl.Raylib.DrawMesh(b.Mesh, _material, Matrix4x4.Identity);
            DrawCalls++;
        }

        foreach (var v in _visibleOpaque) DrawLit(v);
        Rlgl.EnableColorBlend();
        if (skyBehind is { } gradient) DrawSkyBehind(gradient.Zenith, gradient.Horizon, h);
        transparent.Sort(static (a, b) => b.D.CompareTo(a.D));
        Rlgl.DisableDepthMask();
        foreach (var (mr, _) in transparent) DrawLit(Visible(mr, frustum));
        Rlgl.EnableDepthMask();

        Rlgl.DisableBackfaceCulling();
        foreach (var sign in reg.Signs) DrawSign(sign);
        foreach (var line in reg.Lines) DrawLine(line, camPos);
        DrawParticles(reg.Particles, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        End3D(width, height);
        Rl.Raylib.EndScissorMode();
    }

    /// <summary>
    /// The upper half of the camera's rectangle from the zenith's colour down to the horizon's, on the far
    /// plane and unblended, where no opaque scenery stands in front (the same rows a screen-space gradient
    /// over the top <c>h / 2 + 1</c> pixels would cover).
    /// </summary>
    private void DrawSkyBehind(Rl.Color zenith, Rl.Color horizon, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float middle = 1f - 2f * (h / 2 + 1) / h;
        Rlgl.Begin(Rl.DrawMode.Quads);
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, 255);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex3f(-1f, middle, 1f);
        Rlgl.Vertex3f(1f, middle, 1f);
        Rlgl.Color4ub(zenith.R, zenith.G, zenith.B, 255);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(Handedness.ToRaylib(_projection));
        Rlgl.SetMatrixModelView(Handedness.ToRaylib(_view));
    }

    /// <summary>
    /// Lays down the depth of the opaque scenery before it is lit, so each pixel is shaded once, by what ends
    /// up in front. The lit pass then draws the same positions (invariant in both shaders) in its own order:
    /// equal depths pass, so coincident faces show as without it.
    /// </summary>
    private void DepthPrePass(Frustum frustum)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        foreach (var b in _batcher.Batches)
            if (frustum.Intersects(b.Bounds)) Rl.Raylib.DrawMesh(b.Mesh, _depthMaterial, Matrix4x4.Identity);
        foreach (var v in _visibleOpaque)
        {
            if (v.Mirrored) Rlgl.DisableBackfaceCulling();
            for (int i = v.First; i < v.End; i++) Rl.Raylib.DrawMesh(_visibleParts[i].Mesh, _depthMaterial, v.Model);
            if (v.Mirrored) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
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

    internal static bool HasTransparent(MeshRenderer mr)
    {
        foreach (var m in mr.Materials)
            if (m.Color.A < 0.999f) return true;
        return false;
    }

    /// <summary>The camera's lighting: sun, ambient and fog for every draw, and its nearest-reaching point and spot lights.</summary>
    private void SetLighting(Camera cam)
    {
        var s = _engine.Render;
        var reg = s.Registry;
        var sun = Sun(reg);
        _ambient = Rgb(s.AmbientColor);
        _sunDir = sun is null ? new Vector3(0, -1, 0) : Handedness.Point(sun.Transform.Forward);
        _sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;

        var camPos = cam.Transform.Position;
        _lightScratch.Clear();
        foreach (var l in reg.Lights)
            if (l.Type != LightType.Directional && l.Range > 0f) _lightScratch.Add(l);
        // Nearest reach first; ties keep the registry's order.
        for (int i = 1; i < _lightScratch.Count; i++)
        {
            var l = _lightScratch[i];
            float key = Reach(l, camPos);
            int j = i - 1;
            while (j >= 0 && Reach(_lightScratch[j], camPos) > key) { _lightScratch[j + 1] = _lightScratch[j]; j--; }
            _lightScratch[j + 1] = l;
        }
        _cameraLightCount = Math.Min(_lightScratch.Count, Shaders.MaxPointLights);
        for (int i = 0; i < _cameraLightCount; i++)
        {
            var l = _lightScratch[i];
            _lightPos[i] = l.Transform.Position;
            _lightCol[i] = Rgb(l.Color) * l.Intensity;
            _lightRange[i] = l.Range;
            _lightDir[i] = Handedness.Point(l.Transform.Forward);
            // Point lights get −2: no cone.
            _lightCos[i] = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathEx.Deg2Rad) : -2f;
        }
        _viewPos = Handedness.Point(camPos);
        _fog = s.Fog;
        _cameraStamp++;
    }

    private static float Reach(Light l, Vector3 camPos) => Vector3.Distance(l.Transform.Position, camPos) - l.Range;

    /// <summary>
    /// Picks the shader build for a draw and sends it only the camera's lights whose range reaches the
    /// box: the others add nothing there. With none, the draw goes without per-pixel lighting.
    /// </summary>
    private void UseLightsReaching(Aabb bounds)
    {
        int mask = 0;
        bool spots = false;
        for (int i = 0; i < _cameraLightCount; i++)
        {
            var p = _lightPos[i];
            var nearest = Vector3.Clamp(p, bounds.Min, bounds.Max);
            if (Vector3.DistanceSquared(p, nearest) >= _lightRange[i] * _lightRange[i]) continue;
            mask |= 1 << i;
            spots |= _lightCos[i] > -1.5f;
        }
        int kind = (_shadowsDrawn ? 2 : 0) + (spots ? 1 : 0);
        Use(Program(kind * BuildsPerKind + 2 * System.Numerics.BitOperations.PopCount((uint)mask) + (_fog ? 1 : 0)));
        if (mask == 0 || mask == _lit.UploadedMask) return;
        _lit.UploadedMask = mask;
        int n = 0;
        for (int i = 0; i < _cameraLightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _upPos[n] = Handedness.Point(_lightPos[i]);
            _upCol[n] = _lightCol[i];
            _upInvRange[n] = 1f / _lightRange[i];
            _upDir[n] = -_lightDir[i];
            _upCos[n] = _lightCos[i];
            // The cone's edge fades over 0.08 of cosine (less where that would pass 1); a point light's factor is always 1.
            _upCone[n] = _lightCos[i] < -1.5f ? 1f : 1f / MathF.Max(MathF.Min(_lightCos[i] + 0.08f, 1f) - _lightCos[i], 1e-6f);
            n++;
        }
        var shader = _lit.Shader;
        Rl.Raylib.SetShaderValueV(shader, LitLoc("pointPos"), _upPos, Rl.ShaderUniformDataType.Vec3, n);
        Rl.Raylib.SetShaderValueV(shader, LitLoc("pointColor"), _upCol, Rl.ShaderUniformDataType.Vec3, n);
        Rl.Raylib.SetShaderValueV(shader, LitLoc("pointInvRange"), _upInvRange, Rl.ShaderUniformDataType.Float, n);
        Rl.Raylib.SetShaderValueV(shader, LitLoc("pointDir"), _upDir, Rl.ShaderUniformDataType.Vec3, n);
        Rl.Raylib.SetShaderValueV(shader, LitLoc("pointCos"), _upCos, Rl.ShaderUniformDataType.Float, n);
        Rl.Raylib.SetShaderValueV(shader, LitLoc("pointCone"), _upCone, Rl.ShaderUniformDataType.Float, n);
    }

    /// <summary>Builds for each pairing of shadows and spot lights: every count of point lights, with and without fog.</summary>
    private const int BuildsPerKind = 2 * (Shaders.MaxPointLights + 1);

    /// <summary>The lit shader's build at an index of <see cref="_programs"/>, compiled the first time it is asked for.</summary>
    private LitProgram Program(int index)
    {
        if (_programs[index] is { } built) return built;
        int kind = index / BuildsPerKind, i = index % BuildsPerKind;
        bool shadows = kind >= 2;
        var (vs, fs) = Shaders.Lit(pointLights: i / 2, fog: (i & 1) != 0, shadows, spots: (kind & 1) != 0);
        var shader = Rl.Raylib.LoadShaderFromMemory(vs, fs);
        // The sun's shadow map rides in the material's second map slot.
        if (shadows) shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = Rl.Raylib.GetShaderLocation(shader, "shadowMap");
        return _programs[index] = new LitProgram(shader, shadows);
    }

    /// <summary>Draws with this build from now on, giving it the camera's lighting the first time in a camera.</summary>
    private void Use(LitProgram program)
    {
        _lit = program;
        _material.Shader = program.Shader;
        if (program.CameraStamp == _cameraStamp) return;
        program.CameraStamp = _cameraStamp;
        program.UploadedMask = -1;
        program.LookKnown = false;
        SetLit("ambient", _ambient);
        SetLit("sunDir", _sunDir);
        SetLit("sunColor", _sunColor);
        if (program.Shadows) Rl.Raylib.SetShaderValueMatrix(program.Shader, LitLoc("lightVP"), _lightVP);
        if (!_fog) return;
        var s = _engine.Render;
        SetLit("viewPos", _viewPos);
        SetLit("fogColor", Rgb(s.FogColor));
        Rl.Raylib.SetShaderValue(program.Shader, LitLoc("fogRange"), new Vector2(s.FogStart, s.FogEnd), Rl.ShaderUniformDataType.Vec2);
    }

    private void SetLook(bool unlit, PColor emission)
    {
        var p = _lit;
        if (p.LookKnown && unlit == p.LookUnlit && emission == p.LookEmission) return;
        p.LookKnown = true;
        p.LookUnlit = unlit;
        p.LookEmission = emission;
        SetLit("unlit", unlit ? 1f : 0f);
        SetLit("emission", Rgb(emission));
    }

    /// <summary>
    /// The renderer's model matrix, whether it is mirrored, and its parts inside the frustum, added to
    /// <see cref="_visibleParts"/>.
    /// </summary>
    private VisibleRenderer Visible(MeshRenderer mr, Frustum frustum)
    {
        var mesh = mr.ResolvedMesh ?? _meshes.Primitive(mr.Primitive);
        var parts = _meshes.Get(mesh);
        var world = mr.Transform.LocalToWorldMatrix;
        int first = _visibleParts.Count;
        for (int s = 0; s < parts.Length; s++)
            foreach (var (part, local) in parts[s])
            {
                var bounds = local.Transformed(world);
                if (frustum.Intersects(bounds)) _visibleParts.Add((part, bounds, s));
            }
        return new VisibleRenderer(mr, Handedness.ToRaylib(Handedness.Model(world)), world.GetDeterminant() < 0f, first, _visibleParts.Count);
    }

    private void DrawLit(in VisibleRenderer v)
    {
        if (v.Mirrored) Rlgl.DisableBackfaceCulling();
        for (int i = v.First; i < v.End; i++)
        {
            var (part, bounds, sub) = _visibleParts[i];
            var mat = v.Renderer.MaterialFor(sub);
            UseLightsReaching(bounds);
            SetLook(mat.Unlit, mat.Emission);
            _material.Maps[0].Color = ToRl(mat.Color);
            Rl.Raylib.DrawMesh(part, _material, v.Model);
            DrawCalls++;
        }
        if (v.Mirrored) Rlgl.EnableBackfaceCulling();
    }

    private void DrawSign(TextSign3D sign)
    {
        if (sign.Content.Length == 0) return;
        var lines = _signLayouts.Get(sign.Content, true, Fonts.BaseSize, sign.Color, 0, 1f);
        float k = sign.LineHeight / Fonts.BaseSize;
        float totalH = 0f, maxW = 0f;
        foreach (var line in lines)
        {
            totalH += line.Height;
            maxW = MathF.Max(maxW, line.Width);
        }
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
        foreach (var p in _programs)
            if (p is not null) Rl.Raylib.UnloadShader(p.Shader);
        foreach (var p in _posts)
            if (p is { } shader) Rl.Raylib.UnloadShader(shader);
        Rl.Raylib.UnloadShader(_depthMaterial.Shader);
    }
}
