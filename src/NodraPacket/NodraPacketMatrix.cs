namespace Tarvik.NodraPackets;

/// <summary>
/// A packet carrying a jagged matrix; rows may differ in length and a row or the whole
/// matrix may be absent. The codec handles fixed-size primitive element types
/// (bool, byte, sbyte, short, ushort, int, uint, long, ulong, float, double); in use is int.
/// </summary>
[Serializable]
public class NodraPacketMatrix<T> : NodraPacket, IMatrixEncoding
    where T : unmanaged
{
    public NodraPacketMatrix(PacketTag tag, int? netId, int? gameId, T[]?[]? values)
        : base(tag, netId, gameId)
    {
        Values = values;
    }

    public T[]?[]? Values { get; }

    bool IMatrixEncoding.IsExactMatrix => GetType() == typeof(NodraPacketMatrix<T>);

    byte[] IMatrixEncoding.Encode() => PacketWriter.WriteMatrix(this);
}
