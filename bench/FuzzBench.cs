using System.Diagnostics;
using System.Globalization;
using Tarvik.NodraPackets;

namespace CityDrive.Bench;

/// <summary>
/// Seeded mutations of valid packets through the decoder: bit flips, byte inserts and deletes,
/// length-field edits, truncations and splices. Anything but the decoder's own error is a fault.
/// </summary>
internal static class FuzzBench
{
    private const int Seed = 20261223;

    private static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 5, 127, 128, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, int.MaxValue / 4, -3, -4];

    public static void Run(bool quick)
    {
        int inputs = quick ? 50_000 : 1_000_000;
        byte[][] seeds = Seeds();
        var rng = new Random(Seed);

        int accepted = 0, rejected = 0, nullRoots = 0;
        var foreign = new Dictionary<string, (int Count, int Input, string Hex)>();
        long maxAlloc = 0;
        int maxAllocInput = -1;
        double slowestMs = 0;
        int slowestInput = -1;
        long totalTicks = 0;
        var lengths = new int[2];

        // Warm the decoder, its per-thread tables and the throw path so the first input is not charged for them.
        foreach (byte[] s in seeds)
        {
            NodraPacket.Deserialize(s);
            try
            {
                NodraPacket.Deserialize(s.AsSpan(0, s.Length / 2));
            }
            catch (NodraPacketFormatException)
            {
            }
        }

        for (int n = 0; n < inputs; n++)
        {
            byte[] input = Mutate(seeds[rng.Next(seeds.Length)], rng);
            lengths[0] = Math.Max(lengths[0], input.Length);

            long alloc = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            try
            {
                if (NodraPacket.Deserialize(input) == null)
                {
                    nullRoots++;
                }
                accepted++;
            }
            catch (NodraPacketFormatException)
            {
                rejected++;
            }
            catch (Exception e)
            {
                string key = e.GetType().FullName!;
                foreign[key] = foreign.TryGetValue(key, out var seen)
                    ? (seen.Count + 1, seen.Input, seen.Hex)
                    : (1, n, Convert.ToHexString(input));
            }
            long ticks = Stopwatch.GetTimestamp() - start;
            long used = GC.GetAllocatedBytesForCurrentThread() - alloc;
            totalTicks += ticks;
            if (used > maxAlloc)
            {
                maxAlloc = used;
                maxAllocInput = n;
            }
            double ms = ticks * 1000.0 / Stopwatch.Frequency;
            if (ms > slowestMs)
            {
                slowestMs = ms;
                slowestInput = n;
            }
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"seed {Seed}, {seeds.Length} valid packets as starting points, largest input {lengths[0]} bytes");
        Console.WriteLine();
        Console.WriteLine($"{"measure",-34} {"value",16}");
        Console.WriteLine($"{"inputs",-34} {inputs,16:N0}");
        Console.WriteLine($"{"decoded (mutation kept it valid)",-34} {accepted,16:N0}");
        Console.WriteLine($"{"  of which null root",-34} {nullRoots,16:N0}");
        Console.WriteLine($"{"rejected with the decode error",-34} {rejected,16:N0}");
        Console.WriteLine($"{"foreign exceptions",-34} {foreign.Values.Sum(v => v.Count),16:N0}");
        Console.WriteLine($"{"largest allocation per input (B)",-34} {maxAlloc,16:N0}   (input #{maxAllocInput})");
        Console.WriteLine(string.Create(c, $"{"slowest input (ms)",-34} {slowestMs,16:0.000}   (input #{slowestInput})"));
        Console.WriteLine(string.Create(c, $"{"mean per input (us)",-34} {totalTicks * 1e6 / Stopwatch.Frequency / inputs,16:0.000}"));
        foreach ((string type, (int count, int input, string hex)) in foreign)
        {
            Console.WriteLine($"FOREIGN {type} x{count}, first at input #{input}: {hex}");
        }
        Console.WriteLine(string.Create(c,
            $"{{\"inputs\": {inputs}, \"foreignExceptions\": {foreign.Values.Sum(v => v.Count)}, \"maxAllocBytes\": {maxAlloc}, \"slowestMs\": {slowestMs:0.000}}}"));
    }

    private static byte[][] Seeds()
    {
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
        return [.. packets.Select(NodraPacket.Serialize)];
    }

    private static byte[] Mutate(byte[] seed, Random rng)
    {
        var bytes = new List<byte>(seed);
        int edits = 1 + rng.Next(4);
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
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = (byte)(value >> (8 * i));
                    }
                    break;
                }
                case 4: // string length prefix or record byte edit
                    bytes[at] = (byte)(rng.Next(3) switch { 0 => 0xFF, 1 => 0x80, _ => rng.Next(20) });
                    break;
                case 5: // truncate
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default: // splice: copy a chunk elsewhere
                {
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
