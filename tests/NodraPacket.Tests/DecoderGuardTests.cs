using Tarvik.NodraPackets;

namespace CityDrive.Tests;

/// <summary>What the fuzz and codec benchmarks check by hand, bounded so that every test run guards the decoder.</summary>
public class DecoderGuardTests
{
    [Fact]
    public void Fifty_thousand_seeded_mutations_meet_only_the_decoders_own_error()
    {
        byte[][] seeds = PacketFuzz.Seeds();
        var rng = new Random(20261225);
        var foreign = new List<string>();
        int rejected = 0;
        for (int n = 0; n < 50_000; n++)
        {
            byte[] input = PacketFuzz.Mutate(seeds[rng.Next(seeds.Length)], rng);
            try
            {
                NodraPacket.Deserialize(input);
            }
            catch (NodraPacketFormatException)
            {
                rejected++;
            }
            catch (Exception e)
            {
                if (foreign.Count < 5) foreign.Add($"#{n} {e.GetType().Name}: {Convert.ToHexString(input)}");
            }
        }
        Assert.Empty(foreign);
        // the mutations reach the decoder's error paths, not only inputs it accepts
        Assert.InRange(rejected, 10_000, 50_000);
    }

    [Theory]
    [MemberData(nameof(PacketReaderTests.Packets), MemberType = typeof(PacketReaderTests))]
    public void The_standard_reader_reads_every_packet_as_our_decoder_does(string name, NodraPacket packet)
    {
        _ = name;
        byte[] bytes = NodraPacket.Serialize(packet);
        var ours = NodraPacket.Deserialize(bytes);
        PacketAssert.Same(packet, ours);
        var standard = new MemoryStream(bytes, writable: false);
        if (HasNullRun(packet))
        {
            // runs of absent rows are ObjectNullMultiple records, which the standard reader refuses inside a jagged array
            Assert.Throws<System.Runtime.Serialization.SerializationException>(() => NrbfPackets.Decode(standard));
            return;
        }
        PacketAssert.Same(ours!, NrbfPackets.Decode(standard));
    }

    private static bool HasNullRun(NodraPacket packet)
    {
        var rows = packet switch
        {
            NodraPacketMatrix<int> m => m.Values?.Select(r => r == null).ToArray(),
            NodraPacketMatrix<float> f => f.Values?.Select(r => r == null).ToArray(),
            _ => null,
        };
        if (rows == null) return false;
        for (int i = 1; i < rows.Length; i++)
            if (rows[i] && rows[i - 1]) return true;
        return false;
    }
}
