using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// One running shake: noise offsets scaled by magnitude, influence and a fade that rises over the
/// fade-in and falls to zero over the fade-out, after which the shake is finished. A finished shake goes
/// back to its shaker, which hands it out again for a later shake: keep no reference past the finish.
/// </summary>
public sealed class CameraShakeInstance
{
    /// <summary>Distance between the noise tracks of the six channels (position x, y, z, rotation x, y, z).</summary>
    private const float ChannelSpacing = 31.7f;

    private readonly PerlinNoise _noise;
    private float _phase;

    internal CameraShakeInstance(PerlinNoise noise, float magnitude, float roughness, float fadeIn, float fadeOut,
        Vector3 positionInfluence, Vector3 rotationInfluence, float depth)
    {
        _noise = noise;
        Reset(magnitude, roughness, fadeIn, fadeOut, positionInfluence, rotationInfluence, depth);
    }

    /// <summary>Starts this instance over as a new shake.</summary>
    internal void Reset(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence, float depth)
    {
        _phase = 0f;
        Age = 0f;
        Magnitude = magnitude;
        Roughness = roughness;
        FadeInDuration = Math.Max(0f, fadeIn);
        FadeOutDuration = Math.Max(0f, fadeOut);
        PositionInfluence = positionInfluence;
        RotationInfluence = rotationInfluence;
        Depth = depth;
    }

    public float Magnitude { get; set; }

    /// <summary>How fast the shake moves: noise cycles per second.</summary>
    public float Roughness { get; set; }

    /// <summary>Position offset per unit of magnitude, per axis (copied from the shaker when the shake started).</summary>
    public Vector3 PositionInfluence { get; set; }

    /// <summary>Rotation offset in degrees per unit of magnitude, per axis (copied from the shaker when the shake started).</summary>
    public Vector3 RotationInfluence { get; set; }

    public float FadeInDuration { get; private set; }
    public float FadeOutDuration { get; private set; }

    /// <summary>Where this shake reads the noise across its tracks: random in [0, 0.1), or 0.1 for aim recoil.</summary>
    public float Depth { get; private set; }

    /// <summary>Scaled seconds the shake has run.</summary>
    public float Age { get; private set; }

    /// <summary>0 → 1 over the fade-in, then 1 → 0 over the fade-out.</summary>
    public float Fade
    {
        get
        {
            if (Age < FadeInDuration) return Age / FadeInDuration;
            float intoFadeOut = Age - FadeInDuration;
            return intoFadeOut < FadeOutDuration ? 1f - intoFadeOut / FadeOutDuration : 0f;
        }
    }

    /// <summary>The magnitude scaled by the fade.</summary>
    public float CurrentMagnitude => Magnitude * Fade;

    public bool IsFinished => Age >= FadeInDuration + FadeOutDuration;

    /// <summary>This frame's position offset and rotation offset (Euler degrees).</summary>
    internal void Sample(out Vector3 position, out Vector3 rotation)
    {
        float m = CurrentMagnitude;
        position = new Vector3(Channel(0), Channel(1), Channel(2)) * PositionInfluence * m;
        rotation = new Vector3(Channel(3), Channel(4), Channel(5)) * RotationInfluence * m;
    }

    internal void Advance(float dt)
    {
        Age += dt;
        _phase += dt * Roughness;
    }

    private float Channel(int c) => _noise.Sample(_phase + c * ChannelSpacing, 0.5f, Depth);
}
