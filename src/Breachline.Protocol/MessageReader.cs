using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Breachline.Protocol;

/// <summary>
/// Reads a message written by <see cref="MessageWriter"/> without ever throwing: a read past the end,
/// text over its limit or invalid UTF-8, or an unknown value type clears <see cref="Ok"/> and returns a
/// default value, so a handler parses everything first and then checks <see cref="Done"/> once.
/// </summary>
public ref struct MessageReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    /// <summary>False once any read failed.</summary>
    public bool Ok { get; private set; } = true;

    public readonly int Position => _pos;
    public readonly bool AtEnd => _pos == _data.Length;

    /// <summary>Every read succeeded and the whole message was consumed.</summary>
    public readonly bool Done => Ok && AtEnd;

    /// <summary>Marks the message bad (a value broke a rule the caller checks).</summary>
    public void Fail() => Ok = false;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (!Ok || count < 0 || count > _data.Length - _pos)
        {
            Ok = false;
            return default;
        }
        var span = _data.Slice(_pos, count);
        _pos += count;
        return span;
    }

    public byte ReadByte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Ok = false;
        return b == 1;
    }

    public short ReadShort() { var s = Take(2); return s.IsEmpty ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }
    public ushort ReadUShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public int ReadInt() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public uint ReadUInt() { var s = Take(4); return s.IsEmpty ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public float ReadFloat() { var s = Take(4); return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s); }
    public double ReadDouble() { var s = Take(8); return s.IsEmpty ? 0.0 : BinaryPrimitives.ReadDoubleLittleEndian(s); }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>The raw UTF-8 of a text, checked against <paramref name="maxBytes"/> and for validity.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxBytes)
    {
        int count = ReadUShort();
        if (count > maxBytes) { Ok = false; return default; }
        var bytes = Take(count);
        if (Ok && !RoomProtocol.IsValidText(bytes, maxBytes)) Ok = false;
        return Ok ? bytes : default;
    }

    public string ReadString(int maxBytes)
    {
        var bytes = ReadStringBytes(maxBytes);
        return Ok ? Encoding.UTF8.GetString(bytes) : "";
    }

    /// <summary>A non-empty text without control characters (names, keys, methods).</summary>
    public string ReadName(int maxBytes)
    {
        var s = ReadString(maxBytes);
        if (Ok && !RoomProtocol.IsValidName(s)) Ok = false;
        return s;
    }

    public object? ReadValue()
    {
        switch ((WireType)ReadByte())
        {
            case WireType.Null: return null;
            case WireType.Bool: return ReadBool();
            case WireType.Byte: return ReadByte();
            case WireType.Int: return ReadInt();
            case WireType.Float: return Finite(ReadFloat());
            case WireType.Double: return Finite(ReadDouble());
            case WireType.String: return ReadString(RoomProtocol.MaxValueStringBytes);
            case WireType.Vector3: return Finite(ReadVector3());
            case WireType.Quaternion: return Finite(ReadQuaternion());
            default: Ok = false; return null;
        }
    }

    /// <summary>Checks one value without building it (the server relays values it does not use).</summary>
    public void SkipValue()
    {
        switch ((WireType)ReadByte())
        {
            case WireType.Null: break;
            case WireType.Bool: ReadBool(); break;
            case WireType.Byte: Take(1); break;
            case WireType.Int: Take(4); break;
            case WireType.Float: Finite(ReadFloat()); break;
            case WireType.Double: Finite(ReadDouble()); break;
            case WireType.String: ReadStringBytes(RoomProtocol.MaxValueStringBytes); break;
            case WireType.Vector3: Finite(ReadVector3()); break;
            case WireType.Quaternion: Finite(ReadQuaternion()); break;
            default: Ok = false; break;
        }
    }

    // Values never carry NaN or infinity: no sender means them, and they spread to every device that reads them.
    private float Finite(float v)
    {
        if (!float.IsFinite(v)) Ok = false;
        return v;
    }

    private double Finite(double v)
    {
        if (!double.IsFinite(v)) Ok = false;
        return v;
    }

    private Vector3 Finite(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) Ok = false;
        return v;
    }

    private Quaternion Finite(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) Ok = false;
        return q;
    }

    /// <summary>A key-value table of at most <see cref="RoomProtocol.MaxTableEntries"/> entries with valid keys.</summary>
    public Dictionary<string, object?> ReadTable()
    {
        int count = ReadUShort();
        if (count > RoomProtocol.MaxTableEntries) { Ok = false; return new(); }
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count && Ok; i++)
        {
            var key = ReadName(RoomProtocol.MaxKeyBytes);
            var value = ReadValue();
            if (Ok) table[key] = value;
        }
        return table;
    }

    public string[] ReadNames(int maxCount, int maxBytes)
    {
        int count = ReadByte();
        if (count > maxCount) { Ok = false; return []; }
        var items = new string[count];
        for (int i = 0; i < count && Ok; i++) items[i] = ReadName(maxBytes);
        return Ok ? items : [];
    }
}
