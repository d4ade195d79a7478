using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Gadget tests' mission: the Desert map with the level started, every gadget key cleared, then the loadout under test.</summary>
internal static class GadgetMission
{
    public static MissionRig Ready(Action<Player>? loadout = null, int seed = 1)
    {
        var rig = MissionRig.Create(0, startLevel: true, seed: seed);
        var p = rig.Player;
        foreach (var row in GadgetCatalogue.Rows) p.SetGadgetKey(row.Id, KeyCode.None);
        loadout?.Invoke(p);
        return rig;
    }

    /// <summary>Gives <paramref name="g"/> the amount on the key.</summary>
    public static void Give(this Player p, Gadget g, float amount, KeyCode key = KeyCode.Alpha1)
    {
        p.SetGadgetAmount(g, amount);
        p.SetGadgetKey(g, key);
    }

    public static bool GunOut(this MissionRig rig) => rig.Player.currentGun is { ActiveSelf: true };

    /// <summary>A solid wall (tag "Wall", layer "Wall") <paramref name="distance"/> in front of the eye, facing it.</summary>
    public static GameObject WallAhead(this MissionRig rig, float distance, float thickness = 0.2f)
    {
        var eye = rig.Player.cam!.Transform;
        var wall = rig.Engine.CreateObject("Test Wall");
        wall.Tag = Tags.Wall;
        wall.Layer = rig.Engine.Layers.NameToLayer(Layers.Wall);
        wall.Transform.SetPositionAndRotation(eye.Position + eye.Forward * (distance + thickness / 2f), Rotation.LookRotation(eye.Forward));
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, thickness);
        rig.Step();
        return wall;
    }

    /// <summary>The notification banner's text while it shows, else null.</summary>
    public static string? Banner(this MissionRig rig) =>
        rig.Manager.Notification is { ActiveSelf: true } ? rig.Manager.NotificationText?.Content : null;
}
