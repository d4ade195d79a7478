namespace Breachline.Game;

/// <summary>Object tags the game tests.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string DownedPlayer = "DownedPlayer";
    public const string Enemy = "enemy";
    public const string Wall = "Wall";
    public const string UnPenetrable = "UnPenetrable";
    public const string Penetrable = "Penetrable";
    public const string EnemyShield = "EnemyShield";
    public const string EnemyCollider = "EnemyCollider";
    public const string EnemyHeadCollider = "EnemyHeadCollider";
    public const string EnemyDeathCollider = "EnemyDeathCollider";
    public const string EnemyCam = "EnemyCam";
    public const string Mine = "Mine";
    public const string MineString = "MineString";
    public const string Minicam = "Minicam";
    public const string LampTrap = "LampTrap";
    public const string Glass = "Glass";
    public const string Fragments = "Fragments";
    public const string RiotShield = "RiotShield";
    public const string MainCamera = "MainCamera";

    public const string CanvasHp = "canvas_hp";
    public const string CanvasAnim = "canvas_anim";
    public const string CanvasMag = "canvas_mag";
    public const string CanvasCrosshair = "canvas_crosshair";
    public const string CanvasScope = "canvas_scope";
}

/// <summary>Layers the game names or numbers.</summary>
public static class Layers
{
    public const string Player = "Player";
    public const string PlayerDamageCol = "PlayerDamageCol";
    public const string EnemyMainCol = "EnemyMainCol";
    public const string NodeMovement = "NodeMovement";

    /// <summary>Rigid bodies a tracer throws about.</summary>
    public const int Debris = 14;

    /// <summary>A living player's or squad-mate's damage volume.</summary>
    public const int AliveDamage = 27;

    /// <summary>The same volume while downed; shots ignore it.</summary>
    public const int DownedDamage = 28;

    /// <summary>Avatar body and head colliders hit by player-versus-player gunfire.</summary>
    public const int AvatarBody = 29;
    public const int AvatarHead = 30;
}

/// <summary>Paths of network-instantiated templates.</summary>
public static class Resources
{
    public const string GadgetsFolder = "Gadgets/";
    public const string BreachCharge = "Gadgets/BreachChargePrefab";
    public const string FlashbangThrowable = "Gadgets/FlashbangThrowable";
    public const string Bullet = "bulletPrefab";
    public const string AllyBullet = "bulletPrefabAlly";
    public const string Zombie = "Spawnables/EnemySubPrefabs/ZombiePrefab";
    public const string Decay = "Spawnables/EnemySubPrefabs/Decay";
    public const string Musk = "Spawnables/EnemySubPrefabs/Musk";
    public const string Distortion = "Spawnables/EnemySubPrefabs/Distortion";
    public const string Shattered = "Spawnables/EnemySubPrefabs/Shattered_Prefab";
}
