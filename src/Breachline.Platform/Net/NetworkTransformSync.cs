using System.Numerics;
using Breachline.Protocol;

namespace Breachline.Platform;

/// <summary>
/// Synchronises its object's world position and rotation: the view's controller sends them with the
/// view's state, the other devices show them <see cref="InterpolationDelay"/> seconds behind, blended
/// between the two states around that moment.
/// </summary>
public sealed class NetworkTransformSync : Behaviour, INetworkObserved
{
    public bool SyncPosition = true;
    public bool SyncRotation = true;

    /// <summary>How far behind the sender the others show the object; two send intervals absorbs a lost state.</summary>
    public float InterpolationDelay = 0.1f;

    /// <summary>Jumps at least this long between two states are shown as a jump, not a glide.</summary>
    public float TeleportDistance = 10f;

    private readonly SnapshotBuffer _snapshots = new();
    private NetworkView? _view;

    protected internal override void Awake() => _view = GetComponent<NetworkView>();

    public void WriteState(StateWriter writer)
    {
        if (SyncPosition) writer.Write(Transform.Position);
        if (SyncRotation) writer.Write(Transform.Rotation);
    }

    public void ReadState(StateReader reader, double sentAt)
    {
        var position = SyncPosition ? reader.ReadVector3() : Transform.Position;
        var rotation = SyncRotation ? reader.ReadQuaternion() : Transform.Rotation;
        if (!reader.Ok || !double.IsFinite(sentAt) || !RoomProtocol.IsPlausiblePosition(position) || !RoomProtocol.IsPlausibleRotation(rotation)) return;
        _snapshots.Add(sentAt, position, Quaternion.Normalize(rotation));
    }

    protected internal override void Update()
    {
        if (_view is null || _view.IsMine || _snapshots.Count == 0) return;
        var (position, rotation) = _snapshots.Sample(Engine.Net.Time - InterpolationDelay, TeleportDistance);
        if (SyncPosition) Transform.Position = position;
        if (SyncRotation) Transform.Rotation = rotation;
    }

}

/// <summary>The latest received poses by send time, oldest first; states older than the newest are stale and dropped.</summary>
internal sealed class SnapshotBuffer
{
    private const int Capacity = 16;

    private readonly (double Time, Vector3 Position, Quaternion Rotation)[] _items = new (double, Vector3, Quaternion)[Capacity];
    private int _first, _count;

    public int Count => _count;

    private ref (double Time, Vector3 Position, Quaternion Rotation) At(int i) => ref _items[(_first + i) % Capacity];

    public void Add(double time, Vector3 position, Quaternion rotation)
    {
        if (_count > 0 && time <= At(_count - 1).Time) return;
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        At(_count++) = (time, position, rotation);
    }

    /// <summary>The pose at <paramref name="time"/>: held at either end, blended in between unless the step is a jump.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(double time, float teleportDistance)
    {
        var first = At(0);
        if (time <= first.Time) return (first.Position, first.Rotation);
        for (int i = 1; i < _count; i++)
        {
            var b = At(i);
            if (time > b.Time) continue;
            var a = At(i - 1);
            if (Vector3.Distance(a.Position, b.Position) >= teleportDistance)
                return time < b.Time ? (a.Position, a.Rotation) : (b.Position, b.Rotation);
            float t = (float)((time - a.Time) / (b.Time - a.Time));
            return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }
        var last = At(_count - 1);
        return (last.Position, last.Rotation);
    }
}
