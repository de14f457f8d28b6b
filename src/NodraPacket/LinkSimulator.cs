using System.Diagnostics;

namespace Tarvik.NodraPackets;

/// <summary>
/// Makes a fast link behave like a slow one, for testing: each datagram handed in is delivered after a delay of
/// latency plus or minus up to the jitter, or lost with the given chance. Datagrams never overtake each other, as on
/// one network path. With all three at zero it does nothing and delivers at once, on the caller's thread.
/// Delayed deliveries run on the simulator's own thread; a delivery that throws is counted and the rest go on.
/// </summary>
public sealed class LinkSimulator : IDisposable
{
    /// <summary>Upper bound of what is held back, so a stalled receiver cannot make the queue grow without end.</summary>
    public const int MaxQueued = 100_000;

    private readonly object _gate = new();
    private readonly PriorityQueue<Item, (long Due, long Seq)> _queue = new();
    private readonly Random _rng;
    private Thread? _thread;
    private long _seq;
    private long _lastDue;
    private bool _disposed;
    private long _passed, _dropped, _failed;

    public LinkSimulator(int latencyMs, int jitterMs, double lossPct, int? seed = null)
    {
        LatencyMs = Math.Max(0, latencyMs);
        JitterMs = Math.Clamp(jitterMs, 0, LatencyMs > 0 ? LatencyMs : int.MaxValue);
        LossPct = Math.Clamp(double.IsNaN(lossPct) ? 0 : lossPct, 0, 100);
        _rng = seed is int s ? new Random(s) : new Random();
    }

    public int LatencyMs { get; }

    public int JitterMs { get; }

    public double LossPct { get; }

    /// <summary>False when every datagram goes straight through.</summary>
    public bool Active => LatencyMs > 0 || JitterMs > 0 || LossPct > 0;

    /// <summary>Datagrams delivered or waiting to be.</summary>
    public long Passed => Interlocked.Read(ref _passed);

    /// <summary>Datagrams lost on purpose.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Deliveries that threw.</summary>
    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>Datagrams held back right now.</summary>
    public int Queued
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>
    /// Decides one datagram's fate: false when it is lost, else its delay in milliseconds (not yet ordered behind
    /// earlier ones). Usable on its own to drive a simulated clock.
    /// </summary>
    public bool Draw(out double delayMs)
    {
        lock (_gate) return DrawLocked(out delayMs);
    }

    private bool DrawLocked(out double delayMs)
    {
        delayMs = 0;
        if (LossPct > 0 && _rng.NextDouble() * 100.0 < LossPct) return false;
        delayMs = LatencyMs + (JitterMs > 0 ? (_rng.NextDouble() * 2.0 - 1.0) * JitterMs : 0.0);
        if (delayMs < 0) delayMs = 0;
        return true;
    }

    /// <summary>Hands a datagram to the link; <paramref name="deliver"/> gets it later, or never when it is lost.</summary>
    public void Submit(byte[] data, Action<byte[]> deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        if (!Active)
        {
            Interlocked.Increment(ref _passed);
            deliver(data);
            return;
        }
        lock (_gate)
        {
            if (_disposed) return;
            if (!DrawLocked(out double delayMs) || _queue.Count >= MaxQueued)
            {
                _dropped++;
                return;
            }
            long due = Stopwatch.GetTimestamp() + (long)(delayMs * Stopwatch.Frequency / 1000.0);
            if (due < _lastDue) due = _lastDue;
            _lastDue = due;
            _queue.Enqueue(new Item(data, deliver), (due, _seq++));
            _passed++;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "link simulator" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Item item;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    else Monitor.Wait(_gate);
                }
                item = _queue.Dequeue();
            }
            try
            {
                item.Deliver(item.Data);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref _failed);
            }
        }
    }

    /// <summary>Stops the delivery thread; what is still held back is dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private readonly record struct Item(byte[] Data, Action<byte[]> Deliver);
}
