/*
 * Pins the byte stream that NodraPacket.Serialize produces for base, vector and matrix packets.
 * The layout tests build the expected stream by hand with Wire, in the order header, library,
 * class record, member values, end, and compare it byte for byte; other tests check total lengths,
 * fixed offsets and refused types. Object ids are part of the comparison: the root is 1, the
 * library 2, and later objects take the next number, negated for the enumeration object.
 */
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class PacketWriterTests
{
    /// <summary>
    /// Rows are { i, 100 + i }, so Matrix(2) holds { 0, 100 } and { 1, 101 }. Both ids are null,
    /// which puts the long nullable type name into the class record twice.
    /// </summary>
    private static NodraPacketMatrix<int> Matrix(int rows) =>
        new(PacketTag.SpawnPlayers, null, null, Enumerable.Range(0, rows).Select(i => new[] { i, 100 + i }).ToArray());

    /// <summary>
    /// An absent id costs a 111-byte type string and a 1-byte null, a present one 13 and 6 bytes,
    /// so two ids explain 521 - 335 = 2 * 93. An extra matrix row costs 23 bytes: 5 for its
    /// reference and 18 for its array of two integers.
    /// </summary>
    public static TheoryData<string, NodraPacket, int> Sizes => new()
    {
        { "connect", new NodraPacket(PacketTag.ConnectClient), 521 },
        { "find game", new NodraPacket(PacketTag.FindGame), 521 },
        { "disconnect", NodraPacket.DisconnectPacket(), 521 },
        { "game info", new NodraPacket(PacketTag.GameInfo, 12, 3), 335 },
        { "move", new NodraPacketVector3(PacketTag.PlayerMove, 1, 2, 1.5f, -2f, 3f), 453 },
        { "rotation", new NodraPacketVector3(PacketTag.PlayerRotation, int.MinValue, int.MaxValue, float.NaN, 0f, -0f), 453 },
        { "velocity", new NodraPacketVector3(PacketTag.PlayerVelocity, 0, 0, 0, 0, 0), 453 },
        { "matrix 2 rows", Matrix(2), 768 },
        { "matrix 3 rows", Matrix(3), 768 + 23 },
        { "matrix 10 rows", Matrix(10), 768 + 8 * 23 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Encoded_size_matches_the_wire_layout(string name, NodraPacket packet, int size)
    {
        Assert.True(size == NodraPacket.Serialize(packet).Length, name);
    }

    [Fact]
    public void Stream_starts_with_header_and_library_records()
    {
        byte[] bytes = NodraPacket.Serialize(new NodraPacket(PacketTag.ConnectClient));
        // The compared prefix is the 17-byte header and the library record up to the first letters
        // of its name. 0x42 is the length of that name, 66 bytes.
        byte[] expected =
        [
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x0C, 0x02, 0x00, 0x00, 0x00, 0x42, (byte)'N', (byte)'o', (byte)'d', (byte)'r', (byte)'a',
        ];
        Assert.Equal(expected, bytes[..expected.Length]);
        Assert.Equal(0x0B, bytes[^1]);
    }

    /// <summary>
    /// Stops where the member values begin. The id types are parameters because an absent id is
    /// declared as nullable and a present one as a plain Int32, each independently of the other.
    /// </summary>
    private static Wire BaseClassRecord(string netIdType, string gameIdType) => new Wire()
        .Header().Library()
        .B(5).I32(1).S("Tarvik.NodraPackets.NodraPacket").I32(3)
        .S("<Tag>k__BackingField").S("<NetId>k__BackingField").S("<GameId>k__BackingField")
        .B(4, 3, 3)
        .S("Tarvik.NodraPackets.PacketTag").I32(2).S(netIdType).S(gameIdType)
        .I32(2);

    [Fact]
    public void Base_packet_with_ids_is_laid_out_byte_for_byte()
    {
        byte[] expected = BaseClassRecord("System.Int32", "System.Int32").Tag(-3, 7).Int(42).Int(-5).End().ToArray();
        Assert.Equal(expected, NodraPacket.Serialize(new NodraPacket(PacketTag.GameInfo, 42, -5)));
    }

    [Fact]
    public void Absent_ids_use_the_nullable_type_and_null_records()
    {
        byte[] both = BaseClassRecord(Wire.Nullable, Wire.Nullable).Tag(-3, 2).Null().Null().End().ToArray();
        Assert.Equal(both, NodraPacket.Serialize(new NodraPacket(PacketTag.FindGame)));

        byte[] mixed = BaseClassRecord(Wire.Nullable, "System.Int32").Tag(-3, 11).Null().Int(9).End().ToArray();
        Assert.Equal(mixed, NodraPacket.Serialize(new NodraPacket(PacketTag.Welcome, null, 9)));
    }

    [Fact]
    public void Vector_lists_own_fields_first_then_prefixed_base_fields()
    {
        // Negative zero and infinity are compared by their bits, so writing -0f as 0f would fail
        // here although the two are equal as floats.
        byte[] expected = new Wire()
            .Header().Library()
            .B(5).I32(1).S("Tarvik.NodraPackets.NodraPacketVector3").I32(6)
            .S("<X>k__BackingField").S("<Y>k__BackingField").S("<Z>k__BackingField")
            .S("NodraPacket+<Tag>k__BackingField").S("NodraPacket+<NetId>k__BackingField").S("NodraPacket+<GameId>k__BackingField")
            .B(0, 0, 0, 4, 3, 3)
            .B(11, 11, 11).S("Tarvik.NodraPackets.PacketTag").I32(2).S("System.Int32").S("System.Int32")
            .I32(2)
            .F32(1.5f).F32(-0f).F32(float.PositiveInfinity)
            .Tag(-3, 3).Int(4).Int(5)
            .End().ToArray();
        Assert.Equal(expected, NodraPacket.Serialize(new NodraPacketVector3(PacketTag.PlayerMove, 4, 5, 1.5f, -0f, float.PositiveInfinity)));
    }

    private static Wire MatrixClassRecord() => new Wire()
        .Header().Library()
        .B(5).I32(1).S(Wire.IntMatrix).I32(4)
        .S("<Values>k__BackingField")
        .S("NodraPacket+<Tag>k__BackingField").S("NodraPacket+<NetId>k__BackingField").S("NodraPacket+<GameId>k__BackingField")
        .B(3, 4, 3, 3)
        .S("System.Int32[][]").S("Tarvik.NodraPackets.PacketTag").I32(2).S(Wire.Nullable).S(Wire.Nullable)
        .I32(2);

    [Fact]
    public void Matrix_class_name_takes_two_length_bytes()
    {
        byte[] bytes = NodraPacket.Serialize(Matrix(2));
        // The name follows the header (17), the library record (1 + 4 + 1 + 66 = 72) and the
        // record type with its object id (5). Its 132 bytes don't fit in seven bits, so the length
        // is 0x84 (4 plus the continuation bit) and 0x01 (1 * 128).
        int nameAt = 17 + 72 + 5;
        Assert.Equal(new byte[] { 0x84, 0x01 }, bytes[nameAt..(nameAt + 2)]);
    }

    [Fact]
    public void Matrix_writes_rows_array_after_the_object_with_tag_id_minus_four()
    {
        // The object holds only a reference to array 3; the array follows the object's last
        // member, and the row contents follow the array. Array 3 is numbered before the
        // enumeration object, which therefore becomes -4 and leaves 5 and 6 for the rows.
        byte[] expected = MatrixClassRecord()
            .B(9).I32(3)
            .Tag(-4, 10).Null().Null()
            .B(7).I32(3).B(1).I32(1).I32(2).B(7, 8)
            .B(9).I32(5).B(9).I32(6)
            .B(15).I32(5).I32(2).B(8).I32(0).I32(100)
            .B(15).I32(6).I32(2).B(8).I32(1).I32(101)
            .End().ToArray();
        Assert.Equal(expected, NodraPacket.Serialize(Matrix(2)));
    }

    [Fact]
    public void Matrix_without_rows_writes_null_and_tag_id_minus_three()
    {
        byte[] expected = MatrixClassRecord().Null().Tag(-3, 10).Null().Null().End().ToArray();
        Assert.Equal(expected, NodraPacket.Serialize(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, null)));
    }

    [Fact]
    public void Absent_rows_become_the_shortest_null_form()
    {
        // Run lengths sit at the limits: one null is the byte 10, 2 and 255 nulls are 13 with a
        // byte count, and 256 needs 14 with a four-byte count. Nulls use up no object ids, so the
        // real rows are 5, 6 and 7. The empty row is a real array of length 0 and ends the run
        // before it.
        int[]?[] rows = [null, [7], null, null, [], .. new int[]?[255], [8, 9], .. new int[]?[256]];
        byte[] expected = MatrixClassRecord()
            .B(9).I32(3)
            .Tag(-4, 10).Null().Null()
            .B(7).I32(3).B(1).I32(1).I32(rows.Length).B(7, 8)
            .Null().B(9).I32(5).B(13, 2).B(9).I32(6).B(13, 255).B(9).I32(7).B(14).I32(256)
            .B(15).I32(5).I32(1).B(8).I32(7)
            .B(15).I32(6).I32(0).B(8)
            .B(15).I32(7).I32(2).B(8).I32(8).I32(9)
            .End().ToArray();
        Assert.Equal(expected, NodraPacket.Serialize(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, rows)));
    }

    private sealed class ForeignPacket() : NodraPacket(PacketTag.Welcome);

    [Fact]
    public void Classes_outside_the_library_are_refused()
    {
        Assert.Throws<ArgumentException>(() => NodraPacket.Serialize(new ForeignPacket()));
        // The matrix has no rows, so the refusal has to come from the element type and not from a
        // value met while writing.
        Assert.Throws<NotSupportedException>(() => NodraPacket.Serialize(new NodraPacketMatrix<char>(PacketTag.SpawnPlayers, null, null, [])));
    }
}
