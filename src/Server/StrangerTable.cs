using System.Diagnostics;
using System.Net;

namespace CityDrive.Server;

/// <summary>
/// UDP senders that belong to no player, by source address: each address has a small datagram budget, and a
/// full table makes room by forgetting the least recently seen address, so no number of strangers can lock a
/// newcomer out. An entry also keeps the ConnectClient endpoints of that address that wait for their TCP player.
/// </summary>
internal sealed class StrangerTable
{
    private sealed class Entry
    {
        public required IPAddress Address;
        public TokenBucket Bucket;
        public readonly List<(int Port, SocketAddress Raw, long Expires)> Held = new();
    }

    private readonly int _capacity;
    private readonly int _rate;
    private readonly int _holdsPerAddress;
    private readonly long _holdTicks;
    private readonly Dictionary<IPAddress, LinkedListNode<Entry>> _byAddress = new();
    private readonly LinkedList<Entry> _recent = new(); // most recently seen first
    private readonly object _gate = new();

    public StrangerTable(int capacity, int rate, int holdsPerAddress, double holdSeconds)
    {
        _capacity = capacity;
        _rate = rate;
        _holdsPerAddress = holdsPerAddress;
        _holdTicks = (long)(holdSeconds * Stopwatch.Frequency);
    }

    public int Count
    {
        get { lock (_gate) return _byAddress.Count; }
    }

    /// <summary>Addresses forgotten to make room.</summary>
    public long Evicted { get; private set; }

    /// <summary>Takes one datagram from the address's budget; false when it is spent.</summary>
    public bool Admit(IPAddress address)
    {
        lock (_gate) return Touch(address).Bucket.Take(_rate);
    }

    /// <summary>Keeps a ConnectClient endpoint until its TCP player shows up (or the hold runs out).</summary>
    public void Hold(IPEndPoint endpoint, SocketAddress raw)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            var held = Touch(endpoint.Address).Held;
            held.RemoveAll(h => h.Port == endpoint.Port || h.Expires <= now);
            if (held.Count >= _holdsPerAddress) held.RemoveAt(0);
            held.Add((endpoint.Port, raw, now + _holdTicks));
        }
    }

    /// <summary>The held ConnectClient from exactly this endpoint, taken out; null if none is waiting.</summary>
    public SocketAddress? TakeHeld(IPEndPoint endpoint)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (!_byAddress.TryGetValue(endpoint.Address, out var node)) return null;
            var held = node.Value.Held;
            int at = held.FindIndex(h => h.Port == endpoint.Port);
            if (at < 0) return null;
            var h = held[at];
            held.RemoveAt(at);
            return h.Expires > now ? h.Raw : null;
        }
    }

    private Entry Touch(IPAddress address)
    {
        if (_byAddress.TryGetValue(address, out var node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value;
        }
        if (_byAddress.Count >= _capacity)
        {
            var oldest = _recent.Last!;
            _recent.RemoveLast();
            _byAddress.Remove(oldest.Value.Address);
            Evicted++;
        }
        node = _recent.AddFirst(new Entry { Address = address, Bucket = TokenBucket.Full(_rate) });
        _byAddress[address] = node;
        return node.Value;
    }
}
