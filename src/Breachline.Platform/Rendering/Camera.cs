using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// A perspective camera looking along its forward axis; higher <see cref="Depth"/> draws later (on top),
/// inside its own <see cref="Viewport"/>. Viewport points run from (0, 0) at the bottom left of the
/// camera's rectangle to (1, 1) at its top right; screen points are pixels from the bottom left of the
/// window (<see cref="AppHost.ScreenWidth"/> by <see cref="AppHost.ScreenHeight"/>). The z of both is
/// the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Normalised viewport rectangle: x, y (from the bottom left), width, height in [0, 1].</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Fill the view with the sky (and fog colour) rather than <see cref="ClearColor"/>.</summary>
    public bool ClearWithSky { get; set; } = true;

    /// <summary>The enabled camera on the first active object tagged "MainCamera", if any.</summary>
    public static Camera? FindMain(Engine engine)
    {
        foreach (var c in engine.Render.Registry.Cameras)
            if (c.CompareTag(MainCameraTag)) return c;
        return null;
    }

    /// <summary>The camera's rectangle in window pixels: x, y from the bottom left, width, height.</summary>
    public Vector4 PixelRect
    {
        get
        {
            float w = Engine.App.ScreenWidth, h = Engine.App.ScreenHeight;
            var v = Viewport;
            float x0 = Math.Clamp(v.X, 0f, 1f), y0 = Math.Clamp(v.Y, 0f, 1f);
            float x1 = Math.Clamp(v.X + v.Z, 0f, 1f), y1 = Math.Clamp(v.Y + v.W, 0f, 1f);
            return new Vector4(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.W > 0f ? r.Z / r.W : 1f;
        }
    }

    /// <summary>World to view space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var m);
            return m;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float t = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        // Points behind the camera keep the mirrored position a perspective divide gives them, with negative z.
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * t * Aspect), ny = v.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreen(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewDirection(viewport.X, viewport.Y) * viewport.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    /// <summary>The ray from the near plane through a viewport point ((0, 0) bottom left, (1, 1) top right; z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var rotation = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(ViewDirection(viewport.X, viewport.Y), rotation));
        float along = Vector3.Dot(dir, Vector3.Transform(Vector3.UnitZ, rotation));
        return new Ray(Transform.Position + dir * (NearClip / MathF.Max(along, 1e-4f)), dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewport(screen));

    public Vector3 ViewportToScreen(Vector3 vp)
    {
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Z, r.Y + vp.Y * r.W, vp.Z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Z > 0 ? (screen.X - r.X) / r.Z : 0f, r.W > 0 ? (screen.Y - r.Y) / r.W : 0f, screen.Z);
    }

    /// <summary>The view volume between the near and far clip planes, for culling.</summary>
    public Frustum GetFrustum()
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        float ty = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad), tx = ty * Aspect;
        // Side planes pass through the camera; their normals point into the volume.
        return new Frustum(
        [
            PlaneThrough(pos, Vector3.Normalize(f * tx + r)),
            PlaneThrough(pos, Vector3.Normalize(f * tx - r)),
            PlaneThrough(pos, Vector3.Normalize(f * ty + u)),
            PlaneThrough(pos, Vector3.Normalize(f * ty - u)),
            PlaneThrough(pos + f * NearClip, f),
            PlaneThrough(pos + f * FarClip, -f),
        ]);
    }

    private static Plane PlaneThrough(Vector3 point, Vector3 inwardNormal) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));

    private Vector3 ViewDirection(float vx, float vy)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        return new Vector3((vx * 2f - 1f) * t * Aspect, (vy * 2f - 1f) * t, 1f);
    }

    protected internal override void OnEnable() => Engine.Render.Registry.Add(this);
    protected internal override void OnDisable() => Engine.Render.Registry.Remove(this);
}
