namespace Breachline.Platform;

/// <summary>Draws a primitive shape or a run-time mesh with a material; one material per sub-mesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Used when <see cref="Mesh"/> is null.</summary>
    public PrimitiveShape Primitive { get; set; } = PrimitiveShape.Cube;
    public Mesh? Mesh { get; set; }
    public List<Material> Materials { get; set; } = [new Material()];
    public bool CastShadows { get; set; } = true;

    public Material Material
    {
        get => Materials.Count > 0 ? Materials[0] : (Materials = [new Material()])[0];
        set { if (Materials.Count == 0) Materials.Add(value); else Materials[0] = value; }
    }
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
}

/// <summary>A camera looking along its forward axis; higher <see cref="Depth"/> draws later (on top).</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Normalised viewport rectangle: x, y, width, height in [0, 1].</summary>
    public System.Numerics.Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
}
