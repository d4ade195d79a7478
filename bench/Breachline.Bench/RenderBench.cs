using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Breachline.Bench;

/// <summary>
/// The desktop shell's render cost: builds it, runs its --bench mode (2,000 static boxes, fog and post
/// effects at 960 × 540) under Xvfb's software renderer and reports the mean frame time it prints.
/// </summary>
public sealed partial class RenderBench : IBenchmark
{
    public string Name => "render";

    public void Run(Report report)
    {
        var root = RepoRoot();
        var project = Path.Combine(root, "src", "Breachline.Desktop");
        Exec("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "q"], root, TimeSpan.FromMinutes(5));
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "Breachline.Desktop.dll");
        var output = Exec("xvfb-run", ["-a", "-s", "-screen 0 960x540x24", "dotnet", dll, "--bench", "--width", "960", "--height", "540"], root, TimeSpan.FromMinutes(5));
        var m = MeanFrame().Match(output);
        if (!m.Success) throw new InvalidOperationException($"the shell printed no frame time:\n{output}");
        double ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        report.Add("render: mean frame time, 2,000 boxes + fog + post, 960x540, Xvfb", ms, "ms", target: 1000.0 / 60.0);
        report.Add("render: frames per second", 1000.0 / ms, "fps", target: 60, lowerIsBetter: false);
    }

    [GeneratedRegex(@"mean frame time: ([0-9.]+) ms")]
    private static partial Regex MeanFrame();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }

    private static string Exec(string file, string[] args, string dir, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{file} took longer than {limit}"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}:\n{output}\n{err.Result}");
        return output;
    }
}
