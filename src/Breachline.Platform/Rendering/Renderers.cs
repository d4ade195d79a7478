using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Draws a mesh with a material per sub-mesh: the <see cref="MeshFilter"/>'s mesh when the object has one,
/// else <see cref="Mesh"/>, else the <see cref="Primitive"/> shape.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private bool _static;

    /// <summary>Used when there is neither a filter's mesh nor <see cref="Mesh"/>.</summary>
    public PrimitiveShape Primitive { get; set; } = PrimitiveShape.Cube;
    public Mesh? Mesh { get; set; }
    public List<Material> Materials { get; set; } = [new Material()];
    public bool CastShadows { get; set; } = true;

    /// <summary>Scenery that does not move: hosts may merge it with other static geometry.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (IsActiveAndEnabled) Engine.Render.Registry.StaticChanged();
        }
    }

    public Material Material
    {
        get => Materials.Count > 0 ? Materials[0] : (Materials = [new Material()])[0];
        set { if (Materials.Count == 0) Materials.Add(value); else Materials[0] = value; }
    }

    /// <summary>The mesh drawn, or null for the primitive shape.</summary>
    public Mesh? ResolvedMesh => GetComponent<MeshFilter>()?.Mesh ?? Mesh;

    /// <summary>The material of a sub-mesh: the last one when there are fewer materials than sub-meshes.</summary>
    public Material MaterialFor(int subMesh) => Materials.Count == 0 ? Material : Materials[Math.Min(subMesh, Materials.Count - 1)];

    /// <summary>World-space box around what this renderer draws.</summary>
    public Aabb WorldBounds
    {
        get
        {
            var local = ResolvedMesh is { } m ? m.Bounds : MeshBuilder.PrimitiveBounds(Primitive);
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void OnEnable() => Engine.Render.Registry.Add(this);
    protected internal override void OnDisable() => Engine.Render.Registry.Remove(this);
}

/// <summary>Holds the run-time mesh of its object; the object's <see cref="MeshRenderer"/> draws it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A directional sun, or a point or spot light fading to nothing at <see cref="Range"/>.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    protected internal override void OnEnable() => Engine.Render.Registry.Add(this);
    protected internal override void OnDisable() => Engine.Render.Registry.Remove(this);
}
