using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>The room rules gadgets share: who decides, how a call reaches every device, how an object is removed, and the blast push.</summary>
internal static class GadgetNet
{
    /// <summary>How far the position an explosion call names may lie from this device's copy of the object.</summary>
    public const float PositionTolerance = 4f;

    /// <summary>The object's calls go through the room (offline included); outside a room they run here only.</summary>
    public static bool Networked(Engine engine, NetworkView? pv) => pv is { ViewId: not 0 } && engine.Net.InRoom;

    /// <summary>This device owns the object (or, for scene objects, is the master client); always true outside a room.</summary>
    public static bool Owns(Engine engine, NetworkView? pv) => !Networked(engine, pv) || pv!.IsMine;

    /// <summary>The mask of one named layer (without the array a general mask builder takes).</summary>
    public static LayerMask Layer(Engine engine, string name) => new(1 << engine.Layers.NameToLayer(name));

    public static bool IsMaster(Engine engine) => !engine.Net.InRoom || engine.Net.IsMasterClient;

    /// <summary>Network-destroys the object when it is networked and controlled here, else destroys it on this device.</summary>
    public static void Remove(Behaviour by, GameObject target)
    {
        if (!target.Exists()) return;
        var view = target.GetComponent<NetworkView>();
        if (Networked(by.Engine, view))
        {
            if (view!.IsMine) by.Engine.Net.Destroy(view);
        }
        else by.Engine.Destroy(target);
    }

    /// <summary>
    /// Sets the velocity of every rigid body with a collider within <paramref name="radius"/> of <paramref name="centre"/>
    /// to up × <paramref name="upPower"/> + d × <paramref name="power"/>, d the unit direction from <paramref name="from"/>
    /// to the body's object (zero when closer than 0.00001); colliders tagged "Player" are skipped when asked.
    /// </summary>
    public static void Push(PhysicsWorld physics, Collider[] buffer, Vector3 centre, float radius, Vector3 from, float upPower, float power, bool skipPlayers)
    {
        int n = physics.OverlapSphereNonAlloc(centre, radius, buffer, LayerMask.Everything);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (skipPlayers && c.GameObject.CompareTag(Tags.Player)) continue;
            if (c.GetComponent<Rigidbody>() is not { IsKinematic: false } body) continue;
            var d = c.Transform.Position - from;
            float len = d.Length();
            d = len < 0.00001f ? Vector3.Zero : d / len;
            body.Velocity = Axes.Up * upPower + d * power;
        }
        Array.Clear(buffer, 0, n);
    }

    /// <summary>
    /// What a body moving at <paramref name="velocity"/> from <paramref name="from"/> meets within the next physics
    /// step plus <paramref name="reach"/> (its own size), against everything but gadgets and the player's body:
    /// a fast small body would otherwise cross a thin wall between two steps.
    /// </summary>
    public static bool Ahead(Behaviour by, Vector3 from, Vector3 velocity, float reach, out RaycastHit hit)
    {
        hit = default;
        float speed = velocity.Length();
        if (speed < 1e-3f) return false;
        var layers = by.Engine.Layers;
        var mask = LayerMask.Everything.Without(layers.NameToLayer(Layers.Gadget)).Without(layers.NameToLayer(Layers.Player));
        return by.Engine.Physics.Raycast(from, velocity / speed, out hit, speed * by.Engine.Time.FixedDeltaTime + reach, mask);
    }

    /// <summary>Whether an explosion call naming <paramref name="at"/> fits this device's copy at <paramref name="here"/>.</summary>
    public static bool Near(Vector3 at, Vector3 here) => Vector3.DistanceSquared(at, here) <= PositionTolerance * PositionTolerance;
}
