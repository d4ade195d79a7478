using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>On a cutscene's animated object: passes its animation events to the cutscene above it.</summary>
public sealed class IntroAnimator : Behaviour
{
    public IntroCutscene? cutscene;

    protected override void Awake() => cutscene ??= GetComponentInParent<IntroCutscene>(includeInactive: true);

    /// <summary>Animation event.</summary>
    public void RappelDown() => cutscene?.RappelDown();
}
