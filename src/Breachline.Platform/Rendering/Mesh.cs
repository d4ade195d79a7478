using System.Numerics;

namespace Breachline.Platform;

/// <summary>Geometry built at run time: vertex, normal and UV arrays and one index list per sub-mesh.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    public Color[]? Colors { get; set; }
    private readonly List<int[]> _subMeshes = new();

    /// <summary>Bumped on every change, so renderers know to re-upload.</summary>
    public int Version { get; private set; }

    public int SubMeshCount => _subMeshes.Count;
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = indices;
        Version++;
    }

    public void MarkChanged() => Version++;
}

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>Surface look: a colour, optional emission, and named colour properties (sky materials use "_Color2").</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Unlit materials ignore lights (skies, tracers, HUD-like world signs).</summary>
    public bool Unlit { get; set; }

    public Dictionary<string, Color> Colors { get; set; } = new(StringComparer.Ordinal);

    public Color GetColor(string property) => Colors.TryGetValue(property, out var c) ? c : property == "_Color" ? Color : Color.Black;
    public void SetColor(string property, Color c)
    {
        if (property == "_Color") Color = c;
        else Colors[property] = c;
    }
}
