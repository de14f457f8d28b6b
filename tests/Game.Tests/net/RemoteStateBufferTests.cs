using System.Numerics;
using CityDrive.Net;

namespace CityDrive.Tests.Net;

public class RemoteStateBufferTests
{
    private static readonly Vector3 Speed = new(10f, 0f, 0f);

    /// <summary>Where the owner is at time t: straight along X at 10 m/s.</summary>
    private static Vector3 Owner(double t) => Speed * (float)t;

    /// <summary>Feeds one state (velocity, position, rotation) as it was at <paramref name="sent"/>, arriving at <paramref name="arrived"/>.</summary>
    private static void Feed(RemoteStateBuffer b, double sent, double arrived)
    {
        b.AddVelocity(arrived, Speed);
        b.AddPosition(arrived, Owner(sent));
        b.AddRotation(arrived + 0.0005, new Vector3(0, 90, 0));
    }

    public static TheoryData<string, int[], int[]> Orders => new()
    {
        // name, the order the states are handed in (index = send slot), slots that never arrive
        { "in order", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [] },
        { "two handed in swapped", [0, 1, 2, 3, 5, 4, 6, 7, 8, 9], [] },
        { "a gap of one lost state", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [6] },
        { "a gap of two", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [5, 6] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Interpolates_the_owners_path_at_now_minus_the_delay(string _, int[] order, int[] lost)
    {
        var b = new RemoteStateBuffer();
        foreach (int k in order)
            if (!lost.Contains(k)) Feed(b, k * 0.05, k * 0.05 + 0.03);
        // Drawn over the last few sends, frame by frame: always on the owner's path, 30 ms link plus the delay behind.
        for (double now = 0.35; now <= 0.5; now += 1 / 60.0)
        {
            Assert.True(b.TrySample(now, out var p, out var r, out var v));
            double shown = now - b.Delay - 0.03;
            Assert.True(Vector3.Distance(Owner(shown), p) < 0.01f, $"at {now:0.000}: {p} vs {Owner(shown)}");
            Assert.True(Vector3.Distance(Speed, v) < 0.01f);
            Assert.True(MathF.Abs(Quaternion.Dot(r, CityDrive.Engine.Transform.FromEuler(new Vector3(0, 90, 0)))) > 0.9999f);
        }
        // Short enough to feel live; a longer gap seen lately may stretch it to cover one like it.
        Assert.InRange(b.Delay, 0.05, lost.Length > 1 ? 0.16 : 0.1);
    }

    [Fact]
    public void When_states_stop_it_runs_on_by_velocity_for_at_most_a_quarter_second_then_holds()
    {
        var b = new RemoteStateBuffer();
        for (int k = 0; k < 10; k++) Feed(b, k * 0.05, k * 0.05);
        var last = Owner(0.45);
        var positions = new List<Vector3>();
        for (double now = 0.45; now < 1.5; now += 0.02)
        {
            Assert.True(b.TrySample(now, out var p, out _, out _));
            positions.Add(p);
        }
        var end = positions[^1];
        Assert.True(Vector3.Distance(last + Speed * (float)RemoteStateBuffer.MaxExtrapolation, end) < 0.01f, $"held at {end}");
        // Never a step backwards or forwards faster than the car went.
        for (int i = 1; i < positions.Count; i++) Assert.InRange(positions[i].X - positions[i - 1].X, -1e-4f, 0.2f + 1e-3f);
        Assert.True(b.Extrapolating);

        // States come again after a second: the car glides back onto its path over a few frames instead of
        // jumping the 7.5 m its owner went meanwhile.
        for (int k = 25; k < 45; k++) Feed(b, k * 0.05, k * 0.05);
        var previous = end;
        for (double now = 1.5; now < 2.1; now += 1 / 60.0)
        {
            Assert.True(b.TrySample(now, out var p, out _, out _));
            Assert.True(Vector3.Distance(previous, p) < 2.0f, $"jumped from {previous} to {p} at {now:0.000}");
            previous = p;
        }
        Assert.True(Vector3.Distance(Owner(2.1 - 1 / 60.0 - b.Delay), previous) < 0.15f, $"{previous} is off the path");
    }

    [Fact]
    public void Jittery_arrivals_lengthen_the_delay_and_a_steady_stream_keeps_it_short()
    {
        var steady = new RemoteStateBuffer();
        var jittery = new RemoteStateBuffer();
        var rng = new Random(4);
        for (int k = 0; k < 60; k++)
        {
            Feed(steady, k * 0.05, k * 0.05 + 0.1);
            Feed(jittery, k * 0.05, k * 0.05 + 0.1 + (rng.NextDouble() * 2 - 1) * 0.02);
        }
        Assert.InRange(steady.TargetDelay, 0.05, 0.06);
        Assert.InRange(jittery.TargetDelay, steady.TargetDelay + 0.01, 0.13);
    }

    [Fact]
    public void A_respawn_far_away_is_taken_at_once()
    {
        var b = new RemoteStateBuffer();
        for (int k = 0; k < 10; k++) Feed(b, k * 0.05, k * 0.05);
        b.TrySample(0.7, out _, out _, out _); // running on ahead
        var far = new Vector3(500, 0, 500);
        for (int k = 14; k < 20; k++)
        {
            b.AddPosition(k * 0.05, far);
            b.AddVelocity(k * 0.05, Vector3.Zero);
        }
        Assert.True(b.TrySample(1.1, out var p, out _, out _));
        Assert.Equal(far, p);
    }
}
