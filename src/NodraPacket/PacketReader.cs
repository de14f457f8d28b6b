/*
 * Turns the bytes of one record stream into a NodraPacket and reports how many bytes it took. Read
 * rents a DecodeScratch and runs Decode, which walks the records in order; ReadObject, ReadClass
 * and the array readers call each other through ReadValue and fill the scratch tables of nodes,
 * values, members and class layouts. Tables refer to each other by index, never by object. After
 * the end record, IndexIds must run before FindNode can be used, and only then does Build turn the
 * root node into a packet. Errors leave as NodraPacketFormatException, marked truncated when more
 * bytes could still help.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tarvik.NodraPackets.WireNames;

namespace Tarvik.NodraPackets;

/// <summary>
/// Decoder. It reads the whole record stream into flat tables first and builds the packet only
/// once the end record has been reached and every reference resolves, so a failure never leaves a
/// half-built packet. Classes come from a fixed allow-list of this library's own names; nothing is
/// ever looked up by a name taken from the stream.
/// </summary>
internal ref struct PacketReader
{
    // Null runs let an object array of any length fit in a few bytes, so its length has a hard
    // ceiling instead; its entries are kept run-compressed and nothing of that length is
    // allocated before the whole stream has proven valid.
    private const int MaxObjectArrayLength = 1 << 16;

    /// <summary>
    /// Each entry pairs the exact wire name with how to decode it. Element matters for matrix
    /// classes alone and is 0 for the other kinds, where Build does not look at it.
    /// </summary>
    private static readonly (byte[] Name, ClassKind Kind, byte Element)[] AllowedClasses = BuildAllowList();

    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Tables shared by the whole decode. Many are reached through ref parameters of Grow, which
    /// can swap in a larger array, so index through _s again after a nested read instead of holding
    /// on to an array.
    /// </summary>
    private readonly DecodeScratch _s;
    /// <summary>
    /// Offset of the next unread byte, kept between 0 and _data.Length. Error offsets are often
    /// worked back from it, for example _pos - 4 just after an int was read.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Set by a null record at the top level. It only matters when the root id has no node: then it
    /// makes the difference between a null packet and an error.
    /// </summary>
    private bool _sawNullRoot;

    private PacketReader(ReadOnlySpan<byte> data, DecodeScratch scratch)
    {
        _data = data;
        _s = scratch;
        _pos = 0;
        _sawNullRoot = false;
    }

    public static NodraPacket? Read(ReadOnlySpan<byte> data, out int length)
    {
        DecodeScratch scratch = DecodeScratch.Rent();
        try
        {
            var reader = new PacketReader(data, scratch);
            NodraPacket? packet = reader.Decode();
            // On success _pos stands just past the end record, so a caller such as
            // PacketFrameReader.TryNext can consume exactly this packet. When decoding throws, the
            // caller gets no length.
            length = reader._pos;
            return packet;
        }
        finally
        {
            // Runs on failure too, which is an ordinary event here: a stream that is still
            // arriving fails as truncated on each attempt until it is whole.
            scratch.Return();
        }
    }

    private NodraPacket? Decode()
    {
        if (ReadByte() != SerializedStreamHeader)
        {
            throw Fail("the stream does not start with a header record", 0);
        }
        int rootId = ReadInt32();
        ReadInt32(); // header id, unused
        int major = ReadInt32();
        int minor = ReadInt32();
        if (major != 1 || minor != 0)
        {
            // The header is one type byte and four ints, 17 bytes in all, so _pos is 17 here and
            // _pos - 8 gives 9, the offset of the major version.
            throw Fail($"unsupported format version {major}.{minor}", _pos - 8);
        }

        // Top-level records are read until the end record. Objects may come in any order here,
        // because references and the root are resolved only after the loop.
        while (true)
        {
            byte record = ReadByte();
            if (record == MessageEnd)
            {
                break;
            }
            switch (record)
            {
                case BinaryLibrary:
                    ReadLibrary();
                    break;
                case ObjectNull or ObjectNullMultiple256 or ObjectNullMultiple:
                    // The run length is dropped at this level; that a null was present is all that
                    // counts.
                    ReadNull(record, allowRuns: true);
                    _sawNullRoot = true;
                    break;
                case ClassWithId or ClassWithMembersAndTypes or BinaryObjectString or BinaryArray
                    or ArraySinglePrimitive or ArraySingleObject or ArraySingleString:
                    ReadObject(record, 0);
                    break;
                default:
                    throw Fail($"record type {record} is not allowed at the top level", _pos - 1);
            }
        }

        int end = _pos;
        // Must come before the first FindNode, which does a binary search over the ids sorted
        // here.
        IndexIds();
        int root = FindNode(rootId);
        if (root < 0)
        {
            // A root that does exist wins over a null record seen beside it, since this is reached
            // only when the id was not found.
            if (_sawNullRoot)
            {
                _pos = end;
                return null;
            }
            throw Fail($"the root object {rootId} is not in the stream", _pos);
        }
        NodraPacket packet = Build(root);
        _pos = end;
        return packet;
    }

    // ---- records ----

    private void ReadLibrary()
    {
        // Only ids whose name equals Library get into LibraryIds, so the check in ReadClassMeta
        // that a library id is known also proves that the class claims to come from this library.
        int id = ReadInt32();
        int at = _pos;
        ReadOnlySpan<byte> name = ReadString();
        if (!name.SequenceEqual(Library))
        {
            throw Fail("the stream names a foreign library", at);
        }
        DecodeScratch.Grow(ref _s.LibraryIds, _s.LibraryCount + 1);
        _s.LibraryIds[_s.LibraryCount++] = id;
    }

    /// <summary>Reads a record where a member value or array entry is expected.</summary>
    private Val ReadValue(int depth, bool allowRuns)
    {
        while (true)
        {
            byte record = ReadByte();
            switch (record)
            {
                case BinaryLibrary:
                    ReadLibrary();
                    continue;
                case MemberPrimitiveTyped:
                {
                    byte primitive = ReadPrimitiveCode();
                    return ReadPrimitive(primitive);
                }
                case MemberReference:
                {
                    int id = ReadInt32();
                    if (id == 0)
                    {
                        throw Fail("a reference to object id 0", _pos - 4);
                    }
                    // The id is not looked up yet, because the object may be defined later in the
                    // stream. IndexIds checks it once all nodes are known.
                    return new Val { Kind = ValKind.Reference, A = id };
                }
                case ObjectNull or ObjectNullMultiple256 or ObjectNullMultiple:
                    // A holds how many array slots the null covers: 1 for a plain null, more only
                    // where runs are allowed.
                    return new Val { Kind = ValKind.Null, A = ReadNull(record, allowRuns) };
                case ClassWithId or ClassWithMembersAndTypes or BinaryObjectString or BinaryArray
                    or ArraySinglePrimitive or ArraySingleObject or ArraySingleString:
                    return new Val { Kind = ValKind.Node, A = ReadObject(record, depth) };
                default:
                    throw Fail($"record type {record} is not allowed here", _pos - 1);
            }
        }
    }

    /// <summary>
    /// Returns the number of nulls the record stands for. A class member has room for exactly one
    /// value, so runs are refused there. A count of zero is refused as well, so each entry that
    /// ReadObjectArray stores covers at least one slot.
    /// </summary>
    private int ReadNull(byte record, bool allowRuns)
    {
        if (record == ObjectNull)
        {
            return 1;
        }
        if (!allowRuns)
        {
            throw Fail("a run of nulls outside an array", _pos - 1);
        }
        int count = record == ObjectNullMultiple256 ? ReadByte() : ReadInt32();
        if (count <= 0)
        {
            throw Fail($"a null run of {count}", _pos - 1);
        }
        return count;
    }

    /// <summary>Reads an object record whose type byte has been consumed; returns its node index.</summary>
    private int ReadObject(byte record, int depth)
    {
        // Depth grows by one per nested object and is also the index into _s.Stage, so this check
        // bounds both the recursion and that index.
        if (depth > DecodeScratch.MaxDepth)
        {
            throw Fail("objects nested too deeply", _pos - 1);
        }
        // The array arms rely on C# evaluating arguments from left to right: id, length and
        // element code are read in their wire order.
        return record switch
        {
            ClassWithMembersAndTypes => ReadClass(depth, withTypes: true),
            ClassWithId => ReadClass(depth, withTypes: false),
            BinaryObjectString => ReadStringObject(),
            ArraySinglePrimitive => ReadPrimitiveArray(ReadObjectId(), ReadLength(), ReadPrimitiveCode()),
            ArraySingleObject or ArraySingleString => ReadObjectArray(ReadObjectId(), ReadLength(), depth),
            _ => ReadBinaryArray(depth),
        };
    }

    /// <summary>
    /// Reads one class instance. With types, the record brings its own layout; without, it names an
    /// earlier object whose layout it shares. Member values end up side by side in _s.Vals, in the
    /// same order as the layout's entries in _s.Members.
    /// </summary>
    private int ReadClass(int depth, bool withTypes)
    {
        int id = ReadObjectId();
        int meta = withTypes ? ReadClassMeta(id) : FindMeta(ReadInt32());
        ClassMeta m = _s.Metas[meta];

        // The node is added before its members are read, so an outer object has a lower index than
        // those nested in it. First is not known yet and is filled in after Commit.
        int node = AddNode(new Node { Kind = NodeKind.Class, Id = id, Meta = meta, Count = m.MemberCount });
        // Values wait in a buffer of this depth, because a nested object commits its own values in
        // the meantime; writing straight to _s.Vals would mix the two runs.
        Val[] stage = Stage(depth, m.MemberCount);
        for (int i = 0; i < m.MemberCount; i++)
        {
            MemberMeta member = _s.Members[m.FirstMember + i];
            // A member declared primitive is stored as bare bytes with no record type in front.
            // Others start with a record, and whether that record suits the member is checked only
            // in Build.
            Val value = member.Type switch
            {
                TypePrimitive => ReadPrimitive(member.Primitive),
                _ => ReadValue(depth + 1, allowRuns: false),
            };
            stage = _s.Stage[depth];
            stage[i] = value;
        }
        // Written through the table by index, as nested AddNode calls may have replaced the Nodes
        // array since the node was added.
        _s.Nodes[node].First = Commit(depth, m.MemberCount);
        return node;
    }

    /// <summary>
    /// Reads a class layout and returns its index in _s.Metas. The wire lists all member names
    /// first, then all type codes, then the extra type details, so three passes fill the same
    /// MemberMeta entries.
    /// </summary>
    private int ReadClassMeta(int id)
    {
        int at = _pos;
        ReadOnlySpan<byte> name = ReadString();
        int allowed = -1;
        for (int i = 0; i < AllowedClasses.Length; i++)
        {
            if (name.SequenceEqual(AllowedClasses[i].Name))
            {
                allowed = i;
                break;
            }
        }
        if (allowed < 0)
        {
            throw Fail("the stream names a class outside the packet library", at);
        }
        ClassKind kind = AllowedClasses[allowed].Kind;

        int count = ReadInt32();
        if (count < 0)
        {
            throw Fail($"negative member count {count}", _pos - 4);
        }
        // Each member needs at least two bytes, one for the name's length and one for its type.
        // With 19 bytes left, a count of 10 fails (19 / 2 is 9) and asks for 20. This also keeps
        // the table growth below in proportion to the input.
        if (count > Remaining / 2)
        {
            throw Truncated($"member count {count} does not fit the stream", _pos - 4, _pos + 2L * count);
        }
        int first = _s.MemberCount;
        DecodeScratch.Grow(ref _s.Members, first + count);
        uint seenMask = 0;
        for (int i = 0; i < count; i++)
        {
            int nameAt = _pos;
            Slot slot = SlotOf(kind, ReadString());
            // Unknown member names get Slot.None: their values are still read, to keep the
            // position right, but Build ignores them. They may repeat; a known slot may not, or
            // the later value would silently replace the earlier one.
            if (slot != Slot.None)
            {
                uint bit = 1u << (int)slot;
                if ((seenMask & bit) != 0)
                {
                    throw Fail("a member is listed twice", nameAt);
                }
                seenMask |= bit;
            }
            _s.Members[first + i] = new MemberMeta { Slot = slot };
        }
        for (int i = 0; i < count; i++)
        {
            byte type = ReadByte();
            if (type > TypePrimitiveArray)
            {
                throw Fail($"binary type {type}", _pos - 1);
            }
            _s.Members[first + i].Type = type;
        }
        for (int i = 0; i < count; i++)
        {
            // Only these four types carry extra details. The primitive code is kept; class names
            // and library ids are read just to move past them.
            switch (_s.Members[first + i].Type)
            {
                case TypePrimitive or TypePrimitiveArray:
                    _s.Members[first + i].Primitive = ReadPrimitiveCode();
                    break;
                case TypeSystemClass:
                    ReadString();
                    break;
                case TypeClass:
                    ReadString();
                    ReadInt32();
                    break;
            }
        }
        int library = ReadInt32();
        if (Array.IndexOf(_s.LibraryIds, library, 0, _s.LibraryCount) < 0)
        {
            throw Fail($"class record refers to library {library}, which the stream has not named", _pos - 4);
        }
        _s.MemberCount += count;

        // The layout is registered before the object's members are read, so a nested object can
        // already reuse it by id.
        DecodeScratch.Grow(ref _s.Metas, _s.MetaCount + 1);
        _s.Metas[_s.MetaCount] = new ClassMeta
        {
            Kind = kind,
            Element = AllowedClasses[allowed].Element,
            Id = id,
            FirstMember = first,
            MemberCount = count,
        };
        return _s.MetaCount++;
    }

    /// <summary>
    /// Matches only ids of records that carried a full layout; an object that itself borrowed a
    /// layout cannot lend it on. A plain scan is used because the sorted ids do not exist until the
    /// stream has ended.
    /// </summary>
    private int FindMeta(int metadataId)
    {
        for (int i = 0; i < _s.MetaCount; i++)
        {
            if (_s.Metas[i].Id == metadataId)
            {
                return i;
            }
        }
        throw Fail($"class record reuses the layout of object {metadataId}, which is not defined before it", _pos - 4);
    }

    private int ReadStringObject()
    {
        int id = ReadObjectId();
        ReadString();
        // The text is skipped, but the node is kept so that the id counts in the duplicate check
        // and references to it resolve. Target is never asked for NodeKind.Other, so such a node
        // cannot fill a known member.
        return AddNode(new Node { Kind = NodeKind.Other, Id = id });
    }

    /// <summary>
    /// Accepts one-dimensional arrays, plain or jagged, which is the form a matrix's outer array
    /// can take. The declared element type is only skipped for object arrays; Rows later checks the
    /// rows themselves.
    /// </summary>
    private int ReadBinaryArray(int depth)
    {
        int id = ReadObjectId();
        byte shape = ReadByte();
        if (shape != ArraySingle && shape != ArrayJagged)
        {
            throw Fail($"array shape {shape} is not supported", _pos - 1);
        }
        int rank = ReadInt32();
        if (rank != 1)
        {
            throw Fail($"array rank {rank} is not supported", _pos - 4);
        }
        int length = ReadLength();
        byte type = ReadByte();
        switch (type)
        {
            case TypePrimitive:
                return ReadPrimitiveArray(id, length, ReadPrimitiveCode());
            case TypePrimitiveArray:
                ReadPrimitiveCode();
                break;
            case TypeSystemClass:
                ReadString();
                break;
            case TypeClass:
                ReadString();
                ReadInt32();
                break;
            case > TypePrimitiveArray:
                throw Fail($"binary type {type}", _pos - 1);
        }
        return ReadObjectArray(id, length, depth);
    }

    /// <summary>
    /// Fixed-size elements are not copied here: First records the byte offset of the data in _data.
    /// In class and object array nodes, First is an index into _s.Vals instead.
    /// </summary>
    private int ReadPrimitiveArray(int id, int length, byte primitive)
    {
        int size = PrimitiveCodes.SizeOf(primitive);
        if (size > 0)
        {
            // The product is taken as long, since 536,870,912 elements of 8 bytes would wrap to 0
            // in an int. Once past this check, length * size fits an int, which CopyRow relies on
            // as well.
            if ((long)length * size > Remaining)
            {
                throw Truncated($"array of {length} elements does not fit the stream", _pos, _pos + (long)length * size);
            }
            int node = AddNode(new Node { Kind = NodeKind.PrimitiveArray, Primitive = primitive, Id = id, First = _pos, Length = length });
            _pos += length * size;
            return node;
        }
        // Size 0 means the elements vary in length, but each takes at least one byte, so the
        // length can still be checked before walking them one by one to find the end.
        if (length > Remaining)
        {
            throw Truncated($"array of {length} elements does not fit the stream", _pos, _pos + (long)length);
        }
        for (int i = 0; i < length; i++)
        {
            ReadPrimitive(primitive);
        }
        return AddNode(new Node { Kind = NodeKind.Other, Id = id });
    }

    private int ReadObjectArray(int id, int length, int depth)
    {
        if (length > MaxObjectArrayLength)
        {
            throw Fail($"array of {length} elements is longer than a packet may hold", _pos);
        }
        // A non-empty array needs at least one more byte for an entry and one for the end record.
        if (length > 0 && Remaining < 2)
        {
            throw Truncated($"array of {length} elements does not fit the stream", _pos, _pos + 2L);
        }
        int node = AddNode(new Node { Kind = NodeKind.ObjectArray, Id = id, Length = length });
        int count = 0;
        // Two counters run here: filled counts array slots, count counts stored entries. A row, a
        // run of three nulls and a row give Length 5 but Count 3.
        for (int filled = 0; filled < length; count++)
        {
            int at = _pos;
            Val value = ReadValue(depth + 1, allowRuns: true);
            int covers = value.Kind == ValKind.Null ? value.A : 1;
            // Compared with the space left rather than added first, because a run may claim up to
            // int.MaxValue and the sum could overflow.
            if (covers > length - filled)
            {
                throw Fail("a null run overruns its array", at);
            }
            filled += covers;
            // Grows by one entry per value actually read, so memory follows the bytes received and
            // not the claimed length. Grow has to keep the entries staged so far.
            Val[] stage = Stage(depth, count + 1);
            stage[count] = value;
        }
        _s.Nodes[node].First = Commit(depth, count);
        _s.Nodes[node].Count = count;
        return node;
    }

    // ---- primitives ----

    private Val ReadPrimitive(byte primitive)
    {
        int size = PrimitiveCodes.SizeOf(primitive);
        ulong bits;
        switch (size)
        {
            case 1:
                bits = ReadByte();
                break;
            case 2:
                Need(2);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(_pos));
                _pos += 2;
                break;
            case 4:
                // The uint cast stops sign extension: -1 is kept as 0xFFFFFFFF, not as 64 set
                // bits.
                bits = (uint)ReadInt32();
                break;
            case 8:
                Need(8);
                bits = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(_pos));
                _pos += 8;
                break;
            default:
                SkipVariablePrimitive(primitive);
                bits = 0;
                break;
        }
        return new Val { Kind = ValKind.Primitive, Primitive = primitive, Bits = bits };
    }

    private void SkipVariablePrimitive(byte primitive)
    {
        if (primitive == PrimitiveCodes.Decimal)
        {
            ReadString();
            return;
        }
        // Char: one UTF-8 sequence.
        int at = _pos;
        // The lead byte tells how many continuation bytes follow: 0xE2 means two more, as in E2 82
        // AC. A byte from 0x80 to 0xBF cannot start a sequence, and nothing above 0xF4 is
        // accepted.
        byte lead = ReadByte();
        int more = lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC0 ? 1 : -1;
        if (more < 0 || lead > 0xF4)
        {
            throw Fail("a malformed character", at);
        }
        for (int i = 0; i < more; i++)
        {
            if ((ReadByte() & 0xC0) != 0x80)
            {
                throw Fail("a malformed character", at);
            }
        }
    }

    private byte ReadPrimitiveCode()
    {
        byte code = ReadByte();
        // A negative size marks an unknown code. Size 0 passes, as it stands for the types of
        // variable length.
        if (PrimitiveCodes.SizeOf(code) < 0)
        {
            throw Fail($"primitive type {code}", _pos - 1);
        }
        return code;
    }

    // ---- bytes ----

    private readonly int Remaining => _data.Length - _pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Need(int count)
    {
        // Written as a subtraction because _pos + count could overflow; _pos never exceeds the
        // data length, so the right side is not negative.
        if (count > _data.Length - _pos)
        {
            throw Truncated("the stream ends before its end record", _data.Length, (long)_pos + count);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte ReadByte()
    {
        if ((uint)_pos >= (uint)_data.Length)
        {
            throw Truncated("the stream ends before its end record", _data.Length, _data.Length + 1L);
        }
        return _data[_pos++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadInt32()
    {
        Need(4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos));
        _pos += 4;
        return value;
    }

    /// <summary>
    /// Refuses 0 but lets negative ids through; IndexIds and FindNode both compare ids as signed
    /// numbers, so those sort and resolve like others.
    /// </summary>
    private int ReadObjectId()
    {
        int id = ReadInt32();
        if (id == 0)
        {
            throw Fail("an object with id 0", _pos - 4);
        }
        return id;
    }

    private int ReadLength()
    {
        int length = ReadInt32();
        if (length < 0)
        {
            throw Fail($"negative length {length}", _pos - 4);
        }
        return length;
    }

    /// <summary>
    /// The length prefix holds 7 bits per byte, lowest first, with the top bit meaning that more
    /// follow: AC 02 is 44 + (2 &lt;&lt; 7) = 300. The result is a slice of the input, not a copy.
    /// </summary>
    private ReadOnlySpan<byte> ReadString()
    {
        int at = _pos;
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte may add only three bits, which keeps the length within int.MaxValue.
            // Its continuation bit fails the same test, so the loop ends here at the latest.
            if (shift == 28 && b > 0x07)
            {
                throw Fail("a string length prefix out of range", at);
            }
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }
        if (length > (uint)Remaining)
        {
            throw Truncated($"a string of {length} bytes does not fit the stream", at, _pos + (long)length);
        }
        ReadOnlySpan<byte> text = _data.Slice(_pos, (int)length);
        _pos += (int)length;
        return text;
    }

    /// <summary>
    /// Leaves IsTruncated false, which makes PacketFrameReader.TryNext drop bytes instead of
    /// waiting. Use it only where more input cannot mend the stream; use Truncated where it could.
    /// </summary>
    private readonly NodraPacketFormatException Fail(string message, int offset) =>
        new($"Not a packet: {message} (at byte {offset}).") { Offset = offset };

    // The bytes ran out: a longer buffer might still hold a whole packet, one of at least `needed` bytes.
    private readonly NodraPacketFormatException Truncated(string message, int offset, long needed) =>
        new($"Not a packet: {message} (at byte {offset}).") { Offset = offset, IsTruncated = true, NeededLength = Math.Max(needed, _data.Length + 1L) };

    // ---- tables ----

    private readonly int AddNode(Node node)
    {
        DecodeScratch.Grow(ref _s.Nodes, _s.NodeCount + 1);
        _s.Nodes[_s.NodeCount] = node;
        return _s.NodeCount++;
    }

    private readonly Val[] Stage(int depth, int needed)
    {
        // A ref local, so an array enlarged by Grow is stored back in the scratch table and not
        // lost.
        ref Val[] stage = ref _s.Stage[depth];
        DecodeScratch.Grow(ref stage, needed);
        return stage;
    }

    /// <summary>
    /// Moves the staged values of one finished object to the end of _s.Vals and returns where they
    /// start. Inner objects finish first: for a packet with three members, the first an inline tag
    /// object, the tag's value lands at 0 and the packet's at 1 to 3.
    /// </summary>
    private readonly int Commit(int depth, int count)
    {
        int first = _s.ValCount;
        DecodeScratch.Grow(ref _s.Vals, first + count);
        _s.Stage[depth].AsSpan(0, count).CopyTo(_s.Vals.AsSpan(first));
        _s.ValCount += count;
        return first;
    }

    /// <summary>Sorts (id, node) pairs for lookup, rejects duplicate ids and dangling references.</summary>
    private readonly void IndexIds()
    {
        int n = _s.NodeCount;
        DecodeScratch.Grow(ref _s.SortedIds, n);
        for (int i = 0; i < n; i++)
        {
            // Id in the high half, node index in the low half: id 2 at node 5 becomes
            // 0x0000000200000005. Sorting these orders by id and puts equal ids next to each
            // other, so comparing neighbours finds duplicates.
            _s.SortedIds[i] = ((long)_s.Nodes[i].Id << 32) | (uint)i;
        }
        Span<long> sorted = _s.SortedIds.AsSpan(0, n);
        sorted.Sort();
        for (int i = 1; i < n; i++)
        {
            if ((int)(sorted[i] >> 32) == (int)(sorted[i - 1] >> 32))
            {
                throw Fail($"object id {(int)(sorted[i] >> 32)} is defined twice", _pos);
            }
        }
        // Covers references in ignored members too, so a dangling one fails the packet even where
        // its value would not be used.
        for (int i = 0; i < _s.ValCount; i++)
        {
            if (_s.Vals[i].Kind == ValKind.Reference && FindNode(_s.Vals[i].A) < 0)
            {
                throw Fail($"a reference to object {_s.Vals[i].A}, which the stream does not define", _pos);
            }
        }
    }

    /// <summary>
    /// Returns the node index for an id, or -1. Valid only after IndexIds has filled and sorted the
    /// table.
    /// </summary>
    private readonly int FindNode(int id)
    {
        int lo = 0;
        int hi = _s.NodeCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long entry = _s.SortedIds[mid];
            int midId = (int)(entry >> 32);
            if (midId == id)
            {
                return (int)(uint)entry;
            }
            if (midId < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return -1;
    }

    // ---- building ----

    private readonly NodraPacket Build(int root)
    {
        Node node = _s.Nodes[root];
        if (node.Kind != NodeKind.Class || _s.Metas[node.Meta].Kind == ClassKind.Tag)
        {
            throw Fail("the root object is not a packet", _pos);
        }
        ClassMeta meta = _s.Metas[node.Meta];

        PacketTag tag = 0;
        int? netId = null;
        int? gameId = null;
        float x = 0, y = 0, z = 0;
        int values = -1;
        for (int i = 0; i < meta.MemberCount; i++)
        {
            // The layout and the values run in parallel: entry i of the members describes entry i
            // of the node's values.
            Val value = _s.Vals[node.First + i];
            switch (_s.Members[meta.FirstMember + i].Slot)
            {
                case Slot.Tag:
                    // The number is cast without a check against the names PacketTag defines, so
                    // callers can meet a tag they do not know.
                    tag = (PacketTag)TagValue(value);
                    break;
                case Slot.NetId:
                    netId = OptionalInt(value);
                    break;
                case Slot.GameId:
                    gameId = OptionalInt(value);
                    break;
                case Slot.X:
                    x = SingleValue(value);
                    break;
                case Slot.Y:
                    y = SingleValue(value);
                    break;
                case Slot.Z:
                    z = SingleValue(value);
                    break;
                case Slot.Values:
                    values = value.Kind == ValKind.Null ? -1 : Target(value, NodeKind.ObjectArray);
                    break;
            }
        }

        // The last element arm takes any code not listed above it as double, so a type added to
        // PrimitiveCodes.MatrixElements needs an arm of its own here.
        return meta.Kind switch
        {
            ClassKind.Packet => new NodraPacket(tag, netId, gameId),
            ClassKind.Vector3 => new NodraPacketVector3(tag, netId, gameId, x, y, z),
            _ => meta.Element switch
            {
                PrimitiveCodes.Int32 => new NodraPacketMatrix<int>(tag, netId, gameId, Rows<int>(values)),
                PrimitiveCodes.Single => new NodraPacketMatrix<float>(tag, netId, gameId, Rows<float>(values)),
                PrimitiveCodes.Boolean => new NodraPacketMatrix<bool>(tag, netId, gameId, Rows<bool>(values)),
                PrimitiveCodes.Byte => new NodraPacketMatrix<byte>(tag, netId, gameId, Rows<byte>(values)),
                PrimitiveCodes.SByte => new NodraPacketMatrix<sbyte>(tag, netId, gameId, Rows<sbyte>(values)),
                PrimitiveCodes.Int16 => new NodraPacketMatrix<short>(tag, netId, gameId, Rows<short>(values)),
                PrimitiveCodes.UInt16 => new NodraPacketMatrix<ushort>(tag, netId, gameId, Rows<ushort>(values)),
                PrimitiveCodes.UInt32 => new NodraPacketMatrix<uint>(tag, netId, gameId, Rows<uint>(values)),
                PrimitiveCodes.Int64 => new NodraPacketMatrix<long>(tag, netId, gameId, Rows<long>(values)),
                PrimitiveCodes.UInt64 => new NodraPacketMatrix<ulong>(tag, netId, gameId, Rows<ulong>(values)),
                _ => new NodraPacketMatrix<double>(tag, netId, gameId, Rows<double>(values)),
            },
        };
    }

    /// <summary>The node a value stands for (inline or by reference), which must be of the given kind.</summary>
    private readonly int Target(Val value, NodeKind kind)
    {
        int node = value.Kind switch
        {
            ValKind.Node => value.A,
            ValKind.Reference => FindNode(value.A),
            _ => -1,
        };
        if (node < 0 || _s.Nodes[node].Kind != kind)
        {
            throw Fail("a member holds a value of the wrong kind", _pos);
        }
        return node;
    }

    /// <summary>
    /// Accepts the tag as a bare 32-bit integer or as a tag object holding one. A tag object
    /// without the value member counts as 0.
    /// </summary>
    private readonly int TagValue(Val value)
    {
        if (value.Kind == ValKind.Primitive && value.Primitive == PrimInt32)
        {
            return (int)value.Bits;
        }
        int node = Target(value, NodeKind.Class);
        Node tag = _s.Nodes[node];
        ClassMeta meta = _s.Metas[tag.Meta];
        if (meta.Kind != ClassKind.Tag)
        {
            throw Fail("the tag member is not a packet tag", _pos);
        }
        int result = 0;
        for (int i = 0; i < meta.MemberCount; i++)
        {
            if (_s.Members[meta.FirstMember + i].Slot != Slot.EnumValue)
            {
                continue;
            }
            Val inner = _s.Vals[tag.First + i];
            if (inner.Kind != ValKind.Primitive || inner.Primitive != PrimInt32)
            {
                throw Fail("a packet tag whose value is not a 32-bit integer", _pos);
            }
            result = (int)inner.Bits;
        }
        return result;
    }

    private readonly int? OptionalInt(Val value)
    {
        if (value.Kind == ValKind.Null)
        {
            return null;
        }
        if (value.Kind == ValKind.Primitive && value.Primitive == PrimInt32)
        {
            return (int)value.Bits;
        }
        throw Fail("an id that is neither a 32-bit integer nor null", _pos);
    }

    private readonly float SingleValue(Val value)
    {
        if (value.Kind == ValKind.Primitive && value.Primitive == PrimSingle)
        {
            // The bits are reinterpreted, not converted: 0x3F800000 becomes 1.0. NaN and
            // infinities pass through unchanged.
            return BitConverter.Int32BitsToSingle((int)value.Bits);
        }
        throw Fail("a coordinate that is not a 32-bit float", _pos);
    }

    /// <summary>
    /// Builds the jagged array from the run-compressed entries; a node of -1 means the matrix
    /// itself is null. T must match the element code that each row was sent with.
    /// </summary>
    private readonly T[]?[]? Rows<T>(int arrayNode)
        where T : unmanaged
    {
        if (arrayNode < 0)
        {
            return null;
        }
        Node array = _s.Nodes[arrayNode];
        byte code = PrimitiveCodes.Of(typeof(T));
        // Built is indexed by node and remembers rows already copied. A non-null slot is taken as
        // this packet's own row, so the slots must be null when a decode begins.
        DecodeScratch.Grow(ref _s.Built, _s.NodeCount);

        // Validate every row before allocating anything.
        for (int i = 0; i < array.Count; i++)
        {
            Val entry = _s.Vals[array.First + i];
            if (entry.Kind != ValKind.Null)
            {
                int row = Target(entry, NodeKind.PrimitiveArray);
                if (_s.Nodes[row].Primitive != code)
                {
                    throw Fail("a matrix row of the wrong element type", _pos);
                }
            }
        }

        // Sized by Length, not Count, and null slots need no writing. For a row, three nulls and a
        // row, the loop writes index 0, moves at from 1 to 4, then writes index 4.
        var rows = new T[]?[array.Length];
        int at = 0;
        for (int i = 0; i < array.Count; i++)
        {
            Val entry = _s.Vals[array.First + i];
            if (entry.Kind == ValKind.Null)
            {
                at += entry.A;
                continue;
            }
            int row = Target(entry, NodeKind.PrimitiveArray);
            // A row referenced twice stays one array, as the sender had it.
            rows[at++] = (T[]?)_s.Built[row] ?? (T[])(_s.Built[row] = CopyRow<T>(_s.Nodes[row]));
        }
        return rows;
    }

    /// <summary>
    /// Gives the packet its own copy, so the caller may reuse the receive buffer afterwards. The
    /// slice stays inside the input because ReadPrimitiveArray checked it and Rows matched the
    /// element type.
    /// </summary>
    private readonly T[] CopyRow<T>(Node row)
        where T : unmanaged
    {
        var result = new T[row.Length];
        int size = Unsafe.SizeOf<T>();
        ReadOnlySpan<byte> source = _data.Slice(row.First, row.Length * size);
        if (typeof(T) == typeof(bool))
        {
            Span<bool> flags = MemoryMarshal.Cast<T, bool>(result.AsSpan());
            for (int i = 0; i < source.Length; i++)
            {
                // Any non-zero byte becomes a proper true. A raw copy could leave bools with other
                // bit patterns, which can compare as unequal though both are true.
                flags[i] = source[i] != 0;
            }
            return result;
        }
        Span<byte> target = MemoryMarshal.AsBytes(result.AsSpan());
        source.CopyTo(target);
        // Wire elements are little-endian, so on a big-endian machine the bytes of each element
        // are turned round in place.
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < target.Length; i += size)
            {
                target.Slice(i, size).Reverse();
            }
        }
        return result;
    }

    // ---- names ----

    private static Slot SlotOf(ClassKind kind, ReadOnlySpan<byte> name)
    {
        // The same member goes by a different wire name depending on the class: the packet class
        // itself uses the plain field names, while the vector and matrix classes, which inherit
        // those fields, use the Base names tested below the switch.
        switch (kind)
        {
            case ClassKind.Tag:
                return name.SequenceEqual(EnumValueField) ? Slot.EnumValue : Slot.None;
            case ClassKind.Packet:
                if (name.SequenceEqual(TagField)) return Slot.Tag;
                if (name.SequenceEqual(NetIdField)) return Slot.NetId;
                if (name.SequenceEqual(GameIdField)) return Slot.GameId;
                return Slot.None;
        }
        if (name.SequenceEqual(BaseTagField)) return Slot.Tag;
        if (name.SequenceEqual(BaseNetIdField)) return Slot.NetId;
        if (name.SequenceEqual(BaseGameIdField)) return Slot.GameId;
        if (kind == ClassKind.Matrix)
        {
            return name.SequenceEqual(ValuesField) ? Slot.Values : Slot.None;
        }
        if (name.SequenceEqual(XField)) return Slot.X;
        if (name.SequenceEqual(YField)) return Slot.Y;
        if (name.SequenceEqual(ZField)) return Slot.Z;
        return Slot.None;
    }

    private static (byte[] Name, ClassKind Kind, byte Element)[] BuildAllowList()
    {
        var list = new List<(byte[], ClassKind, byte)>
        {
            (Vector3Class, ClassKind.Vector3, 0),
            (TagClass, ClassKind.Tag, 0),
            (PacketClass, ClassKind.Packet, 0),
        };
        // One closed matrix class name per supported element type. The code stored with it later
        // picks the generic type in Build.
        foreach ((byte code, string typeName) in PrimitiveCodes.MatrixElements)
        {
            list.Add((MatrixClass(typeName), ClassKind.Matrix, code));
        }
        return [.. list];
    }
}
