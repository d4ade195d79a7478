/*
 * Loads the range as a full scene, waits for the player to be on the level, then steps until the
 * distortion has reached the player and the screen glitches.
 */
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Tests.Players;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The Distortion range scene the screen-glitch window run uses.</summary>
public class DistortionRangeTests
{
    [Fact]
    public void The_ranges_distortion_follows_the_player_onto_the_map_and_glitches_the_screen()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = PlayerRig.ContentRoot, ThrowExceptions = true, Seed = 1 });
        Profile.Of(engine).Difficulty = 1;
        engine.Scenes.LoadSceneNow("DistortionRange");
        engine.StepSeconds(2f, 1f / 60f);
        var player = engine.FindObjectOfType<Player>()!;
        Assert.True(SessionHarness.ManagerOf(engine).PlayerOnLevel);

        bool glitched = false;
        // Reads the flag after every frame and stops at the first glitch, so even a short one is
        // caught; 16 s without one fails the test.
        for (float t = 0f; t < 16f && !glitched; t += 1f / 60f)
        {
            engine.Step(1, 1f / 60f);
            glitched = player.GlitchScreen;
        }
        Assert.True(glitched, $"no glitch; the player at {player.Transform.Position}");
    }
}
