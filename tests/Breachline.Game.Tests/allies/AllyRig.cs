using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Tests.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Tests.Allies;

/// <summary>The Desert's open landing zone with the level started, the hostiles cleared and the squad-mate placed beside the player.</summary>
internal sealed class AllyRig : IDisposable
{
    public HostileRig Hostiles { get; }
    public AllyAI Ally { get; }

    private AllyRig(HostileRig hostiles, AllyAI ally)
    {
        Hostiles = hostiles;
        Ally = ally;
    }

    public static AllyRig Arena(int seed = 1)
    {
        var h = HostileRig.Arena(seed, squadMate: true);
        var ally = h.Mission.Context.Ally;
        Assert.NotNull(ally);
        // The arena moved the player away from its spawn: bring the squad-mate along.
        h.Mission.Player.TeleportAI(null);
        var rig = new AllyRig(h, ally);
        rig.Seconds(0.2f);
        return rig;
    }

    public MissionRig Mission => Hostiles.Mission;
    public Engine Engine => Hostiles.Engine;
    public Vector3 AllyAt => Ally.Transform.Position;

    /// <summary>Puts the squad-mate on the surface at <paramref name="at"/>, idle, facing <paramref name="facing"/>.</summary>
    public void PlaceAlly(Vector3 at, Vector3 facing)
    {
        Ally.Teleport(at);
        Ally.Stop();
        Ally.IsWatch = false;
        Ally.Cancel(nameof(AllyAI.FinishWatch));
        Ally.rot_dir = facing with { Y = 0f };
        Ally.gfx!.Transform.Rotation = Rotation.LookRotation(facing with { Y = 0f });
        Mission.Step();
    }

    public void Seconds(float s) => Mission.Seconds(s);

    /// <summary>A networked stand-in for a template the squad-mate creates; thrown ones carry a rigid body.</summary>
    public void StandIn(string path, bool thrown = false) =>
        Engine.Content.DefineTemplate(path, SceneData.Parse(thrown
            ? $$"""{ "objects": [ { "name": "{{path}}", "components": [ "NetworkView", { "type": "Rigidbody", "UseGravity": false } ] } ] }"""
            : $$"""{ "objects": [ { "name": "{{path}}", "components": [ "NetworkView" ] } ] }""", "stand-in"));

    public List<GameObject> Made(string path) => Engine.FindObjectsOfType<NetworkView>().Select(v => v.GameObject).Where(o => o.Name == path).ToList();

    public void Dispose() => Hostiles.Dispose();
}
