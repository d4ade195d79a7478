using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Breachline.Bench;

/// <summary>
/// The desktop shell's frame on every shipped map with the HUD, at 960 × 540 and 1280 × 720, under Xvfb's
/// software renderer: the shell is built and run in its --bench mode in the mission (co-op maps offline with
/// the level started, arenas on a room server of its own) while a script walks the player and turns the view;
/// each figure is the median of several runs' mean frame time. <see cref="PostEffectBench"/> times the post
/// effects the same way.
/// Mesa's llvmpipe renders on <see cref="DefaultThreads"/> threads unless LP_NUM_THREADS says otherwise, so machines compare.
/// </summary>
public partial class RenderBench : IBenchmark
{
    public virtual string Name => "render";

    /// <summary>What a run times: the maps' frames, or the post effects' cost.</summary>
    protected virtual bool TimesEffects => false;

    private const int Runs = 3;
    private const string DefaultThreads = "2";

    private static readonly (string Map, int Index)[] Maps = PlayerBenchmark.Maps;
    private static readonly (int Width, int Height, double Fps)[] Sizes = [(960, 540, 60), (1280, 720, 45)];

    /// <summary>
    /// The room picks its arena with the game's seeded randomness, so each arena is reached through a seed
    /// (checked against the scene the shell reports: a change in what draws random numbers first shows here).
    /// </summary>
    private static readonly Dictionary<int, int> ArenaSeeds = new() { [11] = 4, [12] = 1, [13] = 3 };

    private static readonly string[] Effects = ["distortion", "glitch", "night", "thermal"];

    /// <summary>The map and size the post effects are timed on, and how much dearer than none a frame may get.</summary>
    private const int EffectMap = 1;
    private const double EffectBudget = 10;

    public void Run(Report report)
    {
        var root = RepoRoot();
        var project = Path.Combine(root, "src", "Breachline.Desktop");
        Exec("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "q"], root, TimeSpan.FromMinutes(5), null);
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "Breachline.Desktop.dll");
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : DefaultThreads;
        Console.WriteLine($"  (llvmpipe on {threads} threads; median of {Runs} runs of 600 frames after 120)");
        var work = Directory.CreateTempSubdirectory("breachline-render-");
        try
        {
            string coop = Path.Combine(work.FullName, "coop.txt");
            File.WriteAllText(coop, Walk(startLevel: true));
            var arenas = new Dictionary<int, string>();
            foreach (var (index, seed) in ArenaSeeds)
                File.WriteAllText(arenas[index] = Path.Combine(work.FullName, $"arena-{index}.txt"), Walk(startLevel: false, seed));

            // One run's output; each run has a profile of its own, so runs never share one.
            string Run(string map, int index, int w, int h, string? post)
            {
                var args = new List<string> { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet", dll, "--bench", "--mute", "--width", $"{w}", "--height", $"{h}",
                    "--profile", Directory.CreateDirectory(Path.Combine(work.FullName, $"profile-{Guid.NewGuid():N}")).FullName };
                if (post is not null) args.AddRange(["--post", post, "--post-alternate"]);
                if (index > 10)
                {
                    int port = FreeUdpPort();
                    args.AddRange(["--lan-server", $"{port}", "--server", $"127.0.0.1:{port}", "--play", "pvp", "--input-script", arenas[index]]);
                }
                else args.AddRange(["--map", $"{index}", "--play", "offline", "--input-script", coop]);
                var output = Exec("xvfb-run", [.. args], root, TimeSpan.FromMinutes(5), threads);
                if (!output.Contains($" + {map} at ", StringComparison.Ordinal))
                    throw new InvalidOperationException($"the shell did not draw {map} (a seed no longer picks it?):\n{output}");
                return output;
            }

            double Frame(string map, int index, int w, int h)
            {
                var output = Run(map, index, w, h, null);
                var m = MeanFrame().Match(output);
                if (!m.Success) throw new InvalidOperationException($"the shell printed no frame time:\n{output}");
                return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }

            static double Median(double[] values)
            {
                Array.Sort(values);
                return values[values.Length / 2];
            }

            if (!TimesEffects)
            {
                foreach (var (w, h, fps) in Sizes)
                    foreach (var (map, index) in Maps)
                    {
                        var times = new double[Runs];
                        for (int run = 0; run < Runs; run++) times[run] = Frame(map, index, w, h);
                        report.Add($"render {map} with the HUD, {w}x{h}: frames per second", 1000.0 / Median(times), "fps", target: fps, lowerIsBetter: false);
                    }
                return;
            }

            // Each run draws every other frame with the effect and the rest without any; the figure is the
            // median of the runs' ratios.
            var (effectMap, _) = Maps.First(m => m.Index == EffectMap);
            var (ew, eh, _) = Sizes[0];
            var nones = new List<double>();
            foreach (var effect in Effects)
            {
                var ratios = new double[Runs];
                for (int run = 0; run < Runs; run++)
                {
                    var output = Run(effectMap, EffectMap, ew, eh, effect);
                    var m = Alternating().Match(output);
                    if (!m.Success) throw new InvalidOperationException($"the shell printed no alternating frame times:\n{output}");
                    double with = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), none = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                    nones.Add(none);
                    ratios[run] = with / none;
                }
                report.Add($"render {effectMap} {ew}x{eh}, {effect} on: frame beyond none's", (Median(ratios) - 1) * 100, "%", target: EffectBudget);
            }
            report.Add($"render {effectMap} {ew}x{eh}, frames without post effects in those runs", Median([.. nones]), "ms");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>An input script: (the level started,) then walking ahead while the view turns.</summary>
    private static string Walk(bool startLevel, int? seed = null)
    {
        var s = new StringBuilder();
        if (seed is { } n) s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"0 seed {n}"));
        if (startLevel) s.AppendLine("0.5 key down L").AppendLine("0.6 key up L");
        s.AppendLine("2.0 axis Vertical 0.6");
        for (int i = 0; i < 240; i++) s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{2.0 + i * 0.05:0.00} look 4 0"));
        return s.ToString();
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [GeneratedRegex(@"mean frame time: ([0-9.]+) ms")]
    private static partial Regex MeanFrame();

    [GeneratedRegex(@"frames with \w+: ([0-9.]+) ms, without post effects: ([0-9.]+) ms")]
    private static partial Regex Alternating();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }

    private static string Exec(string file, string[] args, string dir, TimeSpan limit, string? threads)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (threads is not null) psi.Environment["LP_NUM_THREADS"] = threads;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{file} took longer than {limit}"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}:\n{output}\n{err.Result}");
        return output;
    }
}

/// <summary>
/// The post effects' cost: the frame on a real map with distortion, glitch, night vision and thermal vision each
/// forced on alone, against none, the two kinds of frame alternating in one run so both see the same scene and
/// the same load.
/// </summary>
public sealed class PostEffectBench : RenderBench
{
    public override string Name => "post";
    protected override bool TimesEffects => true;
}
