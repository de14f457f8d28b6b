using Tarvik.NodraPackets;

namespace CityDrive.Server;

internal enum DecodeStatus { Complete, Incomplete, Malformed }

/// <summary>The packet library's codec, plus finding where one packet ends in a byte stream.</summary>
internal static class PacketWire
{
    private const byte MessageEnd = 11;

    /// <summary>Every packet starts with this stream header (root id 1, header id -1, version 1.0).</summary>
    public static readonly byte[] StreamHeader = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Encode(NodraPacket packet) => NodraPacket.Serialize(packet);

    /// <summary>
    /// Decodes the packet at the start of <paramref name="data"/>. The decoder tells a stream that ran out of bytes
    /// (the error sits at the very end) from one that is broken. The encoding carries no length, so once the
    /// buffer is known to hold a whole packet its end is the shortest prefix that closes with an end record
    /// and decodes: any shorter prefix is cut short and fails.
    /// </summary>
    public static DecodeStatus TryDecode(ReadOnlySpan<byte> data, out NodraPacket? packet, out int consumed)
    {
        packet = null;
        consumed = 0;
        try
        {
            NodraPacket.Deserialize(data);
        }
        catch (NodraPacketFormatException e)
        {
            return IsCutShort(e, data.Length) ? DecodeStatus.Incomplete : DecodeStatus.Malformed;
        }
        for (int end = data.IndexOf(MessageEnd) + 1; end > 0; end = NextEnd(data, end))
        {
            try
            {
                packet = NodraPacket.Deserialize(data[..end]);
                consumed = end;
                return DecodeStatus.Complete;
            }
            catch (NodraPacketFormatException)
            {
            }
        }
        return DecodeStatus.Malformed; // cannot happen: the whole buffer decoded
    }

    /// <summary>The decoder ran out of bytes, rather than finding bytes that are wrong.</summary>
    internal static bool IsCutShort(NodraPacketFormatException e, int length) =>
        e.Offset >= length || e.Message.Contains("does not fit the stream", StringComparison.Ordinal);

    private static int NextEnd(ReadOnlySpan<byte> data, int after)
    {
        int next = data[after..].IndexOf(MessageEnd);
        return next < 0 ? 0 : after + next + 1;
    }

    /// <summary>One UDP datagram is one packet: decode it whole.</summary>
    public static bool TryDecodeDatagram(ReadOnlySpan<byte> data, out NodraPacket? packet)
    {
        try
        {
            packet = NodraPacket.Deserialize(data);
            return packet != null;
        }
        catch (NodraPacketFormatException)
        {
            packet = null;
            return false;
        }
    }
}
