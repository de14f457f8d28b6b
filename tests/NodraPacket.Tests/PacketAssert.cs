/*
 * Compares two packets and fails through xUnit at the first difference. Same checks presence,
 * class, tag and ids, then chooses the remaining fields by the class of the expected packet and
 * leaves matrix rows to Rows. A class without a case in the switch is compared by tag and ids
 * alone, so a new packet class needs its own case.
 */
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

/// <summary>Field-by-field packet comparison; floats compare by their bits so NaN payloads and -0 count.</summary>
internal static class PacketAssert
{
    public static void Same(NodraPacket expected, NodraPacket? actual)
    {
        Assert.NotNull(actual);
        // The classes must match exactly, which is what makes the casts in the switch valid.
        Assert.Equal(expected.GetType(), actual.GetType());
        Assert.Equal(expected.Tag, actual.Tag);
        Assert.Equal(expected.NetId, actual.NetId);
        Assert.Equal(expected.GameId, actual.GameId);
        switch (expected)
        {
            case NodraPacketVector3 v:
                var w = (NodraPacketVector3)actual;
                Assert.Equal(BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(w.X));
                Assert.Equal(BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(w.Y));
                Assert.Equal(BitConverter.SingleToInt32Bits(v.Z), BitConverter.SingleToInt32Bits(w.Z));
                break;
            case NodraPacketMatrix<int> m:
                Rows(m.Values, ((NodraPacketMatrix<int>)actual).Values);
                break;
            case NodraPacketMatrix<float> f:
                Rows(f.Values, ((NodraPacketMatrix<float>)actual).Values);
                break;
        }
    }

    private static void Rows<T>(T[]?[]? expected, T[]?[]? actual)
    {
        // A null rows array and an empty one count as different, and so do a null row and an empty
        // row.
        if (expected == null)
        {
            Assert.Null(actual);
            return;
        }
        Assert.NotNull(actual);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], actual[i]);
        }
    }
}
