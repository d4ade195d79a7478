namespace Breachline.Game.Common;

/// <summary>The seven kinds of hostile.</summary>
public enum EnemyType
{
    Zombie = 0,
    Decay = 1,
    Shattered = 2,
    Musk = 3,
    Undergrowth = 4,
    Distortion = 5,
    Shooter = 6,
}

/// <summary>What the squad-mate is doing.</summary>
public enum AllyState
{
    IsIdle = 0,
    IsFollow = 1,
    IsMove = 2,
}
