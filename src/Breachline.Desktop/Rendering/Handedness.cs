using System.Numerics;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The world is left-handed (+Z forward) and Raylib right-handed, so everything handed to Raylib is
/// mirrored through the XY plane: z is negated on points, directions and matrices, and triangles are
/// wound the other way. Matrices here use System.Numerics' row-vector convention until <see cref="ToRaylib"/>.
/// </summary>
internal static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A world matrix (local to world) in the mirrored space.</summary>
    public static Matrix4x4 Model(Matrix4x4 world) => Mirror * world * Mirror;

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (looking along its +Z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(Model(world), out var view);
        return view;
    }

    /// <summary>An OpenGL perspective projection (clip z in [−1, 1]) for a camera looking along −Z.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Raylib reads matrices as column-vector maths laid out row by row: the transpose of ours.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up) through our pipeline.</summary>
    public static Vector3 ToDeviceCoordinates(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(Point(world), 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
