/*
 * Builds the objects that physics tests work with and records the contacts they get. Box and Ball
 * create a named object with a collider but no rigidbody; a test calls Body on the result when the
 * object should be one, and Floor is a Box of fixed size. ContactLog is a component whose lists a
 * test can read after stepping the engine.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Physics;

/// <summary>Small scenes for physics tests: boxes, balls and capsules on an engine with exceptions surfacing.</summary>
internal static class PhysicsFixture
{
    public static GameObject Box(this Engine engine, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        var go = engine.CreateObject(name);
        go.Layer = layer;
        // Identity is not a compile-time constant and so cannot be the parameter's default. Null
        // stands for it, because a default Quaternion is all zeros, which is no rotation.
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static GameObject Ball(this Engine engine, string name, Vector3 position, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var go = engine.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(this GameObject go, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public static GameObject Floor(this Engine engine, int layer = 0) =>
        engine.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer);

    /// <summary>Runs whole fixed steps (one per frame at the fixed rate).</summary>
    public static void Steps(this Engine engine, int fixedSteps) => engine.Step(fixedSteps, engine.Time.FixedDeltaTime);
}

/// <summary>Writes every contact callback it receives into a log.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Trigger and collision entries share this list in the order the callbacks arrive, told apart
    /// by their first word.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.GameObject.Name}");
    protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.GameObject.Name}");

    /// <summary>
    /// Text and object are added together, so the first "hit" entry in Events belongs to
    /// Collisions[0], the second to Collisions[1].
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"hit {collision.GameObject.Name}");
        Collisions.Add(collision);
    }
}
