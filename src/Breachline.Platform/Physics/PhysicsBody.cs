using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Breachline.Platform;

/// <summary>
/// One Jitter body and the colliders riding on it: a rigid body's, or a single static collider's own.
/// The Jitter body sits at its transform's world pose (position and rotation, no scale).
/// </summary>
internal sealed class PhysicsBody(JBody jitter, Transform transform, Rigidbody? owner)
{
    public readonly JBody Jitter = jitter;
    public readonly Transform Transform = transform;

    /// <summary>The rigid body, or null for a static collider's body.</summary>
    public readonly Rigidbody? Owner = owner;

    public readonly List<Collider> Colliders = new(1);

    /// <summary>Slot in the world's body list.</summary>
    public int Index = -1;

    /// <summary>Creation order, for ties in ordered passes.</summary>
    public int Seq;

    /// <summary>Transform version the Jitter pose was last matched with.</summary>
    public int SyncedVersion;

    /// <summary>Waiting in the world's sync queue; waiting for the next trigger pass.</summary>
    public bool SyncQueued, Touched;

    /// <summary>A static body the static tree does not hold as it is now (queries look at it one by one).</summary>
    public bool Loose;

    /// <summary>Hierarchy depth of the transform: bodies write their poses back parents first.</summary>
    public int Depth;

    /// <summary>The last two simulated poses, for drawing interpolated between fixed steps.</summary>
    public Vector3 PreviousPosition, Position;
    public Quaternion PreviousRotation = Quaternion.Identity, Rotation = Quaternion.Identity;

    public bool IsDynamic => Owner is { IsKinematic: false };

    /// <summary>Moves the Jitter body to the transform's pose.</summary>
    public void PlaceAtTransform()
    {
        Vector3 p = Transform.Position;
        Quaternion q = Transform.Rotation;
        var jp = new JVector(p.X, p.Y, p.Z);
        var jq = new JQuaternion(q.X, q.Y, q.Z, q.W);
        if (Jitter.Position != jp) Jitter.Position = jp;
        if (Jitter.Orientation != jq) Jitter.Orientation = jq;
        PreviousPosition = Position = p;
        PreviousRotation = Rotation = q;
        SyncedVersion = Transform.Version;
    }

    /// <summary>
    /// Turns the Jitter body and its transform to <paramref name="rotation"/> together, leaving the position
    /// (simulated and drawn) where it is. A teleport still pending from a transform edit stays pending.
    /// </summary>
    public void Turn(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Jitter.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        PreviousRotation = Rotation = rotation;
        bool synced = SyncedVersion == Transform.Version;
        Transform.Rotation = rotation;
        if (!synced) return;
        SyncedVersion = Transform.Version;
        foreach (var c in Colliders)
            c.SyncedVersion = c.Transform.Version;
    }

    /// <summary>
    /// Gives a kinematic body the velocities that bring it to its transform's pose over <paramref name="dt"/>;
    /// false (nothing set) for a jump too long to sweep through, which is a teleport instead.
    /// </summary>
    public bool DriveTowardsTransform(float dt)
    {
        const float longestSweep = 2f;
        Vector3 target = Transform.Position;
        JVector p = Jitter.Position;
        Vector3 move = target - new Vector3(p.X, p.Y, p.Z);
        if (move.LengthSquared() > longestSweep * longestSweep) return false;

        Quaternion rot = Transform.Rotation;
        JQuaternion q = Jitter.Orientation;
        Quaternion delta = rot * Quaternion.Conjugate(new Quaternion(q.X, q.Y, q.Z, q.W));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        Vector3 spin = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, delta.W) / dt) : Vector3.Zero;

        Vector3 v = move / dt;
        Jitter.Velocity = new JVector(v.X, v.Y, v.Z);
        Jitter.AngularVelocity = new JVector(spin.X, spin.Y, spin.Z);
        return true;
    }

    /// <summary>After a driven step: stop, and take the transform's pose exactly (a rounding-sized correction).</summary>
    public void SettleAtTransform()
    {
        ref var data = ref Jitter.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        Vector3 p = Transform.Position;
        Quaternion q = Transform.Rotation;
        data.Position = new JVector(p.X, p.Y, p.Z);
        data.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        PreviousPosition = Position = p;
        PreviousRotation = Rotation = q;
        SyncedVersion = Transform.Version;
    }

    /// <summary>Writes the simulated (or interpolated) pose to the transform without counting it as a teleport.</summary>
    public void WritePose(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        SyncedVersion = Transform.Version;
        foreach (var c in Colliders)
            c.SyncedVersion = c.Transform.Version;
    }

    public static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }
}
