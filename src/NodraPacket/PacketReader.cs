namespace Tarvik.NodraPackets;

internal static class PacketReader
{
    public static NodraPacket? Read(ReadOnlySpan<byte> data) => throw new NodraPacketFormatException("decoder not ready");
}
