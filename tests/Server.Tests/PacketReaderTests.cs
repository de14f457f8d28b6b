/*
 * Checks that a PacketReader turns a TCP byte stream back into packets, however the stream is cut
 * into reads. Feed plays the part of the network: it copies each chunk into the reader's free
 * space, commits it and then drains the packets that are ready. The tests compare the resulting
 * tags, the count of malformed reports and the bytes still buffered.
 */
using CityDrive.Server;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class PacketReaderTests
{
    /// <summary>
    /// The three serialized packets are shared by the tests, so a test that alters bytes must work
    /// on a copy.
    /// </summary>
    private static readonly byte[] Find = NodraPacket.Serialize(new NodraPacket(PacketTag.FindGame));
    private static readonly byte[] Move = NodraPacket.Serialize(new NodraPacketVector3(PacketTag.PlayerMove, 4, 2, 1, 2, 3));
    private static readonly byte[] Spawn = NodraPacket.Serialize(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, [[0, 11], [1, 12]]));

    private static List<PacketTag> Feed(PacketReader reader, byte[] stream, int chunk, out int malformed)
    {
        var tags = new List<PacketTag>();
        malformed = 0;
        for (int at = 0; at < stream.Length; at += chunk)
        {
            var part = stream.AsSpan(at, Math.Min(chunk, stream.Length - at));
            part.CopyTo(reader.FreeSpace(part.Length).Span);
            reader.Commit(part.Length);
            while (true)
            {
                bool got = reader.TryNext(out var p, out bool bad);
                // Counted before the break, because a malformed report can come with no packet.
                if (bad) malformed++;
                if (!got) break;
                tags.Add(p!.Tag);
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
        var tags = Feed(new PacketReader(), stream, chunk, out int malformed);
        Assert.Equal(new[] { PacketTag.FindGame, PacketTag.PlayerMove, PacketTag.SpawnPlayers, PacketTag.PlayerMove }, tags);
        Assert.Equal(0, malformed);
    }

    [Theory]
    [InlineData(100000)]
    [InlineData(7)]
    public void Bytes_that_cannot_decode_are_dropped_and_the_next_packet_is_found(int chunk)
    {
        var broken = (byte[])Move.Clone();
        // By then 17 header bytes, 5 bytes of record type and library id and one length byte have
        // passed, so the name starts at 23.
        broken[40] ^= 0x5A; // inside the library name
        byte[] stream = [.. "junk"u8, .. Find, .. broken, .. Spawn];
        var reader = new PacketReader();
        var tags = Feed(reader, stream, chunk, out int malformed);
        Assert.Equal(new[] { PacketTag.FindGame, PacketTag.SpawnPlayers }, tags);
        Assert.True(malformed > 0);
        // Nothing of the junk or the broken packet may stay behind in the buffer.
        Assert.Equal(0, reader.Buffered);
    }

    [Fact]
    public void A_started_packet_waits_for_the_rest()
    {
        var reader = new PacketReader();
        var tags = Feed(reader, Move[..200], 1000, out int malformed);
        Assert.Empty(tags);
        Assert.Equal(0, malformed);
        Assert.Equal(200, reader.Buffered);
    }
}
