using System.Net.Sockets;

namespace CityDrive.Server;

/// <summary>One encoded state packet and the players it goes to (everyone in the roster but the sender).</summary>
internal readonly record struct RelayItem(byte[] Payload, PlayerConnection[] Roster, PlayerConnection Sender);

/// <summary>
/// A sending thread. The receive loop hands it relays and goes back to receiving, so one slow batch of
/// sends never holds up reading; a game always uses the same lane, so its packets keep their order.
/// </summary>
internal sealed class RelayLane
{
    private readonly Socket _socket;
    private readonly ServerStats _stats;
    private readonly Queue<RelayItem> _queue = new();
    private readonly Thread _thread;
    private readonly BatchSender _sender;
    private RelayItem[] _batch = new RelayItem[256];
    private bool _stopping;

    public RelayLane(Socket socket, ServerStats stats, int index)
    {
        _socket = socket;
        _stats = stats;
        _sender = new BatchSender(socket);
        _thread = new Thread(Run) { IsBackground = true, Name = $"relay {index}" };
        _thread.Start();
    }

    public void Post(in RelayItem item)
    {
        lock (_queue)
        {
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
                for (int i = 0; i < n; i++)
                {
                    sent += Queue(_batch[i]);
                    _batch[i] = default;
                }
                sent += _sender.Flush();
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            _stats.CountUdpOut(sent);
        }
    }

    private int Queue(in RelayItem item)
    {
        int sent = 0;
        foreach (var p in item.Roster)
        {
            if (p == item.Sender) continue;
            var target = p.UdpAddress;
            if (target != null) sent += _sender.Add(item.Payload, target);
        }
        return sent;
    }
}
