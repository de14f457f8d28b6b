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
    private const int StrangerLimit = 4096;
    private const int HeldLimit = 4096;

    private readonly Socket _socket;
    private readonly ServerOptions _options;
    private readonly ServerStats _stats;
    private readonly Func<IPEndPoint, PlayerConnection?> _findTcpPlayer;
    private readonly RelayLane[] _lanes;
    private readonly Thread _thread;
    private readonly byte[] _welcome;

    // Endpoint -> player, for bound endpoints. Written on binding and leaving, read by the receive loop.
    private readonly ConcurrentDictionary<SocketAddress, PlayerConnection> _bound = new();
    // ConnectClient packets that came before their TCP player: endpoint -> (its raw address, when it expires).
    private readonly ConcurrentDictionary<IPEndPoint, (SocketAddress Address, long Expires)> _held = new();
    // Rate limits of endpoints that belong to nobody; only the receive loop touches it.
    private readonly Dictionary<SocketAddress, (TokenBucket Bucket, long LastSeen)> _strangers = new();
    private readonly object _bindGate = new();
    private long _nextStrangerPurge;
    private volatile bool _stopping;

    public UdpRelay(Socket socket, ServerOptions options, ServerStats stats, Func<IPEndPoint, PlayerConnection?> findTcpPlayer)
    {
        _socket = socket;
        _options = options;
        _stats = stats;
        _findTcpPlayer = findTcpPlayer;
        _welcome = PacketWire.Encode(new NodraPacket(PacketTag.Welcome, null, null));
        _lanes = new RelayLane[options.RelayThreads];
        for (int i = 0; i < _lanes.Length; i++) _lanes[i] = new RelayLane(this, socket, stats, i);
        _thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "udp receive" };
    }

    public int BoundCount => _bound.Count;

    public void Start() => _thread.Start();

    public void Stop()
    {
        _stopping = true;
        _socket.Dispose();
        _thread.Join(1000);
        foreach (var lane in _lanes) lane.Stop();
    }

    /// <summary>A TCP player appeared: bind a ConnectClient that was waiting for it.</summary>
    public void OnTcpPlayer(PlayerConnection player)
    {
        if (_held.TryRemove(player.Remote, out var held) && held.Expires > Stopwatch.GetTimestamp()) Bind(player, held.Address);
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

    /// <summary>Forgets held ConnectClient packets whose TCP player never came.</summary>
    public void PurgeHeld()
    {
        long now = Stopwatch.GetTimestamp();
        foreach (var (key, value) in _held)
            if (value.Expires <= now) _held.TryRemove(key, out _);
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
            try
            {
                Handle(buffer.AsSpan(0, n), from);
            }
            catch (Exception e)
            {
                _options.Log($"udp datagram from {Describe(from)} failed: {e.Message}");
                _stats.Drop(DropReason.Malformed);
            }
        }
    }

    private void Handle(ReadOnlySpan<byte> data, SocketAddress from)
    {
        _bound.TryGetValue(from, out var player);
        if (player != null ? !player.UdpBucket.Take(_options.UdpRate) : !TakeStranger(from))
        {
            _stats.Drop(DropReason.RateLimited);
            return;
        }
        // A player in a game: its lane decodes, checks and relays, so this loop only drains the socket.
        if (player?.Game is { } game)
        {
            Post(data, player, game);
            return;
        }
        if (!PacketWire.TryDecodeDatagram(data, out var packet) || packet == null)
        {
            _stats.Drop(DropReason.Malformed);
            return;
        }
        switch (packet.Tag)
        {
            case PacketTag.ConnectClient:
                if (player != null) SendWelcome(player.UdpAddress);
                else Connect(from);
                return;
            case PacketTag.PlayerMove:
            case PacketTag.PlayerRotation:
            case PacketTag.PlayerVelocity:
                State(data, packet, player, from);
                return;
            default:
                _stats.Drop(DropReason.Unexpected);
                return;
        }
    }

    private void Post(ReadOnlySpan<byte> data, PlayerConnection player, Match game) =>
        _lanes[game.Id % _lanes.Length].Post(new RelayItem(data.ToArray(), player));

    /// <summary>On a relay lane: decode a bound player's datagram, check it against the player, and queue the
    /// re-encoded copy for the others of its game. Returns the datagrams sent.</summary>
    internal int Process(in RelayItem item, BatchSender sender)
    {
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
        if (game == null || !IsOwn(player, game, v))
        {
            _stats.Drop(DropReason.Spoofed);
            return 0;
        }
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

    private void Connect(SocketAddress from)
    {
        var endpoint = ToEndPoint(from);
        var tcp = _findTcpPlayer(endpoint);
        if (tcp != null && tcp.UdpAddress == null)
        {
            Bind(tcp, Copy(from));
            return;
        }
        if (tcp != null) return; // the player is bound to another endpoint already
        if (_held.Count >= HeldLimit) return;
        long expires = Stopwatch.GetTimestamp() + (long)(_options.HoldSeconds * Stopwatch.Frequency);
        _held[endpoint] = (Copy(from), expires);
        // The TCP player may have appeared between the look-up and the hold.
        tcp = _findTcpPlayer(endpoint);
        if (tcp != null && _held.TryRemove(endpoint, out var held)) Bind(tcp, held.Address);
    }

    /// <summary>A state packet from an endpoint that is not bound, or whose player has no game yet.</summary>
    private void State(ReadOnlySpan<byte> data, NodraPacket packet, PlayerConnection? player, SocketAddress from)
    {
        if (!IsValidState(packet, out var v))
        {
            _stats.Drop(DropReason.Invalid);
            return;
        }
        if (player != null)
        {
            _stats.Drop(DropReason.Spoofed); // bound, but not in a game: no ids of its own yet
            return;
        }
        // ConnectClient is sent once and may be lost: the player's own address and port with its own ids binds too.
        var tcp = _findTcpPlayer(ToEndPoint(from));
        if (tcp == null || tcp.UdpAddress != null || tcp.Game is not { } game || !IsOwn(tcp, game, v))
        {
            _stats.Drop(tcp == null || tcp.UdpAddress != null ? DropReason.Unbound : DropReason.Spoofed);
            return;
        }
        Bind(tcp, Copy(from));
        Post(data, tcp, game);
    }

    private static bool IsOwn(PlayerConnection player, Match game, NodraPacket packet) =>
        player.UserId >= 0 && packet.NetId == player.UserId && packet.GameId == game.Id;

    private void Bind(PlayerConnection player, SocketAddress address)
    {
        lock (_bindGate)
        {
            if (player.IsClosed || player.UdpAddress != null) return;
            player.UdpBucket = TokenBucket.Full(_options.UdpRate);
            _bound[address] = player;
            player.UdpAddress = address;
        }
        _options.Log($"udp {Describe(address)} bound to {player.Describe()}");
        SendWelcome(address);
    }

    private void SendWelcome(SocketAddress? to)
    {
        if (to == null) return;
        try
        {
            _socket.SendTo(_welcome, SocketFlags.None, to);
            _stats.CountUdpOut(1);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private bool TakeStranger(SocketAddress from)
    {
        long now = Stopwatch.GetTimestamp();
        if (now >= _nextStrangerPurge)
        {
            _nextStrangerPurge = now + 10 * Stopwatch.Frequency;
            foreach (var (key, value) in _strangers)
                if (now - value.LastSeen > 10 * Stopwatch.Frequency) _strangers.Remove(key);
        }
        if (!_strangers.TryGetValue(from, out var entry))
        {
            if (_strangers.Count >= StrangerLimit) return false;
            entry = (TokenBucket.Full(_options.UdpRate), now);
            from = Copy(from);
        }
        bool ok = entry.Bucket.Take(_options.UdpRate);
        _strangers[from] = (entry.Bucket, now);
        return ok;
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
