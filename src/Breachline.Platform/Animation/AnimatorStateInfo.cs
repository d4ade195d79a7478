namespace Breachline.Platform;

/// <summary>A layer's state as playing: which state, and where in it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state, or null when the animator has no controller.</summary>
    public AnimatorState? State { get; }

    public string Name => State?.Name ?? "";

    /// <summary>Passes played: the whole part counts loops, the fraction is the position in the cycle.
    /// A non-looping state stops at 1.</summary>
    public float NormalizedTime { get; }

    public float Length => State?.Length ?? 0f;
    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State is not null && string.Equals(State.Name, name, StringComparison.Ordinal);

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>A cross-fade under way on a layer: the state fading out and how far the blend has gone.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(AnimatorStateInfo from, float weight, float duration)
    {
        From = from;
        Weight = weight;
        Duration = duration;
    }

    /// <summary>The state being left. The layer's current state is the one faded to.</summary>
    public AnimatorStateInfo From { get; }

    /// <summary>Blend weight of the current state: 0 as the fade starts, 1 when it is done.</summary>
    public float Weight { get; }

    /// <summary>Length of the fade in seconds.</summary>
    public float Duration { get; }
}
