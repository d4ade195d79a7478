using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Session;

public sealed partial class Manager
{
    /// <summary>Orders ray hits by the distance of their points from a transform, nearest first.</summary>
    public sealed class RaycastSorter(Transform target) : IComparer<RaycastHit>
    {
        public Transform target = target;

        public int Compare(RaycastHit a, RaycastHit b) =>
            Vector3.Distance(target.Position, a.Point).CompareTo(Vector3.Distance(target.Position, b.Point));
    }

    /// <summary>Orders points by their distance from a transform, nearest first.</summary>
    public sealed class Vector3Sorter(Transform target) : IComparer<Vector3>
    {
        public Transform target = target;

        public int Compare(Vector3 a, Vector3 b) =>
            Vector3.Distance(target.Position, a).CompareTo(Vector3.Distance(target.Position, b));
    }

    /// <summary>Orders colliders by the distance of their objects from a transform, nearest first.</summary>
    public sealed class ColliderSorter(Transform target) : IComparer<Collider>
    {
        public Transform target = target;

        public int Compare(Collider? a, Collider? b) =>
            Vector3.Distance(target.Position, a!.Transform.Position).CompareTo(Vector3.Distance(target.Position, b!.Transform.Position));
    }
}
