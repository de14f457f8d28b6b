namespace Tarvik.NodraPackets;

/// <summary>What <see cref="PacketFrameReader.TryNext"/> found.</summary>
public enum FrameStatus
{
    /// <summary>Not a whole packet yet: read more.</summary>
    NeedMore,
    /// <summary>A whole packet was taken (its root may be null).</summary>
    Packet,
    /// <summary>Bytes that can never become a packet were dropped, up to the next packet start; try again.</summary>
    Dropped,
}

/// <summary>
/// Splits a TCP byte stream into packets. Packets carry no length and end with their own end record, so a
/// read may hold several packets or part of one. A packet that cannot fit in <see cref="Limit"/> bytes is
/// dropped as soon as its lengths say so, instead of holding the connection until that many bytes came.
/// </summary>
public sealed class PacketFrameReader
{
    /// <summary>Every packet starts with this stream header (root id 1, header id -1, version 1.0).</summary>
    public static ReadOnlySpan<byte> StreamHeader => [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    public const int DefaultLimit = 64 * 1024;

    private byte[] _bytes;
    private int _count;

    public PacketFrameReader(int limit = DefaultLimit, int initialSize = 8192)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 64);
        Limit = limit;
        _bytes = new byte[Math.Min(initialSize, limit)];
    }

    /// <summary>The largest packet taken, in bytes.</summary>
    public int Limit { get; }

    /// <summary>Bytes received and not taken yet.</summary>
    public int Buffered => _count;

    /// <summary>Room for the next read, at least <paramref name="min"/> bytes; pass the count read to <see cref="Commit"/>.</summary>
    public Memory<byte> FreeSpace(int min = 4096)
    {
        if (_bytes.Length - _count < min) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _count + min));
        return _bytes.AsMemory(_count);
    }

    public void Commit(int read)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(read, _bytes.Length - _count);
        _count += read;
    }

    /// <summary>Copies received bytes in (for callers that read into their own buffer).</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        data.CopyTo(FreeSpace(data.Length).Span);
        _count += data.Length;
    }

    /// <summary>Takes the oldest complete packet, or drops bytes that cannot become one.</summary>
    public FrameStatus TryNext(out NodraPacket? packet)
    {
        packet = null;
        if (_count == 0) return FrameStatus.NeedMore;
        try
        {
            packet = NodraPacket.Deserialize(_bytes.AsSpan(0, _count), out int length);
            if (length > Limit)
            {
                packet = null;
                Consume(length);
                return FrameStatus.Dropped;
            }
            Consume(length);
            return FrameStatus.Packet;
        }
        catch (NodraPacketFormatException e) when (e.IsTruncated && e.NeededLength <= Limit && _count < Limit)
        {
            return FrameStatus.NeedMore;
        }
        catch (NodraPacketFormatException)
        {
            Consume(NextStart());
            return FrameStatus.Dropped;
        }
    }

    /// <summary>Where the next stream header begins after the first byte, or the tail that may be the start of one.</summary>
    private int NextStart()
    {
        var header = StreamHeader;
        int at = _bytes.AsSpan(1, _count - 1).IndexOf(header);
        if (at >= 0) return at + 1;
        int keep = Math.Min(header.Length - 1, _count - 1);
        while (keep > 0 && !_bytes.AsSpan(_count - keep, keep).SequenceEqual(header[..keep])) keep--;
        return _count - keep;
    }

    private void Consume(int n)
    {
        _count -= n;
        if (_count > 0) Buffer.BlockCopy(_bytes, n, _bytes, 0, _count);
    }
}
