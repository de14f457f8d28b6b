/*
 * Turns a packet object into one complete message in the .NET binary serialization format (NRBF).
 * Write picks an encoder by runtime type; plain and vector packets are encoded here, while a
 * matrix goes through its own Encode because its element type is unknown at that point. Each
 * encoder computes the full length, allocates the array, copies a prebuilt prefix, writes the
 * member values in the order that prefix declared them, and ends with MessageEnd. The sizing and
 * writing helpers must change together, or a packet overruns its array or carries stray zero bytes
 * at the end.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static Tarvik.NodraPackets.WireNames;

namespace Tarvik.NodraPackets;

/// <summary>
/// Encoder. Everything up to the member values depends only on the class and on which ids are
/// present, so those bytes are built once per shape; a packet then costs one exactly sized array.
/// </summary>
internal static class PacketWriter
{
    /// <summary>
    /// Record code 1, id 4, class name 1 + 29, member count 4, field name 1 + 7, type codes 1 + 1
    /// and library id 4 make 53 bytes. The enum's four-byte value comes after the record and is
    /// counted separately.
    /// </summary>
    private const int TagRecordLength = 53;
    /// <summary>
    /// Code 1, id 4, array kind 1, rank 4, length 4, item type 1 and primitive code 1. Slots and
    /// row data are counted by RowsLength.
    /// </summary>
    private const int ValuesRecordLength = 16;

    private static readonly byte[][] BasePrefix = Shapes(PacketClass, []);

    private static readonly byte[][] VectorPrefix = Shapes(Vector3Class,
    [
        new Member(XField, TypePrimitive, [PrimSingle]),
        new Member(YField, TypePrimitive, [PrimSingle]),
        new Member(ZField, TypePrimitive, [PrimSingle]),
    ]);

    // The enumeration is written inline with a negative id: -3 normally, -4 when the matrix's
    // rows array took id 3 first.
    private static readonly byte[] TagRecord3 = BuildTagRecord(-3);
    private static readonly byte[] TagRecord4 = BuildTagRecord(-4);

    public static byte[] Write(NodraPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        Type type = packet.GetType();
        // Types are compared exactly, so a further subclass reaches the exception instead of being
        // sent under its base class's name without its extra members.
        if (type == typeof(NodraPacket))
        {
            return WriteBase(packet);
        }
        if (type == typeof(NodraPacketVector3))
        {
            return WriteVector((NodraPacketVector3)packet);
        }
        if (packet is IMatrixEncoding matrix && matrix.IsExactMatrix)
        {
            return matrix.Encode();
        }
        throw new ArgumentException($"{type} is not one of the packet library's classes and has no wire form.", nameof(packet));
    }

    private static byte[] WriteBase(NodraPacket packet)
    {
        byte[] prefix = BasePrefix[ShapeIndex(packet)];
        byte[] result = new byte[prefix.Length + BaseMembersLength(packet) + 1];
        var w = new SpanWriter(result);
        w.Bytes(prefix);
        WriteBaseMembers(ref w, packet, TagRecord3);
        w.Byte(MessageEnd);
        return result;
    }

    private static byte[] WriteVector(NodraPacketVector3 packet)
    {
        byte[] prefix = VectorPrefix[ShapeIndex(packet)];
        // The 12 bytes are three floats. They precede the base members because Shapes lists a
        // class's own members first.
        byte[] result = new byte[prefix.Length + 12 + BaseMembersLength(packet) + 1];
        var w = new SpanWriter(result);
        w.Bytes(prefix);
        w.Single(packet.X);
        w.Single(packet.Y);
        w.Single(packet.Z);
        WriteBaseMembers(ref w, packet, TagRecord3);
        w.Byte(MessageEnd);
        return result;
    }

    public static byte[] WriteMatrix<T>(NodraPacketMatrix<T> packet)
        where T : unmanaged
    {
        if (MatrixElement<T>.Code == 0)
        {
            throw new NotSupportedException($"A matrix of {typeof(T)} has no wire form; use a primitive element type.");
        }
        T[]?[]? rows = packet.Values;
        byte[] prefix = MatrixLayout<T>.Prefix[ShapeIndex(packet)];
        // Values takes a 5-byte reference (code plus id) or a single ObjectNull byte. An empty
        // outer array still counts as present and gets its 16-byte record.
        int size = prefix.Length + (rows != null ? 5 : 1) + BaseMembersLength(packet) + 1;
        if (rows != null)
        {
            size += ValuesRecordLength + RowsLength(rows, MatrixElement<T>.Size);
        }

        byte[] result = new byte[size];
        var w = new SpanWriter(result);
        w.Bytes(prefix);
        if (rows != null)
        {
            w.Byte(MemberReference);
            w.Int32(ValuesId);
        }
        else
        {
            w.Byte(ObjectNull);
        }
        WriteBaseMembers(ref w, packet, rows != null ? TagRecord4 : TagRecord3);
        if (rows != null)
        {
            // The arrays follow the root object's last member, which resolves the forward
            // reference to ValuesId written above.
            WriteRows(ref w, rows);
        }
        w.Byte(MessageEnd);
        return result;
    }

    private static int RowsLength<T>(T[]?[] rows, int elementSize)
    {
        int size = 0;
        for (int i = 0; i < rows.Length;)
        {
            if (rows[i] is { } row)
            {
                // 5 bytes for the reference in the outer array, 10 for the row's own header (code,
                // id, length, primitive code), then the elements. A row of three ints costs 15 +
                // 12 = 27 bytes, an empty row 15.
                size += 5 + 10 + row.Length * elementSize;
                i++;
                continue;
            }
            int run = NullRun(rows, i);
            // These sizes mirror the three null encodings in WriteRows: a lone code, a code with a
            // byte count, or a code with an Int32 count.
            size += run == 1 ? 1 : run <= 255 ? 2 : 5;
            i += run;
        }
        return size;
    }

    private static void WriteRows<T>(ref SpanWriter w, T[]?[] rows)
        where T : unmanaged
    {
        w.Byte(BinaryArray);
        w.Int32(ValuesId);
        w.Byte(ArrayJagged);
        w.Int32(1);
        w.Int32(rows.Length);
        w.Byte(TypePrimitiveArray);
        w.Byte(MatrixElement<T>.Code);

        // The first pass fills only the outer slots. For [a, null, null, b] it writes reference 5,
        // a null run of 2, then reference 6.
        int id = FirstRowId;
        for (int i = 0; i < rows.Length;)
        {
            if (rows[i] != null)
            {
                w.Byte(MemberReference);
                w.Int32(id++);
                i++;
                continue;
            }
            int run = NullRun(rows, i);
            if (run == 1)
            {
                w.Byte(ObjectNull);
            }
            else if (run <= 255)
            {
                w.Byte(ObjectNullMultiple256);
                w.Byte((byte)run);
            }
            else
            {
                w.Byte(ObjectNullMultiple);
                w.Int32(run);
            }
            i += run;
        }

        // Restarting the counter and skipping nulls in the same order gives each row record the id
        // its slot referenced. One array stored in two slots is written twice under separate ids.
        id = FirstRowId;
        foreach (T[]? row in rows)
        {
            if (row == null)
            {
                continue;
            }
            w.Byte(ArraySinglePrimitive);
            w.Int32(id++);
            w.Int32(row.Length);
            w.Byte(MatrixElement<T>.Code);
            Span<byte> target = w.Take(row.Length * MatrixElement<T>.Size);
            MemoryMarshal.AsBytes(row.AsSpan()).CopyTo(target);
            // The block copy keeps the machine's byte order, so on big-endian hardware each
            // element is reversed in place.
            if (!BitConverter.IsLittleEndian)
            {
                for (int at = 0; at < target.Length; at += MatrixElement<T>.Size)
                {
                    target.Slice(at, MatrixElement<T>.Size).Reverse();
                }
            }
        }
    }

    /// <summary>
    /// Both callers start on a null slot, so the result is at least 1 and their loops advance.
    /// </summary>
    private static int NullRun<T>(T[]?[] rows, int start)
    {
        int end = start;
        while (end < rows.Length && rows[end] == null)
        {
            end++;
        }
        return end - start;
    }

    /// <summary>
    /// The bits must match those Shapes tests: a packet with only GameId set gives 2.
    /// </summary>
    private static int ShapeIndex(NodraPacket packet) =>
        (packet.NetId.HasValue ? 1 : 0) | (packet.GameId.HasValue ? 2 : 0);

    private static int BaseMembersLength(NodraPacket packet) =>
        TagRecordLength + 4 + (packet.NetId.HasValue ? 6 : 1) + (packet.GameId.HasValue ? 6 : 1);

    /// <summary>
    /// The writer is a struct, so it is passed by ref to keep its advanced Position visible to the
    /// caller. Tag, NetId, GameId is the order Shapes declares.
    /// </summary>
    private static void WriteBaseMembers(ref SpanWriter w, NodraPacket packet, byte[] tagRecord)
    {
        w.Bytes(tagRecord);
        w.Int32((int)packet.Tag);
        WriteOptional(ref w, packet.NetId);
        WriteOptional(ref w, packet.GameId);
    }

    /// <summary>
    /// A present value carries its own primitive code because the class record declares the ids as
    /// system classes, not as primitives. That makes 6 bytes against 1 for null.
    /// </summary>
    private static void WriteOptional(ref SpanWriter w, int? value)
    {
        if (value is int present)
        {
            w.Byte(MemberPrimitiveTyped);
            w.Byte(PrimInt32);
            w.Int32(present);
        }
        else
        {
            w.Byte(ObjectNull);
        }
    }

    private static byte[] BuildTagRecord(int id)
    {
        byte[] record = new byte[TagRecordLength];
        var w = new SpanWriter(record);
        w.Byte(ClassWithMembersAndTypes);
        w.Int32(id);
        w.PrefixedString(TagClass);
        w.Int32(1);
        w.PrefixedString(EnumValueField);
        w.Byte(TypePrimitive);
        w.Byte(PrimInt32);
        w.Int32(LibraryId);
        // A name or field change that shortens the record is caught here; one that lengthens it
        // already fails in the writer.
        return w.Position == TagRecordLength ? record : throw new InvalidOperationException("tag record layout");
    }

    /// <summary>One member of a class record: name, binary type and the type information behind it.</summary>
    internal readonly record struct Member(byte[] Name, byte Type, byte[] Info);

    /// <summary>Header, library and class record for the four id shapes (bit 0 NetId present, bit 1 GameId).</summary>
    internal static byte[][] Shapes(byte[] className, Member[] own)
    {
        var shapes = new byte[4][];
        for (int shape = 0; shape < 4; shape++)
        {
            bool subclass = own.Length > 0;
            // An id that is present is declared as plain Int32 and a missing one as Nullable,
            // which is why four shapes exist. The Tag entry's last four bytes are LibraryId as a
            // little-endian Int32.
            Member[] members =
            [
                .. own,
                new Member(subclass ? BaseTagField : TagField, TypeClass, [.. Prefixed(TagClass), (byte)LibraryId, 0, 0, 0]),
                new Member(subclass ? BaseNetIdField : NetIdField, TypeSystemClass, Prefixed((shape & 1) != 0 ? Int32Type : NullableInt32Type)),
                new Member(subclass ? BaseGameIdField : GameIdField, TypeSystemClass, Prefixed((shape & 2) != 0 ? Int32Type : NullableInt32Type)),
            ];
            shapes[shape] = Prefix(className, members);
        }
        return shapes;
    }

    private static byte[] Prefix(byte[] className, Member[] members)
    {
        // Scratch space: only the written part is copied out, and a class record that needs more
        // than 4096 bytes would throw.
        var buffer = new byte[4096];
        var w = new SpanWriter(buffer);
        w.Byte(SerializedStreamHeader);
        w.Int32(RootId);
        w.Int32(-1);
        w.Int32(1);
        w.Int32(0);

        w.Byte(BinaryLibrary);
        w.Int32(LibraryId);
        w.PrefixedString(Library);

        w.Byte(ClassWithMembersAndTypes);
        w.Int32(RootId);
        w.PrefixedString(className);
        w.Int32(members.Length);
        // Names, type codes and type details are three parallel lists, so all loops must walk the
        // members in the same order.
        foreach (Member m in members)
        {
            w.PrefixedString(m.Name);
        }
        foreach (Member m in members)
        {
            w.Byte(m.Type);
        }
        foreach (Member m in members)
        {
            w.Bytes(m.Info);
        }
        w.Int32(LibraryId);
        return buffer.AsSpan(0, w.Position).ToArray();
    }

    internal static byte[] Prefixed(byte[] utf8)
    {
        var result = new byte[PrefixedLength(utf8.Length)];
        new SpanWriter(result).PrefixedString(utf8);
        return result;
    }

    /// <summary>Class-record prefixes of the matrix of one element type.</summary>
    private static class MatrixLayout<T>
        where T : unmanaged
    {
        /// <summary>
        /// A static field of a generic class exists once per element type, so each T gets its own
        /// four prefixes.
        /// </summary>
        public static readonly byte[][] Prefix = Shapes(
            MatrixClass(MatrixElement<T>.TypeName),
            [new Member(ValuesField, TypeSystemClass, Prefixed(System.Text.Encoding.UTF8.GetBytes(MatrixElement<T>.TypeName + "[][]")))]);
    }
}
