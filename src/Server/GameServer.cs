using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarvik.NodraPackets;

namespace CityDrive.Server;

/// <summary>
/// The multiplayer server: TCP players join games of a fixed number of seats, every roster change is sent as a
/// spawn list, and car state arriving over UDP is relayed to the other players of the same game.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly ServerOptions _options;
    private readonly ConcurrentDictionary<IPEndPoint, PlayerConnection> _players = new();
    private readonly List<Match> _games = new();
    private readonly object _gamesGate = new();
    private readonly Random _random;
    private readonly byte[] _welcome;
    private Socket? _listener;
    private UdpRelay? _relay;
    private Timer? _timer;
    private int _nextUserId;
    private int _nextGameId;
    private long _lastStats;
    private long _lastIn;
    private long _lastOut;
    private int _stopped;

    public GameServer(ServerOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        _welcome = PacketWire.Encode(new NodraPacket(PacketTag.Welcome, null, null));
    }

    public ServerStats Stats { get; } = new();

    /// <summary>The port both sockets listen on (the chosen one when the options asked for 0).</summary>
    public int Port { get; private set; }

    public int ConnectedCount => _players.Count;

    public int BoundCount => _relay?.BoundCount ?? 0;

    public int GameCount
    {
        get { lock (_gamesGate) return _games.Count; }
    }

    public int JoinedCount
    {
        get { lock (_gamesGate) return _games.Sum(g => g.Roster.Length); }
    }

    public void Start()
    {
        var (tcp, udp) = OpenSockets();
        _listener = tcp;
        _relay = new UdpRelay(udp, _options, Stats, FindPlayer);
        _relay.Start();
        _ = AcceptLoopAsync(tcp);
        _lastStats = Stopwatch.GetTimestamp();
        _timer = new Timer(_ => Housekeeping(), null, 1000, 1000);
        _options.Log($"server listening on {_options.Bind} port {Port} (tcp and udp), {_options.Seats} seats per game, {_options.Templates} car templates");
    }

    /// <summary>TCP and UDP on one port number; with port 0 the TCP listener picks it and UDP follows.</summary>
    private (Socket Tcp, Socket Udp) OpenSockets()
    {
        for (int attempt = 0; ; attempt++)
        {
            var tcp = NewSocket(SocketType.Stream, ProtocolType.Tcp);
            var udp = NewSocket(SocketType.Dgram, ProtocolType.Udp);
            try
            {
                tcp.Bind(new IPEndPoint(_options.Bind, _options.Port));
                int port = ((IPEndPoint)tcp.LocalEndPoint!).Port;
                udp.ReceiveBufferSize = 4 * 1024 * 1024;
                udp.SendBufferSize = 4 * 1024 * 1024;
                udp.Bind(new IPEndPoint(_options.Bind, port));
                tcp.Listen(512);
                Port = port;
                return (tcp, udp);
            }
            catch (SocketException) when (_options.Port == 0 && attempt < 20)
            {
                tcp.Dispose();
                udp.Dispose();
            }
            catch
            {
                tcp.Dispose();
                udp.Dispose();
                throw;
            }
        }
    }

    private Socket NewSocket(SocketType type, ProtocolType protocol)
    {
        var s = new Socket(_options.Bind.AddressFamily, type, protocol);
        if (_options.Bind.Equals(IPAddress.IPv6Any)) s.DualMode = true;
        return s;
    }

    private PlayerConnection? FindPlayer(IPEndPoint endpoint) => _players.TryGetValue(endpoint, out var p) && !p.IsClosed ? p : null;

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (Volatile.Read(ref _stopped) == 0)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (Volatile.Read(ref _stopped) != 0) return;
                _options.Log($"accept failed: {e.SocketErrorCode}");
                continue;
            }
            try
            {
                Accept(socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                socket.Dispose();
            }
        }
    }

    private void Accept(Socket socket)
    {
        socket.NoDelay = true;
        // Keep-alive finds a peer that vanished without closing; until then a silent player stays.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 20);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 4);
        var remote = Endpoints.Normalize((IPEndPoint)socket.RemoteEndPoint!);
        var player = new PlayerConnection(socket, remote) { TcpBucket = TokenBucket.Full(_options.TcpRate) };
        if (_players.TryGetValue(remote, out var stale)) Leave(stale, "replaced by a new connection from the same endpoint");
        _players[remote] = player;
        _options.Log($"connection from {remote}");
        _ = player.SendLoopAsync(Stats);
        player.Send(_welcome);
        _relay!.OnTcpPlayer(player);
        _ = ServeAsync(player);
    }

    private async Task ServeAsync(PlayerConnection player)
    {
        bool reported = false;
        string reason = await player.ReadLoopAsync(
            packet => OnTcpPacket(player, packet),
            () =>
            {
                Stats.Drop(DropReason.TcpMalformed);
                if (reported) return;
                reported = true;
                _options.Log($"tcp bytes from {player.Describe()} do not decode; dropped (further ones are only counted)");
            }).ConfigureAwait(false);
        Leave(player, reason);
    }

    private void OnTcpPacket(PlayerConnection player, NodraPacket? packet)
    {
        Stats.CountTcpIn();
        if (!player.TcpBucket.Take(_options.TcpRate))
        {
            Stats.Drop(DropReason.RateLimited);
            return;
        }
        switch (packet?.Tag)
        {
            case PacketTag.FindGame when player.Game == null:
                Join(player);
                break;
            case PacketTag.DisconnectClient:
                player.CloseAfterSending();
                Leave(player, "disconnected");
                break;
            default:
                Stats.Drop(DropReason.Unexpected);
                break;
        }
    }

    private void Join(PlayerConnection player)
    {
        lock (_gamesGate)
        {
            if (player.IsClosed || player.Game != null) return;
            var game = _games.FirstOrDefault(g => g.Roster.Length < _options.Seats);
            if (game == null)
            {
                game = new Match(++_nextGameId);
                _games.Add(game);
            }
            player.UserId = ++_nextUserId;
            player.TemplateIndex = _random.Next(_options.Templates);
            player.Game = game;
            // GameInfo goes first, so no spawn list that names the player reaches it before its own id does.
            player.Send(PacketWire.Encode(new NodraPacket(PacketTag.GameInfo, player.UserId, game.Id)));
            game.Roster = [.. game.Roster, player];
            SendSpawnList(game);
            _options.Log($"player {player.UserId} joined game {game.Id} from {player.Remote} ({game.Roster.Length}/{_options.Seats} seats)");
        }
    }

    private void Leave(PlayerConnection player, string reason)
    {
        bool known = _players.TryRemove(new KeyValuePair<IPEndPoint, PlayerConnection>(player.Remote, player));
        if (player.IsEnding) player.CloseAfterSending();
        else player.Close();
        _relay?.OnLeave(player);
        lock (_gamesGate)
        {
            var game = player.Game;
            if (game != null)
            {
                player.Game = null;
                game.Roster = game.Roster.Where(p => p != player).ToArray();
                if (game.Roster.Length == 0) _games.Remove(game);
                else SendSpawnList(game);
                _options.Log($"player {player.UserId} left game {game.Id} ({reason}); {game.Roster.Length} remain");
                return;
            }
        }
        if (known) _options.Log($"connection from {player.Remote} ended ({reason})");
    }

    private void SendSpawnList(Match game)
    {
        var rows = game.Roster.Select(p => new[] { p.TemplateIndex, p.UserId }).ToArray();
        var bytes = PacketWire.Encode(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, rows));
        foreach (var p in game.Roster) p.Send(bytes);
    }

    private void Housekeeping()
    {
        if (Volatile.Read(ref _stopped) != 0) return;
        _relay?.PurgeHeld();
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _lastStats) / (double)Stopwatch.Frequency;
        if (seconds + 0.05 < _options.StatsSeconds) return;
        _lastStats = now;
        long udpIn = Stats.UdpIn, udpOut = Stats.UdpOut;
        _options.Log($"stats: players {ConnectedCount} connected, {JoinedCount} in games, games {GameCount}, " +
                     $"udp in {udpIn} ({(udpIn - _lastIn) / seconds:0}/s), udp out {udpOut} ({(udpOut - _lastOut) / seconds:0}/s), " +
                     $"tcp in {Stats.TcpIn}, tcp out {Stats.TcpOut}, drops: {Stats.DropSummary()}");
        _lastIn = udpIn;
        _lastOut = udpOut;
    }

    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _timer?.Dispose();
        _listener?.Dispose();
        _relay?.Stop();
        foreach (var p in _players.Values) p.Close();
        _options.Log($"server stopped; udp in {Stats.UdpIn}, udp out {Stats.UdpOut}, drops: {Stats.DropSummary()}");
    }

    public void Dispose() => Stop();
}
