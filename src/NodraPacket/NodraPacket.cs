namespace Tarvik.NodraPackets;

/// <summary>The base packet: a kind and two optional ids. One packet is one TCP write or one UDP datagram.</summary>
[Serializable]
public class NodraPacket
{
    public NodraPacket(PacketTag tag, int? netId = null, int? gameId = null)
    {
        Tag = tag;
        NetId = netId;
        GameId = gameId;
    }

    public PacketTag Tag { get; protected set; }

    public int? NetId { get; }

    public int? GameId { get; }

    /// <summary>The packet the game sends over TCP when it quits.</summary>
    public static NodraPacket DisconnectPacket() => new(PacketTag.DisconnectClient);

    /// <summary>Encodes the packet into a fresh array (the only allocation).</summary>
    public static byte[] Serialize(NodraPacket packet) => PacketWriter.Write(packet);

    /// <summary>
    /// Decodes the packet that starts at offset 0; bytes after its end record are ignored.
    /// Returns null when the stream's root is a null reference. Throws
    /// <see cref="NodraPacketFormatException"/> on anything malformed or foreign.
    /// </summary>
    public static NodraPacket? Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return PacketReader.Read(data, out _);
    }

    /// <summary>Same as <see cref="Deserialize(byte[])"/> over a span, e.g. the filled part of a receive buffer.</summary>
    public static NodraPacket? Deserialize(ReadOnlySpan<byte> data) => PacketReader.Read(data, out _);

    /// <summary>
    /// Same as <see cref="Deserialize(ReadOnlySpan{byte})"/>, and tells how many bytes the packet took,
    /// end record included, so a byte stream can go on with the next one.
    /// </summary>
    public static NodraPacket? Deserialize(ReadOnlySpan<byte> data, out int length) => PacketReader.Read(data, out length);

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = 17;
            hash = hash * 23 + (int)Tag;
            hash = hash * 23 + (NetId ?? 0);
            hash = hash * 23 + (GameId ?? 0);
            return hash;
        }
    }
}
