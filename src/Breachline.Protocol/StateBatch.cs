using System.Buffers.Binary;

namespace Breachline.Protocol;

/// <summary>
/// Walks the entries of a <see cref="OpCode.RelayedStates"/> message (the bytes after its op code). A batch is
/// checked whole before any entry is used: at least one entry, no entry shorter than a relayed state's header,
/// no length running past the end.
/// </summary>
public ref struct StateBatchReader
{
    private readonly ReadOnlySpan<byte> _entries;
    private int _pos;

    private StateBatchReader(ReadOnlySpan<byte> entries)
    {
        _entries = entries;
        _pos = 0;
    }

    /// <summary>A reader over <paramref name="entries"/>, or false when the framing is broken.</summary>
    public static bool TryOpen(ReadOnlySpan<byte> entries, out StateBatchReader reader)
    {
        reader = new StateBatchReader(entries);
        if (entries.IsEmpty) return false;
        int pos = 0;
        while (pos < entries.Length)
        {
            if (entries.Length - pos < RoomProtocol.BatchEntryOverhead) return false;
            int length = BinaryPrimitives.ReadUInt16LittleEndian(entries[pos..]);
            pos += RoomProtocol.BatchEntryOverhead;
            if (length < RoomProtocol.RelayedStateHeader || length > entries.Length - pos) return false;
            pos += length;
        }
        return true;
    }

    /// <summary>The next entry's place within the entries: a relayed state's body, without the op code.</summary>
    public bool Next(out int offset, out int length)
    {
        if (_pos >= _entries.Length)
        {
            offset = length = 0;
            return false;
        }
        length = BinaryPrimitives.ReadUInt16LittleEndian(_entries[_pos..]);
        offset = _pos + RoomProtocol.BatchEntryOverhead;
        _pos = offset + length;
        return true;
    }
}
