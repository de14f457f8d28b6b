/*
 * Tests packets as values: their hash, the disconnect factory and a random round trip through
 * encoder and decoder. The generators build on each other, from tags, floats, ids and rows up to
 * whole packets, and the last test passes each sample to PacketAssert. Static fields initialise in
 * textual order, so GenPacket has to stay below the generators it uses.
 */
using CsCheck;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class NodraPacketTests
{
    [Theory]
    [InlineData(PacketTag.ConnectClient, null, null, 206839)]
    [InlineData(PacketTag.GameInfo, 5, 9, (7 * 23 + 5) * 23 + 9 + 206839)]
    [InlineData(PacketTag.Welcome, null, -1, 11 * 23 * 23 - 1 + 206839)]
    [InlineData(PacketTag.PlayerMove, int.MaxValue, int.MaxValue, unchecked((3 * 23 + int.MaxValue) * 23 + int.MaxValue + 206839))]
    public void Hash_folds_tag_and_ids_with_wrapping_arithmetic(PacketTag tag, int? netId, int? gameId, int expected)
    {
        // The fold is (tag * 23 + net id) * 23 + game id + 206839, with null counted as 0: tag 7
        // with ids 5 and 9 gives 3827 + 206839 = 210666.
        Assert.Equal(expected, new NodraPacket(tag, netId, gameId).GetHashCode());
        // Rows take no part in the hash, so a matrix packet hashes like a plain one.
        Assert.Equal(expected, new NodraPacketMatrix<int>(tag, netId, gameId, [[1, 2]]).GetHashCode());
    }

    [Fact]
    public void Disconnect_packet_has_no_ids()
    {
        NodraPacket packet = NodraPacket.DisconnectPacket();
        Assert.Equal(typeof(NodraPacket), packet.GetType());
        Assert.Equal(PacketTag.DisconnectClient, packet.Tag);
        Assert.Null(packet.NetId);
        Assert.Null(packet.GameId);
        Assert.NotSame(packet, NodraPacket.DisconnectPacket());
    }

    private static readonly Gen<PacketTag> GenTag = Gen.Int[-3, 20].Select(i => (PacketTag)i);

    // Every bit pattern, so NaN payloads, -0 and infinities come up.
    private static readonly Gen<float> GenFloat = Gen.Frequency(
        (3, Gen.Int.Select(BitConverter.Int32BitsToSingle)),
        (1, Gen.OneOf(float.NaN, -0f, 0f, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon)));

    private static readonly Gen<int?> GenId = Gen.Int.Nullable(0.3);

    /// <summary>
    /// Short mixed arrays come up 6 times in 8. The all-null arrays of 256 to 400 rows hold a run
    /// too long for a one-byte count, and the last choice has no rows array.
    /// </summary>
    private static readonly Gen<int[]?[]?> GenRows = Gen.Frequency(
        (6, Gen.Int.Array[0, 4].Null(0.3).Array[0, 12]),
        (1, Gen.Int[256, 400].Select(n => new int[]?[n])),
        (1, Gen.Const(() => (int[]?[]?)null)))!;

    private static readonly Gen<NodraPacket> GenPacket = Gen.OneOf<NodraPacket>(
        Gen.Select(GenTag, GenId, GenId, (t, n, g) => new NodraPacket(t, n, g)),
        Gen.Select(GenTag, GenId, GenId, GenFloat, GenFloat, GenFloat, (t, n, g, x, y, z) => new NodraPacketVector3(t, n, g, x, y, z)),
        Gen.Select(GenTag, GenId, GenId, GenRows, (t, n, g, r) => new NodraPacketMatrix<int>(t, n, g, r)));

    [Fact]
    public void Any_packet_survives_encode_and_decode()
    {
        GenPacket.Sample(packet => PacketAssert.Same(packet, NodraPacket.Deserialize(NodraPacket.Serialize(packet))), iter: 3000);
    }
}
