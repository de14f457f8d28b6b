using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class PacketReaderTests
{
    private static readonly float NaNWithPayload = BitConverter.Int32BitsToSingle(0x7FC0_1234);

    private static NodraPacketVector3 Vector(PacketTag tag, int? netId, int? gameId, float x, float y, float z) =>
        new(tag, netId, gameId, x, y, z);

    private static NodraPacketMatrix<int> Ints(params int[]?[]? rows) => new(PacketTag.SpawnPlayers, null, null, rows);

    public static TheoryData<string, NodraPacket> Packets => new()
    {
        { "connect", new NodraPacket(PacketTag.ConnectClient) },
        { "disconnect", NodraPacket.DisconnectPacket() },
        { "find game", new NodraPacket(PacketTag.FindGame) },
        { "game info", new NodraPacket(PacketTag.GameInfo, 17, 4) },
        { "game info without net id", new NodraPacket(PacketTag.GameInfo, null, 4) },
        { "welcome with net id only", new NodraPacket(PacketTag.Welcome, -1) },
        { "unknown tag value", new NodraPacket((PacketTag)1234, int.MinValue, int.MaxValue) },
        { "move", new NodraPacketVector3(PacketTag.PlayerMove, 1, 2, 10.5f, -3.25f, 1e-30f) },
        { "rotation NaN", new NodraPacketVector3(PacketTag.PlayerRotation, 1, 2, float.NaN, NaNWithPayload, -float.NaN) },
        { "velocity zeros", new NodraPacketVector3(PacketTag.PlayerVelocity, 0, 0, -0f, 0f, float.Epsilon) },
        { "infinities", new NodraPacketVector3(PacketTag.PlayerMove, 5, 6, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue) },
        { "vector without ids", Vector(PacketTag.PlayerMove, null, null, 1, 2, 3) },
        { "vector with one id", Vector(PacketTag.PlayerMove, 8, null, 1, 2, 3) },
        { "matrix", Ints([0, 11], [1, 12]) },
        { "matrix with ids", new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, 3, 4, [[2, 9]]) },
        { "matrix without rows", Ints(null) },
        { "matrix with no rows", Ints() },
        { "matrix with short and empty rows", Ints([5], [], [1, 2, 3, 4, 5]) },
        { "matrix with null rows", Ints(null, [1, 2], null, null, [3, 4], null) },
        { "matrix with run of 255", Ints([.. new int[]?[255], [1, 1]]) },
        { "matrix with run of 300", Ints([[1, 1], .. new int[]?[300]]) },
        { "matrix all absent", Ints(new int[]?[1000]) },
        { "float matrix", new NodraPacketMatrix<float>(PacketTag.SpawnPlayers, null, null, [[-0f, float.NaN], null]) },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void DecodingTheEncodingGivesThePacketBack(string name, NodraPacket packet)
    {
        _ = name;
        PacketAssert.Same(packet, NodraPacket.Deserialize(NodraPacket.Serialize(packet)));
    }

    [Theory]
    [MemberData(nameof(Packets))]
    public void BytesAfterTheEndRecordAreIgnored(string name, NodraPacket packet)
    {
        _ = name;
        byte[] first = NodraPacket.Serialize(packet);
        byte[] second = NodraPacket.Serialize(new NodraPacket(PacketTag.Welcome, 1, 1));
        PacketAssert.Same(packet, NodraPacket.Deserialize([.. first, .. second]));
        PacketAssert.Same(packet, NodraPacket.Deserialize([.. first, 0xFF, 0x00, 0x13]));
    }

    [Theory]
    [MemberData(nameof(Packets))]
    public void EveryPrefixFailsToDecode(string name, NodraPacket packet)
    {
        _ = name;
        byte[] bytes = NodraPacket.Serialize(packet);
        var decoded = new List<int>();
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            try
            {
                NodraPacket.Deserialize(bytes[..cut]);
                decoded.Add(cut);
            }
            catch (NodraPacketFormatException)
            {
            }
        }
        Assert.Empty(decoded);
    }
}
