/*
 * Finds the concrete IBenchmark classes by reflection, so a new one needs only a parameterless
 * constructor, and runs the chosen ones in name order into one shared Report.
 */
using Breachline.Bench;

// Runs every benchmark, or those whose names are given: dotnet run -c Release -- core physics
var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

// Unknown names are ignored as long as one matches.
var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"no benchmark matches; known: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}

var report = new Report();
foreach (var b in chosen)
{
    Console.WriteLine($"[{b.Name}]");
    b.Run(report);
}
// Missed targets change only this line; the exit code stays 0.
Console.WriteLine(report.AllMet ? "all targets met" : "some targets missed");
return 0;
