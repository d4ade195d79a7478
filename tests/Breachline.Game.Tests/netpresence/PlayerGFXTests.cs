/*
 * Runs two or three game engines in one SessionHarness room and checks how a player on one device
 * appears on another. Room starts a host and a guest, and AvatarOn then finds the owner's avatar
 * on whichever device is asked. A test acts either through the owner's input, through the owner's
 * avatar or directly on the watching device's copy. It then steps the harness with Until, because
 * a change made on one engine shows on the other only after further steps.
 */
using System.Numerics;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.NetPresence;

/// <summary>What the other devices see of a player: the avatar's name, gun, simulated fire and poses.</summary>
public class PlayerGFXTests
{
    private static Player Own(Engine e) => MissionContext.Of(e).LocalPlayer!;

    /// <summary>
    /// The owner's network view id is the link between devices: the avatar carrying the same id on
    /// the other engine is the same player. Single throws unless exactly one matches, and passing
    /// one engine twice yields the player's own avatar.
    /// </summary>
    private static PlayerGFX AvatarOn(Engine here, Engine owner)
    {
        int view = Own(owner).pv!.ViewId;
        return here.FindObjectsOfType<PlayerGFX>().Single(g => g.pv!.ViewId == view);
    }

    /// <summary>
    /// The host must be in the room with a local player before the guest joins by the same code.
    /// Waiting for two avatars on the guest means its own and the host's both exist, so AvatarOn
    /// can't fail for want of one. The harness is returned running, so the caller has to dispose
    /// it.
    /// </summary>
    private static (SessionHarness h, Engine host, Engine guest) Room(string code)
    {
        var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, code, map: 1);
        h.Until(() => host.Net.InRoom && MissionContext.Of(host).LocalPlayer is not null);
        var guest = h.Play(PlayButton.JoinRoom, code);
        h.Until(() => guest.Net.InRoom && MissionContext.Of(guest).LocalPlayer is not null && guest.FindObjectsOfType<PlayerGFX>().Count == 2);
        return (h, host, guest);
    }

    [Fact]
    public void An_empty_name_joins_as_a_guest_numbered_1_to_98_and_the_others_show_the_owners_name_over_the_head()
    {
        using var rig = MissionRig.Create(profile: p => p.Name = "");
        var name = rig.Engine.Net.LocalPlayer!.NickName;
        Assert.Matches("^Guest_[1-9][0-9]?$", name);
        // The pattern alone would let 99 through, so the range check sets the upper limit of 98.
        Assert.InRange(int.Parse(name["Guest_".Length..]), 1, 98);

        var (h, host, guest) = Room("3579");
        using (h)
        {
            var hostOnGuest = AvatarOn(guest, host);
            h.Until(() => hostOnGuest.NameText!.Content.Length > 0);
            Assert.Equal(host.Net.LocalPlayer!.NickName, hostOnGuest.NameText!.Content);
            Assert.True(hostOnGuest.nametag!.ActiveInHierarchy);
            Assert.False(AvatarOn(host, host).nametag!.ActiveSelf);   // nobody reads their own name
            Assert.Same(hostOnGuest, guest.Net.CurrentRoom!.GetPlayer(host.Net.LocalPlayer.ActorNumber)!.TagObject);
        }
    }

    [Fact]
    public void A_switch_to_the_secondary_shows_the_pistol_its_animator_and_muzzle_on_the_other_device_and_to_a_late_joiner()
    {
        var (h, host, guest) = Room("3581");
        using (h)
        {
            var profile = Profile.Of(host);
            var own = AvatarOn(host, host);
            // The guest must first show the profile's primary, otherwise the later change could
            // not be told from an avatar still being set up.
            h.Until(() => AvatarOn(guest, host).primary == profile.CurrentGun);
            // Called on the avatar itself, without the weapon slots, so 0.2 and 10 are arbitrary
            // to the gun and must come back as fireRate and gunSoundIndex.
            own.WeaponSwitch(false, 0.2f, 10);
            // Joins after the switch was made, so it must learn of the secondary from what the
            // room passes to newcomers.
            var late = h.Play(PlayButton.JoinRoom, "3581");
            h.Until(() => late.Net.InRoom && late.FindObjectsOfType<PlayerGFX>().Count == 3);
            foreach (var e in new[] { guest, late })
            {
                var seen = AvatarOn(e, host);
                h.Until(() => !seen.onPrimary);
                Assert.Equal(profile.CurrentSecondaryGun, seen.secondary);
                // Comparing whole sequences proves two things: the secondary's model is active,
                // and no other weapon model is.
                Assert.Equal(new[] { seen.CurrentWeapon[seen.secondary] }, seen.CurrentWeapon.Where(w => w.ActiveSelf));
                Assert.Equal("AvatarPistol", seen.GFXAnim!.Controller!.Name);
                Assert.Same(seen.MuzzlePosPistol, seen.currentMuzzle);
                Assert.Equal((0.2f, 10), (seen.fireRate, seen.gunSoundIndex));
            }
        }
    }

    public static readonly TheoryData<int, bool, int, float> Fire = new()
    {
        // shot sound, aiming, tracers per shot, largest turn off the muzzle's axis (degrees)
        { PlayerGFX.ShotgunSound, false, 8, 9f },
        { 0, false, 1, 3.5f },
        { 0, true, 1, 0.1f },
    };

    [Theory, MemberData(nameof(Fire))]
    public void A_simulated_shot_on_another_device_flashes_sounds_and_sprays_the_guns_tracers(int sound, bool aiming, int tracers, float cone)
    {
        var (h, host, guest) = Room(sound == 0 ? (aiming ? "3583" : "3585") : "3587");
        using (h)
        {
            var seen = AvatarOn(guest, host);
            seen.gunSoundIndex = sound;
            seen.IsAim = aiming;
            var pool = MissionContext.Of(guest).Pool!;
            // Tracers come from a shared pool, so the shot's own are found as the difference
            // between the objects before and after Shoot. No step runs in between, so they are
            // measured as they were fired.
            var before = pool.GameObject.GetComponentsInChildren<BulletScriptPlayer>().Select(b => b.GameObject).ToHashSet();
            seen.Shoot();
            var fired = pool.GameObject.GetComponentsInChildren<BulletScriptPlayer>().Where(b => !before.Contains(b.GameObject)).ToList();
            Assert.Equal(tracers, fired.Count);
            var axis = seen.currentMuzzle!.Forward;
            foreach (var t in fired)
            {
                // The dot product of two unit vectors can round to just over 1, for which Acos
                // gives NaN, hence the clamp. A tracer 3.5 degrees off the axis has a dot product
                // of about 0.998.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(axis, t.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
                Assert.InRange(angle, 0f, cone);
            }
            Assert.Equal("Shoot", seen.GFXAnim!.GetCurrentStateInfo(PlayerGFX.ArmsLayer).Name);
        }
    }

    [Fact]
    public void The_owners_switch_fire_reload_and_down_reach_the_other_device_as_the_other_gun_fire_a_reload_and_the_downed_pose()
    {
        var (h, host, guest) = Room("3589");
        using (h)
        {
            host.Input.PressKey(KeyCode.L);
            h.Step(1);
            host.Input.ReleaseKey(KeyCode.L);
            h.Until(() => !Own(host).IsAction && !Own(guest).IsAction, 15);
            var seen = AvatarOn(guest, host);
            var body = seen.GFXMesh!.GetComponent<AvatarBody>()!;

            // Key F: the switch gesture shows at once, the secondary once the weapon slots draw it.
            host.Input.PressKey(KeyCode.F);
            h.Step(1);
            host.Input.ReleaseKey(KeyCode.F);
            h.Until(() => body.Pose == AvatarPose.Switch);
            h.Until(() => !seen.onPrimary);
            Assert.True(seen.CurrentWeapon[seen.secondary].ActiveSelf);
            var pistol = Own(host).currentGunScript!;
            Assert.Equal((pistol.FireRate, pistol.GunSoundIndex), (seen.fireRate, seen.gunSoundIndex));
            // The switch keeps the owner's hands busy after the guest already shows the pistol, so
            // firing waits for it to end.
            h.Until(() => !Own(host).IsAction);

            host.Input.PressButton(TouchInput.Fire1);
            h.Until(() => seen.IsShoot);
            h.Until(() => body.Pose == AvatarPose.Shoot);
            host.Input.ReleaseButton(TouchInput.Fire1);
            h.Until(() => !seen.IsShoot);

            host.Input.PressKey(KeyCode.R);
            h.Step(1);
            host.Input.ReleaseKey(KeyCode.R);
            h.Until(() => seen.Reloading);
            Assert.Equal(AvatarPose.Reload, body.Pose);

            Own(host).TakeDamage(1000);
            h.Until(() => seen.Downed);
            // Downed is set before the pose is read, and two more steps let the body catch up with
            // the flag.
            h.Step(2);
            Assert.Equal(AvatarPose.Downed, body.Pose);
            Assert.Equal(28, seen.PlayerCollider!.Layer);
        }
    }
}
