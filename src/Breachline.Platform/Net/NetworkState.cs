using System.Buffers.Binary;
using System.Numerics;
using Breachline.Protocol;

namespace Breachline.Platform;

/// <summary>
/// A component whose state its view's controller sends several times a second (unreliably) and the
/// other devices read. Observers are the components of the view's object that implement this, in
/// component order; writer and reader must agree on what they write.
/// </summary>
public interface INetworkObserved
{
    void WriteState(StateWriter writer);

    /// <summary>A state sent at <paramref name="sentAt"/> in the room's synchronised time.</summary>
    void ReadState(StateReader reader, double sentAt);
}

/// <summary>Writes an observer's state into the outgoing state message.</summary>
public sealed class StateWriter
{
    internal StateWriter(MessageWriter writer) => Writer = writer;

    internal MessageWriter Writer { get; set; }

    public void Write(bool v) => Writer.WriteBool(v);
    public void Write(byte v) => Writer.WriteByte(v);
    public void Write(int v) => Writer.WriteInt(v);
    public void Write(float v) => Writer.WriteFloat(v);
    public void Write(Vector3 v) => Writer.WriteVector3(v);
    public void Write(Quaternion v) => Writer.WriteQuaternion(v);
}

/// <summary>
/// Reads one view's state. Reads past the end return defaults and clear <see cref="Ok"/>; an observer
/// applies what it read only when <see cref="Ok"/> still holds.
/// </summary>
public sealed class StateReader
{
    private byte[] _data = [];
    private int _pos, _end;

    public bool Ok { get; private set; } = true;

    internal void Reset(byte[] data, int start, int length)
    {
        _data = data;
        _pos = start;
        _end = start + length;
        Ok = true;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (!Ok || count > _end - _pos)
        {
            Ok = false;
            return default;
        }
        var span = _data.AsSpan(_pos, count);
        _pos += count;
        return span;
    }

    public bool ReadBool()
    {
        var s = Take(1);
        if (s.IsEmpty) return false;
        if (s[0] > 1) Ok = false;
        return s[0] == 1;
    }

    public byte ReadByte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
    public int ReadInt() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public float ReadFloat() { var s = Take(4); return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s); }
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
}
