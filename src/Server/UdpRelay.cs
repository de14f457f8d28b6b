using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarvik.NodraPackets;

namespace CityDrive.Server;

/// <summary>
/// The UDP side: one receive loop that ties endpoints to TCP players and rate-limits them, and relay lanes that
/// check every state packet of a bound player against that player and send re-encoded copies to its game.
/// </summary>
internal sealed class UdpRelay
{
    private readonly Socket _socket;
    private readonly ServerOptions _options;
    private readonly ServerStats _stats;
    private readonly Func<IPEndPoint, PlayerConnection?> _findTcpPlayer;
    private readonly Func<IPAddress, (int Count, PlayerConnection? Only)> _pendingAt;
    private readonly Action<Exception> _fault;
    private readonly RelayLane[] _lanes;
    private readonly Thread _thread;
    private readonly byte[] _welcome;

    // Endpoint -> player, for bound endpoints. Written on binding and leaving, read by the receive loop.
    private readonly ConcurrentDictionary<SocketAddress, PlayerConnection> _bound = new();
    // Senders that belong to nobody, by address, with their ConnectClient packets that came before their TCP player.
    private readonly StrangerTable _strangers;
    private readonly object _bindGate = new();
    // Delay and loss for testing, datagrams in and out; off unless asked for.
    private readonly LinkSimulator _simIn;
    private readonly LinkSimulator _simOut;
    private volatile bool _stopping;

    public UdpRelay(Socket socket, ServerOptions options, ServerStats stats, Func<IPEndPoint, PlayerConnection?> findTcpPlayer,
        Func<IPAddress, (int Count, PlayerConnection? Only)> pendingAt, Action<Exception> fault)
    {
        _socket = socket;
        _options = options;
        _stats = stats;
        _findTcpPlayer = findTcpPlayer;
        _pendingAt = pendingAt;
        _fault = fault;
        _simIn = new LinkSimulator((int)options.SimLatencyMs, (int)options.SimJitterMs, options.SimLossPct);
        _simOut = new LinkSimulator((int)options.SimLatencyMs, (int)options.SimJitterMs, options.SimLossPct);
        if (_simIn.Active) options.Log($"link simulation: {_simIn.LatencyMs} ms +- {_simIn.JitterMs} ms, {_simIn.LossPct} % loss, each way");
        _strangers = new StrangerTable(options.StrangerTable, options.StrangerRate, options.MaxPerAddress, options.HoldSeconds);
        _welcome = PacketWire.Encode(new NodraPacket(PacketTag.Welcome, null, null));
        _lanes = new RelayLane[options.RelayThreads];
        long maxAge = (long)(options.MaxStateAgeMs / 1000 * Stopwatch.Frequency);
        long behind = (long)(options.BehindMs / 1000 * Stopwatch.Frequency);
        for (int i = 0; i < _lanes.Length; i++) _lanes[i] = new RelayLane(this, new BatchSender(socket, _simOut), stats, i, options.RelayQueue, maxAge, behind, fault);
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "udp receive" };
    }

    public int BoundCount => _bound.Count;

    public int StrangerCount => _strangers.Count;

    public void Start() => _thread.Start();

    public void Stop()
    {
        _stopping = true;
        _socket.Dispose();
        _thread.Join(1000);
        foreach (var lane in _lanes) lane.Stop();
        _simIn.Dispose();
        _simOut.Dispose();
    }

    /// <summary>A TCP player appeared: bind a ConnectClient that was waiting for it.</summary>
    public void OnTcpPlayer(PlayerConnection player)
    {
        if (_strangers.TakeHeld(player.Remote) is { } held) Bind(player, held);
    }

    /// <summary>The player left: its endpoint belongs to nobody again.</summary>
    public void OnLeave(PlayerConnection player)
    {
        lock (_bindGate)
        {
            var address = player.UdpAddress;
            if (address != null) _bound.TryRemove(new KeyValuePair<SocketAddress, PlayerConnection>(address, player));
            player.UdpAddress = null;
        }
    }

    private void ReceiveLoop()
    {
        var buffer = GC.AllocateUninitializedArray<byte>(65536);
        var from = new SocketAddress(_socket.AddressFamily);
        while (!_stopping)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException)
            {
                // Error reports from earlier sends (an unreachable peer) must not end reception.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            _stats.CountUdpIn();
            if (_simIn.Active)
            {
                // Everything goes through the simulator's one thread, so Handle still runs on one thread at a time.
                var source = Copy(from);
                _simIn.Submit(buffer.AsSpan(0, n).ToArray(), datagram => HandleCaught(datagram, source));
                continue;
            }
            HandleCaught(buffer.AsSpan(0, n), from);
        }
    }

    private void HandleCaught(ReadOnlySpan<byte> data, SocketAddress from)
    {
        try
        {
            Handle(data, from);
        }
        catch (Exception e)
        {
            _stats.Drop(DropReason.Malformed);
            _fault(e);
        }
    }

    private void Handle(ReadOnlySpan<byte> data, SocketAddress from)
    {
        // Bound players first, then players at exactly this endpoint still waiting for their UDP; only what is
        // left is a stranger, limited per address.
        _bound.TryGetValue(from, out var player);
        IPEndPoint? endpoint = null;
        if (player == null)
        {
            endpoint = ToEndPoint(from);
            var tcp = _findTcpPlayer(endpoint);
            if (tcp != null && tcp.UdpAddress == null) player = tcp;
            else if (!_strangers.Admit(endpoint.Address))
            {
                _stats.Drop(DropReason.RateLimited);
                return;
            }
        }
        if (player != null)
        {
            if (!player.UdpBucket.Take(_options.UdpRate))
            {
                _stats.Drop(DropReason.RateLimited);
                return;
            }
            Volatile.Write(ref player.LastUdp, Stopwatch.GetTimestamp());
            // A bound player in a game: its lane decodes, checks and relays, so this loop only drains the socket.
            if (endpoint == null && player.Game is { } game)
            {
                Post(data, player, game);
                return;
            }
        }
        if (!PacketWire.TryDecodeDatagram(data, out var packet) || packet == null)
        {
            _stats.Drop(DropReason.Malformed);
            return;
        }
        switch (packet.Tag)
        {
            case PacketTag.ConnectClient:
                if (player == null) Hold(endpoint!, from);
                else if (endpoint == null) SendWelcome(player.UdpAddress);
                else Bind(player, Copy(from));
                return;
            case PacketTag.PlayerMove:
            case PacketTag.PlayerRotation:
            case PacketTag.PlayerVelocity:
                State(data, packet, player, endpoint, from);
                return;
            default:
                _stats.Drop(DropReason.Unexpected);
                return;
        }
    }

    private void Post(ReadOnlySpan<byte> data, PlayerConnection player, Match game) =>
        _lanes[game.Id % _lanes.Length].Post(new RelayItem(data.ToArray(), player, Stopwatch.GetTimestamp()));

    /// <summary>On a relay lane: decode a bound player's datagram and check it against the player. A state to relay
    /// comes back in <paramref name="state"/> (true); a ConnectClient is answered at once. Returns the datagrams sent.</summary>
    internal int Check(in RelayItem item, BatchSender sender, out RelayState state, out bool relay)
    {
        state = default;
        relay = false;
        if (!PacketWire.TryDecodeDatagram(item.Datagram, out var packet) || packet == null)
        {
            _stats.Drop(DropReason.Malformed);
            return 0;
        }
        var player = item.Sender;
        switch (packet.Tag)
        {
            case PacketTag.ConnectClient:
                return player.UdpAddress is { } address ? sender.Add(_welcome, address) : 0;
            case PacketTag.PlayerMove:
            case PacketTag.PlayerRotation:
            case PacketTag.PlayerVelocity:
                break;
            default:
                _stats.Drop(DropReason.Unexpected);
                return 0;
        }
        if (!IsValidState(packet, out var v))
        {
            _stats.Drop(DropReason.Invalid);
            return 0;
        }
        var game = player.Game;
        if (game == null || player.IsClosed)
        {
            _stats.Drop(DropReason.Gone);
            return 0;
        }
        if (!IsOwn(player, game, v))
        {
            _stats.Drop(DropReason.Spoofed);
            return 0;
        }
        state = new RelayState(player, game, v);
        relay = true;
        return 0;
    }

    /// <summary>Queues the re-encoded copy of a checked state for the others of its game. Returns the datagrams sent.</summary>
    internal static int Relay(in RelayState state, BatchSender sender)
    {
        var (player, game, v) = state;
        var bytes = PacketWire.Encode(new NodraPacketVector3(v.Tag, player.UserId, game.Id, v.X, v.Y, v.Z));
        int sent = 0;
        foreach (var p in game.Roster)
        {
            if (p == player) continue;
            var target = p.UdpAddress;
            if (target != null) sent += sender.Add(bytes, target);
        }
        return sent;
    }

    private static bool IsValidState(NodraPacket packet, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NodraPacketVector3? v)
    {
        v = packet as NodraPacketVector3;
        return v != null && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    private void Hold(IPEndPoint endpoint, SocketAddress from)
    {
        _strangers.Hold(endpoint, Copy(from));
        // The TCP player may have appeared between the look-up and the hold.
        if (_findTcpPlayer(endpoint) is { UdpAddress: null } tcp && _strangers.TakeHeld(endpoint) is { } held) Bind(tcp, held);
    }

    /// <summary>A state packet from an endpoint that is not bound, or whose player has no game yet.</summary>
    private void State(ReadOnlySpan<byte> data, NodraPacket packet, PlayerConnection? player, IPEndPoint? endpoint, SocketAddress from)
    {
        if (!IsValidState(packet, out var v))
        {
            _stats.Drop(DropReason.Invalid);
            return;
        }
        if (endpoint == null)
        {
            _stats.Drop(DropReason.Spoofed); // bound, but not in a game: no ids of its own yet
            return;
        }
        if (player == null)
        {
            // Another port of a player's TCP address (a NAT that picked a new port): bound only when exactly one
            // player there waits for its UDP and the packet carries that player's own ids. Never on ids alone.
            var (count, only) = _pendingAt(endpoint.Address);
            if (count > 1)
            {
                _stats.Drop(DropReason.Ambiguous);
                return;
            }
            if (only == null)
            {
                _stats.Drop(DropReason.Unbound);
                return;
            }
            player = only;
        }
        // ConnectClient is sent once and may be lost: the player's own ids from its endpoint bind too.
        if (player.Game is not { } game || !IsOwn(player, game, v))
        {
            _stats.Drop(DropReason.Spoofed);
            return;
        }
        if (!Bind(player, Copy(from))) return;
        Post(data, player, game);
    }

    private static bool IsOwn(PlayerConnection player, Match game, NodraPacket packet) =>
        player.UserId >= 0 && packet.NetId == player.UserId && packet.GameId == game.Id;

    private bool Bind(PlayerConnection player, SocketAddress address)
    {
        lock (_bindGate)
        {
            if (player.IsClosed || player.UdpAddress != null) return false;
            player.UdpBucket = TokenBucket.Full(_options.UdpRate);
            _bound[address] = player;
            player.UdpAddress = address;
        }
        Volatile.Write(ref player.LastUdp, Stopwatch.GetTimestamp());
        _options.Log($"udp {Describe(address)} bound to {player.Describe()}");
        SendWelcome(address);
        return true;
    }

    private void SendWelcome(SocketAddress? to)
    {
        if (to == null) return;
        if (_simOut.Active)
        {
            _simOut.Submit(_welcome, welcome => SendNow(welcome, to));
            return;
        }
        SendNow(_welcome, to);
    }

    private void SendNow(byte[] datagram, SocketAddress to)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
            _stats.CountUdpOut(1);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    private static readonly IPEndPoint AnyV4 = new(IPAddress.Any, 0);
    private static readonly IPEndPoint AnyV6 = new(IPAddress.IPv6Any, 0);

    private static IPEndPoint ToEndPoint(SocketAddress address) =>
        Endpoints.Normalize((IPEndPoint)(address.Family == AddressFamily.InterNetworkV6 ? AnyV6 : AnyV4).Create(address));

    private string Describe(SocketAddress address)
    {
        try { return ToEndPoint(address).ToString(); }
        catch (Exception) { return "?"; }
    }
}
