using Breachline.Game.Allies;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Orders to the squad-mate.</summary>
public sealed partial class Player
{
    /// <summary>Brings the squad-mate beside the player at the level start; the spawn argument is not used.</summary>
    public void TeleportAI(GameObject spawn)
    {
        var ally = FindObjectOfType<AllyAI>();
        if (ally is null) return;
        ally.player = GameObject;
        ally.Teleport(Transform.Position + 2f * Transform.Forward + Random.Range(-2f, 2f) * Transform.Right);
    }
}
