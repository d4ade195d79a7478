using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// Keeps a fast thrown body from crossing a wall thinner than one physics step's travel (a throw covers 0.4 units a
/// step): when the coming step would carry it into a solid, it is set against the face and bounces off it. Slow
/// bodies are left to the simulation's own contacts. Runs where the body is simulated.
/// </summary>
public sealed class ThinWallGuard : Behaviour
{
    /// <summary>Below this speed a step's travel is shorter than any wall (a driven drone sets it above its own drive).</summary>
    public float sweepSpeed = 4f;

    /// <summary>The share of the speed into the wall kept on the way back.</summary>
    public const float Bounce = 0.3f;

    private Rigidbody? _body;
    private float _radius = 0.1f;
    private Vector3 _centre;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        // The body's thinnest half-width: how close to the face its centre may come.
        float half = GetComponent<Collider>() switch
        {
            SphereCollider ball => ball.Radius,
            CapsuleCollider capsule => capsule.Radius,
            BoxCollider box => MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)) * 0.5f,
            _ => 0.05f,
        };
        if (GetComponent<Collider>() is BoxCollider { Center: var c }) _centre = c;
        var scale = Vector3.Abs(Transform.LossyScale);
        _radius = half * MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z));
    }

    protected override void FixedUpdate()
    {
        if (_body is not { IsKinematic: false } body) return;
        var v = body.Velocity;
        float speed = v.Length();
        if (speed < sweepSpeed) return;
        var from = body.Position + Vector3.Transform(_centre, body.Rotation);
        if (!GadgetNet.Ahead(this, from, v, _radius, out var hit)) return;
        float into = Vector3.Dot(v, hit.Normal);
        if (into >= 0f) return;
        Transform.Position = body.Position + v / speed * MathF.Max(0f, hit.Distance - _radius);
        body.Velocity = v - (1f + Bounce) * into * hit.Normal;
    }
}
