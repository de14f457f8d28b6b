/*
 * Feeds the packet decoder a long, repeatable series of damaged packets and records how it copes.
 * Run checks and warms up on the valid starting packets, then mutates one at random per round and
 * sorts the outcome into decoded, rejected or foreign exception. Alongside, it tracks the largest
 * allocation and the slowest input, which is timed again at the end. The totals are printed as a
 * table, followed by any foreign exceptions and one JSON line.
 */
using System.Diagnostics;
using System.Globalization;
using CityDrive.Tests;
using Tarvik.NodraPackets;

namespace CityDrive.Bench;

/// <summary>
/// Seeded mutations of valid packets through the decoder: bit flips, byte inserts and deletes,
/// length-field edits, truncations and splices. Anything but the decoder's own error is a fault.
/// </summary>
internal static class FuzzBench
{
    /// <summary>
    /// A fixed seed makes Random give the same sequence on each run, so an input number in the
    /// report can be found again. Changing it, or drawing from the generator in another order,
    /// changes what those numbers refer to.
    /// </summary>
    private const int Seed = 20261223;

    public static void Run(bool quick)
    {
        int inputs = quick ? 50_000 : 1_000_000;
        byte[][] seeds = PacketFuzz.Seeds();
        foreach (byte[] s in seeds)
        {
            // Starting packets must decode to something, otherwise the mutations would begin from
            // input that is already bad.
            if (NodraPacket.Deserialize(s) == null)
            {
                throw new InvalidOperationException("a fuzz seed does not decode");
            }
        }
        var rng = new Random(Seed);

        int accepted = 0, rejected = 0, nullRoots = 0;
        // Keyed by exception type. Each entry holds how often the type was seen, with the number
        // and bytes of the first input that caused it.
        var foreign = new Dictionary<string, (int Count, int Input, string Hex)>();
        long maxAlloc = 0;
        int maxAllocInput = -1;
        double slowestMs = 0;
        int slowestInput = -1;
        byte[] slowestBytes = [];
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
            // The mutation is done before the clock and the allocation count start, so only the
            // decoder's own work is measured.
            byte[] input = PacketFuzz.Mutate(seeds[rng.Next(seeds.Length)], rng);
            lengths[0] = Math.Max(lengths[0], input.Length);

            long alloc = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            try
            {
                if (NodraPacket.Deserialize(input) == null)
                {
                    // A null result is also counted as accepted, which is why the table lists it
                    // as a part of the decoded inputs.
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
                // Later hits of the same type raise only the count; the input number and hex text
                // stay those of the first.
                foreign[key] = foreign.TryGetValue(key, out var seen)
                    ? (seen.Count + 1, seen.Input, seen.Hex)
                    : (1, n, Convert.ToHexString(input));
            }
            // Read after the catch blocks, so a rejected input is charged for its exception as
            // well.
            long ticks = Stopwatch.GetTimestamp() - start;
            long used = GC.GetAllocatedBytesForCurrentThread() - alloc;
            totalTicks += ticks;
            // Only a strictly larger value replaces the old one, so the earliest input keeps the
            // record in a tie.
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
                slowestBytes = input;
            }
        }

        // A single slow reading may be a collection or the scheduler; time that input again on its own.
        var again = new double[201];
        for (int i = 0; i < again.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                NodraPacket.Deserialize(slowestBytes);
            }
            catch (NodraPacketFormatException)
            {
            }
            again[i] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(again);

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
        Console.WriteLine(string.Create(c, $"{"  same input again, median (ms)",-34} {again[again.Length / 2],16:0.000}   ({slowestBytes.Length} bytes)"));
        // Ticks become microseconds per input: with a 10 MHz clock, 1,000,000 ticks over 50,000
        // inputs are 0.1 s, or 2 us each.
        Console.WriteLine(string.Create(c, $"{"mean per input (us)",-34} {totalTicks * 1e6 / Stopwatch.Frequency / inputs,16:0.000}"));
        foreach ((string type, (int count, int input, string hex)) in foreign)
        {
            // The hex text is the whole input, enough to replay the failure without running the
            // series again.
            Console.WriteLine($"FOREIGN {type} x{count}, first at input #{input}: {hex}");
        }
        Console.WriteLine(string.Create(c,
            $"{{\"inputs\": {inputs}, \"foreignExceptions\": {foreign.Values.Sum(v => v.Count)}, \"maxAllocBytes\": {maxAlloc}, \"slowestMs\": {slowestMs:0.000}}}"));
    }
}
