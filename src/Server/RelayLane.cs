using System.Diagnostics;

namespace CityDrive.Server;

/// <summary>A datagram of a bound player in a game, waiting for its game's lane.</summary>
internal readonly record struct RelayItem(byte[] Datagram, PlayerConnection Sender, long Received);

/// <summary>
/// A relay thread. The receive loop hands it a game's datagrams and goes back to draining the socket; the lane
/// decodes, checks and re-encodes them and sends the copies in batches. A game always uses the same lane, so its
/// packets keep their order.
/// </summary>
internal sealed class RelayLane
{
    private readonly UdpRelay _relay;
    private readonly ServerStats _stats;
    private readonly Queue<RelayItem> _queue = new();
    private readonly Thread _thread;
    private readonly BatchSender _sender;
    private readonly int _capacity;
    private readonly long _maxAge;
    private readonly Action<Exception> _fault;
    private RelayItem[] _batch = new RelayItem[256];
    private bool _stopping;

    public RelayLane(UdpRelay relay, BatchSender sender, ServerStats stats, int index, int capacity, long maxAgeTicks, Action<Exception> fault)
    {
        _relay = relay;
        _stats = stats;
        _capacity = capacity;
        _maxAge = maxAgeTicks;
        _fault = fault;
        _sender = sender;
        _thread = new Thread(Run) { IsBackground = true, Name = $"relay {index}" };
        _thread.Start();
    }

    /// <summary>Queues a datagram; a full queue (the lane cannot keep up) drops its oldest, which would be stale anyway.</summary>
    public void Post(in RelayItem item)
    {
        lock (_queue)
        {
            if (_queue.Count >= _capacity)
            {
                _queue.Dequeue();
                _stats.Drop(DropReason.Stale);
            }
            _queue.Enqueue(item);
            if (_queue.Count == 1) Monitor.Pulse(_queue);
        }
    }

    public void Stop()
    {
        lock (_queue)
        {
            _stopping = true;
            Monitor.Pulse(_queue);
        }
        _thread.Join(1000);
    }

    private void Run()
    {
        while (true)
        {
            int n;
            lock (_queue)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_queue);
                if (_stopping) return;
                n = _queue.Count;
                if (_batch.Length < n) _batch = new RelayItem[Math.Max(n, _batch.Length * 2)];
                for (int i = 0; i < n; i++) _batch[i] = _queue.Dequeue();
            }
            int sent = 0;
            try
            {
                long oldest = Stopwatch.GetTimestamp() - _maxAge;
                for (int i = 0; i < n; i++)
                {
                    try
                    {
                        // A car state this old is worse than none: the receivers have newer ones coming.
                        if (_batch[i].Received < oldest) _stats.Drop(DropReason.Stale);
                        else sent += _relay.Process(_batch[i], _sender);
                    }
                    catch (Exception e) when (e is not ObjectDisposedException)
                    {
                        _stats.Drop(DropReason.Malformed); // a packet the relay cannot use must not stop the lane
                        _fault(e);
                    }
                    _batch[i] = default;
                }
                sent += _sender.Flush();
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                _fault(e);
            }
            _stats.CountUdpOut(sent);
        }
    }
}
