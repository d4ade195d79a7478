using Breachline.Game.Session;

namespace Breachline.Game.Tests.Session;

/// <summary>Each co-op map played from the spawn to the extraction by a player that follows the objective marker.</summary>
public class StoryRunTests
{
    public static readonly TheoryData<int, string[]> Stories = new()
    {
        { 0, [LevelHolder.DesertObjective, "Breaching the gate - stand clear", "Push through the gate passage", "Contact in the courtyard", "Secure the courtyard",
              "Courtyard secure", "Breach the comms room", "Breaching the comms room", "Recover the intel", "Intel recovered", "Get to the back gate",
              LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0] },
        { 1, ["Breaching the stairwell door", "Clear the south-west hall", "Hall clear", "Search the IT store", "Intel recovered", "Breach the server room",
              "Breaching the server room", "Clear the server room", "Servers secured", "Get to the roof", LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0] },
        { 2, ["Breaching the cafe", "Clear the cafe to its back door", "Cafe clear", "Move up the service corridor", "Movement in the lobby",
              "Secure the apartment lobby", "Lobby secure", "Recover the intel in the mail room", "Intel recovered", "Fall back to the plaza",
              LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0] },
    };

    [Theory, MemberData(nameof(Stories))]
    public void Following_the_objectives_leads_from_the_spawn_to_the_extraction_and_pays_the_mission(int map, string[] story)
    {
        using var rig = MissionRig.Create(map, startLevel: true);
        var profile = Profile.Of(rig.Engine);
        int money = profile.Money;
        var player = new ScriptedPlayer(rig);

        bool ended = player.PlayUntil(() => rig.Manager.LevelFinishScreen!.ActiveSelf, seconds: 400f);

        var seen = player.Texts;
        Assert.True(ended, $"the mission did not end; objectives seen: {string.Join(" | ", seen)}; the player at {rig.Player.Transform.Position}");
        int at = 0;
        foreach (var text in story)
        {
            int found = seen.IndexOf(text, at);
            Assert.True(found >= 0, $"'{text}' did not follow in order; seen: {string.Join(" | ", seen)}");
            at = found + 1;
        }
        Assert.True(rig.Manager.LevelComplete);
        Assert.Equal(1, rig.Manager.playersInVtol);
        Assert.True(rig.Level!.Transform.Find("Placed/IntelBag") is not { GameObject.ActiveSelf: true }, "the intel bag was not taken");
        Assert.Equal(money + rig.Manager.moneyEarned, profile.Money);
        Assert.True(rig.Manager.moneyEarned >= 130);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Standing_still_in_the_first_room_ends_in_failure(int map)
    {
        using var rig = MissionRig.Create(map, startLevel: true);
        // The desert's cabin hides its rider from all but the crawler, which closes in only by chance.
        rig.Until(() => rig.Manager.GameEnd, seconds: 1800f);
        Assert.True(rig.Player.Downed);
        Assert.False(rig.Manager.LevelComplete);
    }
}
