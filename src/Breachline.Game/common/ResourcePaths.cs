/*
 * Keeps template paths as compile-time strings, so callers share one spelling; nothing here checks
 * that a template exists under a path.
 */
namespace Breachline.Game.Common;

/// <summary>Paths of network-instantiated templates.</summary>
public static class Resources
{
    /// <summary>
    /// Same text as GadgetCatalogue.TemplateFolder. The two gadget paths below spell it out again
    /// and match the catalogue's Template values, so a folder rename has to reach all of them.
    /// </summary>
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
    public const string Undergrowth = "Spawnables/EnemySubPrefabs/Undergrowth";
}
