/*
 * Tests the network client against a server played by the test itself: a TCP listener and a UDP
 * socket on the same port number. The constructor builds the scene and accepts the client's
 * connection, so each test starts with a live peer socket to write raw bytes to. Tests then step
 * frames until the effect shows in the manager's state or in the log. Log lines are counted by
 * their beginning, to prove that a fault is reported once and not in every frame.
 */
using System.Net;
using System.Net.Sockets;
using CityDrive.Engine;
using CityDrive.Net;
using Tarvik.NodraPackets;

namespace CityDrive.Tests.Net;

/// <summary>
/// The client against a scripted server on the loopback: how TCP bytes are split into packets, what a closed
/// connection does, and garbage on both channels.
/// </summary>
public sealed class NodraClientTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Bound to the number the listener received; TCP and UDP ports are separate, so both can hold
    /// it at once.
    /// </summary>
    private readonly UdpClient _udp;
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();
    private readonly NetScene _scene;
    /// <summary>
    /// Null until the client has connected, and again after a test has closed the connection
    /// itself.
    /// </summary>
    private Socket? _peer;

    public NodraClientTests()
    {
        // The listener has to be started before its endpoint shows the real port in place of 0.
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        Settings.Set("server", "127.0.0.1");
        Settings.Set("port", port.ToString());
        Log.ToConsole = false;
        Log.Written += OnLog;
        _host = new HeadlessHost();
        _scene = NetScene.Build();
        // Accepted asynchronously, so this thread can go on stepping frames while the client
        // connects; Result below then returns without blocking.
        var accept = _listener.AcceptSocketAsync();
        StepUntil(() => accept.IsCompleted, "the client connects");
        _peer = accept.Result;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        _peer?.Dispose();
        _listener.Stop();
        _udp.Dispose();
    }

    private void OnLog(LogLevel level, string line)
    {
        lock (_log) _log.Add(line);
    }

    private int Count(string start)
    {
        lock (_log) return _log.Count(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    private void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) lock (_log) throw new TimeoutException(what + "; log:\n" + string.Join("\n", _log));
            // A fixed 1/60 s per frame with only a short sleep, so game time does not follow the
            // wall clock here; the 5 s limit is real time.
            _host.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    private static byte[] Bytes(NodraPacket p) => NodraPacket.Serialize(p);

    /// <summary>
    /// One row per player, with the id in the second column, where the manager looks for it.
    /// </summary>
    private static byte[] Spawn(params int[] ids) =>
        Bytes(new NodraPacketMatrix<int>(PacketTag.SpawnPlayers, null, null, ids.Select(id => new[] { 0, id }).ToArray()));

    /// <summary>
    /// Each number is a byte offset in the joined stream at which one write ends: [500] gives one
    /// write up to byte 500 and one for the rest. They are fixed, so a change in the serialized
    /// size of the first packet shifts what they cut.
    /// </summary>
    public static TheoryData<string, int[]> Splits => new()
    {
        { "two packets in one write", [] },
        { "a packet split over two writes", [500] },
        { "split inside the second packet", [335 + 300] },
        { "a byte at a time around the boundary", [334, 335, 336, 337] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Every_packet_of_the_tcp_stream_is_handled_however_it_is_cut(string _, int[] cuts)
    {
        StepUntil(() => NetworkManager.client!.tcp.IsConnected, "connected");
        // The first packet makes the client user 7 in game 3. Of the two rows, 7 is then its own
        // car and only 8 adds a remote one, hence the count of 1 below.
        byte[] stream = [.. Bytes(new NodraPacket(PacketTag.GameInfo, 7, 3)), .. Spawn(7, 8)];
        int at = 0;
        // The stream's length is added as the last cut, so the remainder is sent too; with no
        // cuts, everything goes out in one write.
        foreach (int cut in cuts.Append(stream.Length))
        {
            _peer!.Send(stream.AsSpan(at, cut - at));
            at = cut;
            // Gives the client time to read each piece by itself; without the pause TCP could join
            // them again and the cut would go untested.
            Thread.Sleep(30);
        }
        StepUntil(() => _scene.Manager.remoteCars == 1, "the second packet's row spawned");
        Assert.Equal(7, NetworkManager.userId);
        Assert.Equal(3, NetworkManager.gameId);
        Assert.NotNull(_scene.Manager.FindPlayer(8));
    }

    [Fact]
    public void Tcp_garbage_is_dropped_with_a_line_and_the_packets_behind_it_still_arrive()
    {
        StepUntil(() => NetworkManager.client!.tcp.IsConnected, "connected");
        var junk = new byte[200];
        // A fixed seed, so the garbage is the same in every run.
        new Random(5).NextBytes(junk);
        junk[0] = 0x42;
        // Sent in one write, so the reader has to find where the good packet begins behind the
        // garbage.
        _peer!.Send([.. junk, .. Bytes(new NodraPacket(PacketTag.GameInfo, 7, 3))]);
        StepUntil(() => NetworkManager.userId == 7, "the packet after the garbage");
        // One line for the whole run of 200 bytes, not one for each failed attempt.
        Assert.Equal(1, Count("TCP packet cant be deserialized"));
        _peer.Send(Spawn(7, 9));
        StepUntil(() => _scene.Manager.remoteCars == 1, "reading went on");
    }

    [Fact]
    public void A_closed_connection_ends_reading_with_one_line_and_later_sends_are_skipped_once()
    {
        StepUntil(() => NetworkManager.client!.tcp.IsConnected, "connected");
        _peer!.Shutdown(SocketShutdown.Both);
        _peer.Dispose();
        // Cleared because the socket is already disposed; Dispose then skips it.
        _peer = null;
        StepUntil(() => Count("Server closed the TCP connection") == 1, "closed line");
        // Each of the 30 frames tries a send on the closed connection, and only the first may be
        // logged.
        for (int i = 0; i < 30; i++)
        {
            NetworkManager.JoinGame();
            _host.Step(1f / 60f);
        }
        Assert.Equal(1, Count("Server closed the TCP connection"));
        Assert.Equal(1, Count("TCP send skipped"));
    }

    [Fact]
    public void Udp_uses_the_tcp_port_and_garbage_datagrams_do_not_stop_reception()
    {
        StepUntil(() => NetworkManager.client!.tcp.IsConnected, "connected");
        IPEndPoint? from = null;
        // Receive blocks until the client's greeting arrives and fills in its address, which the
        // sends below use for their replies.
        var hello = _udp.Receive(ref from);
        Assert.Equal(PacketTag.ConnectClient, NodraPacket.Deserialize(hello)!.Tag);
        // The client's UDP socket has the same local port as its TCP connection, which lets a
        // server match the two.
        Assert.Equal(((IPEndPoint)_peer!.RemoteEndPoint!).Port, from.Port);

        // Player 8 must exist before its move is sent, so the test waits for the spawn first.
        _peer.Send([.. Bytes(new NodraPacket(PacketTag.GameInfo, 7, 3)), .. Spawn(7, 8)]);
        StepUntil(() => _scene.Manager.remoteCars == 1, "spawned");
        _udp.Send([1, 2, 3], 3, from);
        var move = Bytes(new NodraPacketVector3(PacketTag.PlayerMove, 8, 3, 4f, 5f, 6f));
        _udp.Send(move, move.Length, from);
        var remote = _scene.Manager.FindPlayer(8)!;
        // The garbage went out before the move, so reaching this exact position shows that
        // reception carried on after it.
        StepUntil(() => remote.SceneObject.ActiveInHierarchy && remote.Transform.Position == new System.Numerics.Vector3(4f, 5f, 6f), "state after garbage");
        Assert.Equal(1, Count("UDP packet cant be deserialized"));
    }

    [Fact]
    public void A_udp_greeting_left_unanswered_is_said_once()
    {
        // Shortened so the warning comes soon; the test's UDP socket sends nothing here, so the
        // greeting stays unanswered.
        _scene.Manager.udpAnswerSeconds = 0.3f;
        StepUntil(() => NetworkManager.client!.tcp.IsConnected, "connected");
        StepUntil(() => Count("No UDP answer from the server") == 1, "the warning");
        // Another second of game time, more than three times the 0.3 s limit, in which a repeated
        // warning would appear.
        for (int i = 0; i < 60; i++) _host.Step(1f / 60f);
        Assert.Equal(1, Count("No UDP answer from the server"));
    }
}
