using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>
/// A glass pane or breakable wall section. <see cref="FragmentNow"/> shatters it once: the intact model
/// disappears, the pieces show (or, with no pieces set, a pane throws a few loose shards and a wall section
/// crumbles into loose chunks through the mesh fracture), and 2 s later the whole object is gone, leaving the hole.
/// </summary>
public sealed class BreakableWall : Behaviour
{
    private const int Shards = 6;
    private const int Chunks = 8;

    /// <summary>Radius of the noise a shattering pane makes.</summary>
    public const float Noise = 10f;

    public bool IsGlass;

    /// <summary>The intact model; null means this object's own renderers and colliders.</summary>
    public GameObject? mainpart;

    /// <summary>Pre-broken pieces, inactive until the wall shatters.</summary>
    public List<GameObject> parts = new();

    public bool Fragmented;

    public void FragmentNow()
    {
        if (Fragmented) return;
        Fragmented = true;
        if (IsGlass)
        {
            GetComponent<SoundCamshakeRadius>()?.SoundAlert(Noise);
            GetComponent<AudioSource>()?.Play();
        }
        foreach (var r in Intact.GetComponents<MeshRenderer>()) r.Enabled = false;
        Schedule(nameof(DestroyMainpart), 0.2f);
        if (parts.Count > 0)
            foreach (var p in parts) p.SetActive(true);
        else if (IsGlass) ThrowShards();
        else Crumble();
        Schedule(nameof(DestroyParent), 2f);
    }

    public void DestroyMainpart()
    {
        if (mainpart is not null) mainpart.SetActive(false);
        else
            foreach (var c in GetComponents<Collider>()) c.Enabled = false;
    }

    public void DestroyParent() => Destroy(GameObject);

    private GameObject Intact => mainpart ?? GameObject;

    /// <summary>
    /// The wall's intact model breaks into loose chunks that fade on their own.
    /// </summary>
    private void Crumble()
    {
        var intact = Intact;
        if (intact.GetComponent<Fracturable>() is not { } mark)
        {
            mark = intact.AddComponent<Fracturable>();
            mark.Pieces = Chunks;
            mark.PieceLayer = Layers.Debris;
        }
        // A section that is its own model stays active, hidden and without colliders, to run its own removal.
        bool own = intact == GameObject;
        if (own)
            foreach (var c in GetComponents<Collider>()) c.Enabled = false;
        MeshFracture.Of(Engine).Shatter(intact, deactivate: !own);
    }

    /// <summary>Loose shards across the pane's face, tumbling away from it.</summary>
    private void ThrowShards()
    {
        var box = Intact.GetComponent<BoxCollider>();
        var size = (box?.Size ?? Vector3.One) * Intact.Transform.LossyScale;
        var material = Intact.GetComponent<MeshRenderer>()?.Material ?? new Material { Color = new Color(0.55f, 0.78f, 0.95f, 0.4f) };
        // The pane's face spans its two longest sides; the shortest is its thickness.
        var t = Intact.Transform;
        var (u, uLen, v, vLen) = size.X >= size.Z
            ? (t.Right, size.X, t.Up, size.Y)
            : (t.Forward, size.Z, t.Up, size.Y);
        var across = size.X >= size.Z ? t.Forward : t.Right;
        int debris = Layers.Debris;
        for (int i = 0; i < Shards; i++)
        {
            var shard = Engine.CreateObject("Shard", t.Parent);
            Destroy(shard, 2f);
            shard.Tag = Tags.Fragments;
            shard.Layer = debris;
            var s = shard.Transform;
            s.Position = t.Position + u * (Random.Range(-0.4f, 0.4f) * uLen) + v * (Random.Range(-0.4f, 0.4f) * vLen);
            s.Rotation = Rotation.Euler(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));
            s.LocalScale = new Vector3(Random.Range(0.12f, 0.3f), Random.Range(0.12f, 0.3f), 0.02f);
            shard.AddComponent<MeshRenderer>().Material = material;
            shard.AddComponent<BoxCollider>();
            var body = shard.AddComponent<Rigidbody>();
            body.Mass = 0.3f;
            body.Velocity = across * Random.Range(-1.5f, 1.5f) + Axes.Up * Random.Range(0f, 1f);
        }
    }
}
