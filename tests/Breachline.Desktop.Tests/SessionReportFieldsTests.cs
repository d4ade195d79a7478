/*
 * Fills a SessionReport by hand, serialises it and compares the dotted paths of its JSON
 * properties with the names in the README's session report table. Paths flattens the JSON and
 * FieldRow picks the first column of each table row. Both lists are sorted before the comparison,
 * so order is free, but a missing, extra or repeated name fails.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

/// <summary>The session report's fields are the ones the desktop README documents: none undocumented, none gone.</summary>
public partial class SessionReportFieldsTests
{
    [GeneratedRegex(@"^\| `([a-zA-Z.]+)` \|", RegexOptions.Multiline)]
    private static partial Regex FieldRow();

    private static IEnumerable<string> Paths(JsonElement e, string prefix)
    {
        foreach (var p in e.EnumerateObject())
        {
            string path = prefix + p.Name;
            yield return path;
            // Gadget amounts are keyed by the player's field names, documented as one field.
            if (p.Value.ValueKind == JsonValueKind.Object && path != "player.gadgets")
                foreach (var inner in Paths(p.Value, path + ".")) yield return inner;
        }
    }

    [Fact]
    public void Every_report_field_is_documented_and_every_documented_field_is_reported()
    {
        // The nested records are filled in because Paths descends only into objects; a null one
        // would hide its inner fields.
        var full = new SessionReport
        {
            Map = new SessionReport.MapState(0, "Desert", true),
            Player = new SessionReport.PlayerState(),
            SquadMate = new SessionReport.SquadMateState(true, [0, 0, 0], 100),
        };
        using var json = JsonDocument.Parse(full.ToJson());
        var reported = Paths(json.RootElement, "").ToList();

        var readme = File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), "..", "src", "Breachline.Desktop", "README.md"));
        // A missing heading gives -1, and the range then throws instead of comparing against the
        // wrong text.
        var section = readme[readme.IndexOf("## Session report", StringComparison.Ordinal)..];
        var documented = FieldRow().Matches(section).Select(m => m.Groups[1].Value).ToList();

        Assert.Equal(reported.Order(), documented.Order());
    }
}
