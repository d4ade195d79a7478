using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>The squad-mate, which a flash trap blinds for whole seconds.</summary>
public interface IStunnable
{
    void GetFlashed(int time);
}

/// <summary>The point a blast must see to reach the squad-mate.</summary>
public interface IHeadPoint
{
    Transform? head { get; }
}
