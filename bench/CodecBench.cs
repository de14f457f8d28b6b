/*
 * Compares the speed and allocation of the packet codec with the standard NRBF reader on two
 * sample packets. Run encodes each packet, checks that both decoders give it back unchanged, and
 * only then times the three operations through MeasureInterleaved, which calls Measure in rounds
 * and keeps the best. The rows are later looked up by their text labels to work out the speed-ups
 * and the closing JSON line.
 */
using System.Diagnostics;
using System.Globalization;
using CityDrive.Tests;
using Tarvik.NodraPackets;

namespace CityDrive.Bench;

/// <summary>
/// Encode and decode throughput of the vector packet and a 10-row spawn matrix, next to the
/// standard safe NRBF reader decoding the same bytes and mapping them to the same packet.
/// </summary>
internal static class CodecBench
{
    /// <summary>
    /// AllocsPerOp is NaN on the decode rows, where it is not worked out, and prints as a blank.
    /// </summary>
    private readonly record struct Row(string Packet, string Op, string Impl, double PerSec, double BytesPerOp, double AllocsPerOp);

    public static void Run(bool quick)
    {
        // This is the time for each operation over all its rounds, not for the whole run: 3 s over
        // 7 rounds is about 0.43 s a round.
        double seconds = quick ? 0.25 : 3.0;
        var move = new NodraPacketVector3(PacketTag.PlayerMove, 7, 3, 12.5f, 0.75f, -301.25f);
        // Row i holds the two numbers i % 4 and 1000 + i, so row 5 is {1, 1005}.
        var spawn = new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null,
            Enumerable.Range(0, 10).Select(i => new[] { i % 4, 1000 + i }).ToArray());

        var rows = new List<Row>();
        foreach ((string name, NodraPacket packet) in new (string, NodraPacket)[] { ("PlayerMove", move), ("SpawnPlayers x10", spawn) })
        {
            byte[] bytes = NodraPacket.Serialize(packet);
            CheckSame(NodraPacket.Deserialize(bytes)!, packet);
            // One stream serves every NRBF decode, so creating it is not charged to the reader;
            // NrbfDecode rewinds it each time.
            var stream = new MemoryStream(bytes, writable: false);
            CheckSame(NrbfDecode(stream), packet);

            // One array object of the encoded length is what a single allocation costs.
            double arrayObjectBytes = AlignedArrayBytes(bytes.Length);
            // The order matters: best[0], best[1] and best[2] below are the encode, our decode and
            // the NRBF decode.
            Func<object?>[] ops = [() => NodraPacket.Serialize(packet), () => NodraPacket.Deserialize(bytes), () => NrbfDecode(stream)];
            var best = MeasureInterleaved(ops, seconds);
            // The allocation count is an estimate, the bytes per call divided by the size of one
            // result array. A value of 1.00 means that no more was allocated than such an array
            // takes.
            rows.Add(new Row(name, "encode", "ours", best[0].PerSec, best[0].BytesPerOp, best[0].BytesPerOp / arrayObjectBytes));
            rows.Add(new Row(name, "decode", "ours", best[1].PerSec, best[1].BytesPerOp, double.NaN));
            rows.Add(new Row(name, "decode", "System.Formats.Nrbf", best[2].PerSec, best[2].BytesPerOp, double.NaN));
            Console.WriteLine($"{name}: {bytes.Length} bytes on the wire");
        }

        Console.WriteLine();
        Console.WriteLine($"{"packet",-18} {"op",-7} {"impl",-20} {"ops/s",14} {"bytes/op",10} {"allocs/op",10}");
        foreach (Row r in rows)
        {
            string allocs = double.IsNaN(r.AllocsPerOp) ? "" : r.AllocsPerOp.ToString("0.00", CultureInfo.InvariantCulture);
            Console.WriteLine($"{r.Packet,-18} {r.Op,-7} {r.Impl,-20} {r.PerSec,14:N0} {r.BytesPerOp,10:N0} {allocs,10}");
        }

        // The labels must match those given to the rows exactly, since First throws when nothing
        // fits.
        double Rate(string packet, string op, string impl) => rows.First(r => r.Packet == packet && r.Op == op && r.Impl == impl).PerSec;
        double moveSpeedup = Rate("PlayerMove", "decode", "ours") / Rate("PlayerMove", "decode", "System.Formats.Nrbf");
        double spawnSpeedup = Rate("SpawnPlayers x10", "decode", "ours") / Rate("SpawnPlayers x10", "decode", "System.Formats.Nrbf");
        Console.WriteLine();
        Console.WriteLine($"decode speed-up: PlayerMove {moveSpeedup:0.0}x, SpawnPlayers x10 {spawnSpeedup:0.0}x (headline: the smaller)");

        var culture = CultureInfo.InvariantCulture;
        // The headline takes the less favourable of the two packets: the smaller speed-up and the
        // larger allocation count.
        Console.WriteLine(string.Create(culture,
            $"{{\"encodePerSec\": {Rate("PlayerMove", "encode", "ours"):0}, \"decodePerSec\": {Rate("PlayerMove", "decode", "ours"):0}, " +
            $"\"nrbfDecodePerSec\": {Rate("PlayerMove", "decode", "System.Formats.Nrbf"):0}, \"decodeSpeedup\": {Math.Min(moveSpeedup, spawnSpeedup):0.00}, " +
            $"\"encodeAllocsPerPacket\": {rows.Where(r => r.Op == "encode").Max(r => r.AllocsPerOp):0.00}}}"));
    }

    /// <summary>
    /// Size of a byte array on a 64-bit runtime: 24 bytes of overhead plus the data, rounded up to
    /// a multiple of 8. For 100 bytes, 131 / 8 is 16 in whole numbers, which gives 128.
    /// </summary>
    private static double AlignedArrayBytes(int length) => (24 + length + 7) / 8 * 8;

    /// <summary>
    /// Runs the operations in alternating rounds and keeps each one's best round, so that a busy
    /// machine slows all of them alike instead of whichever happened to run during a spike.
    /// </summary>
    private static (double PerSec, double BytesPerOp)[] MeasureInterleaved(Func<object?>[] ops, double seconds)
    {
        const int Rounds = 7;
        var best = new (double PerSec, double BytesPerOp)[ops.Length];
        // Calls every operation many times before any timing, so that the first rounds are not
        // spent on code still being compiled.
        foreach (Func<object?> op in ops)
        {
            for (int i = 0; i < 50_000; i++)
            {
                op();
            }
        }
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < ops.Length; k++)
            {
                var result = Measure(ops[k], seconds / Rounds);
                // The entries start at a rate of 0, so the first round fills them. Speed and bytes
                // are taken together from the same round.
                if (result.PerSec > best[k].PerSec)
                {
                    best[k] = result;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Calls the operation in batches until the time is up and returns calls per second and bytes
    /// per call. The time must be above zero, or no batch runs and both results divide by zero
    /// calls or time.
    /// </summary>
    private static (double PerSec, double BytesPerOp) Measure(Func<object?> op, double seconds)
    {
        // Collecting first keeps garbage left by the previous operation from being cleared during
        // this one's time.
        GC.Collect();
        long ops = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // The limit is in Stopwatch ticks, the same unit as ElapsedTicks, and not in the 100 ns
        // ticks of TimeSpan.
        long limit = (long)(seconds * Stopwatch.Frequency);
        while (watch.ElapsedTicks < limit)
        {
            // The clock is read once per thousand calls, so reading it hardly weighs on the
            // result. The last batch may run past the limit, which does no harm as the real
            // elapsed time is used below.
            for (int i = 0; i < 1000; i++)
            {
                op();
            }
            ops += 1000;
        }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return (ops / watch.Elapsed.TotalSeconds, (double)allocated / ops);
    }

    /// <summary>The same bytes through the standard reader, mapped to our packet classes.</summary>
    private static NodraPacket NrbfDecode(MemoryStream stream)
    {
        // The previous decode leaves the position further on, so without this the next one would
        // not start at the first byte.
        stream.Position = 0;
        return NrbfPackets.Decode(stream);
    }

    /// <summary>
    /// Throws unless both packets have the same type, tag, ids and contents, so that no speed is
    /// reported for a decoder that gives a different answer. Contents are compared for vector and
    /// int matrix packets only; another packet type would need its own branch.
    /// </summary>
    private static void CheckSame(NodraPacket actual, NodraPacket expected)
    {
        bool same = actual.GetType() == expected.GetType() && actual.Tag == expected.Tag
            && actual.NetId == expected.NetId && actual.GameId == expected.GameId;
        if (actual is NodraPacketVector3 v && expected is NodraPacketVector3 e)
        {
            same &= v.X.Equals(e.X) && v.Y.Equals(e.Y) && v.Z.Equals(e.Z);
        }
        if (actual is NodraPacketMatrix<int> m && expected is NodraPacketMatrix<int> n)
        {
            // The lengths are compared first because Zip stops at the shorter list and would miss
            // extra rows.
            same &= m.Values!.Length == n.Values!.Length && m.Values.Zip(n.Values).All(p => p.First!.SequenceEqual(p.Second!));
        }
        if (!same)
        {
            throw new InvalidOperationException("decoders disagree on the benchmark packet");
        }
    }
}
