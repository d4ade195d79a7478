using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>A whole offline mission from the menu's play button, with the profile a player may really have.</summary>
public class MissionStartTests
{
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    private static bool Overlay(Engine e) => SessionHarness.ManagerOf(e).ssc!.connectingObj!.ActiveSelf;

    [Theory]
    [InlineData(99, 0, 12)]      // a class beyond the table
    [InlineData(-1, 0, 12)]
    [InlineData(0, 999, 12)]     // a primary beyond the catalogue
    [InlineData(0, 3, 999)]      // a secondary beyond it
    public void A_stored_choice_naming_no_class_or_gun_still_starts_the_mission_with_a_valid_one(int storedClass, int storedGun, int storedSecondary)
    {
        using var h = new SessionHarness();
        var solo = h.Play(PlayButton.Offline, map: 0, before: p =>
        {
            p.GunsUnlocked = ",0,3,12,";   // a returning player: the menu's first start leaves the choices alone
            p.CurrentClass = storedClass;
            p.CurrentGun = storedGun;
            p.CurrentSecondaryGun = storedSecondary;
        });
        h.Until(() => Arrived(solo));
        Assert.False(Overlay(solo));

        var m = SessionHarness.ManagerOf(solo);
        var player = m.player!;
        Assert.InRange(m.class_index, 0, m.classes.Count - 1);
        Assert.Equal(m.classes[m.class_index].Health, player.health);
        var slots = player.GetComponentInChildren<WeaponManager>(includeInactive: true)!;
        Assert.NotNull(slots.curPrimary);
        Assert.NotNull(slots.curSecondary);
        Assert.NotNull(player.currentGunScript);
        Assert.True(player.currentGun!.ActiveSelf);
        if (storedGun < slots.Weapons.Count) Assert.Same(slots.Weapons[storedGun], slots.curPrimary!.GameObject);

        // The secondary comes out on a switch too.
        slots.SwitchWeapon();
        Assert.Same(slots.curSecondary, player.currentGunScript);
        bool warned = storedClass != 0 || storedGun == 999 || storedSecondary == 999;
        Assert.Equal(warned, solo.Log.Recent.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("using")));
    }

    [Theory]
    [InlineData(PlayButton.Offline, null)]
    [InlineData(PlayButton.CreateRoom, "3344")]
    [InlineData(PlayButton.QuickPlay, null)]
    public void Restart_from_the_pause_menu_brings_a_fresh_mission_in_the_same_play_mode(PlayButton button, string? code)
    {
        using var h = new SessionHarness();
        var e = h.Play(button, code, map: 1);
        h.Until(() => Arrived(e));
        var first = SessionHarness.ManagerOf(e);
        first.player!.Transform.Position = first.detectPlayerStartRoom!.Transform.Position;
        h.Until(() => first.PlayerOnLevel);

        first.RestartNow();
        h.Until(() => SessionHarness.ManagerOf(e) is { } m && m != first && Arrived(e), seconds: 15);
        var again = SessionHarness.ManagerOf(e);
        Assert.False(Overlay(e));
        Assert.Equal(1, e.Scenes.ActiveScene.BuildIndex);
        // Quick play makes a room of its own with a map drawn at random; the other modes keep the chosen one.
        string map = button == PlayButton.QuickPlay ? Manager.MapSceneOf(again.levelindex)! : "Office";
        Assert.Equal(map, again.levelholder!.GameObject.Name);
        Assert.False(again.gameStart);
        Assert.Single(e.FindObjectsOfType<Breachline.Game.Players.Player>());
        Assert.Equal(button == PlayButton.Offline, e.Net.OfflineMode);
        h.Step(120);   // stays in the mission: no way back to the menu on the old connection's end
        Assert.Equal(1, e.Scenes.ActiveScene.BuildIndex);
        Assert.Same(again, SessionHarness.ManagerOf(e));
    }

    /// <summary>
    /// The coded room is still held when a device asks to create it (as right after a restart, until the service
    /// notices the old connection has gone): the device asks again and gets in once the room is free.
    /// </summary>
    [Fact]
    public void Creating_a_coded_room_that_is_still_held_gets_in_once_it_is_free()
    {
        using var h = new SessionHarness();
        var holder = h.Play(PlayButton.CreateRoom, "5566", map: 1);
        h.Until(() => Arrived(holder));
        var again = h.Play(PlayButton.CreateRoom, "5566", map: 1);
        h.Step(30);
        Assert.False(again.Net.InRoom);
        holder.Net.Disconnect();
        h.Until(() => Arrived(again), seconds: 30);
        Assert.Equal("5566", again.Net.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData(0, 25f)]
    [InlineData(1, 35f)]
    [InlineData(2, 45f)]
    [InlineData(7, 25f)]
    public void The_level_start_gives_the_players_camera_the_far_clip_of_the_render_distance(int setting, float far)
    {
        using var h = new SessionHarness();
        var solo = h.Play(PlayButton.Offline, map: 0, before: p => p.RenderDistance = setting);
        h.Until(() => Arrived(solo));
        var m = SessionHarness.ManagerOf(solo);
        m.player!.Transform.Position = m.detectPlayerStartRoom!.Transform.Position;
        h.Until(() => m.PlayerOnLevel);
        Assert.Equal(far, m.player.cam!.FarClip);
    }
}
