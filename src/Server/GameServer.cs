/*
 * Runs the multiplayer server from listening to shutdown. Start fits the connection cap, opens TCP
 * and UDP on one port, hands UDP to the relay, then begins the accept loop and the housekeeping
 * timer. Each accepted socket passes through Accept into ServeAsync, whose packets reach
 * OnTcpPacket and, for a game request, Join. Disconnects, evictions, replacements and time-outs
 * all go through Leave. _connectionGate guards the connection counts and waiting list, _gamesGate
 * the games and rosters; no method here takes one while holding the other.
 */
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
    /// <summary>
    /// Keyed by the normalized TCP remote endpoint. A newer connection can take over a key, so
    /// removal must match the player as well as the endpoint.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, PlayerConnection> _players = new();
    // Connection limits: connections per address, and those not in a game yet, oldest first. Guarded by _connectionGate.
    private readonly Dictionary<IPAddress, List<PlayerConnection>> _byAddress = new();
    /// <summary>
    /// Each player keeps its own node in Waiting, so it can be taken out without a search. New ones
    /// go last, so First is the oldest.
    /// </summary>
    private readonly LinkedList<PlayerConnection> _waiting = new();
    private readonly object _connectionGate = new();
    private int _connections;
    /// <summary>
    /// Starts as the option and may be lowered by FitDescriptorLimit, which runs before the first
    /// accept.
    /// </summary>
    private int _maxConnections;
    private readonly Episode _acceptFailing;
    private readonly Episode _limited;
    private readonly Episode _faults;
    private readonly Episode _timeouts;
    /// <summary>
    /// Lines asked for since the last reset, including those past the allowance; WriteStats sets it
    /// back to zero.
    /// </summary>
    private int _connectionLines;
    private int _connectionLinesHidden;
    private long _lastLineReset;
    private readonly List<Match> _games = new();
    /// <summary>
    /// Guards _games, both id counters, _random, and the changes made here to a player's Game and a
    /// match's Roster.
    /// </summary>
    private readonly object _gamesGate = new();
    private readonly Random _random;
    /// <summary>
    /// Encoded once and sent to each connection, so the array must not be written to.
    /// </summary>
    private readonly byte[] _welcome;
    private Socket? _listener;
    private UdpRelay? _relay;
    private Timer? _timer;
    private int _nextUserId;
    private int _nextGameId;
    /// <summary>
    /// The time and the UDP totals at the last stats line; the next line's rates are worked out
    /// from the differences.
    /// </summary>
    private long _lastStats;
    private long _lastIn;
    private long _lastOut;
    /// <summary>
    /// 0 while running, 1 once stopped. The accept loop, the timer and the caller of Stop may be on
    /// different threads, hence Volatile and Interlocked.
    /// </summary>
    private int _stopped;

    public GameServer(ServerOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        _welcome = PacketWire.Encode(new NodraPacket(PacketTag.Welcome, null, null));
        _maxConnections = options.MaxConnections;
        _acceptFailing = new Episode("accept failing", options.Log);
        _limited = new Episode("connection limit", options.Log);
        _faults = new Episode("internal error caught", options.Log);
        _timeouts = new Episode("closing quiet connections", options.Log);
    }

    /// <summary>Connections counted against the limits.</summary>
    public int CountedConnections
    {
        get { lock (_connectionGate) return _connections; }
    }

    /// <summary>The total connection limit in force (the option, lowered to what the descriptor limit allows).</summary>
    public int MaxConnections => _maxConnections;

    public ServerStats Stats { get; } = new();

    /// <summary>The port both sockets listen on (the chosen one when the options asked for 0).</summary>
    public int Port { get; private set; }

    public int ConnectedCount => _players.Count;

    public int BoundCount => _relay?.BoundCount ?? 0;

    internal int StrangerCountForTests => _relay?.StrangerCount ?? 0;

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
        // Comes before the accept loop, because Accept relies on the final connection cap.
        FitDescriptorLimit();
        var (tcp, udp) = OpenSockets();
        _listener = tcp;
        // Must be set before the accept loop starts: Accept uses _relay without a null check. The
        // relay finds players through the two lookups passed here.
        _relay = new UdpRelay(udp, _options, Stats, FindPlayer, PendingAt, Fault);
        _relay.Start();
        _ = AcceptLoopAsync(tcp);
        // Without this the first stats interval would be measured from timestamp zero.
        _lastStats = Stopwatch.GetTimestamp();
        // Fast enough for short time-outs (tests), once a second otherwise.
        double tick = Math.Clamp(Math.Min(_options.JoinTimeoutSeconds, _options.IdleTimeoutSeconds) / 4, 0.02, 1);
        // A time-out is noticed up to one tick late. With time-outs of 10 and 30 s, 10 / 4 = 2.5
        // is clamped to 1 s; with 0.2 s the tick is 0.05 s.
        _timer = new Timer(_ => Housekeeping(), null, TimeSpan.FromSeconds(tick), TimeSpan.FromSeconds(tick));
        _options.Log($"server listening on {_options.Bind} port {Port} (tcp and udp), {_options.Seats} seats per game, {_options.Templates} car templates");
    }

    /// <summary>Each connection takes a descriptor: raise the soft limit if it is short, else lower the connection cap to fit.</summary>
    private void FitDescriptorLimit()
    {
        const int Spare = 256; // the runtime's own files, the sockets, log output
        // The cast makes the addition 64-bit, so a very large option cannot overflow.
        long? limit = DescriptorLimit.Raise(_options.MaxConnections + (long)Spare);
        // A null limit, as on systems other than Linux, fails this test and leaves the cap at the
        // option.
        if (limit is long l && l < _options.MaxConnections + (long)Spare)
        {
            // With a limit of 1024 and 4000 connections wanted, the cap becomes 1024 - 256 = 768.
            // The floor of 16 keeps a very low limit from giving zero or a negative cap.
            _maxConnections = (int)Math.Max(16, l - Spare);
            _options.Log($"the descriptor limit is {l}: at most {_maxConnections} connections instead of {_options.MaxConnections} (raise it with ulimit -n)");
        }
    }

    /// <summary>An exception caught in a loop or timer: counted, and logged once per episode.</summary>
    private void Fault(Exception e)
    {
        Stats.CountFault();
        _faults.Hit($"{e.GetType().Name}: {e.Message}");
    }

    /// <summary>Connection comings and goings, at most 20 lines a second; the rest are counted in the stats line.</summary>
    private void LogConnection(string line)
    {
        // Increment returns the new value, so calls 1 to 20 are logged; 35 calls in one period
        // leave 15 hidden.
        if (Interlocked.Increment(ref _connectionLines) <= 20) _options.Log(line);
        else Interlocked.Increment(ref _connectionLinesHidden);
    }

    /// <summary>TCP and UDP on one port number; with port 0 the TCP listener picks it and UDP follows.</summary>
    private (Socket Tcp, Socket Udp) OpenSockets()
    {
        // With port 0, the number TCP was given may be taken for UDP, so the pair is tried again
        // with a new one. Attempts 0 to 19 may be retried; a failure at attempt 20 falls to the
        // second catch and is thrown.
        for (int attempt = 0; ; attempt++)
        {
            var tcp = NewSocket(SocketType.Stream, ProtocolType.Tcp);
            var udp = NewSocket(SocketType.Dgram, ProtocolType.Udp);
            try
            {
                tcp.Bind(new IPEndPoint(_options.Bind, _options.Port));
                // Read back from the socket, because the option may be 0 and UDP needs the real
                // number.
                int port = ((IPEndPoint)tcp.LocalEndPoint!).Port;
                // Room for bursts: datagrams that arrive while the receive buffer is full are
                // lost.
                udp.ReceiveBufferSize = 4 * 1024 * 1024;
                udp.SendBufferSize = 4 * 1024 * 1024;
                udp.Bind(new IPEndPoint(_options.Bind, port));
                // A deep backlog: under a connection flood a player's SYN waits its turn instead of being dropped (and retried
                // by its kernel 1, 3, 7 s later).
                tcp.Listen(4096);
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
                // A fixed port that cannot be bound gets here on the first attempt, since another
                // try would ask for the same number.
                throw;
            }
        }
    }

    private Socket NewSocket(SocketType type, ProtocolType protocol)
    {
        var s = new Socket(_options.Bind.AddressFamily, type, protocol);
        // Lets the IPv6 socket take IPv4 peers too, and has to be set before Bind. Those peers
        // appear as mapped addresses, which Accept normalizes.
        if (_options.Bind.Equals(IPAddress.IPv6Any)) s.DualMode = true;
        return s;
    }

    /// <summary>
    /// A closed player may still be in the map until Leave removes it, so it is treated as not
    /// found.
    /// </summary>
    private PlayerConnection? FindPlayer(IPEndPoint endpoint) => _players.TryGetValue(endpoint, out var p) && !p.IsClosed ? p : null;

    private async Task AcceptLoopAsync(Socket listener)
    {
        int backoffMs = 0;
        while (Volatile.Read(ref _stopped) == 0)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync().ConfigureAwait(false);
                backoffMs = 0;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // Stop sets the flag before disposing the listener, so an accept broken off by
                // shutdown is not counted as a failure, whatever exception it raises.
                if (Volatile.Read(ref _stopped) != 0) return;
                // Out of descriptors or buffers: the pending connections stay in the backlog; try again a little later.
                Stats.CountAcceptFailure();
                _acceptFailing.Hit(e is SocketException se ? se.SocketErrorCode.ToString() : e.Message);
                // Successive failures wait 10, 20, 40 and so on up to 640, then 1000 ms; one
                // successful accept resets the wait.
                backoffMs = Math.Clamp(backoffMs * 2, 10, 1000);
                await Task.Delay(backoffMs).ConfigureAwait(false);
                continue;
            }
            try
            {
                // Has its own try, so trouble with one connection costs only that socket and the
                // loop goes on.
                Accept(socket);
            }
            catch (Exception e)
            {
                socket.Dispose();
                // A peer may vanish while it is being set up; that is ordinary and not counted as
                // a fault.
                if (e is not (SocketException or ObjectDisposedException)) Fault(e);
            }
        }
    }

    private void Accept(Socket socket)
    {
        // Normalized first, so the per-address limit and the player map see one form of each IPv4
        // address.
        var remote = Endpoints.Normalize((IPEndPoint)socket.RemoteEndPoint!);
        var player = new PlayerConnection(socket, remote) { TcpBucket = TokenBucket.Full(_options.TcpRate) };
        PlayerConnection? evicted = null;
        string? refused = null;
        lock (_connectionGate)
        {
            // Checked before the total, so an address already at its limit is refused without
            // pushing anyone else out.
            if (_byAddress.TryGetValue(remote.Address, out var same) && same.Count >= _options.MaxPerAddress)
            {
                refused = $"{same.Count} connections from {remote.Address} already";
            }
            else if (_connections >= _maxConnections)
            {
                // A connection that has not asked for a game yet makes room; players in games are never pushed out.
                if (_waiting.First is { } oldest)
                {
                    evicted = oldest.Value;
                    // Frees the place while the lock is still held, so no other connection can
                    // take it. The Leave below unregisters again, which then does nothing.
                    Unregister(evicted);
                }
                else refused = $"{_connections} connections, all in games";
            }
            // After an eviction the count goes from the cap to one below and back, never above it.
            if (refused == null) Register(player);
        }
        // A refused connection was never registered or put in the map, so disposing the socket is
        // all the clean-up it needs.
        if (refused != null)
        {
            Stats.CountRefused();
            _limited.Hit($"refused {remote} ({refused})");
            socket.Dispose();
            return;
        }
        if (evicted != null)
        {
            Stats.CountRefused();
            _limited.Hit($"{_maxConnections} connections: closing the oldest that has not joined a game ({evicted.Remote})");
            // Called outside _connectionGate, because Leave also takes _gamesGate and closes the
            // connection.
            Leave(evicted, "made room for a newer connection");
        }
        // Small packets go out at once instead of waiting to be gathered into larger ones.
        socket.NoDelay = true;
        // Keep-alive finds a peer that vanished without closing.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        // After 20 s of silence, four probes 5 s apart go unanswered before the connection fails:
        // about 40 s in all.
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 20);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 4);
        if (_players.TryGetValue(remote, out var stale)) Leave(stale, "replaced by a new connection from the same endpoint");
        // Stored before ServeAsync starts. Were it stored later, a connection that ended at once
        // would leave first and its entry would stay behind.
        _players[remote] = player;
        LogConnection($"connection from {remote}");
        _ = player.SendLoopAsync(Stats, TimeSpan.FromMilliseconds(_options.TcpGapMs));
        // Sent before reading starts, so it comes ahead of any answer to the player's own packets.
        player.Send(_welcome);
        _relay!.OnTcpPlayer(player);
        _ = ServeAsync(player);
    }

    /// <summary>
    /// The caller holds _connectionGate. Each connection starts out waiting, and stops in Join or
    /// Unregister.
    /// </summary>
    private void Register(PlayerConnection player)
    {
        if (!_byAddress.TryGetValue(player.Remote.Address, out var list)) _byAddress[player.Remote.Address] = list = new List<PlayerConnection>(2);
        list.Add(player);
        player.Waiting = _waiting.AddLast(player);
        player.Counted = true;
        _connections++;
    }

    /// <summary>
    /// The caller holds _connectionGate. Counted makes repeated calls harmless; without it an
    /// evicted connection would lower the count twice.
    /// </summary>
    private void Unregister(PlayerConnection player)
    {
        if (!player.Counted) return;
        player.Counted = false;
        _connections--;
        if (player.Waiting != null)
        {
            _waiting.Remove(player.Waiting);
            player.Waiting = null;
        }
        if (_byAddress.TryGetValue(player.Remote.Address, out var list))
        {
            list.Remove(player);
            // Empty lists are dropped, or the dictionary would keep an entry for each address ever
            // seen.
            if (list.Count == 0) _byAddress.Remove(player.Remote.Address);
        }
    }

    /// <summary>Players at this address that joined a game but whose UDP endpoint is not bound yet: how many, and the
    /// player when there is exactly one.</summary>
    private (int Count, PlayerConnection? Only) PendingAt(IPAddress address)
    {
        lock (_connectionGate)
        {
            if (!_byAddress.TryGetValue(address, out var list)) return (0, null);
            int count = 0;
            PlayerConnection? only = null;
            foreach (var p in list)
            {
                if (p.Game == null || p.UdpAddress != null || p.IsClosed) continue;
                count++;
                only = p;
            }
            // With two pending players the address alone cannot tell them apart, so the count is 2
            // and no player is given.
            return (count, count == 1 ? only : null);
        }
    }

    /// <summary>
    /// Lasts as long as the connection. The read loop calls the first callback for packets and the
    /// second for undecodable bytes, and its result becomes the reason given to Leave.
    /// </summary>
    private async Task ServeAsync(PlayerConnection player)
    {
        bool reported = false;
        string reason = await player.ReadLoopAsync(
            packet =>
            {
                try
                {
                    OnTcpPacket(player, packet);
                }
                catch (Exception e)
                {
                    // Caught here so that a failure over one packet does not reach the read loop.
                    Fault(e);
                }
            },
            () =>
            {
                Stats.Drop(DropReason.TcpMalformed);
                if (reported) return;
                reported = true;
                _options.Log($"tcp bytes from {player.Describe()} do not decode or are too long; dropped (further ones are only counted)");
            }).ConfigureAwait(false);
        Leave(player, reason);
    }

    private void OnTcpPacket(PlayerConnection player, NodraPacket? packet)
    {
        Stats.CountTcpIn();
        // Packets over the rate are dropped before their tag is looked at, a disconnect included.
        if (!player.TcpBucket.Take(_options.TcpRate))
        {
            Stats.Drop(DropReason.RateLimited);
            return;
        }
        // A null packet matches no case and is dropped as unexpected, as is FindGame from a player
        // already in a game.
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
        // Taken off the waiting list before being seated, so Accept cannot evict a player who is
        // in a game. The connection still counts toward the limits.
        lock (_connectionGate)
        {
            if (player.Waiting != null)
            {
                _waiting.Remove(player.Waiting);
                player.Waiting = null;
            }
        }
        // Choosing a game and filling its seat happen under one lock, so two joins cannot take the
        // same last seat.
        lock (_gamesGate)
        {
            // Checked again under the lock, as the connection may have closed since the packet was
            // read.
            if (player.IsClosed || player.Game != null) return;
            // The oldest game with room is taken, so seats left by others fill first: with 4 seats
            // and rosters of 4 and 3, the player goes to the second game.
            var game = _games.FirstOrDefault(g => g.Roster.Length < _options.Seats);
            if (game == null)
            {
                game = new Match(++_nextGameId);
                _games.Add(game);
            }
            player.UserId = ++_nextUserId;
            player.TemplateIndex = _random.Next(_options.Templates);
            player.Game = game;
            // GameInfo goes first, so no spawn list that names the player reaches it before its own id does; the
            // connection writes the spawn list at least the TCP gap later, as its own read.
            player.Send(PacketWire.Encode(new NodraPacket(PacketTag.GameInfo, player.UserId, game.Id)));
            // The roster is replaced, never changed in place, so code still walking the old array
            // is not disturbed.
            game.Roster = [.. game.Roster, player];
            SendSpawnList(game);
            _options.Log($"player {player.UserId} joined game {game.Id} from {player.Remote} ({game.Roster.Length}/{_options.Seats} seats)");
        }
    }

    /// <summary>
    /// May run more than once for a player, even from different threads. Only the call that finds
    /// Game still set changes the roster and reports the departure from the game.
    /// </summary>
    private void Leave(PlayerConnection player, string reason)
    {
        // Removes the entry only if it still holds this player, so a newer connection from the
        // same endpoint is kept.
        bool known = _players.TryRemove(new KeyValuePair<IPEndPoint, PlayerConnection>(player.Remote, player));
        lock (_connectionGate) Unregister(player);
        // Out of the game before the socket closes: closing ends the read loop, which leaves too, and the first
        // caller's reason is the one to report.
        Match? game;
        int remain = 0;
        lock (_gamesGate)
        {
            game = player.Game;
            if (game != null)
            {
                player.Game = null;
                game.Roster = game.Roster.Where(p => p != player).ToArray();
                remain = game.Roster.Length;
                // A game with nobody left is removed; otherwise those who remain get a list
                // without the leaver.
                if (remain == 0) _games.Remove(game);
                else SendSpawnList(game);
            }
        }
        if (player.IsEnding) player.CloseAfterSending();
        else player.Close();
        _relay?.OnLeave(player);
        // A repeated call finds neither a game nor a map entry, and so logs nothing.
        if (game != null) _options.Log($"player {player.UserId} left game {game.Id} ({reason}); {remain} remain");
        else if (known) LogConnection($"connection from {player.Remote} ended ({reason})");
    }

    /// <summary>
    /// The caller holds _gamesGate, so the roster cannot change between building the rows and
    /// sending them. Player 7 with template 2 and player 9 with template 0 give the rows {2, 7} and
    /// {0, 9}; all receive the same encoded bytes.
    /// </summary>
    private void SendSpawnList(Match game)
    {
        var rows = game.Roster.Select(p => new[] { p.TemplateIndex, p.UserId }).ToArray();
        var bytes = PacketWire.Encode(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, rows));
        foreach (var p in game.Roster) p.SendRoster(bytes);
    }

    private void Housekeeping()
    {
        // Disposing the timer does not wait for a callback already under way, so one may still
        // arrive after Stop.
        if (Volatile.Read(ref _stopped) != 0) return;
        try
        {
            CloseQuiet();
            _acceptFailing.Tick();
            _limited.Tick();
            _faults.Tick();
            _timeouts.Tick();
            WriteStats();
        }
        catch (Exception e)
        {
            // An exception escaping a timer callback would end the process.
            Fault(e);
        }
    }

    /// <summary>Closes connections that never asked for a game, and players with no traffic on either channel.</summary>
    private void CloseQuiet()
    {
        long now = Stopwatch.GetTimestamp();
        long joinTicks = (long)(_options.JoinTimeoutSeconds * Stopwatch.Frequency);
        long idleTicks = (long)(_options.IdleTimeoutSeconds * Stopwatch.Frequency);
        // Leave removes entries during this loop, which a ConcurrentDictionary allows.
        foreach (var p in _players.Values)
        {
            string? reason = null;
            // Before a game only the age of the connection counts, and traffic does not extend it.
            // In a game the later of the two times counts, so a player silent on TCP stays while
            // UDP keeps arriving.
            if (p.Game == null)
            {
                if (now - p.ConnectedAt > joinTicks) reason = $"no FindGame within {_options.JoinTimeoutSeconds:0.###} s";
            }
            else if (now - Math.Max(Volatile.Read(ref p.LastTcp), Volatile.Read(ref p.LastUdp)) > idleTicks)
            {
                reason = $"no traffic for {_options.IdleTimeoutSeconds:0.###} s";
            }
            if (reason == null) continue;
            Stats.CountTimedOut();
            _timeouts.Hit($"{p.Describe()}: {reason}");
            Leave(p, reason);
        }
    }

    private void WriteStats()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _lastStats) / (double)Stopwatch.Frequency;
        if (now - _lastLineReset >= Stopwatch.Frequency)
        {
            _lastLineReset = now;
            // Read and zeroed in one step, so a line hidden at the same moment is not lost from
            // the count.
            int hidden = Interlocked.Exchange(ref _connectionLinesHidden, 0);
            if (hidden > 0) _options.Log($"({hidden} more connection lines not shown)");
            Interlocked.Exchange(ref _connectionLines, 0);
        }
        // The allowance of 0.05 s covers a tick that comes slightly early: with 10 s asked for,
        // 9.96 s is enough instead of waiting for another tick.
        if (seconds + 0.05 < _options.StatsSeconds) return;
        _lastStats = now;
        // Read once, so the printed totals are also the base for the next rates. Going from 5000
        // to 8000 in 10 s shows 300/s.
        long udpIn = Stats.UdpIn, udpOut = Stats.UdpOut;
        _options.Log($"stats: players {ConnectedCount} connected, {JoinedCount} in games, games {GameCount}, " +
                     $"udp in {udpIn} ({(udpIn - _lastIn) / seconds:0}/s), udp out {udpOut} ({(udpOut - _lastOut) / seconds:0}/s), " +
                     $"tcp in {Stats.TcpIn}, tcp out {Stats.TcpOut}, refused {Stats.Refused}, timed out {Stats.TimedOut}, " +
                     $"accept failures {Stats.AcceptFailures}, faults {Stats.Faults}, drops: {Stats.DropSummary()}");
        _lastIn = udpIn;
        _lastOut = udpOut;
    }

    public void Stop()
    {
        // Only the first caller gets past this, so Stop followed by Dispose shuts down once.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _timer?.Dispose();
        // Ends the accept that is pending, and with it the accept loop.
        _listener?.Dispose();
        _relay?.Stop();
        // Closing ends each read loop, and ServeAsync then calls Leave for that player.
        foreach (var p in _players.Values) p.Close();
        _options.Log($"server stopped; udp in {Stats.UdpIn}, udp out {Stats.UdpOut}, refused {Stats.Refused}, timed out {Stats.TimedOut}, " +
                     $"accept failures {Stats.AcceptFailures}, faults {Stats.Faults}, drops: {Stats.DropSummary()}");
    }

    public void Dispose() => Stop();
}
