namespace Tarvik.NodraPackets;

internal static class PacketWriter
{
    public static byte[] Write(NodraPacket packet) => throw new NotImplementedException();
}
