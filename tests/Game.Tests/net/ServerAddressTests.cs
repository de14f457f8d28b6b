/*
 * Checks the rules for server settings and what the client does with them. The table test asks
 * ServerAddress.Problem directly; the other two build a scene and step it, once with settings that
 * must keep multiplayer off and once with a host name that must lead to a real connection on the
 * loopback interface. Settings must be in place before the scene is built and stepped, because the
 * client is started from them.
 */
using System.Net;
using System.Net.Sockets;
using CityDrive.Engine;
using CityDrive.Net;
using Tarvik.NodraClient;

namespace CityDrive.Tests.Net;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", 7777, true)]
    [InlineData("192.168.1.20", 1, true)]
    [InlineData("::1", 65535, true)]
    [InlineData("game-server.example.org", 7777, true)]
    [InlineData("localhost", 7777, true)]
    [InlineData("127.0.0.1", 99999, false)]
    [InlineData("127.0.0.1", 0, false)]
    [InlineData("127.0.0.1", -5, false)]
    [InlineData("12345", 7777, false)]
    [InlineData("10.1", 7777, false)]
    [InlineData("256.0.0.1", 7777, false)]
    [InlineData("1.2.3.4.5", 7777, false)]
    [InlineData("my_server", 7777, false)]
    [InlineData("a..b", 7777, false)]
    [InlineData("-bad.example", 7777, false)]
    [InlineData("", 7777, false)]
    [InlineData(" 127.0.0.1", 7777, false)]
    [InlineData("1:2:3", 7777, false)]
    public void Settings_are_a_port_in_range_and_an_address_or_host_name(string server, int port, bool usable)
    {
        Assert.Equal(usable, ServerAddress.Problem(server, port) == null);
    }

    [Theory]
    [InlineData("127.0.0.1", "99999", "outside 1..65535")]
    [InlineData("12345", "7777", "is not an IP address")]
    public void A_bad_setting_costs_one_line_and_multiplayer_stays_off(string server, string port, string says)
    {
        Settings.Set("server", server);
        Settings.Set("port", port);
        var lines = new List<string>();
        // Locked because lines may come from a thread other than the one stepping the frames.
        void OnLog(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.ToConsole = false;
        Log.Written += OnLog;
        try
        {
            var host = new HeadlessHost();
            var scene = NetScene.Build();
            // Asks to join on thirty frames in a row: the complaint must appear once, not once per
            // attempt.
            for (int i = 0; i < 30; i++)
            {
                NetworkManager.JoinGame();
                host.Step(1f / 60f);
            }
            lock (lines)
            {
                Assert.Single(lines, l => l.Contains(says));
                Assert.DoesNotContain(lines, l => l.Contains("Exception"));
            }
            // The client object exists even with bad settings; it just never opens a TCP
            // connection or a UDP socket.
            Assert.False(NetworkManager.client!.tcp.IsConnected);
            Assert.Null(NetworkManager.client.udp.socket);
        }
        finally
        {
            // Log.Written is static, so the handler is removed even when an assertion throws.
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void A_host_name_is_looked_up_off_the_frame_thread_and_connects()
    {
        // Port 0 makes the system pick a free port, which is read back below for the setting.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Settings.Set("server", "localhost");
        Settings.Set("port", ((IPEndPoint)listener.LocalEndpoint).Port.ToString());
        Log.ToConsole = false;
        var host = new HeadlessHost();
        NetScene.Build();
        var accept = listener.AcceptSocketAsync();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!accept.IsCompleted && DateTime.UtcNow < until)
        {
            // Frames must keep running while the lookup and connection go on elsewhere; the short
            // sleep gives them real time. Waiting on accept alone would stop the client's frame
            // work.
            host.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(accept.IsCompleted, "no connection from the looked-up address");
        using var peer = accept.Result;
        Assert.True(IPAddress.IsLoopback(((IPEndPoint)peer.RemoteEndPoint!).Address));
        // The UDP socket shares the TCP connection's local port.
        until = DateTime.UtcNow.AddSeconds(5);
        while (NetworkManager.client!.udp.socket == null && DateTime.UtcNow < until) Thread.Sleep(5);
        // The peer's remote end is the client's own TCP end, so its port is the one the UDP socket
        // must be bound to.
        Assert.Equal(((IPEndPoint)peer.RemoteEndPoint!).Port, ((IPEndPoint)NetworkManager.client.udp.socket!.Client.LocalEndPoint!).Port);
    }
}
