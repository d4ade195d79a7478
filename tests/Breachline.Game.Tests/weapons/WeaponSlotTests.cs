/*
 * Checks how WeaponManager fills its two slots from the profile, switches between them and keeps
 * the player and camera rig pointing at the drawn gun. Holder prepares the scene for most tests in
 * a fixed order: profile choices, player, camera rig, weapon holder, then one step that draws the
 * primary. The last two tests build their own scene, one for the player-versus-player reserve and
 * one for the pooled shot sound.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class WeaponSlotTests
{
    /// <summary>The rig with the real weapon holder under its camera and a camera rig that follows 16 bones.</summary>
    private static (GunRig Rig, WeaponManager Slots, FollowRotation Follow) Holder(int? primary, int? secondary)
    {
        // The choices are written before the player exists. A null writes nothing, which is how
        // the row with nothing stored gets model 0 in both slots.
        var rig = new GunRig(beforePlayer: e =>
        {
            if (primary is { } p) Profile.Of(e).CurrentGun = p;
            if (secondary is { } s) Profile.Of(e).CurrentSecondaryGun = s;
        });
        var follow = rig.Engine.CreateObject("Camera Holder").AddComponent<FollowRotation>();
        // Cameras are looked up by weapon index, so there must be an entry for each model drawn in
        // these tests, the highest being 13.
        for (int i = 0; i < 16; i++) follow.FollowCams.Add(rig.Engine.CreateObject($"bone {i}"));
        var slots = rig.Engine.Instantiate("Weapons/WeaponHolder", Vector3.Zero, Quaternion.Identity, rig.Camera.Transform).GetComponent<WeaponManager>()!;
        rig.Step(); // the player starts and draws the primary
        return (rig, slots, follow);
    }

    /// <summary>
    /// Returns the index of the one active weapon. Single fails on none or on two, so this also
    /// proves that the previous gun was put away.
    /// </summary>
    private static int Drawn(WeaponManager slots) => Assert.Single(Enumerable.Range(0, slots.Weapons.Count), i => slots.Weapons[i].ActiveSelf);

    [Theory]
    [InlineData(3, 11, new[] { 3, 11, 3 })]
    [InlineData(null, null, new[] { 0, 0, 0 })]   // nothing stored: both slots hold model 0
    [InlineData(10, 12, new[] { 10, 12, 10 })]
    public void Switching_alternates_the_primary_and_the_secondary_and_keeps_the_camera_rig_in_step(int? primary, int? secondary, int[] sequence)
    {
        var (rig, slots, follow) = Holder(primary, secondary);
        using var _ = rig;
        for (int k = 0; k < sequence.Length; k++)
        {
            // The first pass checks the gun drawn at the start. After that odd passes are on the
            // secondary, so OnPistol runs false, true, false.
            if (k > 0) slots.SwitchWeapon();
            int i = sequence[k];
            Assert.Equal(i, Drawn(slots));
            Assert.Equal(k % 2 == 1, slots.OnPistol);
            Assert.Same(slots.Weapons[i], rig.Player.currentGun);
            Assert.Same(slots.Weapons[i].GetComponent<GunScript>(), rig.Player.currentGunScript);
            Assert.Same(follow.FollowCams[i], follow.followObject);
            Assert.False(rig.Player.currentGunScript!.Activated, "a drawn gun stays inert until brought out");
        }
        Assert.Same(slots.Weapons[sequence[0]].GetComponent<GunScript>(), slots.curPrimary);
        Assert.Same(slots.Weapons[sequence[1]].GetComponent<GunScript>(), slots.curSecondary);
    }

    [Fact]
    public void Only_the_two_chosen_guns_are_set_up_and_a_mid_mission_change_of_choice_applies_at_the_next_switch()
    {
        var (rig, slots, _) = Holder(3, 11);
        using var _r = rig;
        // The index is taken before filtering, so the result lists model numbers and not positions
        // among the guns that are set up.
        var setUp = slots.Weapons.Select((w, i) => (i, w.GetComponent<GunScript>()!.HasSetup)).Where(x => x.HasSetup).Select(x => x.i);
        Assert.Equal(new[] { 3, 11 }, setUp);

        Profile.Of(rig.Engine).CurrentSecondaryGun = 13;
        slots.SwitchWeapon();
        Assert.Equal(13, Drawn(slots));
        // The switch draws model 13 from the profile, but curSecondary still refers to gun 11,
        // chosen at the start.
        Assert.Same(slots.Weapons[11].GetComponent<GunScript>(), slots.curSecondary);
        Assert.True(slots.Weapons[13].GetComponent<GunScript>()!.HasSetup, "drawing sets a gun up when it was not");
    }

    [Fact]
    public void A_drawn_gun_comes_alive_when_brought_out_and_fires()
    {
        var (rig, slots, _) = Holder(0, 12);
        using var _r = rig;
        var gun = rig.Player.currentGunScript!;
        // A drawn gun is inert until this call, and the wait after it comes before the trigger is
        // pulled. One round must then be gone.
        gun.Unholster();
        rig.StepSeconds(0.6f);
        rig.Fire();
        Assert.Equal(gun.MagazineSize - 1f, gun.currentammo);
    }

    [Fact]
    public void With_both_slots_on_one_model_a_player_versus_player_reserve_is_cut_once()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });
        // Set before the manager and the weapon holder are created, so it is in force when the
        // guns are set up.
        Profile.Of(engine).PvP = 1;
        engine.CreateObject("Manager").AddComponent<Manager>();
        var slots = engine.Instantiate("Weapons/WeaponHolder", Vector3.Zero, Quaternion.Identity).GetComponent<WeaponManager>()!;
        var m4 = slots.Weapons[0].GetComponent<GunScript>()!;
        Assert.Same(m4, slots.curSecondary);
        // 6 / 5 gives 1 in whole magazines. Cutting again for the second slot would give 1 / 5 =
        // 0.
        Assert.Equal((1, 1), (m4.magazines, m4.default_magazines)); // 6 spare magazines / 5
    }

    [Fact]
    public void The_quiet_shot_sound_carries_20_units_and_the_same_emitter_later_plays_others_at_its_own_range()
    {
        using var rig = new GunRig();
        var emitter = rig.Pool.GiveObj(SimplePool.ShotSounds)!;
        var sound = emitter.GetComponent<GunSoundManager>()!;
        var source = emitter.GetComponent<AudioSource>()!;
        var ranges = new List<float>();
        foreach (int index in new[] { GunSoundManager.QuietSound, 0, 8 })
        {
            // The pool hands out the same copy again because taking one does not reserve it; only
            // activating it does.
            Assert.Same(emitter, rig.Pool.GiveObj(SimplePool.ShotSounds));
            sound.soundIndex = index;
            emitter.SetActive(true);
            Assert.Same(sound.AllSounds[index], source.Clip);
            Assert.True(source.IsPlaying);
            ranges.Add(source.MaxDistance);
            rig.StepSeconds(1.02f);
            Assert.False(emitter.ActiveSelf, "back in the pool a second later");
        }
        // The quiet sound comes first on purpose: 90 after 20 shows that the range is set on each
        // play and not left over.
        Assert.Equal(new[] { 20f, 90f, 90f }, ranges);
    }
}
