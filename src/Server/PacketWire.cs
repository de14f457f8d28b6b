using Tarvik.NodraPackets;

namespace CityDrive.Server;

/// <summary>The packet library's codec as the server uses it.</summary>
internal static class PacketWire
{
    public static byte[] Encode(NodraPacket packet) => NodraPacket.Serialize(packet);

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
