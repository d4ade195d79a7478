/*
 * Checks how animator controllers are read from JSON and how a template picks one by name. One
 * group of cases feeds text straight to AnimatorController.Parse, while the others write a scratch
 * content folder through Content, build an engine over it and instantiate a template that refers
 * to a controller. Faults must surface as ContentException with the file and the place in it,
 * since that text is what a content author has to work from. The last test reads the content that
 * default engine options lead to, so it depends on real data and not on the strings here.
 */
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class AnimatorControllerDataTests
{
    /// <summary>
    /// The leading comment and the comma after the layers list are part of the test: this text is
    /// loaded through the engine below, so the reader has to accept both.
    /// </summary>
    private const string Gun = """
        // A comment, as in every content file.
        {
          "parameters": { "Walk": false },
          "layers": [ { "name": "Base", "states": [ { "name": "idle", "length": 1, "loop": true } ] } ],
        }
        """;

    /// <summary>
    /// Builds a content folder from relative paths and returns its root. Subfolders are created
    /// first because File.WriteAllText fails when the directory is missing, as it would for
    /// "animators/Guns/Gun.json".
    /// </summary>
    private static string Content(params (string Path, string Text)[] files)
    {
        var root = TestEngines.ScratchFolder();
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    /// <summary>
    /// Rows pair a faulty JSON text with a fragment of the expected message. Paths count from zero,
    /// so "$.layers[0].states[0]" is the first state of the first layer. The row with both "loop"
    /// and "next" is refused because a looping state never reaches its follow-up. The last row is
    /// cut off in mid-list, so only the file name is expected of it.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "non-empty \"layers\"")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1 } ] } ], "speed": 1 }""", "$: unknown key 'speed'")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s" } ] } ] }""", "$.layers[0].states[0]: state 's' needs a \"length\"")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 0 } ] } ] }""", "needs a positive length")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1, "speed": -1 } ] } ] }""", "speed of 0 or more")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1, "next": "t" } ] } ] }""", "states[0].next: layer 'L' has no state 't'")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1, "loop": true, "next": "s" } ] } ] }""", "never ends")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1 }, { "name": "s", "length": 2 } ] } ] }""", "two states named 's'")]
    [InlineData("""{ "layers": [ { "name": "L", "default": "x", "states": [ { "name": "s", "length": 1 } ] } ] }""", "default state 'x'")]
    [InlineData("""{ "layers": [ { "name": "L", "weight": 2, "states": [ { "name": "s", "length": 1 } ] } ] }""", "between 0 and 1")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1, "events": [ { "time": 1.5, "method": "M" } ] } ] } ] }""", "states[0].events[0]: an event time is normalised")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1, "events": [ { "time": 0.5 } ] } ] } ] }""", "\"method\" must be a non-empty text")]
    [InlineData("""{ "parameters": { "p": "x" }, "layers": [ { "name": "L", "states": [ { "name": "s", "length": 1 } ] } ] }""", "$.parameters.p: a parameter's default")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "s", "length": "long" } ] } ] }""", "$.layers[0].states[0]:")]
    [InlineData("""{ "layers": [ """, "Bad.json")]
    public void Malformed_controllers_are_refused_naming_the_file_and_place(string json, string message)
    {
        // The second argument is the controller's name and the third its file. Messages must begin
        // with the file, so "Bad" alone would not satisfy the last check.
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(json, "Bad", "Bad.json"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("Bad.json", e.Message);
    }

    [Fact]
    public void Templates_set_an_animator_controller_by_name_and_share_one_loaded_copy()
    {
        const string guy = """
            { "name": "Guy", "components": [ { "type": "Animator", "Controller": "Guns/Gun", "Speed": 0.5 } ] }
            """;
        // The folder below "animators" is part of the controller's name and the extension is not:
        // "animators/Guns/Gun.json" is asked for as "Guns/Gun".
        var engine = TestEngines.Create(Content(("animators/Guns/Gun.json", Gun), ("templates/Guy.json", guy)));

        var a = engine.Instantiate("Guy", default, System.Numerics.Quaternion.Identity).GetComponent<Animator>()!;
        var b = engine.Instantiate("Guy", default, System.Numerics.Quaternion.Identity).GetComponent<Animator>()!;

        Assert.Equal("Guns/Gun", a.Controller!.Name);
        // Reference equality is what matters here: two instances of the template must hold the
        // same parsed controller, not two equal ones.
        Assert.Same(a.Controller, b.Controller);
        Assert.Equal(0.5f, a.Speed);
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(["Guns/Gun"], AnimatorControllers.Of(engine).Names);
    }

    /// <summary>
    /// The values are raw JSON, so text carries its own quotes and the bare 3 is a number. A name
    /// that climbs out of the folder is reported as unknown, just like a misspelt one.
    /// </summary>
    [Theory]
    [InlineData("\"Rifle\"", "no animator controller 'Rifle'")]
    [InlineData("\"../Gun\"", "no animator controller '../Gun'")]
    [InlineData("3", "takes the controller's name as text")]
    [InlineData("\"Broken\"", "animators/Broken.json $.layers[0]: unknown key 'loop'")]
    public void A_template_naming_a_missing_or_broken_controller_is_a_content_fault(string value, string message)
    {
        // With two dollar signs, single braces stay literal JSON and only the doubled ones insert
        // the value.
        string guy = $$"""{ "name": "Guy", "components": [ { "type": "Animator", "Controller": {{value}} } ] }""";
        const string broken = """{ "layers": [ { "name": "L", "loop": true, "states": [ { "name": "s", "length": 1 } ] } ] }""";
        var engine = TestEngines.Create(Content(("animators/Gun.json", Gun), ("animators/Broken.json", broken), ("templates/Guy.json", guy)));

        var e = Assert.Throws<ContentException>(() => engine.Instantiate("Guy", default, System.Numerics.Quaternion.Identity));
        // The message has to name the template that asked as well as the reason; for "Broken" that
        // means two files appear in one message.
        Assert.Contains("templates/Guy.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_controller_in_the_content_folder_loads()
    {
        var engine = new Engine(new EngineOptions { ThrowExceptions = true });
        var library = AnimatorControllers.Of(engine);
        var names = library.Names.ToList();
        // Without this check an empty library would let the loop below pass with nothing loaded.
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var c = library.Get(name);
            Assert.NotEmpty(c.Layers);
        }
    }
}
