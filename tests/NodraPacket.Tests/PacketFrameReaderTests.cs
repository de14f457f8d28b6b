/*
 * Tests how a byte stream, cut at arbitrary points, is turned back into packets. Feed plays the
 * network: it hands a stream to the reader in chunks, drains it after each one and returns the
 * tags that came out and the number of drops. The tests build streams from three encoded packets,
 * which they damage, cut short or give false lengths. The reader keeps unfinished bytes between
 * calls, so feeding the same reader twice continues one stream.
 */
using System.Buffers.Binary;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class PacketFrameReaderTests
{
    /// <summary>
    /// The encoded packets are shared by all tests here, so a test that damages one works on a
    /// clone.
    /// </summary>
    private static readonly byte[] Find = NodraPacket.Serialize(new NodraPacket(PacketTag.FindGame));
    private static readonly byte[] Move = NodraPacket.Serialize(new NodraPacketVector3(PacketTag.PlayerMove, 4, 2, 1, 2, 3));
    private static readonly byte[] Spawn = NodraPacket.Serialize(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, [[0, 11], [1, 12]]));

    private static List<PacketTag> Feed(PacketFrameReader reader, byte[] stream, int chunk, out int dropped)
    {
        var tags = new List<PacketTag>();
        dropped = 0;
        for (int at = 0; at < stream.Length; at += chunk)
        {
            var part = stream.AsSpan(at, Math.Min(chunk, stream.Length - at));
            // The parity of the chunk size picks the way in, so the chunk sizes of a theory also
            // decide which one it covers: 100 goes through Append, while 453, 7 and 1 go through
            // FreeSpace and Commit.
            if (chunk % 2 == 0) reader.Append(part);
            else
            {
                // The span is filled first and Commit then makes those bytes part of the stream.
                part.CopyTo(reader.FreeSpace(part.Length).Span);
                reader.Commit(part.Length);
            }
            // One chunk can complete several packets, so the reader is drained until it asks for
            // more. The drop count is of Dropped results, not of bytes.
            while (true)
            {
                var status = reader.TryNext(out var p);
                if (status == FrameStatus.NeedMore) break;
                if (status == FrameStatus.Dropped) dropped++;
                else tags.Add(p!.Tag);
            }
        }
        return tags;
    }

    [Theory]
    [InlineData(100000)] // all in one read
    [InlineData(453)]
    [InlineData(100)]
    [InlineData(1)]      // a byte at a time
    public void Every_packet_comes_out_once_and_in_order_whatever_the_reads(int chunk)
    {
        byte[] stream = [.. Find, .. Move, .. Spawn, .. Move];
        var tags = Feed(new PacketFrameReader(), stream, chunk, out int dropped);
        Assert.Equal(new[] { PacketTag.FindGame, PacketTag.PlayerMove, PacketTag.SpawnPlayers, PacketTag.PlayerMove }, tags);
        Assert.Equal(0, dropped);
    }

    [Theory]
    [InlineData(100000)]
    [InlineData(7)]
    public void Bytes_that_cannot_decode_are_dropped_and_the_next_packet_is_found(int chunk)
    {
        var broken = (byte[])Move.Clone();
        broken[40] ^= 0x5A; // inside the library name
        // The stream begins with four bytes that start no packet, so the reader has to find a
        // packet's start both there and after the damaged packet.
        byte[] stream = [.. "junk"u8, .. Find, .. broken, .. Spawn];
        var reader = new PacketFrameReader();
        var tags = Feed(reader, stream, chunk, out int dropped);
        Assert.Equal(new[] { PacketTag.FindGame, PacketTag.SpawnPlayers }, tags);
        // How many drops the bad bytes are split into is left open; only the packets that come out
        // and the empty buffer are fixed.
        Assert.True(dropped > 0);
        Assert.Equal(0, reader.Buffered);
    }

    [Fact]
    public void A_started_packet_that_fits_waits_for_the_rest()
    {
        var reader = new PacketFrameReader();
        var tags = Feed(reader, Move[..200], 1000, out int dropped);
        Assert.Empty(tags);
        Assert.Equal(0, dropped);
        // All 200 bytes must still be held, since the rest of the packet may arrive with the next
        // read.
        Assert.Equal(200, reader.Buffered);
    }

    /// <summary>The first bytes of a move packet whose library name claims <paramref name="claimed"/> bytes.</summary>
    private static byte[] ClaimingString(int claimed)
    {
        // Header (17 bytes), then the library record: type 12, id, and the name's 7-bit length prefix.
        var bytes = new List<byte>(Move[..22]);
        // Seven bits go into each byte, lowest first, with the top bit set while more follow: 1000
        // becomes E8 07 and 1 << 20 becomes 80 80 40.
        uint n = (uint)claimed;
        do
        {
            byte b = (byte)(n & 0x7F);
            n >>= 7;
            bytes.Add(n != 0 ? (byte)(b | 0x80) : b);
        } while (n != 0);
        // Only five bytes of the name follow, so the reader has to judge by the claimed length.
        bytes.AddRange("Nodra"u8.ToArray());
        return [.. bytes];
    }

    /// <summary>The start of a packet with a primitive array record claiming <paramref name="elements"/> 32-bit ints.</summary>
    private static byte[] ClaimingIntArray(int elements)
    {
        // The 10 bytes after the header are type (1), id (4), length (4) and element type (1); no
        // elements follow.
        var bytes = new byte[17 + 10];
        Move.AsSpan(0, 17).CopyTo(bytes);
        bytes[17] = 15; // array of one primitive type
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), elements);
        bytes[26] = 8; // Int32
        return bytes;
    }

    /// <summary>
    /// The lengths are judged against the limit as follows: 20,000 ints need 80,000 bytes and 100
    /// need 400. int.MaxValue ints would come to -4 bytes in 32-bit arithmetic, which would look
    /// small. A string of exactly DefaultLimit bytes is too long because the header and record
    /// start count as well.
    /// </summary>
    public static TheoryData<string, byte[], bool> Claims => new()
    {
        // what, first bytes, dropped at once
        { "string longer than the limit", ClaimingString(1 << 20), true },
        { "string just past the limit", ClaimingString(PacketFrameReader.DefaultLimit), true },
        { "string that fits", ClaimingString(1000), false },
        { "int array past the limit", ClaimingIntArray(20000), true },
        { "int array that fits", ClaimingIntArray(100), false },
        { "int array whose byte count overflows 32 bits", ClaimingIntArray(int.MaxValue), true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_packet_whose_lengths_cannot_fit_the_limit_is_dropped_without_waiting(string what, byte[] start, bool droppedAtOnce)
    {
        var reader = new PacketFrameReader();
        var tags = Feed(reader, start, 100000, out int dropped);
        Assert.Empty(tags);
        Assert.True((dropped > 0) == droppedAtOnce, what);
        // Whatever came first, a whole packet sent next still comes out once the bad one is gone.
        if (droppedAtOnce)
        {
            // This is checked only after a drop. A reader still waiting would take these bytes as
            // the rest of the started packet.
            Assert.Equal(new[] { PacketTag.FindGame }, Feed(reader, Find, 100000, out _));
        }
    }

    [Fact]
    public void A_packet_that_is_whole_but_over_the_limit_is_dropped()
    {
        var big = NodraPacket.Serialize(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null,
            Enumerable.Range(0, 200).Select(i => new[] { 0, i }).ToArray()));
        // The limit is just large enough for the two small packets. It bounds a packet and not one
        // Append, as the whole stream goes in at once.
        var reader = new PacketFrameReader(limit: Math.Max(Find.Length, Move.Length));
        Assert.True(big.Length > reader.Limit);
        var tags = Feed(reader, [.. Move, .. big, .. Find], 100000, out int dropped);
        Assert.Equal(new[] { PacketTag.PlayerMove, PacketTag.FindGame }, tags);
        Assert.Equal(1, dropped);
    }

    [Fact]
    public void A_negative_member_count_is_malformed_not_waited_for()
    {
        // IsTruncated must be false, because more bytes cannot mend a negative count.
        var e = Assert.Throws<NodraPacketFormatException>(() => NodraPacket.Deserialize(NegativeMemberCount()));
        Assert.False(e.IsTruncated);
    }

    private static byte[] NegativeMemberCount()
    {
        // The move packet up to its class record's member count, with that count set to -1.
        var bytes = (byte[])Move.Clone();
        // In a class record the member count comes straight after the class name, so the end of
        // the name is where to write. The bytes behind it stay, which keeps the array at full
        // length.
        int name = bytes.AsSpan().IndexOf("Tarvik.NodraPackets.NodraPacketVector3"u8);
        int countAt = name + "Tarvik.NodraPackets.NodraPacketVector3".Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(countAt), -1);
        return bytes;
    }
}
