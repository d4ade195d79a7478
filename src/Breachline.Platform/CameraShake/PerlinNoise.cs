namespace Breachline.Platform;

/// <summary>
/// Smooth 3D gradient noise in about [-1, 1]: a shuffled lattice of gradients blended with a quintic curve,
/// zero at lattice points. The shuffle comes from the engine's randomness, so seeded runs repeat.
/// </summary>
internal sealed class PerlinNoise
{
    private readonly byte[] _perm = new byte[512];

    public PerlinNoise(Rng rng)
    {
        var p = new byte[256];
        for (int i = 0; i < p.Length; i++) p[i] = (byte)i;
        for (int i = p.Length - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < _perm.Length; i++) _perm[i] = p[i & 255];
    }

    public float Sample(float x, float y, float z)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        int cx = (int)fx & 255, cy = (int)fy & 255, cz = (int)fz & 255;
        x -= fx;
        y -= fy;
        z -= fz;
        float u = Ease(x), v = Ease(y), w = Ease(z);

        var p = _perm;
        int a = p[cx] + cy, aa = p[a] + cz, ab = p[a + 1] + cz;
        int b = p[cx + 1] + cy, ba = p[b] + cz, bb = p[b + 1] + cz;

        float near = Lerp(v,
            Lerp(u, Gradient(p[aa], x, y, z), Gradient(p[ba], x - 1, y, z)),
            Lerp(u, Gradient(p[ab], x, y - 1, z), Gradient(p[bb], x - 1, y - 1, z)));
        float far = Lerp(v,
            Lerp(u, Gradient(p[aa + 1], x, y, z - 1), Gradient(p[ba + 1], x - 1, y, z - 1)),
            Lerp(u, Gradient(p[ab + 1], x, y - 1, z - 1), Gradient(p[bb + 1], x - 1, y - 1, z - 1)));
        return Lerp(w, near, far);
    }

    private static float Ease(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    /// <summary>Dot product of the offset with one of twelve cube-edge directions (four repeated to make sixteen) picked by the hash.</summary>
    private static float Gradient(int hash, float x, float y, float z)
    {
        int i = (hash & 15) * 3;
        var g = Directions;
        return g[i] * x + g[i + 1] * y + g[i + 2] * z;
    }

    private static ReadOnlySpan<float> Directions =>
    [
        1, 1, 0, -1, 1, 0, 1, -1, 0, -1, -1, 0,
        1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, -1,
        0, 1, 1, 0, -1, 1, 0, 1, -1, 0, -1, -1,
        1, 1, 0, 0, -1, 1, -1, 1, 0, 0, -1, -1,
    ];
}
