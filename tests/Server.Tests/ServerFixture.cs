using System.Collections.Concurrent;
using System.Net;
using CityDrive.Server;

namespace CityDrive.Tests;

/// <summary>A server on the loopback with a free port, its log lines kept for the test.</summary>
internal sealed class ServerFixture : IDisposable
{
    public ServerFixture(int seats = 8, int udpRate = 200, int templates = 3, IPAddress? bind = null, Action<ServerOptions>? configure = null)
    {
        Options = new ServerOptions
        {
            Port = 0,
            Bind = bind ?? IPAddress.Loopback,
            Seats = seats,
            UdpRate = udpRate,
            Templates = templates,
            Seed = 1,
            Log = line => Lines.Enqueue(line),
        };
        configure?.Invoke(Options);
        Server = new GameServer(Options);
        Server.Start();
    }

    public ServerOptions Options { get; }

    public GameServer Server { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public int Port => Server.Port;

    public ServerStats Stats => Server.Stats;

    /// <summary>Waits for a condition that the server's threads make true.</summary>
    public static void Eventually(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TestPeer.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    /// <summary>A peer that joined a game and whose UDP endpoint the server has bound.</summary>
    public TestPeer JoinedPeer()
    {
        var peer = TestPeer.Open(Port);
        try
        {
            peer.NextUdp(Tarvik.NodraPackets.PacketTag.Welcome);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "; server said:\n" + string.Join("\n", Lines), e);
        }
        peer.Join();
        return peer;
    }

    public void Dispose() => Server.Dispose();
}
