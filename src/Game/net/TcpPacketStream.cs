using Tarvik.NodraPackets;

namespace Tarvik.NodraClient;

/// <summary>
/// The bytes read from the TCP connection that are not handled yet. Packets carry no length and end with
/// their own end record, so a read may hold several packets, or part of one.
/// </summary>
internal sealed class TcpPacketStream
{
    /// <summary>Bytes that still do not form a packet after this many are given up.</summary>
    public const int MaxPacketBytes = 64 * 1024;

    /// <summary>The stream header every packet starts with.</summary>
    private static readonly byte[] Header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    private byte[] _bytes = new byte[NodraClient.dataBufferSize];
    private int _count;

    public int Buffered => _count;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (_bytes.Length - _count < data.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _count + data.Length));
        data.CopyTo(_bytes.AsSpan(_count));
        _count += data.Length;
    }

    /// <summary>Takes the oldest complete packet; false when more bytes are needed. <paramref name="malformed"/> tells
    /// that bytes which can never decode were dropped (up to the next packet start).</summary>
    public bool TryNext(out NodraPacket? packet, out bool malformed)
    {
        malformed = false;
        packet = null;
        while (_count > 0)
        {
            try
            {
                packet = NodraPacket.Deserialize(_bytes.AsSpan(0, _count), out int length);
                Drop(length);
                return true;
            }
            catch (NodraPacketFormatException e) when (e.IsTruncated && _count < MaxPacketBytes)
            {
                return false; // only the start of a packet so far
            }
            catch (NodraPacketFormatException)
            {
                malformed = true;
                Drop(NextStart());
            }
        }
        return false;
    }

    /// <summary>Where the next stream header begins after the first byte, or the tail that may be the start of one.</summary>
    private int NextStart()
    {
        int at = _bytes.AsSpan(1, _count - 1).IndexOf(Header);
        if (at >= 0) return at + 1;
        int keep = Math.Min(Header.Length - 1, _count - 1);
        while (keep > 0 && !_bytes.AsSpan(_count - keep, keep).SequenceEqual(Header.AsSpan(0, keep))) keep--;
        return _count - keep;
    }

    private void Drop(int n)
    {
        _count -= n;
        if (_count > 0) Buffer.BlockCopy(_bytes, n, _bytes, 0, _count);
    }
}
