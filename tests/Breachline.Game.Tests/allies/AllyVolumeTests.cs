using System.Numerics;
using Breachline.Game.Gadgets;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Allies;

/// <summary>
/// Which of the volumes that look for players the squad-mate sets off on its way through: the traps, and
/// nothing that is a player's to take or to trigger. The player walking through each is the control.
/// </summary>
public class AllyVolumeTests
{
    public enum Volume { AmmoBag, IntelBag, LevelEvent, Boarding, OutOfBounds, BarbedWire, Mine }

    private const float Ahead = 7f;

    /// <summary>Places the volume on the ground at <paramref name="at"/>; the check tells whether it was set off.</summary>
    private static Func<bool> Place(AllyRig rig, Volume volume, Vector3 at)
    {
        var engine = rig.Engine;
        var p = rig.Mission.Player;
        GameObject Make(string template, float up = 0f) => engine.Net.Instantiate(template, at + Vector3.UnitY * up, Rotation.LookRotation(Vector3.UnitX))!;
        switch (volume)
        {
            case Volume.AmmoBag:
                var bag = Make("Gadgets/AmmoBag", up: 0.3f).GetComponent<AmmoBag>()!;
                return () => bag.IsTaken;
            case Volume.IntelBag:
                var intel = Make("Events/BagIntel").GetComponent<BagIntel>()!;
                return () => intel.isTaken;
            case Volume.LevelEvent:
                var e = Make("Events/LevelEvent").GetComponent<LevelEvent>()!;
                return () => e.EventTriggered;
            case Volume.Boarding:
                var board = Make("Events/LevelEvent").GetComponent<LevelEvent>()!;
                board.InsideVTOLEvent = true;
                return () => board.hasTriggerInsideVtol || rig.Mission.Manager.playersInVtol > 0;
            case Volume.OutOfBounds:
                var oob = engine.CreateObject("Out Of Bounds");
                oob.Layer = engine.Layers.NameToLayer("Trigger");
                oob.Transform.Position = at + Vector3.UnitY;
                var box = oob.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(2f, 2f, 2f);
                oob.AddComponent<OutOfBoundsVolume>();
                int health = p.health;
                return () => p.health < health;
            case Volume.BarbedWire:
                engine.Instantiate(engine.Content.GetTemplate("Gadgets/BarbedWire"), at, Rotation.LookRotation(Vector3.UnitX));
                int allyHealth = rig.Ally.AllyHealth;
                return () => p.Slowed || rig.Ally.AllyHealth < allyHealth;
            case Volume.Mine:
                var mine = Make("Hazards/Mine").GetComponent<Mine>()!;
                return () => mine.exploded || !mine.Exists();
            default:
                throw new ArgumentOutOfRangeException(nameof(volume));
        }
    }

    public static TheoryData<Volume, bool> Cases => new()
    {
        // volume, set off by the squad-mate (the player sets off every one)
        { Volume.AmmoBag, false },
        { Volume.IntelBag, false },
        { Volume.LevelEvent, false },
        { Volume.Boarding, false },
        { Volume.OutOfBounds, false },
        { Volume.BarbedWire, false },
        { Volume.Mine, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_squad_mate_walking_through_sets_off_only_the_traps(Volume volume, bool byAlly)
    {
        Assert.True(SetOff(volume, ally: false), "the player walking through did not set it off");
        Assert.Equal(byAlly, SetOff(volume, ally: true));
    }

    /// <summary>Walks the squad-mate (or the player) straight across the volume placed ahead on open ground.</summary>
    private static bool SetOff(Volume volume, bool ally)
    {
        using var rig = AllyRig.Arena();
        var p = rig.Mission.Player;
        var fwd = rig.Hostiles.Forward;
        var start = rig.Hostiles.PlayerAt;
        var at = start + fwd * Ahead;
        // The one not walking stands well aside.
        var side = Vector3.Cross(Vector3.UnitY, fwd);
        if (ally) rig.PlaceAlly(start + fwd * 2f, fwd);
        else rig.PlaceAlly(start + side * 8f, fwd);
        var fired = Place(rig, volume, at);
        rig.Seconds(0.6f);
        Assert.False(fired(), "set off before anyone came near");
        if (ally)
        {
            rig.Ally.Move(at + fwd * 4f);
            rig.Seconds(4f);
            Assert.True(Vector3.Distance(rig.AllyAt, at) > 2f, "the squad-mate did not get across");
        }
        else
        {
            for (float d = 2f; d <= Ahead + 4f; d += 0.05f)
            {
                p.PlaceAt(start + fwd * d, Rotation.LookRotation(fwd));
                rig.Mission.Step();
                if (fired()) break;
            }
            rig.Seconds(1.2f);
        }
        return fired();
    }

    /// <summary>A trap the squad-mate walks into goes off on it: the blast hurts it, the flash blinds it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trap_it_walks_into_goes_off_on_it(bool flash)
    {
        using var rig = AllyRig.Arena();
        var fwd = rig.Hostiles.Forward;
        var start = rig.Hostiles.PlayerAt;
        var at = start + fwd * Ahead;
        rig.PlaceAlly(start + fwd * 2f, fwd);
        var mine = rig.Engine.Net.Instantiate("Hazards/Mine", at, Rotation.LookRotation(Vector3.Cross(Vector3.UnitY, fwd)))!.GetComponent<Mine>()!;
        mine.isFlashTrap = flash;
        mine.Damage = 30;
        int health = rig.Ally.AllyHealth;
        rig.Mission.Step();
        rig.Ally.Move(at + fwd * 4f);
        rig.Mission.Until(() => mine.exploded, 4f);
        Assert.True(mine.exploded);
        if (flash) Assert.True(rig.Ally.IsDownedOrFlashed, "the flash did not blind the squad-mate");
        else Assert.Equal(health - mine.Damage, rig.Ally.AllyHealth);
    }
}
