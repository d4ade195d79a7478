using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// A dropped bag of magazines: the first player to touch it gets the current gun's starting reserve back, once.
/// Each device tests its own player; a bag first touched by someone else is spent here too.
/// </summary>
public sealed class AmmoBag : Behaviour
{
    public bool IsTaken;
    public DetectObstruction? PlayerDetect;

    protected override void Update()
    {
        if (IsTaken || PlayerDetect is not { Obstruction: true, Object.Count: > 0 } detect) return;
        var first = detect.Object[0];
        if (!first.Exists() || first.GetComponent<Player>() is not { } player) return;
        IsTaken = true;
        if (player == MissionContext.Of(Engine).LocalPlayer) player.currentGunScript?.RefillAmmo();
    }
}
