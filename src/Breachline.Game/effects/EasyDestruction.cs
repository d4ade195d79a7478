using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>Health of a destructible object, and how many groups its shards are split into.</summary>
public sealed class DestructibleProperties
{
    public float health = 100f;

    /// <summary>Divides a sub-mesh's triangle count into the shard group size (at least 3).</summary>
    public int maxComponentsNew = 5;
}

/// <summary>Where, around the broken part, the push that throws each shard group comes from, and how far it reaches.</summary>
public sealed class ExplosionSettings
{
    public Vector3 initPositionMin = new(-0.5f, 0f, -0.5f);
    public Vector3 initPositionMax = new(0.5f, 0.5f, 0.5f);
    public float explosionRadius = 5f;
}

/// <summary>What becomes of the shards.</summary>
public sealed class ExplodedSurfaces
{
    public bool ShouldBeRemovedInTime = true;
    public bool useLayerMask;

    /// <summary>The shards' layer when <see cref="useLayerMask"/> is set.</summary>
    public string LayerName = "";
}

/// <summary>
/// Scenery that bursts into shards when its health runs out: every mesh of the object and its descendants
/// is hidden and cut into one-triangle shards, gathered into small rigid bodies that are thrown apart and
/// removed a moment later. Local to each device; the scene's <see cref="DestructionManager"/> caps the groups.
/// </summary>
public sealed class EasyDestruction : Behaviour
{
    public DestructionManager? dm;
    public DestructibleProperties destructibleProperties = new();
    public ExplosionSettings explosionSettings = new();
    public ExplodedSurfaces explodedSurfaces = new();
    public Rigidbody? r;

    /// <summary>Shards made and not yet gathered into a group.</summary>
    public List<GameObject> Triangles = new();

    /// <summary>The root of the group made last.</summary>
    public GameObject? parent;

    /// <summary>The break is scheduled.</summary>
    public bool Destroyed;

    public const float MaxBreakDelay = 0.5f, RemoveAfter = 2f, ClearDelay = 0.5f;

    /// <summary>Indices drawn by every shard: its first three corners as one triangle seen from both sides.</summary>
    private static readonly int[] ShardIndices = [0, 1, 2, 2, 1, 0];

    /// <summary>Meshes of the primitive shapes, for renderers that draw one (read only).</summary>
    private static readonly Dictionary<PrimitiveShape, Mesh> Primitives = new();

    private readonly List<Transform> _parts = new();

    protected override void Start() => dm ??= MissionSlots.Of(Engine).Get<DestructionManager>();

    public void castDamage(float damage)
    {
        destructibleProperties.health -= damage;
        if (destructibleProperties.health <= 0f) DestroyObject();
    }

    public float getHealth() => destructibleProperties.health;

    public void DestroyObject()
    {
        if (Destroyed) return;
        Schedule(nameof(DestroyObject2), Random.Range(0f, MaxBreakDelay));
        Destroyed = true;
    }

    /// <summary>The break: the object goes in 2 s; its own mesh and every descendant's burst now, the object first.</summary>
    public void DestroyObject2()
    {
        Destroy(GameObject, RemoveAfter);
        _parts.Clear();
        Collect(Transform);
        foreach (var t in _parts) explode(t);
        _parts.Clear();
    }

    private void Collect(Transform t)
    {
        _parts.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    public void ClearDM() => dm?.RigidBodies.Clear();

    /// <summary>Hides one part's mesh and cuts it into shards (none while the manager's cap is reached).</summary>
    public void explode(Transform t)
    {
        var renderer = t.GetComponent<MeshRenderer>();
        var filter = t.GetComponent<MeshFilter>();
        if (filter is null && renderer is null) return;
        if (r is not null) r.IsKinematic = true;
        if (t.GetComponent<Collider>() is { } col) col.Enabled = false;
        var mesh = filter?.Mesh ?? renderer?.Mesh ?? (renderer is not null ? PrimitiveMesh(renderer.Primitive) : null);
        if (renderer is not null) renderer.Enabled = false;
        if (mesh is null) return;
        if (dm is not null && dm.RigidBodies.Count > dm.MaxRBs) return;

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        // Shards carry the part's scale in their corners: they stand unscaled where the part stood.
        var scale = t.LossyScale;
        int layer = explodedSurfaces.useLayerMask ? Engine.Layers.NameToLayer(explodedSurfaces.LayerName) : -1;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            int l = indices.Length;
            int max = destructibleProperties.maxComponentsNew;
            int group = max == 0 ? 0 : l / 3 / max;
            if (group < 3) group = 3;
            Log.Info($"{GameObject.Name}: {l}");
            int step = l < 300 ? 3 : l / 300 * 3;
            var material = renderer?.MaterialFor(s) ?? new Material();
            for (int idx = 0; idx < l - step; idx += step)
            {
                var v = new Vector3[step];
                var n = new Vector3[step];
                var u = new Vector2[step];
                for (int i = 0; i < step; i++)
                {
                    int k = indices[idx + i];
                    v[i] = vertices[k] * scale;
                    n[i] = k < normals.Length ? normals[k] : Vector3.UnitY;
                    u[i] = k < uv.Length ? uv[k] : Vector2.Zero;
                }
                var shardMesh = new Mesh { Vertices = v, Normals = n, UV = u };
                shardMesh.SetTriangles(ShardIndices, 0);
                var shard = Engine.CreateObject("destructedPart No. " + idx / 3);
                if (layer >= 0) shard.Layer = layer;
                shard.Transform.SetPositionAndRotation(t.Position, t.Rotation);
                var sr = shard.AddComponent<MeshRenderer>();
                sr.Materials = [material];
                sr.CastShadows = false;
                shard.AddComponent<MeshFilter>().Mesh = shardMesh;
                Triangles.Add(shard);
                if (Triangles.Count > group) Gather(t.Position);
            }
            Schedule(nameof(ClearDM), ClearDelay);
            foreach (var left in Triangles) Destroy(left);
            Triangles.Clear();
        }
    }

    /// <summary>The waiting shards become one thrown body under the first of them.</summary>
    private void Gather(Vector3 centre)
    {
        var root = Triangles[0];
        parent = root;
        dm?.RigidBodies.Add(root);
        var bounds = root.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        for (int i = 1; i < Triangles.Count; i++)
        {
            Triangles[i].Transform.SetParent(root.Transform, true);
            bounds = bounds.Encapsulate(Triangles[i].GetComponent<MeshFilter>()!.Mesh!.Bounds);
        }
        var box = root.AddComponent<BoxCollider>();
        box.Center = bounds.Center;
        box.Size = Vector3.Max(bounds.Size, new Vector3(0.05f));
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        var e = explosionSettings;
        var offset = new Vector3(
            Random.Range(e.initPositionMin.X, e.initPositionMax.X),
            Random.Range(e.initPositionMin.Y, e.initPositionMax.Y),
            Random.Range(e.initPositionMin.Z, e.initPositionMax.Z));
        body.AddExplosionForce(Random.Range(100f, 200f), centre + offset, e.explosionRadius);
        Triangles.Clear();
        if (explodedSurfaces.ShouldBeRemovedInTime) Destroy(root, Random.Range(0.3f, 1f));
    }

    private static Mesh PrimitiveMesh(PrimitiveShape shape)
    {
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(shape, out var mesh)) Primitives[shape] = mesh = MeshBuilder.Create(shape);
            return mesh;
        }
    }
}
