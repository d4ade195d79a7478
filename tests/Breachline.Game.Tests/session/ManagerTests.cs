/*
 * Builds a manager by hand on a bare engine, without loading a mission scene, and checks its
 * loadout, render distance, level start, banner and floor search one at a time. The loadout tests
 * fill a class and a profile, call UpdateAbilities, and read back the player's health, gadget
 * counts and keys and the two button pictures. Timed behaviour is checked by stepping the engine
 * just short of a deadline and then past it. Loadout supplies most tests with a live manager and a
 * player whose object stays inactive, so the values read come from the manager or from the test
 * itself.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

public class ManagerTests
{
    private static Engine NewEngine() => GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });

    /// <summary>A manager with two gadget buttons and pictures, and a player that has not started.</summary>
    private static (Engine, Manager, Player) Loadout(ClassObject cls, int stats = 0, bool pvp = false)
    {
        var engine = NewEngine();
        var profile = Profile.Of(engine);
        profile.Stats = stats;
        profile.PvP = pvp ? 1 : 0;
        var session = engine.CreateObject("Session");
        // The object is off while the manager is added, which holds back its wake until
        // SetActive(true) below, when the classes, buttons and pictures are in place.
        session.SetActive(false);
        var m = session.AddComponent<Manager>();
        m.classes = [cls];
        m.Ability1 = engine.CreateObject("A1").AddComponent<TouchButton>();
        m.Ability2 = engine.CreateObject("A2").AddComponent<TouchButton>();
        (m.Grenade, m.Flashbang, m.EMP, m.Drone) = (new Sprite("grenade"), new Sprite("flash"), new Sprite("emp"), new Sprite("drone"));
        session.SetActive(true);
        var body = engine.CreateObject("Player");
        // Never switched on again here, so the player's own start cannot overwrite the counts and
        // keys under test.
        body.SetActive(false);
        m.player = body.AddComponent<Player>();
        return (engine, m, m.player);
    }

    [Fact]
    public void A_flashbang_only_class_puts_it_on_the_first_button_and_leaves_the_second_picture()
    {
        var (_, m, p) = Loadout(new ClassObject { Health = 90, Flashbang_Amount = 2 });
        // Kept to show that the second button still holds the very same picture object afterwards,
        // whatever it was.
        var before = m.Ability2!.NeutralSprite;
        m.UpdateAbilities();
        Assert.Equal((90, 0, 2), (p.health, p.GrenadeAmount, p.FlashAmount));
        Assert.Equal(KeyCode.Alpha1, p.Flashbang_Key);
        Assert.Equal("flash", m.Ability1!.NeutralSprite!.Path);
        Assert.Same(before, m.Ability2.NeutralSprite);
        Assert.Equal(KeyCode.None, p.Grenade_Key); // amount 0 keeps its key
    }

    [Fact]
    public void Grenade_EMP_and_drone_share_the_second_button_which_shows_the_drone()
    {
        var (_, m, p) = Loadout(new ClassObject { Grenade_Amount = 1, EMP_Amount = 1, Drone_Amount = 1 });
        m.UpdateAbilities();
        // EMP and drone both answer to Alpha2. They also share the button's picture, and with both
        // carried the drone's is the one left showing.
        Assert.Equal((KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha2), (p.Grenade_Key, p.EMP_Key, p.Drone_Key));
        Assert.Equal(("grenade", "drone"), (m.Ability1!.NeutralSprite!.Path, m.Ability2!.NeutralSprite!.Path));
    }

    /// <summary>
    /// Columns are the stored level, the PvP switch, then the health, grenades and flashbangs
    /// expected while the test switch is on. Level 3, for example, gives 140, 3 and 2, not the
    /// class's 120, 5 and 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 100, 1, 1)]
    [InlineData(3, false, 140, 3, 2)]
    [InlineData(9, false, 150, 3, 3)]
    [InlineData(4, true, 100, 1, 1)]   // PvP counts as level 0
    [InlineData(-1, false, 77, 7, 7)]  // a negative level applies nothing
    public void Health_upgrade_levels_apply_before_the_class_and_the_test_switch_keeps_them(int stats, bool pvp, int health, int grenades, int flashes)
    {
        // The class has no flashbangs, so its zero can be told apart from the upgrade's count. The
        // 77, 7, 7 written next matches no level's result, so finding it unchanged proves that
        // nothing was applied.
        var (_, m, p) = Loadout(new ClassObject { Health = 120, Grenade_Amount = 5 }, stats, pvp);
        (p.health, p.GrenadeAmount, p.FlashAmount) = (77, 7, 7);
        m.TestingAbilities = true;
        m.UpdateAbilities();
        Assert.Equal((health, grenades, flashes), (p.health, p.GrenadeAmount, p.FlashAmount));

        m.TestingAbilities = false;
        m.UpdateAbilities();
        // A class amount of zero overwrites too: at level 9 the three flashbangs from the upgrade
        // drop to 0.
        Assert.Equal((120, 5, 0), (p.health, p.GrenadeAmount, p.FlashAmount)); // the class replaces all three
    }

    /// <summary>
    /// Settings 0, 1 and 2 have distances of their own; a value outside them, above or below, falls
    /// back to 25.
    /// </summary>
    [Theory]
    [InlineData(0, 25f)]
    [InlineData(1, 35f)]
    [InlineData(2, 45f)]
    [InlineData(3, 25f)]
    [InlineData(-4, 25f)]
    public void Render_distance_sets_the_far_clip(int setting, float far) => Assert.Equal(far, Manager.FarClipFor(setting));

    [Fact]
    public void A_second_move_to_level_start_changes_nothing()
    {
        var (engine, m, p) = Loadout(new ClassObject());
        m.DisableCutscene = true;
        m.MovetoLevelStart();
        Assert.True(m.gameStart && m.GameStarted);
        engine.Step(1);
        m.MovetoLevelStart();
        // Long enough for the delayed second stage to have run. The player is then on the level,
        // no further MoveToLevelStart2 is waiting, and the gun's TakeOutGun is still to come.
        engine.StepSeconds(0.6f);
        Assert.True(m.PlayerOnLevel);
        Assert.False(m.IsScheduled(nameof(Manager.MoveToLevelStart2)));
        Assert.True(m.IsScheduled(nameof(Manager.TakeOutGun)));
    }

    [Fact]
    public void The_banner_closes_after_its_time_and_a_new_message_restarts_it()
    {
        var (engine, m, _) = Loadout(new ClassObject());
        m.Notification = engine.CreateObject("Banner");
        m.NotificationText = engine.CreateObject("Text").AddComponent<Text>();
        m.NotificationOpen("Out of Grenades", 1f);
        engine.StepSeconds(0.5f);
        m.NotificationOpen("Must face wall to place", 1f);
        // Now 1.3 seconds after the first message, whose own close was due at 1.0, and 0.8 after
        // the second. The banner must still be open, and it closes at 1.5, before the last check
        // at 1.6.
        engine.StepSeconds(0.8f);
        Assert.True(m.Notification.ActiveSelf);
        Assert.Equal("Must face wall to place", m.NotificationText.Content);
        engine.StepSeconds(0.3f);
        Assert.False(m.Notification.ActiveSelf);
    }

    [Fact]
    public void Raycast_estimate_finds_the_floor_below_within_ten_units_or_returns_the_point()
    {
        var engine = NewEngine();
        var floor = engine.CreateObject("Floor");
        floor.Layer = engine.Layers.NameToLayer("Floor");
        // One unit high and centred at -0.5, so the top face lies at y = 0; it reaches 5 units
        // from the centre along x and z.
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var m = engine.CreateObject("Session").AddComponent<Manager>();
        m.WallFloorOpaqueOnly = engine.Layers.GetMask("Floor");
        engine.Step(1);

        // From y = 3 the top face is 3 units below, within reach, so the result lies on it at y =
        // 0.
        Assert.Equal(0f, m.RaycastEstimate(new Vector3(1, 3, 1), Axes.Up).Y, 3);
        var overPit = new Vector3(20, 3, 0);
        Assert.Equal(overPit, m.RaycastEstimate(overPit, Axes.Up)); // nothing within 10 units below
        var high = new Vector3(0, 12, 0);
        Assert.Equal(high, m.RaycastEstimate(high, Axes.Up)); // the floor is 13 units down
    }
}
