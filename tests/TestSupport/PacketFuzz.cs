/*
 * Supplies the decoder's tests with input: Seeds returns valid packets and Mutate damages a copy
 * of one. Most seeds come from the project's own serializer. Two are written record by record,
 * with Start writing everything up to the member values, to cover forms of the NRBF format that
 * the packet classes alone would not bring out. The random generator is passed in, so a caller
 * that seeds it gets the same mutations again.
 */
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

/// <summary>
/// Valid packets as starting points and seeded mutations of them (bit flips, byte inserts and deletes, length-field
/// edits, truncations and splices), shared by the decoder's fuzz test and its benchmark.
/// </summary>
public static class PacketFuzz
{
    /// <summary>
    /// Values around the edges of a byte, 16 bits and Int32. A quarter of int.MaxValue is
    /// 536870911, which times four bytes per element is 2147483644, just below overflow.
    /// </summary>
    private static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 5, 127, 128, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, int.MaxValue / 4, -3, -4];

    public static byte[][] Seeds()
    {
        // Covers null and present ids, NaN, and matrices with null, empty and filled rows. The
        // runs of 3 and 300 null rows differ because a count of 300 does not fit in one byte.
        NodraPacket[] packets =
        [
            new NodraPacket(PacketTag.ConnectClient),
            new NodraPacket(PacketTag.GameInfo, 12, 3),
            new NodraPacket(PacketTag.Welcome, null, 5),
            new NodraPacketVector3(PacketTag.PlayerMove, 1, 2, 1.5f, -2f, float.NaN),
            new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, [[0, 1], [2, 3]]),
            new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, 4, null, [null, [5], [], .. new int[]?[3], [6, 7, 8], .. new int[]?[300]]),
            new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, null),
            new NodraPacketMatrix<float>(PacketTag.SpawnPlayers, null, null, [[1f], null]),
        ];
        return [.. packets.Select(NodraPacket.Serialize), SkippedMembersSeed(), OtherArrayFormsSeed()];
    }

    private const string Lib = "NodraPacket, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string TagClass = "Tarvik.NodraPackets.PacketTag";

    // BinaryWriter's strings carry the same 7-bit length prefix as the wire format.
    private static BinaryWriter Start(MemoryStream stream, string className, params (string Name, byte Type, Action<BinaryWriter>? Info)[] members)
    {
        var w = new BinaryWriter(stream);
        // The header, 17 bytes long, names object 1 as the root; the class record below must carry
        // that id.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(Lib);
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Length);
        // The format keeps names, types and extra type information as three separate lists, so
        // three passes are needed; writing them member by member would give an unreadable class
        // record.
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write(m.Type);
        foreach (var m in members) m.Info?.Invoke(w);
        // Refers to the library declared above with id 2. The stream now stands at the member
        // values, which the caller must write in the order of its members.
        w.Write(2);
        return w;
    }

    private static void InlineTag(BinaryWriter w, int id, int value)
    {
        // Writes the tag as an object with its full class layout, a single Int32 named value__,
        // and then the number. A later record can reuse the layout by naming this id.
        w.Write((byte)5); w.Write(id); w.Write(TagClass); w.Write(1); w.Write("value__"); w.Write((byte)0); w.Write((byte)8); w.Write(2);
        w.Write(value);
    }

    /// <summary>A base packet carrying members of other kinds, a reused class layout and a forward reference.</summary>
    private static byte[] SkippedMembersSeed()
    {
        var stream = new MemoryStream();
        // Only the last three members belong to a packet. A decoder has to step over the seven
        // before them, each with a different way of finding its length, to reach the tag and the
        // ids.
        BinaryWriter w = Start(stream, "Tarvik.NodraPackets.NodraPacket",
            ("count", 0, x => x.Write((byte)9)),
            ("label", 1, null),
            ("boxed", 2, null),
            ("data", 7, x => x.Write((byte)8)),
            ("letter", 0, x => x.Write((byte)3)),
            ("money", 0, x => x.Write((byte)5)),
            ("first", 2, null),
            ("<Tag>k__BackingField", 4, x => { x.Write(TagClass); x.Write(2); }),
            ("<NetId>k__BackingField", 3, x => x.Write("System.Int32")),
            ("<GameId>k__BackingField", 3, x => x.Write("System.Int32")));
        w.Write(12345678901L);
        w.Write((byte)6); w.Write(10); w.Write("hello");
        w.Write((byte)8); w.Write((byte)6); w.Write(2.5);
        // Points to object 11, which is written only after the root's members.
        w.Write((byte)9); w.Write(11);
        // One character in two bytes, so its length has to be worked out from the first byte.
        w.Write((byte)0xC3); w.Write((byte)0xA9);
        w.Write("12.5");
        // This first tag belongs to a member that is skipped, yet its layout must be remembered:
        // the real tag on the next line is object -4, names -3 for its layout and brings only the
        // value 7.
        InlineTag(w, -3, 1);
        w.Write((byte)1); w.Write(-4); w.Write(-3); w.Write(7);
        // The net id is a boxed 3, and the record after it leaves the game id null.
        w.Write((byte)8); w.Write((byte)8); w.Write(3);
        w.Write((byte)10);
        // The array promised by the forward reference: id 11, two Int32 elements, 1 and 2.
        w.Write((byte)15); w.Write(11); w.Write(2); w.Write((byte)8); w.Write(1); w.Write(2);
        w.Write((byte)11);
        return stream.ToArray();
    }

    /// <summary>A matrix whose rows array is a single object array, with a row in BinaryArray form used twice.</summary>
    private static byte[] OtherArrayFormsSeed()
    {
        var stream = new MemoryStream();
        BinaryWriter w = Start(stream, "Tarvik.NodraPackets.NodraPacketMatrix`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            ("<Values>k__BackingField", 3, x => x.Write("System.Int32[][]")),
            ("NodraPacket+<Tag>k__BackingField", 4, x => { x.Write(TagClass); x.Write(2); }),
            ("NodraPacket+<NetId>k__BackingField", 3, x => x.Write("System.Int32")),
            ("NodraPacket+<GameId>k__BackingField", 3, x => x.Write("System.Int32")));
        // The values come first and are only a reference to object 3, so the rows are not known
        // until the root has been read.
        w.Write((byte)9); w.Write(3);
        InlineTag(w, -4, 10);
        w.Write((byte)8); w.Write((byte)8); w.Write(1);
        w.Write((byte)8); w.Write((byte)8); w.Write(2);
        w.Write((byte)16); w.Write(3); w.Write(4);
        // A reference, a run of two nulls and the same reference again fill the four places. With
        // object 5 below, the rows are [4, 5], null, null, [4, 5].
        w.Write((byte)9); w.Write(5); w.Write((byte)13); w.Write((byte)2); w.Write((byte)9); w.Write(5);
        w.Write((byte)7); w.Write(5); w.Write((byte)0); w.Write(1); w.Write(2); w.Write((byte)0); w.Write((byte)8); w.Write(4); w.Write(5);
        w.Write((byte)11);
        return stream.ToArray();
    }

    /// <summary>
    /// Applies one to four random edits to a copy, so the seed can be used again. The result can be
    /// longer, shorter, empty or, when an edit changes nothing, equal to the seed.
    /// </summary>
    public static byte[] Mutate(byte[] seed, Random rng)
    {
        var bytes = new List<byte>(seed);
        int edits = 1 + rng.Next(4);
        // An earlier edit can remove the last byte; the loop then ends, as there is no position
        // left to pick.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(7))
            {
                case 0: // bit flip
                    bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // byte insert
                    bytes.Insert(at, (byte)rng.Next(256));
                    break;
                case 2: // byte delete
                    bytes.RemoveAt(at);
                    break;
                case 3: // length or id field edit: an interesting Int32 over four bytes
                {
                    int value = InterestingInts[rng.Next(InterestingInts.Length)];
                    // Writes the lowest byte first, so 65536 becomes 00 00 01 00. Near the end
                    // only the bytes that exist are overwritten and the length stays the same.
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = (byte)(value >> (8 * i));
                    }
                    break;
                }
                case 4: // string length prefix or record byte edit
                    // Both 0xFF and 0x80 have the top bit set, which in a 7-bit length prefix
                    // means that another byte follows. The third choice gives a small number from
                    // 0 to 19.
                    bytes[at] = (byte)(rng.Next(3) switch { 0 => 0xFF, 1 => 0x80, _ => rng.Next(20) });
                    break;
                case 5: // truncate
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default: // splice: copy a chunk elsewhere
                {
                    // Takes 1 to 40 bytes, cut off at the end of the data. The chunk is copied out
                    // before it is inserted, so it may land inside its own source.
                    int length = Math.Min(1 + rng.Next(40), bytes.Count - at);
                    byte[] chunk = bytes.GetRange(at, length).ToArray();
                    bytes.InsertRange(rng.Next(bytes.Count), chunk);
                    break;
                }
            }
        }
        return [.. bytes];
    }
}
