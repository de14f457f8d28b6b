/*
 * Runs a real GameServer on the loopback and checks who is let in, who is closed and which UDP
 * datagrams reach a player. Each test lowers the limits it needs through the fixture's configure
 * callback, then acts through bare sockets or TestPeer clients. Results are read from the sockets,
 * the server's counters and its log lines. The server works on its own threads, so a test waits
 * with Eventually wherever the next step depends on an earlier connection having been counted. The
 * second class does the same for simulated delay and loss.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CityDrive.Server;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

/// <summary>Connection limits, time-outs, UDP strangers and binding, and the spacing of TCP writes.</summary>
[Collection(AloneCollection.Name)]
public class ServerLimitsTests
{
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.2");

    /// <summary>A bare TCP connection that never asks for a game.</summary>
    private static Socket Idle(int port, IPAddress? local = null)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before the connect fixes the source address, which is what the per-address cap
        // counts by. Port 0 lets the system pick a free port.
        s.Bind(new IPEndPoint(local ?? IPAddress.Loopback, 0));
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>True when the server closes the connection within <paramref name="wait"/> (the Welcome before that is read past).</summary>
    private static bool ClosedByServer(Socket s, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        var buffer = new byte[4096];
        while (DateTime.UtcNow < until)
        {
            // Poll reports readable for waiting data as well as for a closed connection, so only
            // the Receive below can tell the two apart. The short poll keeps the loop close to its
            // deadline.
            if (!s.Poll(TimeSpan.FromMilliseconds(20), SelectMode.SelectRead)) continue;
            try
            {
                // Zero bytes means an orderly close. Anything more is data the server sent
                // earlier, which is thrown away before polling again.
                if (s.Receive(buffer) == 0) return true;
            }
            catch (SocketException)
            {
                // A reset surfaces as an exception instead of a zero read and counts as closed
                // too.
                return true;
            }
        }
        // A false result means only that the connection was still open when the wait ran out, so
        // each check that expects false takes its full wait.
        return false;
    }

    [Fact]
    public void Connections_past_the_per_address_cap_are_refused_and_other_addresses_still_get_in()
    {
        using var server = new ServerFixture(configure: o => o.MaxPerAddress = 2);
        using var first = Idle(server.Port);
        using var second = Idle(server.Port);
        // Both must be counted before the third connects; otherwise the server might take the
        // third first and refuse one of the others.
        ServerFixture.Eventually(() => server.Server.CountedConnections == 2, "two connections counted");
        using var third = Idle(server.Port);
        using var elsewhere = Idle(server.Port, Second);

        Assert.True(ClosedByServer(third, TestPeer.Patience));
        Assert.False(ClosedByServer(elsewhere, TimeSpan.FromMilliseconds(200)));
        Assert.False(ClosedByServer(first, TimeSpan.FromMilliseconds(50)));
        Assert.Equal(1, server.Stats.Refused);
        Assert.Single(server.Lines, l => l.StartsWith("connection limit:"));
    }

    [Fact]
    public void At_the_total_cap_the_oldest_connection_without_a_game_makes_room_and_players_are_never_pushed_out()
    {
        using var server = new ServerFixture(configure: o => o.MaxConnections = 3);
        using var player = server.JoinedPeer();
        using var oldest = Idle(server.Port);
        // The player is the first of the two counted. Waiting here settles that this socket is
        // older than the next one, and the eviction below depends on that order.
        ServerFixture.Eventually(() => server.Server.CountedConnections == 2, "oldest counted");
        using var younger = Idle(server.Port);
        ServerFixture.Eventually(() => server.Server.CountedConnections == 3, "younger counted");

        using var newest = Idle(server.Port);
        // The three places are held by the player, oldest and younger. The newest gets in because
        // oldest is closed, while the player, though connected longer, stays.
        Assert.True(ClosedByServer(oldest, TestPeer.Patience));
        Assert.False(ClosedByServer(younger, TimeSpan.FromMilliseconds(100)));
        Assert.False(ClosedByServer(newest, TimeSpan.FromMilliseconds(100)));
        Assert.Equal(1, server.Server.JoinedCount);

        // With every seat taken by players, a newcomer is refused instead.
        using var p2 = TestPeer.Open(server.Port);
        // The same rule makes room for these two: p2 takes the place of younger and p3 that of
        // newest, which leaves three connections that can all become players.
        using var p3 = TestPeer.Open(server.Port);
        p2.Join();
        p3.Join();
        ServerFixture.Eventually(() => server.Server.JoinedCount == 3, "three players");
        using var late = Idle(server.Port);
        Assert.True(ClosedByServer(late, TestPeer.Patience));
        Assert.Equal(3, server.Server.JoinedCount);
    }

    [Fact]
    public void A_connection_that_never_asks_for_a_game_and_a_player_quiet_on_both_channels_are_closed()
    {
        using var server = new ServerFixture(configure: o =>
        {
            // The socket that never asks for a game falls to this limit after half a second, and
            // the quiet player to the next one.
            o.JoinTimeoutSeconds = 0.5;
            o.IdleTimeoutSeconds = 1.2; // well above the active player's gaps, even on a loaded machine
        });
        using var idle = Idle(server.Port);
        // These two ask for a game at once, so the short join time-out cannot close them first.
        using var quiet = TestPeer.Open(server.Port);
        // Joined, and from here on it sends nothing on either channel.
        quiet.Join();
        using var active = TestPeer.Open(server.Port);
        active.Join();
        // The Welcome over UDP shows that the server has bound this endpoint, so the datagrams
        // sent below belong to this player.
        active.NextUdp(PacketTag.Welcome);
        var clock = Stopwatch.StartNew();
        Assert.True(ClosedByServer(idle, TestPeer.Patience));

        // The active player only sends UDP; that is traffic too.
        while (clock.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            // One datagram every 50 ms until 2.5 seconds have passed, about twice the idle limit.
            // A server that counted only TCP as traffic would close this player too.
            active.SendState(PacketTag.PlayerMove, 1, 2, 3);
            Thread.Sleep(50);
        }
        ServerFixture.Eventually(() => server.Server.JoinedCount == 1, "the quiet player leaves");
        Assert.True(server.Lines.Any(l => l.Contains($"player {quiet.UserId} left") && l.Contains("no traffic")), string.Join("\n", server.Lines));
        Assert.DoesNotContain(server.Lines, l => l.Contains($"player {active.UserId} left"));
        // The idle socket and the quiet player each count as one time-out.
        Assert.True(server.Stats.TimedOut >= 2);
        // The one left hears the reduced roster.
        ServerFixture.Eventually(() => active.TryNextTcp(PacketTag.SpawnPlayers, TimeSpan.FromMilliseconds(50)) is NodraPacketMatrix<int> m && m.Values!.Length == 1, "roster of one");
    }

    [Fact]
    public void A_flood_of_strangers_from_many_addresses_does_not_keep_a_player_from_binding()
    {
        // Each stranger address gets a budget of 2, and the table has room for the 200 flooding
        // addresses as well as the players' own.
        using var server = new ServerFixture(configure: o =>
        {
            o.StrangerRate = 2;
            o.StrangerTable = 256;
        });
        var connect = NodraPacket.Serialize(new NodraPacket(PacketTag.ConnectClient));
        var flooders = Enumerable.Range(0, 200).Select(i =>
        {
            var u = new UdpClient(new IPEndPoint(new IPAddress([127, 0, 1, (byte)(i + 1)]), 0));
            u.Connect(IPAddress.Loopback, server.Port);
            return u;
        }).ToArray();
        try
        {
            using var stop = new CancellationTokenSource();
            var flood = Task.Run(() =>
            {
                // About 100,000 datagrams a second: far past any budget, without starving the other test runs.
                while (!stop.IsCancellationRequested)
                {
                    foreach (var u in flooders) u.Send(connect, connect.Length);
                    Thread.Sleep(2);
                }
            });
            // Also ends when the flood task stops early, so that the next assertion can show its
            // exception instead of a bare time-out.
            ServerFixture.Eventually(() => server.Stats.Drops(DropReason.RateLimited) > 20000 || flood.IsCompleted, "the flood is on and over budget");
            Assert.False(flood.IsCompleted, flood.Exception?.ToString());
            // JoinedPeer returns only after a Welcome over UDP, so these two lines already prove
            // that players can bind during the flood.
            using var a = server.JoinedPeer();
            using var b = server.JoinedPeer();
            // The flood can fill the server's socket buffer, so a datagram may be lost there: send as the game
            // does, every 50 ms, until one is relayed.
            NodraPacket? move = null;
            for (var until = DateTime.UtcNow + TestPeer.Patience; move == null && DateTime.UtcNow < until;)
            {
                a.SendState(PacketTag.PlayerMove, 4, 5, 6);
                move = b.TryNextUdp(PacketTag.PlayerMove, TimeSpan.FromMilliseconds(50));
            }
            // If no datagram was relayed before the deadline, move is still null and IsType fails
            // here.
            Assert.Equal(4f, Assert.IsType<NodraPacketVector3>(move).X);
            stop.Cancel();
            // Rethrows whatever ended the flood task, and makes sure that the table is read only
            // after the sending has stopped.
            flood.Wait();
            Assert.InRange(server.Server.StrangerCountForTests, 1, 256);
        }
        finally
        {
            foreach (var u in flooders) u.Dispose();
        }
    }

    /// <summary>
    /// Says whose user id and game id the datagram carries; the switch in the test turns each case
    /// into numbers.
    /// </summary>
    public enum Ids { Own, OtherUser, OtherGame, BoundPlayers }

    /// <summary>
    /// The first row meets every condition for binding. Each later row changes exactly one of them
    /// and must therefore not bind.
    /// </summary>
    public static TheoryData<string, int, bool, Ids, bool> Fallback => new()
    {
        // what, players in a game waiting for UDP at 127.0.0.1, datagram from 127.0.0.1 (else 127.0.0.2), whose ids, binds
        { "one waiting, own ids, same address", 1, true, Ids.Own, true },
        { "two waiting at that address", 2, true, Ids.Own, false },
        { "one waiting, another user id", 1, true, Ids.OtherUser, false },
        { "one waiting, another game id", 1, true, Ids.OtherGame, false },
        { "one waiting, a bound player's ids", 1, true, Ids.BoundPlayers, false },
        { "own ids from another address", 1, false, Ids.Own, false },
    };

    [Theory]
    [MemberData(nameof(Fallback))]
    public void A_new_port_of_a_players_tcp_address_binds_only_for_exactly_one_waiting_player_with_its_own_ids(
        string what, int waiting, bool sameAddress, Ids ids, bool binds)
    {
        using var server = new ServerFixture();
        // Without the connect datagram these peers join over TCP but have no UDP endpoint bound,
        // which makes them the waiting players.
        var pending = Enumerable.Range(0, waiting).Select(_ => TestPeer.Open(server.Port, connectClient: false)).ToArray();
        try
        {
            // The join must come first, since the ids read from the target below are null until
            // the server has assigned them.
            foreach (var p in pending) p.Join();
            // A bound player in the same game has two uses: it receives the relayed move, and its
            // ids serve the BoundPlayers row.
            using var watcher = server.JoinedPeer();
            var target = pending[0];
            var (netId, gameId) = ids switch
            {
                Ids.Own => (target.UserId!.Value, target.GameId!.Value),
                Ids.OtherUser => (target.UserId!.Value + 1000, target.GameId!.Value),
                Ids.OtherGame => (target.UserId!.Value, target.GameId!.Value + 1000),
                _ => (watcher.UserId!.Value, watcher.GameId!.Value),
            };
            // A NAT that gave the player's UDP another port: the datagram comes from a socket the TCP side never used.
            using var nat = TestPeer.OpenUdpOnly(server.Port, sameAddress ? IPAddress.Loopback : Second);
            nat.SendUdp(new NodraPacketVector3(PacketTag.PlayerMove, netId, gameId, 8, 8, 8));

            // A datagram that should be relayed gets the long wait, which ends as soon as it
            // arrives. One that should not can only be shown by letting the whole 300 ms pass.
            var relayed = watcher.TryNextUdp(PacketTag.PlayerMove, binds ? TestPeer.Patience : TimeSpan.FromMilliseconds(300));
            Assert.True((relayed != null) == binds, what);
            Assert.True((nat.TryNextUdp(PacketTag.Welcome, TimeSpan.FromMilliseconds(binds ? 2000 : 50)) != null) == binds, what);
            // The watcher is bound in each row; the target makes it two.
            Assert.Equal(binds ? 2 : 1, server.Server.BoundCount);
            if (binds) Assert.Equal(target.UserId, relayed!.NetId);
            // With two candidates at the address the server does not choose, even though the ids
            // would name one of them, and counts the datagram as ambiguous.
            if (waiting == 2) Assert.Equal(1, server.Stats.Drops(DropReason.Ambiguous));
        }
        finally
        {
            foreach (var p in pending) p.Dispose();
        }
    }

    [Fact]
    public void Welcome_game_info_and_the_spawn_list_are_written_at_least_the_gap_apart()
    {
        using var server = new ServerFixture(configure: o => o.TcpGapMs = 50);
        using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Taken before the connect, so it is earlier than the first write and the measured time
        // can only come out too long, never too short.
        var connected = Stopwatch.GetTimestamp();
        tcp.Connect(IPAddress.Loopback, server.Port);
        tcp.Send(NodraPacket.Serialize(new NodraPacket(PacketTag.FindGame)));
        // A packet cannot be read before it was written, so however late this reader runs, the spawn list (third
        // write, two gaps after the Welcome, which follows the connect) cannot come before 100 ms.
        var frames = new PacketFrameReader();
        var tags = new List<PacketTag>();
        long spawnAt = 0;
        // Makes a Receive that gets nothing throw instead of hanging the test run.
        tcp.ReceiveTimeout = (int)TestPeer.Patience.TotalMilliseconds;
        while (tags.Count < 3)
        {
            int n = tcp.Receive(frames.FreeSpace().Span);
            Assert.NotEqual(0, n);
            frames.Commit(n);
            while (frames.TryNext(out var p) == FrameStatus.Packet) tags.Add(p!.Tag);
            // Overwritten after each read, so at the end it holds the time of the read that
            // completed the third packet.
            spawnAt = Stopwatch.GetTimestamp();
        }
        Assert.Equal(new[] { PacketTag.Welcome, PacketTag.GameInfo, PacketTag.SpawnPlayers }, tags);
        var elapsed = Stopwatch.GetElapsedTime(connected, spawnAt);
        // Two gaps of 50 ms make 100 ms; the 5 ms less leaves room for timer rounding.
        Assert.True(elapsed >= TimeSpan.FromMilliseconds(95), $"the spawn list came {elapsed.TotalMilliseconds:0} ms after the connect");
    }
}

public class ServerLinkSimulationTests
{
    [Fact]
    public void Simulated_latency_delays_datagrams_both_ways()
    {
        using var server = new ServerFixture(configure: o => o.SimLatencyMs = 80);
        using var a = server.JoinedPeer();
        using var b = server.JoinedPeer();
        // Started only after both peers are bound, so the delayed joining is not part of the
        // measurement.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        a.SendState(PacketTag.PlayerMove, 1, 0, 0);
        b.NextUdp(PacketTag.PlayerMove);
        // In to the server and out again: twice the delay at least.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(150), $"relayed after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Simulated_total_loss_drops_every_datagram_and_tcp_is_untouched()
    {
        // JoinedPeer cannot be used here: it waits for a Welcome over UDP, which never arrives
        // when each datagram is dropped.
        using var server = new ServerFixture(configure: o => o.SimLossPct = 100);
        using var a = TestPeer.Open(server.Port);
        using var b = TestPeer.Open(server.Port);
        a.Join();
        b.Join();
        a.SendState(PacketTag.PlayerMove, 1, 0, 0);
        Assert.Null(b.TryNextUdp(PacketTag.PlayerMove, TimeSpan.FromMilliseconds(300)));
        Assert.Null(a.TryNextUdp(PacketTag.Welcome, TimeSpan.FromMilliseconds(50)));
        // Both joins went through over TCP, yet no datagram got in to bind an endpoint.
        Assert.Equal(0, server.Server.BoundCount);
    }
}
