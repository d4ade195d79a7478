using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>Relays the hostile model's animation events to its <see cref="EnemyAI"/>.</summary>
public sealed class AnimationEventEnemy : Behaviour
{
    public EnemyAI? enemy;

    protected override void Start() => enemy ??= GetComponentInParent<EnemyAI>();

    /// <summary>A step of the walk animation.</summary>
    public void FootStep() => enemy?.PlayfootstepSound();
}
