namespace Tarvik.NodraPackets;

/// <summary>A packet carrying three floats: a position, Euler angles or a velocity.</summary>
[Serializable]
public class NodraPacketVector3 : NodraPacket
{
    public NodraPacketVector3(PacketTag tag, int netId, int gameId, float x, float y, float z)
        : this(tag, (int?)netId, gameId, x, y, z)
    {
    }

    // The wire allows absent ids on a vector packet; the decoder keeps them absent.
    internal NodraPacketVector3(PacketTag tag, int? netId, int? gameId, float x, float y, float z)
        : base(tag, netId, gameId)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public float X { get; }

    public float Y { get; }

    public float Z { get; }
}
