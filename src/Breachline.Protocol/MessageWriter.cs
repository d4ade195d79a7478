/*
 * Builds binary messages in one growing byte array, with a write position that advances on each
 * write. The typed Write methods reserve their bytes through Take, directly or through smaller
 * writers, so growth and position are handled in one place. Begin restarts the message while
 * keeping the array, which lets one instance serve many messages in turn. Span exposes the current
 * bytes without copying, while ToArray returns a copy that later writes leave alone.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Breachline.Protocol;

/// <summary>A growable little-endian message buffer; reuse one per sender with <see cref="Begin"/>.</summary>
public sealed class MessageWriter(int capacity = 256)
{
    private byte[] _buffer = new byte[Math.Max(16, capacity)];
    private int _length;

    public int Length => _length;
    /// <summary>
    /// A view into the live buffer: the next Begin or write can change its bytes, or move the
    /// message to a new array and leave the view on the old one.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>Clears the buffer and writes the message kind.</summary>
    public MessageWriter Begin(OpCode op)
    {
        _length = 0;
        WriteByte((byte)op);
        return this;
    }

    public void Clear() => _length = 0;

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Take(int count)
    {
        // Grows to double the size or to the exact need, whichever is larger: a 16-byte buffer
        // holding 10 bytes that must take 40 more becomes max(32, 50) = 50. Resize copies what was
        // already written.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>UTF-8 with a two-byte length.</summary>
    public void WriteString(string s)
    {
        // The prefix counts encoded bytes, not characters, so "é" is written with length 2. The
        // limit is checked before anything is written; without that check the cast would wrap and
        // the receiver would lose its place.
        int count = Encoding.UTF8.GetByteCount(s);
        if (count > ushort.MaxValue) throw new ArgumentException($"text of {count} bytes is too long for a message", nameof(s));
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(s, Take(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>One tagged value; see <see cref="WireValue"/> for the types.</summary>
    public void WriteValue(object? value)
    {
        // Matching is on the exact runtime type with no numeric widening, so a short or a long
        // throws rather than travelling as an int. The throw comes before a tag is written.
        switch (value)
        {
            case null: WriteByte((byte)WireType.Null); break;
            case bool b: WriteByte((byte)WireType.Bool); WriteBool(b); break;
            case byte b: WriteByte((byte)WireType.Byte); WriteByte(b); break;
            case int i: WriteByte((byte)WireType.Int); WriteInt(i); break;
            case float f: WriteByte((byte)WireType.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)WireType.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)WireType.String); WriteString(s); break;
            case Vector3 v: WriteByte((byte)WireType.Vector3); WriteVector3(v); break;
            case Quaternion q: WriteByte((byte)WireType.Quaternion); WriteQuaternion(q); break;
            default: throw new ArgumentException($"a {value.GetType().Name} cannot cross the network; use {WireValue.SupportedTypes}");
        }
    }

    /// <summary>A key-value table: two-byte count, then key and value pairs.</summary>
    public void WriteTable(IReadOnlyCollection<KeyValuePair<string, object?>> table)
    {
        // More than 65,535 entries throws an OverflowException here instead of writing a wrapped
        // count.
        WriteUShort(checked((ushort)table.Count));
        foreach (var (key, value) in table)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    /// <summary>A list of texts: one-byte count, then the texts.</summary>
    public void WriteStrings(IReadOnlyList<string> items)
    {
        // The count has a single byte, so 256 texts or more throw an OverflowException before the
        // list is started.
        WriteByte(checked((byte)items.Count));
        foreach (var s in items) WriteString(s);
    }
}
