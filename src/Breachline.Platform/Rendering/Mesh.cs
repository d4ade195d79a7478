using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Geometry built at run time: vertex, normal and UV arrays and one index list per sub-mesh.
/// A triangle's front is the side from which its corners run clockwise, so for corners a, b, c
/// the cross product of (b − a) and (c − a) points out of the front.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private readonly List<int[]> _subMeshes = new();
    private Aabb _bounds;
    private int _boundsVersion = -1;

    public string Name { get; set; } = "";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value; Version++; } }
    public Vector2[] UV { get => _uv; set { _uv = value; Version++; } }
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }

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

    /// <summary>Call after changing the arrays' contents in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The box around the vertices (local space).</summary>
    public Aabb Bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            var b = Aabb.Empty;
            foreach (var v in _vertices) b = b.Encapsulate(v);
            _bounds = b;
            _boundsVersion = Version;
            return b;
        }
    }

    /// <summary>Smooth normals from the triangles of every sub-mesh, weighted by triangle area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].NormalizedOrZero();
        Normals = n;
    }
}

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>Surface look: a colour, optional emission, and named colour properties (sky materials use "_Color2").</summary>
public sealed class Material
{
    private Color _color = Color.White;
    private Color _emission = Color.Black;
    private bool _unlit;

    public string Name { get; set; } = "";
    public Color Color { get => _color; set { _color = value; Version++; } }
    public Color Emission { get => _emission; set { _emission = value; Version++; } }

    /// <summary>Unlit materials ignore lights (skies, tracers, HUD-like world signs).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }

    public Dictionary<string, Color> Colors { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Bumped when the colour, emission or lighting flag changes.</summary>
    public int Version { get; private set; }

    public Color GetColor(string property) => Colors.TryGetValue(property, out var c) ? c : property == "_Color" ? Color : Color.Black;
    public void SetColor(string property, Color c)
    {
        if (property == "_Color") Color = c;
        else Colors[property] = c;
    }
}
