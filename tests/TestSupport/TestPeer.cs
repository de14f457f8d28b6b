using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

/// <summary>
/// A bare protocol peer on the loopback: one TCP connection and one UDP socket on the same local port,
/// as the game opens them, with everything received kept in arrival order.
/// </summary>
public sealed class TestPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<NodraPacket> _tcp = new();
    private readonly BlockingCollection<NodraPacket> _udp = new();
    private readonly int _serverPort;

    private TestPeer(int serverPort, bool connectTcp, IPAddress? local)
    {
        _serverPort = serverPort;
        Local = local ?? IPAddress.Loopback;
        // The TCP port is free for TCP only; another process may hold it for UDP, so try again with a new one.
        for (int attempt = 0; ; attempt++)
        {
            var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
            tcp.Client.Bind(new IPEndPoint(Local, 0));
            int port = ((IPEndPoint)tcp.Client.LocalEndPoint!).Port;
            try
            {
                Udp = new UdpClient(new IPEndPoint(Local, port));
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 20)
            {
                tcp.Dispose();
                continue;
            }
            Tcp = tcp;
            LocalPort = port;
            break;
        }
        Udp.Connect(IPAddress.Loopback, serverPort);
        new Thread(ReadUdp) { IsBackground = true }.Start();
        if (connectTcp) ConnectTcp();
    }

    public TcpClient Tcp { get; }

    public UdpClient Udp { get; }

    public int LocalPort { get; }

    /// <summary>The local address of both sockets: 127.0.0.1 unless another loopback address was asked for.</summary>
    public IPAddress Local { get; }

    public int? UserId { get; private set; }

    public int? GameId { get; private set; }

    /// <summary>Opens both sockets; with <paramref name="connectClient"/> the UDP greeting goes out right after the TCP connect.</summary>
    public static TestPeer Open(int serverPort, bool connectClient = true, IPAddress? local = null)
    {
        var peer = new TestPeer(serverPort, connectTcp: true, local);
        if (connectClient) peer.SendUdp(new NodraPacket(PacketTag.ConnectClient));
        return peer;
    }

    /// <summary>UDP socket only; the TCP connect comes later (<see cref="ConnectTcp"/>).</summary>
    public static TestPeer OpenUdpOnly(int serverPort, IPAddress? local = null) => new(serverPort, connectTcp: false, local);

    public void ConnectTcp()
    {
        Tcp.Connect(IPAddress.Loopback, _serverPort);
        new Thread(ReadTcp) { IsBackground = true }.Start();
    }

    /// <summary>FindGame, then waits for GameInfo.</summary>
    public NodraPacket Join()
    {
        SendTcp(new NodraPacket(PacketTag.FindGame));
        var info = NextTcp(PacketTag.GameInfo);
        UserId = info.NetId;
        GameId = info.GameId;
        return info;
    }

    public void SendTcp(NodraPacket packet) => SendTcpRaw(NodraPacket.Serialize(packet));

    public void SendTcpRaw(byte[] bytes) => Tcp.Client.Send(bytes);

    public void SendUdp(NodraPacket packet) => SendUdpRaw(NodraPacket.Serialize(packet));

    public void SendUdpRaw(byte[] bytes) => Udp.Send(bytes, bytes.Length);

    public void SendState(PacketTag tag, float x, float y, float z) =>
        SendUdp(new NodraPacketVector3(tag, UserId!.Value, GameId!.Value, x, y, z));

    /// <summary>The next TCP packet of this kind (others are skipped); throws after the patience runs out.</summary>
    public NodraPacket NextTcp(PacketTag tag) => Next(_tcp, tag, Patience) ?? throw new TimeoutException($"no {tag} over TCP");

    public NodraPacket NextUdp(PacketTag tag) => Next(_udp, tag, Patience) ?? throw new TimeoutException($"no {tag} over UDP");

    /// <summary>The next UDP packet of this kind within <paramref name="wait"/>, or null.</summary>
    public NodraPacket? TryNextUdp(PacketTag tag, TimeSpan wait) => Next(_udp, tag, wait);

    public NodraPacket? TryNextTcp(PacketTag tag, TimeSpan wait) => Next(_tcp, tag, wait);

    private static NodraPacket? Next(BlockingCollection<NodraPacket> queue, PacketTag tag, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !queue.TryTake(out var p, left)) return null;
            if (p.Tag == tag) return p;
        }
    }

    private void ReadUdp()
    {
        try
        {
            while (true)
            {
                IPEndPoint? from = null;
                var data = Udp.Receive(ref from);
                try { if (NodraPacket.Deserialize(data) is { } p) _udp.Add(p); }
                catch (NodraPacketFormatException) { }
            }
        }
        catch (Exception) { } // closed by the test
    }

    private void ReadTcp()
    {
        var pending = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = Tcp.Client.Receive(buffer);
                if (n == 0) return;
                pending.AddRange(buffer.AsSpan(0, n).ToArray());
                while (TakePacket(pending, out var packet)) _tcp.Add(packet);
            }
        }
        catch (Exception) { } // closed by the test
    }

    /// <summary>The server writes whole packets, but several may come in one read: split at the shortest prefix that decodes.</summary>
    private static bool TakePacket(List<byte> pending, out NodraPacket packet)
    {
        var bytes = pending.ToArray();
        for (int end = 1; end <= bytes.Length; end++)
        {
            if (bytes[end - 1] != 11) continue;
            try
            {
                var p = NodraPacket.Deserialize(bytes.AsSpan(0, end));
                pending.RemoveRange(0, end);
                if (p == null) return TakePacket(pending, out packet);
                packet = p;
                return true;
            }
            catch (NodraPacketFormatException) { }
        }
        packet = null!;
        return false;
    }

    public void Dispose()
    {
        Tcp.Dispose();
        Udp.Dispose();
    }
}
