using Tarvik.NodraPackets;

namespace Tarvik.NodraClient;

/// <summary>
/// The bytes read from the TCP connection that are not handled yet. Packets carry no length and end with
/// their own end record, so a read may hold several packets, or part of one; the packet library's frame
/// reader splits them, the same one the server uses.
/// </summary>
internal sealed class TcpPacketStream
{
    private readonly PacketFrameReader _frames = new(PacketFrameReader.DefaultLimit, NodraClient.dataBufferSize);

    public int Buffered => _frames.Buffered;

    public void Append(ReadOnlySpan<byte> data) => _frames.Append(data);

    /// <summary>Takes the oldest complete packet; false when more bytes are needed. <paramref name="malformed"/> tells
    /// that bytes which can never decode were dropped (up to the next packet start).</summary>
    public bool TryNext(out NodraPacket? packet, out bool malformed)
    {
        malformed = false;
        while (true)
        {
            switch (_frames.TryNext(out packet))
            {
                case FrameStatus.Packet:
                    return true;
                case FrameStatus.Dropped:
                    malformed = true;
                    continue;
                default:
                    return false;
            }
        }
    }
}
