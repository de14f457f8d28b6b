using Tarvik.NodraPackets;

namespace CityDrive.Server;

/// <summary>
/// Splits a TCP byte stream into packets. Packets carry no length; each ends with its own end record,
/// so unread bytes are kept and every complete packet is taken in order.
/// </summary>
internal sealed class PacketReader
{
    /// <summary>A buffered run longer than this that still does not decode is given up.</summary>
    public const int MaxPacketBytes = 64 * 1024;

    private byte[] _buffer;
    private int _count;

    public PacketReader(int initialSize = 8192) => _buffer = new byte[initialSize];

    public int Buffered => _count;

    /// <summary>Room for the next read (at least <paramref name="min"/> bytes).</summary>
    public Memory<byte> FreeSpace(int min = 4096)
    {
        if (_buffer.Length - _count < min) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + min));
        return _buffer.AsMemory(_count);
    }

    public void Commit(int read) => _count += read;

    /// <summary>Takes the next complete packet. False when more bytes are needed. <paramref name="malformed"/> is set
    /// when bytes were discarded because they cannot decode; the reader then skips to the next packet start it finds.
    /// A complete packet whose root is null comes back as true with a null packet.</summary>
    public bool TryNext(out NodraPacket? packet, out bool malformed)
    {
        malformed = false;
        packet = null;
        while (_count > 0)
        {
            var status = PacketWire.TryDecode(_buffer.AsSpan(0, _count), out packet, out int consumed);
            if (status == DecodeStatus.Complete)
            {
                Consume(consumed);
                return true;
            }
            if (status == DecodeStatus.Incomplete && _count < MaxPacketBytes) return false;
            malformed = true;
            Consume(NextStart());
        }
        return false;
    }

    /// <summary>Offset of the next stream header after the first byte, or the tail that could still be the start of one.</summary>
    private int NextStart()
    {
        var data = _buffer.AsSpan(1, _count - 1);
        int at = data.IndexOf(PacketWire.StreamHeader);
        if (at >= 0) return at + 1;
        // Keep a tail that may be the first bytes of a header whose rest has not arrived.
        int keep = Math.Min(PacketWire.StreamHeader.Length - 1, _count - 1);
        for (; keep > 0; keep--)
            if (_buffer.AsSpan(_count - keep, keep).SequenceEqual(PacketWire.StreamHeader.AsSpan(0, keep))) break;
        return _count - keep;
    }

    private void Consume(int n)
    {
        _count -= n;
        if (_count > 0) Buffer.BlockCopy(_buffer, n, _buffer, 0, _count);
    }
}
