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
        foreach (byte[] s in seeds)
        {
            if (NodraPacket.Deserialize(s) == null)
            {
                throw new InvalidOperationException("a fuzz seed does not decode");
            }
        }
        var rng = new Random(Seed);

        int accepted = 0, rejected = 0, nullRoots = 0;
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
        return [.. packets.Select(NodraPacket.Serialize), SkippedMembersSeed(), OtherArrayFormsSeed()];
    }

    private const string Lib = "NodraPacket, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string TagClass = "Tarvik.NodraPackets.PacketTag";

    // BinaryWriter's strings carry the same 7-bit length prefix as the wire format.
    private static BinaryWriter Start(MemoryStream stream, string className, params (string Name, byte Type, Action<BinaryWriter>? Info)[] members)
    {
        var w = new BinaryWriter(stream);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(Lib);
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Length);
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write(m.Type);
        foreach (var m in members) m.Info?.Invoke(w);
        w.Write(2);
        return w;
    }

    private static void InlineTag(BinaryWriter w, int id, int value)
    {
        w.Write((byte)5); w.Write(id); w.Write(TagClass); w.Write(1); w.Write("value__"); w.Write((byte)0); w.Write((byte)8); w.Write(2);
        w.Write(value);
    }

    /// <summary>A base packet carrying members of other kinds, a reused class layout and a forward reference.</summary>
    private static byte[] SkippedMembersSeed()
    {
        var stream = new MemoryStream();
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
        w.Write((byte)9); w.Write(11);
        w.Write((byte)0xC3); w.Write((byte)0xA9);
        w.Write("12.5");
        InlineTag(w, -3, 1);
        w.Write((byte)1); w.Write(-4); w.Write(-3); w.Write(7);
        w.Write((byte)8); w.Write((byte)8); w.Write(3);
        w.Write((byte)10);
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
        w.Write((byte)9); w.Write(3);
        InlineTag(w, -4, 10);
        w.Write((byte)8); w.Write((byte)8); w.Write(1);
        w.Write((byte)8); w.Write((byte)8); w.Write(2);
        w.Write((byte)16); w.Write(3); w.Write(4);
        w.Write((byte)9); w.Write(5); w.Write((byte)13); w.Write((byte)2); w.Write((byte)9); w.Write(5);
        w.Write((byte)7); w.Write(5); w.Write((byte)0); w.Write(1); w.Write(2); w.Write((byte)0); w.Write((byte)8); w.Write(4); w.Write(5);
        w.Write((byte)11);
        return stream.ToArray();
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
