/*
 * Tests the packet decoder against encoded packets and against streams written record by record.
 * Packets feeds the round-trip, trailing-bytes and prefix theories, and Malformed feeds those that
 * expect a decode error. Hand-made streams start from Start, BasePacket, MatrixRoot or Nested and
 * are closed with End; values must be written in the order of the members that the class record
 * lists. Objects that are only referred to from the root may follow it as later records.
 */
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class PacketReaderTests
{
    /// <summary>
    /// A NaN whose low bits are not zero, so a decoder that replaced it with the standard NaN would
    /// be caught by the bit comparison.
    /// </summary>
    private static readonly float NaNWithPayload = BitConverter.Int32BitsToSingle(0x7FC0_1234);

    private static NodraPacketVector3 Vector(PacketTag tag, int? netId, int? gameId, float x, float y, float z) =>
        new(tag, netId, gameId, x, y, z);

    /// <summary>
    /// Through params, Ints(null) passes no rows array at all, Ints() passes an empty one, and
    /// Ints(null, [1, 2]) passes an array whose first row is null.
    /// </summary>
    private static NodraPacketMatrix<int> Ints(params int[]?[]? rows) => new(PacketTag.SpawnPlayers, null, null, rows);

    /// <summary>
    /// The null runs sit at the start, middle and end of the rows. 255 is the longest run a
    /// one-byte count can hold, and 300 and 1000 need a wider one. DecoderGuardTests reads this
    /// table as well and expects the standard reader to refuse matrices with two null rows in
    /// succession, so a new entry has to hold there too.
    /// </summary>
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
    public void Decoding_the_encoding_gives_the_packet_back(string name, NodraPacket packet)
    {
        // The name only labels the case in the test results.
        _ = name;
        PacketAssert.Same(packet, NodraPacket.Deserialize(NodraPacket.Serialize(packet)));
    }

    [Theory]
    [MemberData(nameof(Packets))]
    public void Bytes_after_the_end_record_are_ignored(string name, NodraPacket packet)
    {
        _ = name;
        byte[] first = NodraPacket.Serialize(packet);
        byte[] second = NodraPacket.Serialize(new NodraPacket(PacketTag.Welcome, 1, 1));
        PacketAssert.Same(packet, NodraPacket.Deserialize([.. first, .. second]));
        PacketAssert.Same(packet, NodraPacket.Deserialize([.. first, 0xFF, 0x00, 0x13]));

        // The reported length covers the first packet alone, end record included, so a caller can
        // find where the next packet starts.
        PacketAssert.Same(packet, NodraPacket.Deserialize([.. first, .. second], out int length));
        Assert.Equal(first.Length, length);
    }

    [Theory]
    [MemberData(nameof(Packets))]
    public void Every_prefix_fails_to_decode(string name, NodraPacket packet)
    {
        _ = name;
        byte[] bytes = NodraPacket.Serialize(packet);
        var wrong = new List<int>();
        // Cuts run from 0 bytes to one short of the whole. Each must give a truncation error: a
        // cut that decodes, or fails as malformed, is noted in the list, and an exception of
        // another type ends the test at once. The list shows all wrong cuts together instead of
        // only the first.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            try
            {
                NodraPacket.Deserialize(bytes[..cut]);
                wrong.Add(cut);
            }
            catch (NodraPacketFormatException e) when (e.IsTruncated)
            {
            }
            catch (NodraPacketFormatException)
            {
                wrong.Add(cut);
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The header is left at its default root, so the root object that a test adds takes id 1.
    /// </summary>
    private static Wire Start() => new Wire().Header().Library();

    /// <summary>
    /// Writes a root with tag 2 and ids 1 and 2, but no end record: the caller adds further
    /// records, or End, or leaves it out on purpose. Taking the Wire as an argument lets a test
    /// supply a wrong header or library before an otherwise good packet.
    /// </summary>
    private static Wire BasePacket(Wire w) => w.Class(1, Member.Packet, Member.Base()).Tag(-3, 2).Int(1).Int(2);

    /// <summary>
    /// Fields inherited from NodraPacket carry that class name and a plus sign as a prefix in a
    /// derived class, whereas the plain packet lists them without it.
    /// </summary>
    private static Member[] MatrixMembers() =>
        [Member.Sys("<Values>k__BackingField", "System.Int32[][]"), .. Member.Base("NodraPacket+")];

    /// <summary>An integer matrix whose rows array (id 3) the caller writes after the root.</summary>
    private static Wire MatrixRoot() => Start().Class(1, Wire.IntMatrix, MatrixMembers()).B(9).I32(3).Tag(-4, 10).Null().Null();

    [Fact]
    public void Members_may_come_in_any_order()
    {
        // Values follow the layout's order Z, net id, X, tag, game id, Y. So 3, 7, 1, tag 4, 8, 2
        // has to become the vector (1, 2, 3) with ids 7 and 8, which works only if members are
        // matched by name.
        byte[] bytes = Start()
            .Class(1, Member.Vector3,
                Member.Prim("<Z>k__BackingField", 11),
                Member.Sys("NodraPacket+<NetId>k__BackingField", "System.Int32"),
                Member.Prim("<X>k__BackingField", 11),
                Member.Tag("NodraPacket+<Tag>k__BackingField"),
                Member.Sys("NodraPacket+<GameId>k__BackingField", Wire.Nullable),
                Member.Prim("<Y>k__BackingField", 11))
            .F32(3).Int(7).F32(1).Tag(-3, 4).Int(8).F32(2)
            .End().ToArray();
        PacketAssert.Same(Vector(PacketTag.PlayerRotation, 7, 8, 1, 2, 3), NodraPacket.Deserialize(bytes));
    }

    [Fact]
    public void Tag_may_be_a_reference_to_an_object_defined_later()
    {
        // The tag member holds a reference to id -7, and the object with that id comes after the
        // root. The decoder therefore cannot settle the tag until it has read on.
        byte[] bytes = Start()
            .Class(1, Member.Packet, Member.Base()).B(9).I32(-7).Int(1).Null()
            .Tag(-7, 9)
            .End().ToArray();
        PacketAssert.Same(new NodraPacket(PacketTag.StartMap, 1), NodraPacket.Deserialize(bytes));
    }

    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        // Only Y is listed, so X and Z stay 0, both ids stay null and the tag stays 0, which is
        // ConnectClient.
        byte[] bytes = Start().Class(1, Member.Vector3, Member.Prim("<Y>k__BackingField", 11)).F32(5).End().ToArray();
        PacketAssert.Same(Vector(PacketTag.ConnectClient, null, null, 0, 5, 0), NodraPacket.Deserialize(bytes));

        // A matrix without its rows member gets null rows and not an empty array.
        byte[] matrix = Start().Class(1, Wire.IntMatrix, Member.Base("NodraPacket+")).Tag(-3, 10).Int(1).Int(2).End().ToArray();
        PacketAssert.Same(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, 1, 2, null), NodraPacket.Deserialize(matrix));
    }

    [Fact]
    public void Members_the_class_lacks_are_skipped()
    {
        // Skipping still means reading each value to its exact end, or the tag and ids listed last
        // would be read from the wrong place. The long takes two I32 calls, the letter is one
        // character in two UTF-8 bytes, and the inner class holds an array whose 3 entries are a
        // null, a string and a null run of one. The data member is a reference to id 11, which is
        // defined only after the root.
        byte[] bytes = Start()
            .Class(1, Member.Packet,
            [
                Member.Prim("count", 9),
                Member.Str("label"),
                Member.Obj("boxed"),
                Member.PrimArray("data", 8),
                Member.Tag("other"),
                Member.Sys("nothing", "System.Object"),
                Member.Prim("letter", 3),
                Member.Prim("money", 5),
                Member.Obj("inner"),
                .. Member.Base(),
            ])
            .I32(1).I32(2)
            .B(6).I32(10).S("hello")
            .B(8, 6).I32(0).I32(0x40000000)
            .B(9).I32(11)
            .Tag(-12, 5)
            .Null()
            .B(0xC3, 0xA9)
            .S("12.5")
            .Class(13, Member.Packet, Member.Obj("deeper")).B(16).I32(14).I32(3).Null().B(6).I32(15).S("x").B(13, 1)
            .Tag(-3, 7).Int(3).Int(4)
            .B(15).I32(11).I32(2).B(8).I32(1).I32(2)
            .End().ToArray();
        PacketAssert.Same(new NodraPacket(PacketTag.GameInfo, 3, 4), NodraPacket.Deserialize(bytes));
    }

    [Fact]
    public void Optional_integer_takes_either_form_whatever_its_type_string()
    {
        // The two type strings are swapped against the values: the net id is declared as a plain
        // integer but holds null, and the game id is declared nullable but holds 99. The value's
        // own record decides.
        byte[] crossed = Start()
            .Class(1, Member.Packet,
                Member.Tag("<Tag>k__BackingField"),
                Member.Sys("<NetId>k__BackingField", "System.Int32"),
                Member.Sys("<GameId>k__BackingField", Wire.Nullable))
            .Tag(-3, 7).Null().Int(99)
            .End().ToArray();
        PacketAssert.Same(new NodraPacket(PacketTag.GameInfo, null, 99), NodraPacket.Deserialize(crossed));

        // Here the net id is a primitive member, so its four bytes stand in the stream without a
        // record of their own, while the game id is an object member holding a typed integer. With
        // no tag member, the tag stays ConnectClient.
        byte[] bare = Start()
            .Class(1, Member.Packet, Member.Prim("<NetId>k__BackingField", 8), Member.Obj("<GameId>k__BackingField"))
            .I32(-42).Int(6)
            .End().ToArray();
        PacketAssert.Same(new NodraPacket(PacketTag.ConnectClient, -42, 6), NodraPacket.Deserialize(bare));
    }

    [Fact]
    public void Class_record_may_reuse_an_earlier_layout()
    {
        // The member "first" is unknown and its value is dropped, but the layout defined there
        // under id -3 must stay known. The next record, with its own id -4, names that layout and
        // adds only the value 6, which is PlayerHit.
        byte[] bytes = Start()
            .Class(1, Member.Packet, [Member.Obj("first"), .. Member.Base()])
            .Tag(-3, 1)
            .B(1).I32(-4).I32(-3).I32(6)
            .Int(1).Int(2)
            .End().ToArray();
        PacketAssert.Same(new NodraPacket(PacketTag.PlayerHit, 1, 2), NodraPacket.Deserialize(bytes));
    }

    [Fact]
    public void Null_root_yields_no_packet()
    {
        // A null in place of the root is a valid stream with no packet in it, so the result is
        // null and not an error. It makes no difference whether a library record comes first.
        Assert.Null(NodraPacket.Deserialize(new Wire().Header().Null().End().ToArray()));
        Assert.Null(NodraPacket.Deserialize(Start().Null().End().ToArray()));
    }

    [Fact]
    public void Row_referenced_twice_stays_one_array()
    {
        // The rows array has id 3 and length 2, and both entries refer to id 5, which is defined
        // after it.
        byte[] bytes = MatrixRoot()
            .B(7).I32(3).B(1).I32(1).I32(2).B(7, 8).B(9).I32(5).B(9).I32(5)
            .B(15).I32(5).I32(2).B(8).I32(4).I32(5)
            .End().ToArray();
        var matrix = Assert.IsType<NodraPacketMatrix<int>>(NodraPacket.Deserialize(bytes));
        Assert.Equal([4, 5], matrix.Values![0]!);
        // Identity needs its own check, since PacketAssert compares rows by content and two equal
        // copies would pass.
        Assert.Same(matrix.Values[0], matrix.Values[1]);
    }

    [Fact]
    public void Rows_array_may_also_be_a_single_object_array()
    {
        // The array has 3 entries: one reference to row 5 and a null run of 2. It is written as a
        // plain object array instead of a jagged one, and must give the same rows.
        byte[] bytes = MatrixRoot()
            .B(16).I32(3).I32(3).B(9).I32(5).B(13, 2)
            .B(15).I32(5).I32(2).B(8).I32(1).I32(2)
            .End().ToArray();
        PacketAssert.Same(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, [[1, 2], null, null]), NodraPacket.Deserialize(bytes));
    }

    /// <summary>
    /// Builds depth + 1 classes, each one the value of the only member of the class before it, with
    /// null in the innermost. Depth 3 must decode and depth 12, in Malformed, must fail, so the
    /// decoder's limit lies between the two.
    /// </summary>
    private static Wire Nested(int depth)
    {
        Wire w = Start().Class(1, Member.Packet, Member.Obj("n"));
        for (int i = 0; i < depth; i++)
        {
            w.Class(2 + i, Member.Packet, Member.Obj("n"));
        }
        return w.Null().End();
    }

    [Fact]
    public void Moderate_nesting_is_accepted()
    {
        // The member "n" is not one the packet has, so the whole nest is skipped and a default
        // packet remains.
        PacketAssert.Same(new NodraPacket(PacketTag.ConnectClient), NodraPacket.Deserialize(Nested(3).ToArray()));
    }

    /// <summary>
    /// Some entries are merely cut short, such as "no end record". Others keep the remaining bytes
    /// consistent, so that only the named fault can be the cause: "null run of zero" has 0 + 2
    /// entries for a length of 2, and "huge object array" fills its 1 &lt;&lt; 20 entries with a
    /// single null run. "huge string" spells int.MaxValue in five length bytes, and "overlong
    /// length prefix" uses six where an int needs at most five. Keep the names unique, as a later
    /// test finds rows by name.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "only an end record", [11] },
        { "no header", BasePacket(new Wire().Library()).End().ToArray() },
        { "format version 2", BasePacket(new Wire().B(0).I32(1).I32(-1).I32(2).I32(0).Library()).End().ToArray() },
        { "foreign class", Start().Class(1, "Evil.Gadget", Member.Base()).Tag(-3, 2).Int(1).Int(2).End().ToArray() },
        { "matrix of a foreign element type", Start().Class(1, Wire.IntMatrix.Replace("Int32", "String"), Member.Base("NodraPacket+")).Tag(-3, 2).Int(1).Int(2).End().ToArray() },
        { "other library version", BasePacket(new Wire().Header().Library(2, Wire.Lib.Replace("1.0.0.0", "2.0.0.0"))).End().ToArray() },
        { "extra foreign library", BasePacket(Start().Library(9, "System.Windows.Forms, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089")).End().ToArray() },
        { "class of an unnamed library", BasePacket(new Wire().Header().Library(7)).End().ToArray() },
        { "root is a tag", new Wire().Header(-3).Library().Tag(-3, 1).End().ToArray() },
        { "root is a string", new Wire().Header().Library().B(6).I32(1).S("hi").End().ToArray() },
        { "root missing", BasePacket(new Wire().Header(5).Library()).End().ToArray() },
        { "no end record", BasePacket(Start()).ToArray() },
        { "duplicate object id", BasePacket(Start()).Tag(-3, 1).End().ToArray() },
        { "dangling reference", MatrixRoot().End().ToArray() },
        { "member listed twice", Start().Class(1, Member.Packet, Member.Tag("<Tag>k__BackingField"), Member.Tag("<Tag>k__BackingField")).Tag(-3, 1).Tag(-4, 1).End().ToArray() },
        { "coordinate not a float", Start().Class(1, Member.Vector3, Member.Obj("<X>k__BackingField")).Int(5).End().ToArray() },
        { "id not an integer", Start().Class(1, Member.Packet, Member.Obj("<NetId>k__BackingField")).B(8, 11).F32(1).End().ToArray() },
        { "tag a string", Start().Class(1, Member.Packet, Member.Obj("<Tag>k__BackingField")).B(6).I32(4).S("x").End().ToArray() },
        { "tag value a long", Start().Class(1, Member.Packet, Member.Tag("<Tag>k__BackingField")).B(5).I32(-3).S(Member.TagClass).I32(1).S("value__").B(0, 9).I32(2).I32(1).I32(0).End().ToArray() },
        { "row of floats", MatrixRoot().B(7).I32(3).B(1).I32(1).I32(1).B(7, 8).B(9).I32(5).B(15).I32(5).I32(1).B(11).F32(1).End().ToArray() },
        { "rows array flat", MatrixRoot().B(15).I32(3).I32(1).B(8).I32(1).End().ToArray() },
        { "row is a class", MatrixRoot().B(7).I32(3).B(1).I32(1).I32(1).B(7, 8).Tag(-9, 1).End().ToArray() },
        { "null run overruns array", MatrixRoot().B(7).I32(3).B(1).I32(1).I32(2).B(7, 8).B(13, 3).End().ToArray() },
        { "null run of zero", MatrixRoot().B(7).I32(3).B(1).I32(1).I32(2).B(7, 8).B(13, 0).B(13, 2).End().ToArray() },
        { "null run as a member", Start().Class(1, Member.Packet, Member.Obj("n")).B(13, 2).End().ToArray() },
        { "rectangular array", MatrixRoot().B(7).I32(3).B(2).I32(2).I32(1).I32(1).B(7, 8).Null().End().ToArray() },
        { "huge primitive array", BasePacket(Start()).B(15).I32(7).I32(int.MaxValue).B(8).End().ToArray() },
        { "negative array length", BasePacket(Start()).B(15).I32(7).I32(-1).B(8).End().ToArray() },
        { "huge object array", BasePacket(Start()).B(16).I32(7).I32(1 << 20).B(14).I32(1 << 20).End().ToArray() },
        { "huge string", BasePacket(Start()).B(6).I32(7).B(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End().ToArray() },
        { "overlong length prefix", BasePacket(Start()).B(6).I32(7).B(0x80, 0x80, 0x80, 0x80, 0x80, 0x01).End().ToArray() },
        { "huge member count", Start().B(5).I32(1).S(Member.Packet).I32(int.MaxValue).End().ToArray() },
        { "nested too deeply", Nested(12).ToArray() },
        { "unsupported record", BasePacket(Start()).B(2).End().ToArray() },
        { "unknown record", BasePacket(Start()).B(99).End().ToArray() },
        { "primitive at top level", BasePacket(Start()).Int(5).End().ToArray() },
        { "binary type out of range", Start().B(5).I32(1).S(Member.Packet).I32(1).S("x").B(9).I32(2).End().ToArray() },
        { "primitive type null", Start().Class(1, Member.Packet, Member.Prim("x", 17)).B(0).End().ToArray() },
        { "primitive type unused code", Start().Class(1, Member.Packet, Member.Prim("x", 4)).B(0).End().ToArray() },
        { "object id zero", Start().Class(0, Member.Packet).End().ToArray() },
        { "reference to id zero", Start().Class(1, Member.Packet, Member.Obj("x")).B(9).I32(0).End().ToArray() },
        { "layout reuse of unknown id", Start().Class(1, Member.Packet, Member.Obj("x")).B(1).I32(-4).I32(-3).I32(6).End().ToArray() },
        { "malformed character", Start().Class(1, Member.Packet, Member.Prim("c", 3)).B(0xC3, 0x41).End().ToArray() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_or_foreign_streams_fail_with_the_decode_error(string name, byte[] bytes)
    {
        _ = name;
        // Assert.Throws wants this exact type, so an index, cast or memory error escaping from the
        // decoder fails the test.
        Assert.Throws<NodraPacketFormatException>(() => NodraPacket.Deserialize(bytes));
    }

    [Theory]
    [InlineData("foreign class")]
    [InlineData("other library version")]
    [InlineData("format version 2")]
    [InlineData("null run overruns array")]
    [InlineData("huge object array")]
    public void Wrong_bytes_are_not_mistaken_for_a_cut_short_stream(string name)
    {
        // Single throws if the name is missing from the table or occurs twice, so renaming an
        // entry there means changing it here too.
        byte[] bytes = (byte[])Malformed.Single(row => (string)row[0] == name)[1];
        // If such an error claimed truncation, a caller reading from a stream would wait for bytes
        // that cannot help.
        Assert.False(Assert.Throws<NodraPacketFormatException>(() => NodraPacket.Deserialize(bytes)).IsTruncated);
    }

    [Theory]
    [InlineData(15, int.MaxValue)]
    [InlineData(16, 1 << 16)]
    public void Huge_length_fails_before_allocating(int record, int length)
    {
        // The lengths stand for about 8 GB of ints and for 65,536 object entries, yet hardly any
        // bytes follow them. A decoder that allocated by the claimed length would go far past the
        // bound below.
        byte[] bytes = BasePacket(Start()).B(record).I32(7).I32(length).B(8).End().ToArray();
        // One good decode comes first, so that allocations made only on first use are not counted.
        NodraPacket.Deserialize(NodraPacket.Serialize(new NodraPacket(PacketTag.Welcome)));
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NodraPacketFormatException>(() => NodraPacket.Deserialize(bytes));
        // The 16 KB leave room for the exception and the assert, which also allocate.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 * 1024);
    }

    [Fact]
    public void Decodes_from_a_span_of_a_receive_buffer()
    {
        // The buffer is larger than the packet, so the length has to come from the span and not
        // from the array behind it.
        byte[] buffer = new byte[8192];
        byte[] packet = NodraPacket.Serialize(new NodraPacketVector3(PacketTag.PlayerMove, 1, 2, 3, 4, 5));
        packet.CopyTo(buffer, 0);
        PacketAssert.Same(new NodraPacketVector3(PacketTag.PlayerMove, 1, 2, 3, 4, 5), NodraPacket.Deserialize(buffer.AsSpan(0, packet.Length)));
        // The missing last byte is still there in the buffer, just past the span. Decoding must
        // fail all the same, which shows that nothing is read beyond the span's end.
        Assert.Throws<NodraPacketFormatException>(() => NodraPacket.Deserialize(buffer.AsSpan(0, packet.Length - 1)));
    }
}
