using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// A dark rim around the text of its object, drawn behind it on the four diagonals, so HUD text reads
/// over any part of the world.
/// </summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.8f);

    /// <summary>How far the rim reaches, in reference pixels (scaled with the text).</summary>
    public Vector2 EffectDistance { get; set; } = new(1.5f, 1.5f);
}
