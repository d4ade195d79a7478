using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>Kept on some map objects; spawns nothing.</summary>
public sealed class EnemySpawn : Behaviour
{
    public Template? EnemyToSpawn;

    public void Spawn() { }
}

/// <summary>Kept on some hostile objects; does nothing.</summary>
public sealed class EnemyAIMelee : Behaviour
{
}

/// <summary>Kept on some hostile objects; does nothing.</summary>
public sealed class EnemyLinecast : Behaviour
{
}
