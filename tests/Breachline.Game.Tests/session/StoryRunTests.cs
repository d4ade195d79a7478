/*
 * Plays whole maps in one engine through MissionRig, with the level already started, and checks
 * how each mission ends. The story test hands control to ScriptedPlayer, then compares the
 * objective texts it gathered, the pay and the map's scripted sequence with what is expected. The
 * other tests cover a player who never moves and the aircraft's exit, where the player is set down
 * by the rear door and walked out with the stick.
 */
using System.Numerics;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>Each co-op map played from the spawn to the extraction by a player that follows the objective marker.</summary>
public class StoryRunTests
{
    /// <summary>The map, the objectives in order, and the players aboard the extraction aircraft at the end (none after the plane's jump).</summary>
    public static readonly TheoryData<int, string[], int> Stories = new()
    {
        { 0, [LevelHolder.DesertObjective, "Breaching the gate - stand clear", "Push through the gate passage", "Contact in the courtyard", "Secure the courtyard",
              "Courtyard secure", "Breach the comms room", "Breaching the comms room", "Recover the intel", "Intel recovered", "Get to the back gate",
              LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0], 1 },
        { 1, ["Breaching the stairwell door", "Clear the south-west hall", "Hall clear", "Search the IT store", "Intel recovered", "Breach the server room",
              "Breaching the server room", "Clear the server room", "Servers secured", "Get to the roof", LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0], 1 },
        { 2, ["Breaching the cafe", "Clear the cafe to its back door", "Cafe clear", "Move up the service corridor", "Movement in the lobby",
              "Secure the apartment lobby", "Lobby secure", "Recover the intel in the mail room", "Intel recovered", "Fall back to the plaza",
              LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0], 1 },
        { 4, [LevelHolder.ShipObjective, "Breaching the superstructure", "Push forward to the radio room", "Breaching the radio room", "Recover the cargo manifest",
              "Manifest recovered", "Get out on the cargo deck", "The ship is turning - hold on", "Cross the deck to the helipad",
              LevelHolder.ExtractionText + 50, LevelHolder.ExtractionText + 0], 1 },
        { 5, [LevelHolder.AircraftObjective, "Breaching the galley", "Push aft to the comms bay", "Breaching the comms bay", "Recover the flight recorder",
              "Flight recorder recovered", "Get to the cargo hold", "Contact in the cargo hold", "Fight through to the rear door", "Rear door blown", "Jump off the ramp"], 0 },
    };

    /// <summary>
    /// Runs once for each row of Stories. The last value of a row is used twice, as the expected
    /// head count in the aircraft and as a term of the pay.
    /// </summary>
    [Theory, MemberData(nameof(Stories))]
    public void Following_the_objectives_leads_from_the_spawn_to_the_extraction_and_pays_the_mission(int map, string[] story, int aboard)
    {
        using var rig = MissionRig.Create(map, startLevel: true);
        var profile = Profile.Of(rig.Engine);
        int money = profile.Money;
        var player = new ScriptedPlayer(rig);

        // The result is kept and asserted only after the texts are read, so that a timeout can
        // report how far the player got.
        bool ended = player.PlayUntil(() => rig.Manager.LevelFinishScreen!.ActiveSelf, seconds: 400f);

        var seen = player.Texts;
        Assert.True(ended, $"the mission did not end; objectives seen: {string.Join(" | ", seen)}; the player at {rig.Player.Transform.Position}");
        // Matches the story as an ordered subsequence: each search starts just after the previous
        // match, and other texts may come between. With A, X, B seen and A, B expected, A is found
        // at 0, the search goes on from 1 and finds B at 2. A text repeated in the story needs its
        // own later sighting.
        int at = 0;
        foreach (var text in story)
        {
            int found = seen.IndexOf(text, at);
            Assert.True(found >= 0, $"'{text}' did not follow in order; seen: {string.Join(" | ", seen)}");
            at = found + 1;
        }
        Assert.True(rig.Manager.LevelComplete);
        Assert.Equal(aboard, rig.Manager.playersInVtol);
        // Passes when the bag object is gone as well as when it is inactive.
        Assert.True(rig.Level!.Transform.Find("Placed/IntelBag") is not { GameObject.ActiveSelf: true }, "the intel bag was not taken");
        // Compared with the balance read before play, so money already in the profile does not
        // matter.
        Assert.Equal(money + rig.Manager.moneyEarned, profile.Money);
        // The pay is 5 for each kill, 100 for the mission and 30 for each player aboard. Eight
        // kills with one aboard give 40 + 100 + 30 = 170, and the same kills on the aircraft map,
        // with nobody aboard, give 140.
        Assert.Equal(rig.Manager.EnemiesKilled * 5 + 100 + aboard * 30, rig.Manager.moneyEarned);
        Assert.True(rig.Manager.EnemiesKilled >= 6, $"{rig.Manager.EnemiesKilled} hostiles killed on the way");
        // The plane's and the ship's sequences ran on the way: every plane step up to the jump, or the sway.
        if (rig.Level.GetComponentInChildren<LevelEventManager>() is { } sequence)
            Assert.True(sequence.IsPlane
                ? sequence is { planeHullBreach: true, FlyTriggered: true, Fly2Triggered: true, planeDoorBreach: true, JumpedOut: true }
                : sequence.isSway, "a step of the map's scripted sequence did not run");
        // Paid once: nothing more comes in while the result screen stays (the jump's push goes on).
        int paid = profile.Money;
        rig.Seconds(3f);
        Assert.Equal(paid, profile.Money);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void Standing_still_in_the_first_room_ends_in_failure(int map)
    {
        using var rig = MissionRig.Create(map, startLevel: true);
        // The desert's cabin hides its rider from all but the crawler, which closes in only by chance.
        rig.Until(() => rig.Manager.GameEnd, seconds: 1800f);
        // GameEnd is set after a win too, so these two checks are what tell a failure from a
        // success.
        Assert.True(rig.Player.Downed);
        Assert.False(rig.Manager.LevelComplete);
    }

    [Fact]
    public void On_the_aircraft_the_rear_door_blows_and_the_jump_off_the_ramp_extracts_the_player_unhurt()
    {
        using var rig = MissionRig.Create(5, startLevel: true);
        // Active hostiles are switched off so that their fire cannot disturb the health comparison
        // at the end.
        foreach (var hostile in rig.Engine.FindObjectsOfType<EnemyAI>()) hostile.GameObject.SetActive(false);
        var level = rig.Level!.Transform;
        var sequence = level.GetComponentInChildren<LevelEventManager>()!;
        var door = level.Find("Props/RearDoor")!.GameObject;
        var p = rig.Player;
        // Placed two units up the Z axis from the door point and turned half round, so that
        // pushing the stick forward walks towards lower Z, through the door and off the ramp.
        p.PlaceAt(level.Find("Points/RearDoor")!.Position + new Vector3(0f, 1f, 2f), Rotation.Euler(0f, 180f, 0f));
        int health = p.health;

        // The stick stays forward through the breach, the door's removal and the jump, and is let
        // go only once the mission is won.
        rig.Stick(0f, 1f);
        rig.Until(() => sequence.planeDoorBreach, seconds: 5f);
        Assert.Equal(LevelEventManager.JumpOut, rig.Manager.ProgressBar!.Content);
        // The breach flag comes first and the door may stay for a moment, so its removal has a
        // wait of its own.
        rig.Until(() => !door.ActiveSelf, seconds: 1f);
        rig.Until(() => sequence.JumpedOut, seconds: 10f);
        Assert.True(rig.Manager.GameEnd && rig.Manager.LevelComplete);
        rig.Stick(0f, 0f);

        // Pushed off the lip, out through the volume beyond the tail, which takes no toll once the mission is won.
        rig.Seconds(1.9f);
        Assert.False(rig.Manager.LevelFinishScreen!.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(rig.Manager.LevelFinishScreen.ActiveSelf);
        // With no kills and nobody aboard, the pay is the mission's 100 alone.
        Assert.Equal("Mission Complete : 100 M", rig.Manager.MissionComplete!.Content);
        rig.Seconds(2f);
        Assert.True(p.Transform.Position.Z < level.Position.Z - 3f, $"the player at {p.Transform.Position} did not leave the ramp");
        Assert.Equal((health, false), (p.health, p.Downed));
    }
}
