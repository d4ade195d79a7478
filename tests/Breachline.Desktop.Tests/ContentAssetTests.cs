/*
 * Checks the content folder more than the code: sounds load at a hearable level, the font's
 * character list covers the texts, and the test scenes run without complaint. The files are found
 * by listing folders under the shared Root, so a new sound, JSON file or test scene is covered
 * without a change here. Tests that need an engine build and dispose their own through NewEngine.
 */
using System.Text;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

/// <summary>The shipped sounds, font characters and test scenes are usable as they stand.</summary>
public class ContentAssetTests
{
    private static readonly string Root = ContentPaths.FindContentRoot();

    // The Chinese characters of the game's own texts.
    private const string GameCharacters = "个中买亚任先光务区变命和困在地够失始存币常开弹手探有枪正没洲生的站索衰解败足这里金钱锁闪难雷";

    private static Engine NewEngine() => new(new EngineOptions
    {
        ContentRoot = Root,
        ThrowExceptions = true,
        ComponentAssemblies = [typeof(Breachline.Game.Common.AudioManager).Assembly],
    });

    [Fact]
    public void Every_sound_loads_and_is_audible()
    {
        using var engine = NewEngine();
        var names = engine.Content.List("sounds", ".wav").ToList();
        // Guards the loop below, which would pass without checking anything if the listing came
        // back empty.
        Assert.Contains("ambience", names);
        foreach (var name in names)
        {
            var clip = engine.Audio.GetClip(name);
            Assert.True(clip is not null, $"sounds/{name}.wav does not load");
            // The peak is the largest sample in either direction, so a silent file gives 0 and
            // fails, and 1 is the highest value allowed.
            float peak = clip!.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.1f and <= 1f, $"sounds/{name}.wav peaks at {peak}");
            Assert.InRange(clip.Length, 0.01f, 10f);
        }
    }

    [Fact]
    public void The_font_character_set_covers_every_character_the_content_shows()
    {
        var charset = File.ReadAllText(Path.Combine(Root, "fonts", "charset.txt"), Encoding.UTF8);
        // Both sides are compared as code points, so a character that takes two UTF-16 units still
        // counts as one.
        var have = new HashSet<int>(Rendering.Fonts.Codepoints(charset));
        var texts = new StringBuilder(GameCharacters);
        // Whole files are scanned as raw text, so characters in keys and names count as well as
        // those in displayed values.
        foreach (var file in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories)) texts.Append(File.ReadAllText(file, Encoding.UTF8));
        // Only code points from U+2E80 up, where the CJK blocks begin, are checked; a missing
        // Latin letter would not show here.
        var missing = texts.ToString().EnumerateRunes().Where(r => r.Value >= 0x2E80 && !have.Contains(r.Value)).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(missing.Count == 0, "characters missing from fonts/charset.txt: " + string.Concat(missing));
        Assert.True(File.Exists(Path.Combine(Root, "fonts", "ui.ttf")) && File.Exists(Path.Combine(Root, "fonts", "LICENSE-Apache-2.0.txt")));
    }

    [Fact]
    public void Every_test_scene_loads_and_runs_headless()
    {
        foreach (var name in Directory.EnumerateFiles(Path.Combine(Root, "scenes"), "Test*.json").Select(Path.GetFileNameWithoutExtension))
        {
            // A new engine for each scene keeps objects and log entries of one scene out of the
            // next one's checks.
            using var engine = NewEngine();
            engine.Scenes.LoadSceneNow(name!);
            engine.Step(10);
            Assert.NotNull(Camera.FindMain(engine));
            // Any entry above or below Info fails the scene, not just errors.
            Assert.DoesNotContain(engine.Log.Recent, l => l.Level != LogLevel.Info);
        }
    }
}
