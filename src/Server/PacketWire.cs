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
    /// Decodes the packet at the start of <paramref name="data"/>. The encoding has no length, so the end is the
    /// shortest prefix that closes with an end record and decodes: any shorter prefix is cut short and fails.
    /// A start that is not a stream header can never become a packet.
    /// </summary>
    public static DecodeStatus TryDecode(ReadOnlySpan<byte> data, out NodraPacket? packet, out int consumed)
    {
        packet = null;
        consumed = 0;
        if (data.Length < StreamHeader.Length)
            return data.SequenceEqual(StreamHeader.AsSpan(0, data.Length)) ? DecodeStatus.Incomplete : DecodeStatus.Malformed;
        if (!data.StartsWith(StreamHeader)) return DecodeStatus.Malformed;
        for (int at = data[StreamHeader.Length..].IndexOf(MessageEnd); at >= 0;)
        {
            int end = StreamHeader.Length + at + 1;
            try
            {
                packet = NodraPacket.Deserialize(data[..end]);
                consumed = end;
                return DecodeStatus.Complete;
            }
            catch (NodraPacketFormatException)
            {
            }
            int next = data[end..].IndexOf(MessageEnd);
            at = next < 0 ? -1 : end - StreamHeader.Length + next;
        }
        // Another packet start behind it means this one never completes (a foreign or broken packet).
        return data[1..].IndexOf(StreamHeader) < 0 ? DecodeStatus.Incomplete : DecodeStatus.Malformed;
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
