using Tarvik.NodraPackets;

namespace CityDrive.Server;

internal enum DecodeStatus { Complete, Incomplete, Malformed }

/// <summary>The packet library's codec, plus finding where one packet ends in a byte stream.</summary>
internal static class PacketWire
{
    /// <summary>Every packet starts with this stream header (root id 1, header id -1, version 1.0).</summary>
    public static readonly byte[] StreamHeader = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Encode(NodraPacket packet) => NodraPacket.Serialize(packet);

    /// <summary>Decodes the packet at the start of <paramref name="data"/>: complete (with its length), only the start
    /// of one so far, or bytes that can never become a packet.</summary>
    public static DecodeStatus TryDecode(ReadOnlySpan<byte> data, out NodraPacket? packet, out int consumed)
    {
        try
        {
            packet = NodraPacket.Deserialize(data, out consumed);
            return DecodeStatus.Complete;
        }
        catch (NodraPacketFormatException e)
        {
            packet = null;
            consumed = 0;
            return e.IsTruncated ? DecodeStatus.Incomplete : DecodeStatus.Malformed;
        }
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
