namespace Breachline.Platform;

/// <summary>
/// Marks an object <see cref="MeshFracture"/> may shatter, and how: about how many pieces, how long they lie
/// about and how long they take to shrink away.
/// </summary>
public sealed class Fracturable : Component
{
    /// <summary>Number of convex chunks the object breaks into (at least 2).</summary>
    public int Pieces = 6;

    /// <summary>Seconds from the break until a piece is gone, its fade included.</summary>
    public float PieceLifetime = 4f;

    /// <summary>The last seconds of a piece's life, over which it shrinks to nothing.</summary>
    public float FadeTime = 1f;

    /// <summary>Mass per cubic unit of a piece; masses are kept between 0.2 and 40.</summary>
    public float Density = 300f;

    /// <summary>Layer of the pieces; negative keeps the object's own layer.</summary>
    public int PieceLayer = -1;

    /// <summary>Set once the object has shattered; a second request does nothing.</summary>
    public bool Fractured;
}
