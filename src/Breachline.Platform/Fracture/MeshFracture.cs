using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// The scene's mesh fracture: shatters an object marked <see cref="Fracturable"/> into a handful of box-shaped
/// (convex) rigid chunks that fill its volume, and hides the object. The chunks are ordinary rigid bodies that
/// forces and explosions push; each fades out after <see cref="Fracturable.PieceLifetime"/>. One per engine.
/// </summary>
public sealed class MeshFracture
{
    private readonly Engine _engine;
    private readonly List<(Vector3 Min, Vector3 Max)> _cells = new(16);

    /// <summary>How much of its share of the object a piece fills along each side.</summary>
    public const float PieceFill = 0.96f;

    private MeshFracture(Engine engine) => _engine = engine;

    public static MeshFracture Of(Engine engine)
    {
        var f = engine.Services.Get<MeshFracture>();
        if (f is null) engine.Services.Set(f = new MeshFracture(engine));
        return f;
    }

    /// <summary>Pieces made so far by this engine's fracture.</summary>
    public int PiecesMade { get; private set; }

    /// <summary>
    /// Shatters <paramref name="target"/> when it is marked and whole: creates its pieces, each given a small
    /// outward kick from <paramref name="from"/> (the object's centre when null), and deactivates it unless the
    /// caller hides it itself (<paramref name="deactivate"/> false). Returns the number of pieces made; 0 when the
    /// object is not marked, inactive or shattered already.
    /// </summary>
    public int Shatter(GameObject target, Vector3? from = null, List<Rigidbody>? pieces = null, bool deactivate = true)
    {
        if (!target.Exists() || !target.ActiveInHierarchy || target.GetComponent<Fracturable>() is not { Fractured: false } mark) return 0;
        mark.Fractured = true;

        var t = target.Transform;
        var (min, max) = LocalBox(target);
        Split(min, max, Math.Max(2, mark.Pieces));
        var material = target.GetComponent<MeshRenderer>()?.Material ?? new Material { Color = new Color(0.6f, 0.6f, 0.6f) };
        var scale = t.LossyScale;
        var rotation = t.Rotation;
        var centre = t.TransformPoint((min + max) * 0.5f);
        var origin = from ?? centre;
        int layer = mark.PieceLayer >= 0 ? mark.PieceLayer : target.Layer;
        var random = _engine.Random;

        foreach (var (cMin, cMax) in _cells)
        {
            var piece = _engine.CreateObject(target.Name + " Piece");
            piece.Layer = layer;
            var pt = piece.Transform;
            pt.SetPositionAndRotation(t.TransformPoint((cMin + cMax) * 0.5f), rotation);
            // A hair smaller than its cell, so neighbours start apart instead of pressed together.
            var size = (cMax - cMin) * scale * PieceFill;
            pt.LocalScale = size;
            piece.AddComponent<MeshRenderer>().Material = material;
            piece.AddComponent<BoxCollider>();
            var body = piece.AddComponent<Rigidbody>();
            body.Mass = Math.Clamp(size.X * size.Y * size.Z * mark.Density, 0.2f, 40f);
            body.Drag = 0.1f;
            body.AngularDrag = 0.5f;
            var away = pt.Position - origin;
            away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
            body.Velocity = away * random.Range(1f, 2.5f);
            body.AngularVelocity = new Vector3(random.Range(-3f, 3f), random.Range(-3f, 3f), random.Range(-3f, 3f));
            var life = piece.AddComponent<FracturePiece>();
            life.Lifetime = mark.PieceLifetime * random.Range(0.85f, 1.15f);
            life.FadeTime = Math.Min(mark.FadeTime, life.Lifetime);
            pieces?.Add(body);
        }
        PiecesMade += _cells.Count;
        if (deactivate) target.SetActive(false);
        return _cells.Count;
    }

    /// <summary>The box the pieces fill, in the object's local space: its box collider, else its mesh, else a unit cube.</summary>
    private static (Vector3 Min, Vector3 Max) LocalBox(GameObject target)
    {
        if (target.GetComponent<BoxCollider>() is { } box) return (box.Center - box.Size * 0.5f, box.Center + box.Size * 0.5f);
        if (target.GetComponent<MeshRenderer>()?.ResolvedMesh is { } mesh && !mesh.Bounds.IsEmpty) return (mesh.Bounds.Min, mesh.Bounds.Max);
        return (new Vector3(-0.5f), new Vector3(0.5f));
    }

    /// <summary>Cuts the box into <paramref name="count"/> boxes, always cutting the largest piece across its longest side.</summary>
    private void Split(Vector3 min, Vector3 max, int count)
    {
        _cells.Clear();
        _cells.Add((min, max));
        var random = _engine.Random;
        while (_cells.Count < count)
        {
            int largest = 0;
            float volume = -1f;
            for (int i = 0; i < _cells.Count; i++)
            {
                var s = _cells[i].Max - _cells[i].Min;
                float v = s.X * s.Y * s.Z;
                if (v > volume) (volume, largest) = (v, i);
            }
            var (a, b) = _cells[largest];
            var size = b - a;
            int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            float cut = random.Range(0.35f, 0.65f);
            var hi = a;
            var lo = b;
            switch (axis)
            {
                case 0: hi.X = lo.X = a.X + size.X * cut; break;
                case 1: hi.Y = lo.Y = a.Y + size.Y * cut; break;
                default: hi.Z = lo.Z = a.Z + size.Z * cut; break;
            }
            _cells[largest] = (a, lo);
            _cells.Add((hi, b));
        }
    }
}
