/*
 * Checks how a gun aims: the view angle and sight for its kind, the red dot, the sniper scope, the
 * hip pose, holstering and the magazine text. Most tests build a gun in a GunRig through a
 * callback that sets its fields, then tap the aim button, which toggles aiming, and step a chosen
 * time. The gun's t runs from 0 at the hip to 1 when fully aimed over ADStime seconds, so the step
 * lengths are picked to land just before or after a threshold. The hip pose test uses the shipped
 * player in a PlayerRig instead.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Game.Tests.Players;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class GunAimTests
{
    /// <summary>
    /// The sight starts hidden, so one that is found active later was switched on by the gun.
    /// </summary>
    private static GameObject Sight(GunRig rig, GunScript gun, string name)
    {
        var go = rig.Engine.CreateObject(name, gun.Transform);
        go.SetActive(false);
        return go;
    }

    [Theory]
    [InlineData("rifle", 0, "iron", 80f)]
    [InlineData("rifle", 1, "acog", 50f)]
    [InlineData("rifle", 2, "rds", 70f)]
    [InlineData("rifle", 3, "holo", 60f)]
    [InlineData("pistol", 2, "", 80f)]
    [InlineData("shotgun", 1, "", 80f)]
    [InlineData("sniper", 0, "", 40f)]
    [InlineData("sniper normal", 3, "", 40f)]
    public void Aiming_narrows_the_view_to_the_kind_or_mounted_sight_and_letting_go_widens_it_to_90(string kind, int scope, string shown, float fov)
    {
        // The stored scope is set before the player is created, so the gun finds it there when it
        // starts. Only the rifle heeds it: a pistol with index 2 keeps 80 degrees, and both sniper
        // kinds use 40 whatever the index.
        using var rig = new GunRig(beforePlayer: e => Profile.Of(e).CurrentScope = scope);
        var sights = new Dictionary<string, GameObject>();
        var gun = rig.Gun(g =>
        {
            g.IsPistol = kind == "pistol";
            g.IsShotgun = kind == "shotgun";
            g.IsSniper = kind == "sniper";
            g.IsSniperNormal = kind == "sniper normal";
            foreach (var name in new[] { "iron", "acog", "rds", "holo" }) sights[name] = Sight(rig, g, name);
            (g.ironSights, g.scopeACOG_GO, g.ScopeRDS_GO, g.ScopeHOLO_GO) = (sights["iron"], sights["acog"], sights["rds"], sights["holo"]);
        });
        Assert.Equal(fov, gun.ADS_FOV);
        // The names of all active sights are joined, so two shown together would fail as well as
        // the wrong one.
        Assert.Equal(shown, string.Concat(sights.Where(s => s.Value.ActiveSelf).Select(s => s.Key)));

        rig.Aim(gun);
        Assert.Equal(1f, gun.t);
        Assert.Equal(fov, rig.Camera.FieldOfView, 3);
        Assert.Equal(gun.ADSpos, gun.Transform.LocalPosition);
        // A second tap ends the aim, and one full ADStime is enough to travel all the way back to
        // the hip view.
        rig.Tap(TouchInput.Fire2);
        rig.StepSeconds(gun.ADStime);
        Assert.Equal(90f, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void A_new_sight_index_takes_effect_on_the_next_frame()
    {
        using var rig = new GunRig();
        var acog = (GameObject?)null;
        var gun = rig.Gun(g => acog = g.scopeACOG_GO = Sight(rig, g, "acog"));
        // The index is changed on a gun that is already running, so the view angle, the sight
        // object and the animator's parameter must all follow within a single frame.
        gun.aimIndex = 1f;
        rig.Step();
        Assert.Equal((50f, true, 1f), (gun.ADS_FOV, acog!.ActiveSelf, gun.anim!.GetFloat("Sights")));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void A_rifle_with_a_mounted_optic_shows_the_red_dot_once_nine_tenths_aimed(int scope, bool dot)
    {
        using var rig = new GunRig(beforePlayer: e => Profile.Of(e).CurrentScope = scope);
        rig.Hud();
        // With an aim time of one second, elapsed seconds equal the aimed fraction: 0.85 is just
        // short of the 0.9 threshold and 0.95 just past it.
        var gun = rig.Gun(g => g.ADStime = 1f);
        rig.Tap(TouchInput.Fire2);
        rig.StepSeconds(0.85f);
        Assert.False(rig.Dots!.RDSDot!.ActiveSelf);
        rig.StepSeconds(0.1f);
        Assert.Equal(dot, rig.Dots.RDSDot.ActiveSelf);
        // The red dot serves all three optics here, so the ACOG and HOLO dots must stay dark even
        // when scope 1 or 3 is mounted.
        Assert.False(rig.Dots.ACOGDot!.ActiveSelf || rig.Dots.HOLODot!.ActiveSelf);
        Assert.Null(rig.Engine.FindWithTag(Tags.CanvasCrosshair));
        rig.Tap(TouchInput.Fire2);
        // From 0.95 the aim falls back to about 0.75, below the threshold, so the dot goes out and
        // the crosshair returns before the gun is fully at the hip.
        rig.StepSeconds(0.2f);
        Assert.False(rig.Dots.RDSDot.ActiveSelf);
        Assert.NotNull(rig.Engine.FindWithTag(Tags.CanvasCrosshair));
    }

    [Theory]
    [InlineData(true)]   // the bolt sniper drops out of the scope with every shot
    [InlineData(false)]  // the magazine sniper stays in it
    public void A_sniper_scope_opens_half_way_into_the_aim_and_only_the_bolt_kind_leaves_it_on_a_shot(bool bolt)
    {
        using var rig = new GunRig();
        rig.Hud();
        // An aim time of 0.4 seconds puts the halfway mark at 0.2. The steps stop at 0.15, a
        // fraction of 0.375, and at 0.25, a fraction of 0.625, one on each side of it.
        var gun = rig.Gun(g => { g.IsSniper = bolt; g.IsSniperNormal = !bolt; g.ADStime = 0.4f; g.FireRate = 0.5f; });
        var model = gun.rend2[0];
        // Open and Closed check the gun model and the overlay together, because showing both would
        // put the model in the scope picture and hiding both would leave nothing.
        bool Open() => !model.Enabled && rig.ScopeOverlay!.Color == new Color(0f, 0f, 0f, 1f);
        bool Closed() => model.Enabled && rig.ScopeOverlay!.Color.A == 0f;

        rig.Tap(TouchInput.Fire2);
        rig.StepSeconds(0.15f);
        Assert.True(Closed());
        rig.StepSeconds(0.1f);
        Assert.True(Open());

        rig.Fire();
        Assert.Equal(!bolt, gun.Aiming);
        Assert.Equal(!bolt, Open());
        Assert.Equal(bolt, Closed());

        // Only the bolt kind has to aim again. Still being closed after 0.15 seconds shows that
        // the shot sent the aim back to the start; carrying on from 0.625 would have reached the
        // end by then.
        if (!bolt) return;
        rig.Tap(TouchInput.Fire2);
        rig.StepSeconds(0.15f);
        Assert.True(Closed());
        rig.StepSeconds(0.1f);
        Assert.True(Open());
    }

    /// <summary>
    /// The expected fractions follow (sin(pitch / 2) + 0.6) / 1.2, kept here as plain numbers. For
    /// -60 degrees that is (-0.5 + 0.6) / 1.2 = 0.0833, and for 60 degrees it is 1.1 / 1.2 =
    /// 0.9167.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]        // straight ahead: halfway
    [InlineData(-60f, 0.0833f)]   // looking up: sin(-30°) = -0.5
    [InlineData(60f, 0.9167f)]    // looking down
    [InlineData(-30f, 0.2843f)]   // sin(-15°) = -0.2588
    public void The_hip_pose_of_the_shipped_player_follows_the_look_pitch_not_the_camera_shake(float pitch, float fraction)
    {
        using var rig = PlayerRig.Create(gun: true);
        var gun = rig.Gun!;
        var low = new Vector3(0.2f, -0.2f, 0.4f);
        var high = new Vector3(0.2f, -0.1f, 0.3f);
        (gun.posLow, gun.posHigh) = (low, high);
        rig.Controller.mouseLook.m_CameraTargetRot = Rotation.Euler(pitch, 0f, 0f);
        // A shake tilting the camera under the pivot must not move the gun.
        rig.Step(1);
        // The look target stays the same while the camera itself tilts by 25 degrees. If the gun
        // read the camera's own rotation, its pose would shift and miss the expected point between
        // low and high.
        rig.Camera.LocalRotation = Rotation.Euler(25f, 0f, 0f);
        rig.Step(1);
        Assert.Equal(-pitch, rig.Pitch, 2);
        var expected = low + (high - low) * fraction;
        Assert.True(Vector3.Distance(expected, gun.inipos) < 1e-3f, $"{gun.inipos} is not {expected}");
    }

    [Fact]
    public void Holstering_puts_the_view_back_to_the_hip_stops_the_reload_and_takes_the_scope_down()
    {
        using var rig = new GunRig();
        rig.Hud();
        var gun = rig.Gun(g => { g.IsSniperNormal = true; g.ADStime = 0.2f; g.ReloadDuration = 1f; });
        rig.Aim(gun);
        Assert.Equal(1f, rig.ScopeOverlay!.Color.A);
        gun.currentammo = 4f;
        gun.Reloading = true;
        // The reload is already pending when the gun is holstered. The wait of a full second at
        // the end is longer than the 0.5 scheduled, so ammo still at 4 proves that the reload was
        // cancelled and not merely late.
        gun.Schedule(nameof(GunScript.Reload), 0.5f);
        gun.Holster();
        Assert.Equal((false, 0f, 90f, false), (gun.Aiming, gun.t, rig.Camera.FieldOfView, gun.Reloading));
        Assert.True(gun.anim!.GetCurrentStateInfo(0).IsName("holster"));
        Assert.Equal(0f, rig.ScopeOverlay.Color.A);
        rig.StepSeconds(1f);
        Assert.Equal(4f, gun.currentammo);
    }

    [Fact]
    public void The_magazine_text_shows_the_spare_magazines_of_the_gun_in_the_hands()
    {
        using var rig = new GunRig();
        rig.Hud();
        var gun = rig.Gun(g => { g.magazines = 3; g.ReloadDuration = 0.5f; });
        Assert.Equal("3", rig.MagazineText!.Content);
        gun.currentammo = 1f;
        rig.Tap(KeyCode.R);
        // The wait is slightly longer than the reload, so the text is read after one of the three
        // spare magazines has been used.
        rig.StepSeconds(0.6f);
        Assert.Equal("2", rig.MagazineText.Content);

        // A second gun with its own count takes over when the first is switched off. The text must
        // show 7 after one frame, so it follows the active gun and not the one that last wrote to
        // it.
        rig.Gun(g => { g.IsPistol = true; g.magazines = 7; });
        gun.GameObject.SetActive(false);
        rig.Step();
        Assert.Equal("7", rig.MagazineText.Content);
    }
}
