/*
 * Checks the layout of the source tree by reading C# files as text, without compiling them.
 * GameSources turns files into Source records, and Faults holds a list of these against the
 * Folders and Forbidden tables and returns messages. Faults does not touch the disk, so the same
 * rules run over the real tree and over made-up sources that prove they fire. Further tests keep
 * the platform project free of the game's name and hold the test folders to the same Folders
 * table.
 */
using System.Text.RegularExpressions;

namespace Breachline.Game.Tests;

/// <summary>The game's folders are its subsystems: each has one namespace and uses only the folders it is meant to.</summary>
public partial class ArchitectureTests
{
    /// <summary>Game folder → namespace suffix.</summary>
    private static readonly Dictionary<string, string> Folders = new()
    {
        ["common"] = "Common", ["session"] = "Session", ["maps"] = "Maps", ["sensing"] = "Sensing",
        ["player"] = "Players", ["weapons"] = "Weapons", ["gadgets"] = "Gadgets", ["hostiles"] = "Hostiles",
        ["allies"] = "Allies", ["netpresence"] = "NetPresence", ["menu"] = "Menu", ["settings"] = "Options",
        ["ads"] = "Ads", ["effects"] = "Effects",
    };

    /// <summary>
    /// Session is neither here nor among the front end folders, so no rule limits what it uses. The
    /// table below unfolds to 1 + 3 x 3 + 9 x 3 = 37 rules.
    /// </summary>
    private static readonly string[] Gameplay = ["sensing", "player", "weapons", "gadgets", "hostiles", "allies", "netpresence", "effects", "maps"];

    /// <summary>Edges that must never exist, as (user, used) folder pairs; "*" stands for every other folder.</summary>
    private static readonly (string From, string To, string Why)[] Forbidden =
    [
        ("common", "*", "the shared types depend on no subsystem"),
        .. from f in new[] { "menu", "settings", "ads" }
           from t in new[] { "hostiles", "allies", "gadgets" }
           select (f, t, "the front end knows nothing of the mission's actors"),
        .. from f in Gameplay
           from t in new[] { "menu", "settings", "ads" }
           select (f, t, "gameplay does not depend on the front end"),
    ];

    /// <summary>
    /// Folder is the first segment of the path, empty for a file in the root. Namespace is empty
    /// when no declaration was found, and Text must already have been through CodeOnly.
    /// </summary>
    public sealed record Source(string Path, string Folder, string Namespace, string Text);

    /// <summary>
    /// Matches only the file-scoped form ending in a semicolon; a block namespace leaves the name
    /// empty and is reported as a wrong one.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Captures one segment, so Breachline.Game.Hostiles.EnemyHealth counts as a use of Hostiles.
    /// </summary>
    [GeneratedRegex(@"Breachline\.Game\.(\w+)")]
    private static partial Regex GameReference();

    /// <summary>
    /// A type keyword must follow, so partial methods like the generated ones here do not match.
    /// </summary>
    [GeneratedRegex(@"\bpartial\s+(?:class|struct|record|interface)\s+(\w+)")]
    private static partial Regex PartialType();

    /// <summary>
    /// Climbs from the test's output folder to the one with the solution file, so the depth of the
    /// build output does not matter.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Breachline.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Breachline.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Build output holds generated sources that are not part of the tree. The separators match
    /// whole folder names, so a folder called cabin stays in.
    /// </summary>
    private static IEnumerable<string> CsFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    /// <summary>Code with comments and string literals blanked, so that prose never counts as an edge.</summary>
    internal static string CodeOnly(string text)
    {
        // The shortest match ends at the first closing mark, so code between two block comments
        // survives.
        text = Regex.Replace(text, @"/\*.*?\*/", "", RegexOptions.Singleline);
        text = Regex.Replace(text, @"//[^\n]*", "");
        // A literal shrinks to an empty pair of quotes. The pattern cannot cross a line end, so a
        // stray quote does not swallow the lines after it.
        return Regex.Replace(text, "@?\\$?\"(?:\\\\.|[^\"\\\\\\n])*\"", "\"\"");
    }

    internal static IReadOnlyList<Source> GameSources(string srcRoot) =>
        [.. CsFiles(srcRoot).Select(path =>
        {
            var rel = Path.GetRelativePath(srcRoot, path).Split(Path.DirectorySeparatorChar);
            var text = File.ReadAllText(path);
            var ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            return new Source(Path.GetRelativePath(srcRoot, path), rel.Length == 1 ? "" : rel[0], ns, CodeOnly(text));
        })];

    /// <summary>Every fault of the tree under <paramref name="srcRoot"/>, one line each.</summary>
    internal static List<string> Faults(IReadOnlyList<Source> sources)
    {
        var faults = new List<string>();
        // Turns the table round, from Players to player. ToDictionary throws on a repeated key, so
        // two folders cannot share a suffix.
        var folderOf = Folders.ToDictionary(kv => kv.Value, kv => kv.Key);
        foreach (var s in sources)
        {
            var expected = s.Folder == "" ? "Breachline.Game"
                : Folders.TryGetValue(s.Folder, out var suffix) ? "Breachline.Game." + suffix : null;
            // Without a known folder there is no expected namespace and no rule to apply, so the
            // file gets this one fault.
            if (expected is null) { faults.Add($"{s.Path}: folder '{s.Folder}' is not a subsystem"); continue; }
            if (s.Namespace != expected) faults.Add($"{s.Path}: namespace '{s.Namespace}', expected '{expected}'");
            // Root files may use any subsystem, but they still take part in the partial type check
            // below.
            if (s.Folder == "") continue;
            foreach (var used in GameReference().Matches(s.Text).Select(m => m.Groups[1].Value).Distinct())
            {
                // Skips names that are no subsystem and a folder naming itself, so the star rule
                // only ever meets other folders.
                if (!folderOf.TryGetValue(used, out var to) || to == s.Folder) continue;
                foreach (var rule in Forbidden)
                    if (rule.From == s.Folder && (rule.To == to || rule.To == "*"))
                        faults.Add($"{s.Path}: {s.Folder} uses {to} ({rule.Why})");
            }
        }
        // Runs over all sources together, since one file alone cannot show that a type is split
        // between folders.
        foreach (var group in sources.SelectMany(s => PartialType().Matches(s.Text).Select(m => (Type: s.Namespace + "." + m.Groups[1].Value, s.Folder)))
                                     .GroupBy(p => p.Type))
        {
            var folders = group.Select(p => p.Folder).Distinct().ToList();
            if (folders.Count > 1) faults.Add($"partial {group.Key} spans folders {string.Join(", ", folders)}");
        }
        return faults;
    }

    [Fact]
    public void Game_folders_keep_their_namespaces_and_edges()
    {
        var faults = Faults(GameSources(Path.Combine(RepoRoot(), "src", "Breachline.Game")));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<string, string, string> ForbiddenTrials() => new()
    {
        { "common/Trial.cs", "namespace Breachline.Game.Common;\nusing Breachline.Game.Players;\nclass T { }", "common uses player" },
        { "menu/Trial.cs", "namespace Breachline.Game.Menu;\nclass T { Breachline.Game.Hostiles.EnemyHealth? h; }", "menu uses hostiles" },
        { "hostiles/Trial.cs", "namespace Breachline.Game.Hostiles;\nusing Breachline.Game.Ads;\nclass T { }", "hostiles uses ads" },
        { "weapons/Trial.cs", "namespace Breachline.Game.Players;\nclass T { }", "expected 'Breachline.Game.Weapons'" },
        { "tools/Trial.cs", "namespace Breachline.Game.Tools;\nclass T { }", "not a subsystem" },
        { "player/Trial.cs", "namespace Breachline.Game.Players;\npartial class P { }\n", "spans folders" },
    };

    [Theory, MemberData(nameof(ForbiddenTrials))]
    public void A_forbidden_edge_is_reported(string path, string text, string expected)
    {
        // The second source puts P of the Players namespace in the session folder, the other half
        // of the partial type in the last trial. It adds a namespace fault to each trial, so the
        // check searches the list for the expected text.
        var sources = new List<Source>
        {
            new(path, path.Contains('/') ? path[..path.IndexOf('/')] : "", NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "", CodeOnly(text)),
            new("session/P.cs", "session", "Breachline.Game.Players", "namespace Breachline.Game.Players; partial class P { }"),
        };
        Assert.Contains(Faults(sources), f => f.Contains(expected));
    }

    [Fact]
    public void A_comment_or_a_text_naming_another_subsystem_is_no_edge()
    {
        // Read as code, either mention would break the rule that common uses no subsystem.
        var text = "namespace Breachline.Game.Common;\n// see Breachline.Game.Players\nclass T { string s = \"Breachline.Game.Hostiles\"; }";
        Assert.Empty(Faults([new Source("common/T.cs", "common", "Breachline.Game.Common", CodeOnly(text))]));
    }

    [Fact]
    public void The_engine_seam_never_uses_the_game()
    {
        var root = RepoRoot();
        // Searching for the bare name also catches the root namespace, which GameReference would
        // miss without a further segment.
        var users = CsFiles(Path.Combine(root, "src", "Breachline.Platform"))
            .Where(f => CodeOnly(File.ReadAllText(f)).Contains("Breachline.Game"))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.Empty(users);
        // Read raw, because a project reference stands in a quoted attribute that CodeOnly would
        // blank.
        Assert.DoesNotContain("Breachline.Game", File.ReadAllText(Path.Combine(root, "src", "Breachline.Platform", "Breachline.Platform.csproj")));
    }

    [Fact]
    public void The_game_test_tree_mirrors_the_game_folders()
    {
        var root = RepoRoot();
        var tests = Path.Combine(root, "tests", "Breachline.Game.Tests");
        var faults = new List<string>();
        foreach (var path in CsFiles(tests))
        {
            var rel = Path.GetRelativePath(tests, path).Split(Path.DirectorySeparatorChar);
            var ns = NamespaceLine().Match(File.ReadAllText(path)) is { Success: true } m ? m.Groups[1].Value : "";
            // The content folder is allowed although no game folder matches it; other folders must
            // be in the table, so adding a subsystem there opens its test folder too.
            string? expected = rel.Length == 1 ? "Breachline.Game.Tests"
                : rel[0] == "content" ? "Breachline.Game.Tests.Content"
                : Folders.TryGetValue(rel[0], out var suffix) ? "Breachline.Game.Tests." + suffix : null;
            if (expected is null) faults.Add($"{string.Join('/', rel)}: folder '{rel[0]}' mirrors no game folder");
            else if (ns != expected) faults.Add($"{string.Join('/', rel)}: namespace '{ns}', expected '{expected}'");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
