/*
 * Checks that a simulated network link delivers, delays, loses and counts datagrams as configured.
 * Each test creates its own link and hands it payloads with a callback, then reads what the
 * callback recorded and the link's counters. With a delay set, callbacks run after Submit has
 * returned, so those tests collect results in a concurrent queue or through Interlocked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

public class LinkSimulatorTests
{
    [Fact]
    public void Switched_off_it_delivers_at_once_on_the_callers_thread()
    {
        using var link = new LinkSimulator(0, 0, 0);
        Assert.False(link.Active);
        int thread = -1;
        link.Submit([1, 2, 3], _ => thread = Environment.CurrentManagedThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(1, link.Passed);
    }

    [Theory]
    [InlineData(100, 20, 0.0)]
    [InlineData(30, 0, 5.0)]
    [InlineData(0, 15, 50.0)]
    public void Drawn_delays_stay_inside_latency_plus_minus_jitter_and_losses_match_the_chance(int latency, int jitter, double loss)
    {
        using var link = new LinkSimulator(latency, jitter, loss, seed: 11);
        int lost = 0;
        const int Draws = 20_000;
        for (int i = 0; i < Draws; i++)
        {
            if (!link.Draw(out double delay)) { lost++; continue; }
            // Latency 0 with jitter 15 clamps the lower bound, so the range is 0 to 15 ms and not
            // -15 to 15.
            Assert.InRange(delay, Math.Max(0, latency - jitter), latency + jitter);
        }
        // At a 5 % chance, 3.8 to 6.2 % of the draws may be lost; the flat 0.2 gives the 0 % case
        // a range too.
        Assert.InRange(lost * 100.0 / Draws, loss * 0.8 - 0.2, loss * 1.2 + 0.2);
    }

    [Fact]
    public void Delayed_datagrams_arrive_late_in_the_order_they_were_sent_and_a_throwing_delivery_stops_nothing()
    {
        // Single delays span 5 to 75 ms, so a later datagram can draw a shorter delay than an
        // earlier one, and order must hold all the same.
        using var link = new LinkSimulator(40, 35, 0, seed: 3);
        var got = new ConcurrentQueue<(byte Id, long At)>();
        var sent = Stopwatch.GetTimestamp();
        for (byte i = 0; i < 50; i++)
            link.Submit([i], d =>
            {
                if (d[0] == 7) throw new InvalidOperationException("receiver fault");
                got.Enqueue((d[0], Stopwatch.GetTimestamp()));
            });
        // 49 is the 50 sent less id 7, whose callback throws before it enqueues. The deadline
        // turns a missing delivery into a failed count instead of an endless wait.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (got.Count < 49 && DateTime.UtcNow < until) Thread.Sleep(5);

        var list = got.ToArray();
        Assert.Equal(49, list.Length);
        Assert.Equal(Enumerable.Range(0, 50).Where(i => i != 7).Select(i => (byte)i), list.Select(x => x.Id));
        // Nothing may come sooner than latency minus jitter.
        Assert.All(list, x => Assert.True(Stopwatch.GetElapsedTime(sent, x.At).TotalMilliseconds >= 4.0));
        Assert.Equal(1, link.Failed);
        Assert.Equal(0, link.Queued);
    }

    [Fact]
    public void Disposing_drops_what_is_held_back()
    {
        // Ten seconds of latency keep the first datagram queued while the asserts run.
        var link = new LinkSimulator(10_000, 0, 0);
        int delivered = 0;
        link.Submit([1], _ => Interlocked.Increment(ref delivered));
        Assert.Equal(1, link.Queued);
        link.Dispose();
        // Submitting after Dispose must neither throw, queue nor deliver.
        link.Submit([2], _ => Interlocked.Increment(ref delivered));
        Assert.Equal(0, link.Queued);
        Assert.Equal(0, delivered);
    }
}
