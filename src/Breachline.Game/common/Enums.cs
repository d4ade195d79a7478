namespace Breachline.Game.Common;

/// <summary>What the squad-mate is doing.</summary>
public enum AllyState
{
    IsIdle = 0,
    IsFollow = 1,
    IsMove = 2,
}
