using System.Numerics;

namespace Breachline.Platform;

/// <summary>Rays from a camera through points of its view, for aiming queries.</summary>
public static class CameraRays
{
    /// <summary>
    /// The ray from the camera's near plane through a point of its viewport: (0, 0) is the bottom left
    /// and (1, 1) the top right of the camera's viewport rectangle; z is ignored.
    /// </summary>
    public static Ray ViewportPointToRay(this Camera camera, Vector3 viewportPoint)
    {
        var app = camera.Engine.App;
        var rect = camera.Viewport;
        float width = MathF.Max(1f, rect.Z * app.ScreenWidth), height = MathF.Max(1f, rect.W * app.ScreenHeight);
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        var local = new Vector3(
            (viewportPoint.X * 2f - 1f) * tanHalf * (width / height),
            (viewportPoint.Y * 2f - 1f) * tanHalf,
            1f);
        var t = camera.Transform;
        Vector3 direction = t.TransformDirection(local);
        return new Ray(t.Position + direction * camera.NearClip, direction);
    }

    /// <summary>The ray through a pixel of the screen (origin at the bottom left, y up); z is ignored.</summary>
    public static Ray ScreenPointToRay(this Camera camera, Vector3 screenPoint)
    {
        var app = camera.Engine.App;
        var rect = camera.Viewport;
        float x = (screenPoint.X / MathF.Max(1, app.ScreenWidth) - rect.X) / MathF.Max(1e-6f, rect.Z);
        float y = (screenPoint.Y / MathF.Max(1, app.ScreenHeight) - rect.Y) / MathF.Max(1e-6f, rect.W);
        return camera.ViewportPointToRay(new Vector3(x, y, 0f));
    }
}
