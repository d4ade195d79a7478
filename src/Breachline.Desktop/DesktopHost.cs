using System.Diagnostics;
using Breachline.Desktop.Audio;
using Breachline.Desktop.Input;
using Breachline.Desktop.Rendering;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Game;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop;

/// <summary>The window around one engine: input in, frames, pictures and sound out.</summary>
internal sealed class DesktopHost
{
    public const string FallbackScene = "TestScene";
    private const float ScriptedStep = 1f / 60f;
    private const int BenchWarmup = 120, BenchFrames = 600;

    private readonly DesktopOptions _options;

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>Exit code of a second instance started on a profile another instance is using.</summary>
    public const int ProfileInUse = 3;

    public int Run()
    {
        var o = _options;
        // One instance per profile folder: a second would write the same file over the first's values.
        string profileFolder = Path.GetDirectoryName(CommandLine.PreferencesPath(o))!;
        using var profileLock = ProfileLock.TryAcquire(profileFolder);
        if (profileLock is null)
        {
            Console.Error.WriteLine($"the profile in {profileFolder} is in use by another Breachline window; start this one with its own: --profile DIR");
            return ProfileInUse;
        }
        List<ScriptEvent>? script = o.InputScript is { } path ? InputScript.Parse(File.ReadAllText(path)) : null;

        // Raylib crashes rather than failing when X11 cannot be reached, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on: set DISPLAY, or run under xvfb-run -a");
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.InitWindow(o.Width, o.Height, "Breachline");
        if (!Rl.Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        try
        {
            if (o.FullScreen) Rl.Raylib.ToggleFullscreen();
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
            RunEngine(script);
        }
        finally
        {
            // Every GPU and audio resource is released by now; the window goes last.
            Rl.Raylib.CloseWindow();
        }
        return 0;
    }

    private void RunEngine(List<ScriptEvent>? script)
    {
        var o = _options;

        // Fixed-step runs (frame counts, scripts, the benchmark, recordings) repeat exactly: a script's seed,
        // else seed 1; a recording of live play keeps a seed of its own and writes it down.
        bool fixedStep = o.Frames is not null || script is not null || o.Bench || o.Record is not null;
        bool live = o.Frames is null && script is null && !o.Bench;
        int seed = (script is null ? null : InputScript.SeedOf(script)) ?? (live ? Environment.TickCount : 1);
        // The sound device outlives the engine, which stops its voices when disposed.
        using var audio = o.Mute || o.Bench ? null : RaylibAudioBackend.TryOpen();
        using var engine = Breachline.Game.GameSetup.CreateEngine(new EngineOptions
        {
            PreferencesPath = CommandLine.PreferencesPath(o),
            Seed = seed,
        });
        engine.Log.Sink = Log.ToConsole;
        var logTally = LogTally.Attach(engine.Log);
        engine.App.UrlOpener = url => Rl.Raylib.OpenURL(url);
        engine.App.ScreenWidth = Rl.Raylib.GetScreenWidth();
        engine.App.ScreenHeight = Rl.Raylib.GetScreenHeight();
        if (audio is not null) engine.Audio.Backend = audio;
        var desktop = Breachline.Game.Options.DesktopSettings.Of(engine);
        desktop.ApplyAudio(engine);
        // Runs that repeat (scripts, frame counts) keep the window they were given.
        if (!o.WindowGiven && !fixedStep) desktop.ApplyWindow(engine);

        if (o.Server is { } server) engine.Prefs.SetString(Breachline.Game.Session.ConnectAndJoinRandom.ServerAddressKey, server);
        using var lanServer = o.LanServerPort is { } lanPort ? StartLanServer(lanPort, engine.Log) : null;
        // --bench alone draws the benchmark scene; with --play or --scene it times that instead.
        if (o.Bench && o.Play is null && o.Scene is null) BenchScene.Build(engine);
        else if (o.Play is { } mode) Breachline.Game.Menu.PlayRequest.Parse(mode, o.PlayCode, o.Map)!.Start(engine);
        else engine.Scenes.LoadSceneNow(StartScene(engine, o.Scene));
        if (o.View is { } view) AddViewCamera(engine, view);

        using var fonts = new Fonts(engine.Content, engine.Log);
        using var scene = new SceneRenderer(engine, fonts);
        using var ui = new UiRenderer(engine, fonts);
        var recorder = o.Record is null ? null : new InputRecorder(seed, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        var feed = new InputFeed(engine, recorder);
        var input = new DesktopInput(feed);
        var player = script is null ? null : new InputScriptPlayer(script);

        int shotFrame = o.Frames ?? (o.Bench ? BenchFrames : 60);
        int frameLimit = o.Bench ? BenchWarmup + BenchFrames : o.Frames ?? int.MaxValue;
        int targetFps = int.MinValue;
        // Frames per second the window keeps to: a recording of live play plays in real time at the fixed step,
        // other fixed-step runs go as fast as they can, and live play follows the game's setting.
        int? pace = !fixedStep ? null : live ? (int)MathF.Round(1f / ScriptedStep) : 0;
        float elapsed = 0f, lastFrameStart = 0f;
        double benchSeconds = 0, plainSeconds = 0;
        long benchBytes = 0;
        var clock = new Stopwatch();

        for (int frame = 1; frame <= frameLimit && !Rl.Raylib.WindowShouldClose() && !engine.App.QuitRequested && player?.QuitRequested != true; frame++)
        {
            ApplyAppRequests(engine, pace, ref targetFps);
            clock.Restart();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            float dt = fixedStep ? ScriptedStep : Rl.Raylib.GetFrameTime();
            int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
            engine.App.ScreenWidth = w;
            engine.App.ScreenHeight = h;

            recorder?.BeginFrame(elapsed, h);
            input.Poll();
            player?.Apply(feed, elapsed, h);
            engine.Input.Smooth(dt);
            engine.Frame(dt);
            lastFrameStart = elapsed;
            elapsed += dt;

            // Alternating frames go without post effects, so both kinds of frame see the same scene and load.
            bool plain = o.PostAlternate && frame % 2 == 0;
            if (o.Post is { } forced) PostOverride.Apply(engine.Render.PostEffects, plain ? "none" : forced);
            Rl.Raylib.BeginDrawing();
            ui.Prepare(w, h);
            if (!scene.Draw(w, h, (float)engine.Time.UnscaledTime, ui.Canvas)) ui.Present();
            if (o.Screenshot is { } shot && frame == shotFrame) SaveScreenshot(shot);
            if (player?.ScreenshotRequest is { } asked)
            {
                SaveScreenshot(asked);
                player.ScreenshotRequest = null;
            }
            Rl.Raylib.EndDrawing();
            if (o.Bench && frame > BenchWarmup)
            {
                benchSeconds += clock.Elapsed.TotalSeconds;
                if (plain) plainSeconds += clock.Elapsed.TotalSeconds;
                benchBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            }
        }

        if (recorder is not null)
        {
            recorder.End(lastFrameStart);
            WriteFile(o.Record!, recorder.Text, "input recording");
        }
        if (o.Report is { } report) WriteFile(report, SessionReport.Of(engine, logTally).ToJson() + "\n", "session report");

        if (o.Bench)
        {
            double ms = benchSeconds / BenchFrames * 1000.0;
            string what = o.Play is not null || o.Scene is not null ? string.Join(" + ", engine.Scenes.LoadedScenes.Select(s => s.Name)) : $"{scene.Batcher.RendererCount} static boxes, fog and post effects on";
            Console.WriteLine($"render bench: {what} at {Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()}");
            Console.WriteLine($"mean frame time: {ms:0.00} ms ({1000.0 / ms:0.0} fps) over {BenchFrames} frames, {scene.DrawCalls} draw calls");
            Console.WriteLine($"allocated per frame: {benchBytes / (double)BenchFrames:0.0} B");
            if (o.PostAlternate)
            {
                int half = BenchFrames / 2;
                Console.WriteLine($"frames with {o.Post}: {(benchSeconds - plainSeconds) / half * 1000.0:0.00} ms, without post effects: {plainSeconds / half * 1000.0:0.00} ms");
            }
        }
    }

    /// <summary>A camera drawn over every other, and a loaded map lit and skied as when a player lands on it.</summary>
    private static void AddViewCamera(Engine engine, float[] v)
    {
        var go = engine.CreateObject("View Camera");
        if (v.Length == 0)
        {
            // Above the scene's renderers, from the south, looking down at 60 degrees.
            var bounds = Aabb.Empty;
            foreach (var r in engine.FindObjectsOfType<MeshRenderer>()) bounds = bounds.Encapsulate(r.WorldBounds);
            float reach = MathF.Max(bounds.Size.X, bounds.Size.Z) * 0.75f;
            var c = bounds.Center;
            v = [c.X, c.Y + reach * 0.87f, c.Z - reach * 0.5f, 60f, 0f];
        }
        go.Transform.SetPositionAndRotation(new System.Numerics.Vector3(v[0], v[1], v[2]), Rotation.Euler(v[3], v[4], 0f));
        var cam = go.AddComponent<Camera>();
        (cam.FieldOfView, cam.FarClip, cam.Depth) = (60f, 600f, 1000f);
        if (engine.FindObjectOfType<Breachline.Game.Session.LevelHolder>() is { } holder)
        {
            holder.ActiveLights();
            engine.Render.Skybox = holder.skybox;
        }
    }

    private static Breachline.Server.RoomServer StartLanServer(int port, Log log)
    {
        var server = new Breachline.Server.RoomServer(new Breachline.Server.RoomServerOptions { Port = port });
        server.Start();
        log.Info($"hosting a room server on UDP port {server.Port}");
        return server;
    }

    /// <summary>The scene asked for, else build index 0 when its file exists, else the test scene.</summary>
    public static string StartScene(Engine engine, string? asked)
    {
        if (asked is not null) return asked;
        var build = engine.Scenes.BuildList;
        return build.Count > 0 && engine.Content.HasSceneFile(build[0]) ? build[0] : FallbackScene;
    }

    private static void ApplyAppRequests(Engine engine, int? pace, ref int targetFps)
    {
        int fps = pace ?? Math.Max(0, engine.Time.TargetFrameRate);
        if (fps != targetFps) Rl.Raylib.SetTargetFPS(targetFps = fps);
        if (engine.App.TakeResolutionRequest() is { } r)
        {
            if (Rl.Raylib.IsWindowFullscreen() != r.FullScreen) Rl.Raylib.ToggleFullscreen();
            Rl.Raylib.SetWindowSize(r.Width, r.Height);
        }
    }

    private static void WriteFile(string path, string text, string what)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        Console.WriteLine($"{what}: {full}");
    }

    private static void SaveScreenshot(string path)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool ok = Rl.Raylib.ExportImage(image, full);
        Rl.Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"screenshot: {full}" : $"could not write the screenshot {full}");
    }
}
