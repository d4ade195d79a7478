/*
 * Breaks one name at a time in a running mission and checks that the engine throws
 * MissingNameException with the right kind, name and place. The rows of Cases feed the test, whose
 * switch plants the fault named by the row's first string and then drives the game until the name
 * is looked up. Faults in the gun's reload need the Reload helper, since nothing asks for those
 * names until a reload begins.
 */
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>A deliberately wrong name in the real mission scene fails the test engine, naming itself and where it was asked for.</summary>
public class WrongNameTests
{
    public static TheoryData<string, NameKind, string, string> Cases => new()
    {
        // fault, kind, name, where the report says it was asked for
        { "the gun's reload sound", NameKind.Sound, "Reload_Typo", "AudioManager on scene 'Mission'" },
        { "the gun's controller lacks a state", NameKind.AnimatorState, "reload", "animators/GunTypo.json" },
        { "the gun plays another's controller", NameKind.AnimatorParameter, "Walk", "animators/LeanCamera.json" },
        { "a call to the manager", NameKind.Rpc, "MovetoLevelStrat()", "scene 'Mission'" },
        { "the map's ambience", NameKind.Sound, "Ambiance", "AudioManager on scene 'Mission'" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_wrong_name_in_the_mission_fails_naming_itself(string fault, NameKind kind, string name, string where)
    {
        using var mission = MapPlayTests.Mission(0);
        var gun = mission.Gun!;
        var e = Assert.Throws<MissingNameException>(() =>
        {
            // The labels must match the first column of Cases exactly. A row without a matching
            // label would plant nothing, and Assert.Throws would then fail because nothing was
            // thrown.
            switch (fault)
            {
                case "the gun's reload sound": gun.ReloadSound = "Reload_Typo"; Reload(mission); break;
                case "the gun's controller lacks a state": gun.anim!.Controller = RenamedState("reload", "reload_old"); Reload(mission); break;
                case "the gun plays another's controller": gun.anim!.Controller = AnimatorControllers.Of(mission.Engine).Get("LeanCamera"); mission.Engine.Step(1); break;
                case "a call to the manager": mission.Manager.pv!.Rpc("MovetoLevelStrat", RpcTarget.All); break;
                case "the map's ambience": mission.Level!.audioManager!.Play("Ambiance"); break;
            }
        });
        Assert.Equal((kind, name), (e.Kind, e.Name));
        Assert.Contains(where, e.Message);
    }

    /// <summary>The guns' controller with one state renamed, as a typo in the file would leave it.</summary>
    private static AnimatorController RenamedState(string state, string to)
    {
        // Replacing the quoted word changes whole JSON strings only, so a longer name that merely
        // contains "reload" stays as it is. The assertion before the replacement keeps a renamed
        // content file from turning it into a silent no-op.
        var text = File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), "animators", "Gun.json"));
        Assert.Contains($"\"{state}\"", text);
        return AnimatorController.Parse(text.Replace($"\"{state}\"", $"\"{to}\""), "GunTypo", "animators/GunTypo.json");
    }

    private static void Reload(MissionRig mission)
    {
        mission.Gun!.currentammo = 3f;
        mission.Input.PressKey(KeyCode.R);
        mission.Engine.Step(2);
    }
}
