namespace Breachline.Game.Common;

/// <summary>Layers the game names or numbers; the names agree with content/layers.json.</summary>
public static class Layers
{
    public const string Player = "Player";
    public const string PlayerDamageCol = "PlayerDamageCol";
    public const string EnemyMainCol = "EnemyMainCol";
    public const string NodeMovement = "NodeMovement";
    public const string Floor = "Floor";
    public const string Wall = "Wall";
    public const string Glass = "Glass";
    public const string Cover = "Cover";
    public const string Trigger = "Trigger";
    public const string Prop = "Prop";
    public const string Ragdoll = "Ragdoll";
    public const string Gadget = "Gadget";

    /// <summary>Rigid bodies a tracer throws about.</summary>
    public const int Debris = 14;

    /// <summary>A living player's or squad-mate's damage volume.</summary>
    public const int AliveDamage = 27;

    /// <summary>The same volume while downed; shots ignore it.</summary>
    public const int DownedDamage = 28;

    /// <summary>Avatar body and head colliders hit by player-versus-player gunfire.</summary>
    public const int AvatarBody = 29;
    public const int AvatarHead = 30;

    /// <summary>Every named layer by number, as the content names it.</summary>
    public static readonly IReadOnlyDictionary<int, string> Named = new Dictionary<int, string>
    {
        [8] = Player, [9] = PlayerDamageCol, [10] = EnemyMainCol, [11] = NodeMovement,
        [12] = Floor, [13] = Wall, [Debris] = "Debris", [15] = Glass, [16] = Cover, [17] = Trigger,
        [18] = Prop, [19] = Ragdoll, [20] = Gadget,
        [AliveDamage] = "PlayerHit", [DownedDamage] = "PlayerDowned", [AvatarBody] = "AvatarBody", [AvatarHead] = "AvatarHead",
    };
}
