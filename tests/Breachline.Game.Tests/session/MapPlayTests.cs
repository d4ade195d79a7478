using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>Half a minute of offline play on every map, walking, turning and firing, must log nothing wrong.</summary>
public class MapPlayTests
{
    /// <summary>Mission indices and the names of their map scenes.</summary>
    public static readonly TheoryData<int, string> Maps = new()
    {
        { 0, "Desert" }, { 1, "Office" }, { 2, "City" }, { 4, "Ship" }, { 5, "Aircraft" }, { 11, "DesertPvP" }, { 12, "OfficePvP" }, { 13, "WarehousePvP" },
    };

    /// <summary>The map's mission offline with the level started; the player-versus-player maps by their own rules in the offline room.</summary>
    internal static MissionRig Mission(int map) =>
        MissionRig.Create(map, startLevel: true, profile: p => p.PvP = Manager.MapSceneOf(map)!.EndsWith("PvP", StringComparison.Ordinal) ? 1 : 0);

    [Theory, MemberData(nameof(Maps))]
    public void Thirty_seconds_of_walking_and_firing_leave_a_clean_log(int map, string name)
    {
        using var rig = Mission(map);
        var faults = rig.Engine.Log.Recent.Where(l => l.Level != LogLevel.Info).ToList();
        rig.Engine.Log.Sink = line => { if (line.Level != LogLevel.Info) faults.Add(line); };
        Assert.Equal(name, rig.Level!.GameObject.Name);
        var gun = rig.Gun!;
        var start = rig.Player.Transform.Position;
        float rounds = gun.currentammo + gun.magazines * gun.MagazineSize;

        WalkAndFire(rig, 30);

        Assert.True(faults.Count == 0, string.Join("\n", faults.Select(f => $"{f.Level}: {f.Text}")));
        var end = rig.Player.Transform.Position;
        // On the tower maps the shots can shatter a glass wall and the walk carry the player out of it, which is play too.
        Assert.True(Vector3.Distance(start with { Y = 0f }, end with { Y = 0f }) > 3f, $"the player did not get about: {start} to {end}");
        var now = rig.Gun!;
        Assert.True(now != gun || now.currentammo + now.magazines * now.MagazineSize < rounds, "no shot was fired");
    }

    /// <summary>
    /// A second at a time: walks (forward, with a strafe that changes side), turns, holds the trigger for a third of a
    /// second (aiming every third second) and uses one of the reload, lean, sprint, gun-switch and gadget keys, the same each run.
    /// </summary>
    private static void WalkAndFire(MissionRig rig, int seconds)
    {
        KeyCode[] keys = [KeyCode.R, KeyCode.Q, KeyCode.E, KeyCode.B, KeyCode.F, KeyCode.Alpha1, KeyCode.None, KeyCode.Alpha2];
        var input = rig.Input;
        int frames = (int)MathF.Round(1f / MissionRig.Dt);
        for (int s = 0; s < seconds; s++)
        {
            rig.Stick((s % 4) switch { 1 => 1f, 3 => -1f, _ => 0f }, s % 5 == 4 ? -1f : 1f);
            bool aim = s % 3 == 2;
            if (aim) input.PressButton(TouchInput.Fire2);
            input.PressButton(TouchInput.Fire1);
            rig.Step(frames / 3);
            input.ReleaseButton(TouchInput.Fire1);
            if (aim) input.ReleaseButton(TouchInput.Fire2);
            var key = keys[s % keys.Length];
            if (key != KeyCode.None) input.PressKey(key);
            input.AddAxisDelta(TouchInput.MouseX, 40f);
            rig.Step();
            if (key != KeyCode.None) input.ReleaseKey(key);
            rig.Step(frames - frames / 3 - 1);
        }
        rig.Stick(0f, 0f);
    }
}
