/*
 * Checks the shipped weapon content against what the tests demand of it, without firing a shot.
 * Catalogue builds one engine, instantiates the weapon holder and lists its guns in the order of
 * WeaponManager.Weapons. xUnit hands that one fixture to each test, so a gun's list index is its
 * catalogue number and the tests must leave the guns unchanged. The template test makes an engine
 * of its own, because it fills the scene and then reads the log.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

/// <summary>The shipped weapon holder, built once for the catalogue tests.</summary>
public sealed class Catalogue : IDisposable
{
    public readonly Engine Engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });
    public readonly List<GunScript> Guns;

    /// <summary>
    /// Field initialisers run before this body, so Engine already exists here. The Select keeps the
    /// holder's order, which the index ranges in the tests depend on.
    /// </summary>
    public Catalogue() => Guns = Engine
        .Instantiate("Weapons/WeaponHolder", Vector3.Zero, Quaternion.Identity).GetComponent<WeaponManager>()!
        .Weapons.Select(w => w.GetComponent<GunScript>()!).ToList();

    public void Dispose() => Engine.Dispose();
}

/// <summary>The gun catalogue as content: the weapon holder's models, their kinds and values, and the effect templates.</summary>
public class GunCatalogueTests(Catalogue catalogue) : IClassFixture<Catalogue>
{
    private Engine Engine => catalogue.Engine;
    private List<GunScript> Guns => catalogue.Guns;

    [Fact]
    public void Every_template_of_the_guns_effects_and_hud_builds_and_wakes_without_complaint()
    {
        // A separate engine keeps the woken copies and their log entries away from the guns the
        // other tests share.
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });
        var paths = engine.Content.TemplatePaths.Where(p => p.StartsWith("Weapons/") || p.StartsWith("Effects/") || p == "HUD/WeaponHud").ToList();
        // Guards the filter: with an empty list the loop below would pass without building
        // anything.
        Assert.Contains("Effects/EffectPool", paths);
        foreach (var path in paths)
        {
            var go = engine.Instantiate(path, Vector3.Zero, Quaternion.Identity);
            go.SetActive(true);
        }
        // A few frames let per-frame code run as well as the wake-up code, so its complaints reach
        // the log before it is read.
        engine.Step(5);
        Assert.DoesNotContain(engine.Log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Primaries_are_0_to_11_and_secondaries_12_to_15_each_of_one_kind()
    {
        Assert.Equal(16, Guns.Count);
        // A gun with two flags set, such as (true, true, false, false), falls through to "mixed",
        // which the expected list lacks, so overlapping kinds fail.
        string Kind(GunScript g) => (g.IsPistol, g.IsShotgun, g.IsSniper, g.IsSniperNormal) switch
        {
            (false, false, false, false) => "rifle",
            (true, false, false, false) => "pistol",
            (false, true, false, false) => "shotgun",
            (false, false, true, false) => "bolt sniper",
            (false, false, false, true) => "magazine sniper",
            _ => "mixed",
        };
        // The expected order is 8 rifles (0-7), 2 shotguns (8-9), the bolt sniper (10), the
        // magazine sniper (11) and 4 pistols (12-15), 16 in all.
        Assert.Equal(
            [.. Enumerable.Repeat("rifle", 8), "shotgun", "shotgun", "bolt sniper", "magazine sniper", .. Enumerable.Repeat("pistol", 4)],
            Guns.Select(Kind));
    }

    [Fact]
    public void Rifles_take_the_four_sights_and_guns_8_to_15_take_none()
    {
        for (int i = 0; i < Guns.Count; i++)
        {
            var g = Guns[i];
            GameObject?[] sights = [g.ironSights, g.scopeACOG_GO, g.ScopeRDS_GO, g.ScopeHOLO_GO];
            if (i < 8) Assert.All(sights, s => Assert.True(s is not null && s.Transform.IsChildOf(g.Transform), $"gun {i} lacks a sight"));
            else Assert.All(sights, Assert.Null);
        }
    }

    [Fact]
    public void Shotguns_and_only_shotguns_use_sound_8_and_every_sound_index_has_a_clip()
    {
        // Compares two lists of booleans position by position, so a shotgun with another index
        // fails just as a rifle with index 8 does.
        Assert.Equal(Guns.Select(g => g.IsShotgun), Guns.Select(g => g.GunSoundIndex == 8));
        var sounds = Engine.Instantiate("Effects/ShotSound", Vector3.Zero, Quaternion.Identity).GetComponent<GunSoundManager>()!.AllSounds;
        Assert.Equal("gun_shotgun", sounds[8].Name);
        Assert.Equal("gun_silenced", sounds[GunSoundManager.QuietSound].Name);
        Assert.All(Guns, g => Assert.InRange(g.GunSoundIndex, 0, sounds.Count - 1));
    }

    [Fact]
    public void Every_gun_has_values_of_its_own_a_model_of_several_parts_and_a_muzzle_ahead_of_the_grip()
    {
        // Tuples compare by value: two guns may share three of these numbers, but not all four.
        Assert.Equal(Guns.Count, Guns.Select(g => (g.FireRate, g.MagazineSize, g.GunDamage, g.hipfire_error)).Distinct().Count());
        foreach (var g in Guns)
        {
            string name = g.GameObject.Name;
            Assert.True(g.muzzlePos is not null && g.muzzlePos.LocalPosition.Z > 0.1f, $"{name}: muzzle ahead of the grip");
            Assert.True(g.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count >= 6, $"{name}: a model of several parts");
            Assert.True(g.FireRate is > 0.03f and < 1.5f && g.MagazineSize >= 5f && g.magazines >= 2 && g.GunDamage > 0f, $"{name}: values");
            Assert.True(g.ADSpos.Z > 0f && g.posLow != g.posHigh && g.ADStime > 0f, $"{name}: poses");
            Assert.NotNull(g.BloodImpact);
            Assert.NotNull(g.GetComponent<Breachline.Game.Gadgets.SoundCamshakeRadius>());   // a shot's noise reaches the hostiles through it
            Assert.True(g.ReloadSound.Length > 0 && g.ReloadNoAmmoLeftSound.Length > 0, $"{name}: reload sounds");
            Assert.False(g.enemylayer.Contains(Engine.Layers.NameToLayer("Player")) || g.enemylayer.Contains(Layers.DownedDamage), $"{name}: never hits its own player");
        }
    }
}
