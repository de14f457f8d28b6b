using System.Diagnostics;

namespace CityDrive.Server;

/// <summary>A datagram of a bound player in a game, waiting for its game's lane.</summary>
internal readonly record struct RelayItem(byte[] Datagram, PlayerConnection Sender, long Received);

/// <summary>A checked state of a player in a game, ready to be relayed.</summary>
internal readonly record struct RelayState(PlayerConnection Player, Match Game, Tarvik.NodraPackets.NodraPacketVector3 Vector);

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
    private RelayState[] _states = new RelayState[256];
    private bool[] _send = new bool[256];
    private readonly HashSet<(PlayerConnection, Tarvik.NodraPackets.PacketTag)> _newest = new();
    // A batch whose oldest datagram waited this long means the lane is behind: then only each player's newest
    // state of each kind goes out, the rest are stale already.
    private readonly long _behindTicks;
    private const int BehindBatch = 256;
    private bool _stopping;
    private long _oldestReceived;

    public RelayLane(UdpRelay relay, BatchSender sender, ServerStats stats, int index, int capacity, long maxAgeTicks, long behindTicks, Action<Exception> fault)
    {
        _behindTicks = behindTicks;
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

    /// <summary>Marks all but the newest state of each player and kind in the batch as stale.</summary>
    private void KeepNewest(int n)
    {
        _newest.Clear();
        for (int i = n - 1; i >= 0; i--)
        {
            if (!_send[i]) continue;
            if (_newest.Add((_states[i].Player, _states[i].Vector.Tag))) continue;
            _send[i] = false;
            _stats.Drop(DropReason.Stale);
        }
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
                // Behind with a long queue: only its newest part is worth the time; the rest goes now instead of
                // making the newer states behind it late as well. A short queue is always worked off whole.
                if (_queue.Count > BehindBatch && Stopwatch.GetTimestamp() - _queue.Peek().Received > _behindTicks)
                {
                    while (_queue.Count > BehindBatch)
                    {
                        _queue.Dequeue();
                        _stats.Drop(DropReason.Stale);
                    }
                }
                n = _queue.Count;
                if (_batch.Length < n)
                {
                    int size = Math.Max(n, _batch.Length * 2);
                    _batch = new RelayItem[size];
                    _states = new RelayState[size];
                    _send = new bool[size];
                }
                for (int i = 0; i < n; i++) _batch[i] = _queue.Dequeue();
                _oldestReceived = _batch[0].Received;
            }
            int sent = 0;
            try
            {
                long now = Stopwatch.GetTimestamp();
                long oldest = now - _maxAge;
                for (int i = 0; i < n; i++)
                {
                    _send[i] = false;
                    try
                    {
                        // A car state this old is worse than none: the receivers have newer ones coming.
                        if (_batch[i].Received < oldest) _stats.Drop(DropReason.Stale);
                        else sent += _relay.Check(_batch[i], _sender, out _states[i], out _send[i]);
                    }
                    catch (Exception e) when (e is not ObjectDisposedException)
                    {
                        _stats.Drop(DropReason.Malformed); // a packet the relay cannot use must not stop the lane
                        _fault(e);
                    }
                    _batch[i] = default;
                }
                if (n > 1 && now - _oldestReceived > _behindTicks) KeepNewest(n);
                for (int i = 0; i < n; i++)
                {
                    if (_send[i]) sent += UdpRelay.Relay(_states[i], _sender);
                    _states[i] = default;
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
