/*
 * Launch gets its object from Create, then gives it the throw velocity and returns the requested
 * component.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>Creates gadget objects: network-instantiated in a room (offline included), plainly otherwise.</summary>
internal static class GadgetSpawn
{
    public static GameObject? Create(Engine engine, string template, Vector3 position, Quaternion rotation) =>
        engine.Net.InRoom ? engine.Net.Instantiate(template, position, rotation) : engine.Instantiate(template, position, rotation);

    public static T? Launch<T>(Engine engine, string template, Vector3 position, Quaternion rotation, Vector3 velocity) where T : class
    {
        var go = Create(engine, template, position, rotation);
        if (go?.GetComponent<Rigidbody>() is { } body) body.Velocity = velocity;
        // Null means that nothing was created or that the object has no T; in the second case the
        // object stays in the level.
        return go?.GetComponent<T>();
    }
}
