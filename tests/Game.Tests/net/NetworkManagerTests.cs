/*
 * Runs the game's network client in this process against a real server on the loopback, with a
 * bare protocol peer as the second player. The constructor starts the server and stores its
 * address in the settings before a test builds its scene. Frames are then stepped in wall-clock
 * time until a condition holds, because packets arrive on other threads. Client state such as
 * userId and gameId is static, so tests read it from NetworkManager and not from the scene.
 */
using System.Net;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;
using CityDrive.Server;
using Tarvik.NodraPackets;

namespace CityDrive.Tests.Net;

/// <summary>
/// The game's multiplayer side against our real server on the loopback: this process is one game client,
/// a bare protocol peer is the other player.
/// </summary>
public sealed class NetworkManagerTests : IDisposable
{
    private readonly GameServer _server;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled from whichever thread writes a log line, so access to it goes through a lock on the
    /// list.
    /// </summary>
    private readonly List<string> _log = new();

    public NetworkManagerTests()
    {
        // Port 0 lets the system choose a free one; the real number can be read only after Start,
        // which is why the settings are filled below it.
        _server = new GameServer(new ServerOptions { Port = 0, Bind = IPAddress.Loopback, Templates = 2, Seed = 3, Log = _ => { } });
        _server.Start();
        Settings.Set("server", "127.0.0.1");
        Settings.Set("port", _server.Port.ToString());
        Log.ToConsole = false;
        Log.Written += OnLog;
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep this instance alive and go on filling
        // its list during later tests.
        Log.Written -= OnLog;
        _server.Dispose();
    }

    private void OnLog(LogLevel level, string line)
    {
        lock (_log) _log.Add(line);
    }

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text));
    }

    /// <summary>Steps frames in real time (the sockets live on their own threads) until the condition holds.</summary>
    private double StepUntil(Func<bool> condition, string what, double seconds = 5, Action? eachFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            eachFrame?.Invoke();
            if (clock.Elapsed.TotalSeconds > seconds)
                lock (_log) throw new TimeoutException(what + "; log:\n" + string.Join("\n", _log));
            StepRealTime();
        }
        return clock.Elapsed.TotalSeconds;
    }

    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrame;

    /// <summary>One frame of the wall-clock time since the last one, so game time keeps pace with the sockets.</summary>
    private void StepRealTime()
    {
        Thread.Sleep(4);
        double now = _frameClock.Elapsed.TotalSeconds;
        // Capped at 0.1 s, so a stall of, say, 0.4 s does not become one huge frame. The first
        // call covers the time since construction, under the same cap.
        _host.Step((float)Math.Min(now - _lastFrame, 0.1));
        _lastFrame = now;
    }

    [Fact]
    public void Two_players_see_each_other_and_their_moves_within_a_second()
    {
        var scene = NetScene.Build();
        // Waits for both channels, since the test needs TCP for the ids and the car rows and UDP
        // for the moves.
        StepUntil(() => NetworkManager.client?.tcp.IsConnected == true && NetworkManager.client.udp.IsConnected, "connected");
        NetworkManager.JoinGame();
        StepUntil(() => NetworkManager.userId != null, "our GameInfo");

        using var other = TestPeer.Open(_server.Port);
        // Takes the server's UDP welcome before joining, so the peer's UDP channel is known to
        // work by the time it streams moves.
        other.NextUdp(PacketTag.Welcome);
        other.Join();
        // The same game id shows that the server put both players in one game; otherwise neither
        // would hear of the other.
        Assert.Equal(NetworkManager.gameId, other.GameId);

        // Each side learns of the other's car: we spawn it, the peer receives its row.
        StepUntil(() => scene.Manager.remoteCars == 1, "the other player's car spawned");
        var remote = scene.Manager.FindPlayer(other.UserId!.Value)!;
        Assert.NotSame(scene.LocalCar, remote);
        var rows = ((NodraPacketMatrix<int>)other.NextTcp(PacketTag.SpawnPlayers)).Values!;
        // The second column of a row holds the user id.
        Assert.Contains(rows, r => r![1] == NetworkManager.userId);
        Assert.Equal(2, scene.Manager.PlayerCount);

        // The peer's car streams its position like a game does: it reaches our copy within a second.
        var target = new Vector3(12f, 0.5f, -7f);
        var streamClock = System.Diagnostics.Stopwatch.StartNew();
        // Below zero, so the first frame sends at once and does not wait out the 0.05 s interval.
        double lastSend = -1;
        double took = StepUntil(() => Vector3.Distance(remote.Transform.Position, target) < 0.01f, "remote position applied", 1.0, () =>
        {
            // Limits the stream to about 20 packets a second. Sending repeatedly also means that
            // one lost datagram does not fail the test.
            if (streamClock.Elapsed.TotalSeconds - lastSend < 0.05) return;
            lastSend = streamClock.Elapsed.TotalSeconds;
            other.SendState(PacketTag.PlayerMove, target.X, target.Y, target.Z);
        });
        Assert.True(took < 1.0);

        // Our car moves: the peer hears it, with our id.
        scene.LocalCar.Transform.Position = new Vector3(3f, 0f, 40f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        NodraPacketVector3? heard = null;
        while (heard == null || heard.Z != 40f)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 1.0, "our position did not reach the other player within a second");
            StepRealTime();
            // Keeps the last packet when nothing new came within 5 ms. Moves sent before the car
            // was placed may arrive first, so the loop goes on until Z is 40.
            heard = other.TryNextUdp(PacketTag.PlayerMove, TimeSpan.FromMilliseconds(5)) as NodraPacketVector3 ?? heard;
        }
        Assert.Equal(NetworkManager.userId, heard.NetId);

        // A peer claiming our id is dropped by the server and never moves our car.
        other.SendUdp(new NodraPacketVector3(PacketTag.PlayerMove, NetworkManager.userId!.Value, other.GameId!.Value, 99f, 99f, 99f));
        // Once the drop is counted the server has dealt with the packet; the 20 frames after it
        // give a wrongly forwarded one time to arrive.
        ServerWait(() => _server.Stats.Drops(DropReason.Spoofed) == 1, "spoof counted");
        for (int i = 0; i < 20; i++) StepRealTime();
        Assert.NotEqual(99f, scene.LocalCar.Transform.Position.X);
    }

    [Fact]
    public void Report_section_tells_ids_players_and_remote_cars()
    {
        var scene = NetScene.Build();
        StepUntil(() => NetworkManager.client?.tcp.IsConnected == true, "connected");
        NetworkManager.JoinGame();
        using var other = TestPeer.Open(_server.Port);
        other.Join();
        StepUntil(() => scene.Manager.remoteCars == 1, "spawned");
        // The report is a dictionary of sections, and "net" is the one that the network side
        // fills.
        var net = (Dictionary<string, object?>)RunReport.Build()["net"]!;
        Assert.Equal(NetworkManager.userId, net["userId"]);
        Assert.Equal(NetworkManager.gameId, net["gameId"]);
        Assert.Equal(2, net["players"]);
        Assert.Equal(1, net["remoteCars"]);
    }

    [Fact]
    public void Without_a_server_sends_are_skipped_with_one_line_and_the_game_runs_on()
    {
        // Stopped before the scene exists, so the client finds nobody at the stored port.
        _server.Dispose();
        var scene = NetScene.Build();
        // No server will hand out ids, so they are set by hand, and the local car gets the same id
        // as the user.
        NetworkManager.userId = 5;
        NetworkManager.gameId = 1;
        scene.LocalCar.id = 5;
        // One second of frames with a join attempt in each: 60 skipped sends that may leave only
        // one TCP line.
        for (int i = 0; i < 60; i++)
        {
            NetworkManager.JoinGame();
            _host.Step(1f / 60f);
        }
        lock (_log)
        {
            Assert.Single(_log, l => l.StartsWith("TCP send skipped", StringComparison.Ordinal));
            Assert.True(_log.Count(l => l.StartsWith("UDP send", StringComparison.Ordinal)) <= 2);
        }
    }

    private static void ServerWait(Func<bool> condition, string what)
    {
        // Only sleeps between polls and steps no frames; the server works on its own threads and
        // does not need the game to advance.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }
}
