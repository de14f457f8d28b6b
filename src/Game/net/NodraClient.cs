using System.Net;
using System.Net.Sockets;
using CityDrive.Engine;
using CityDrive.Net;
using Tarvik.NodraPackets;

namespace Tarvik.NodraClient;

/// <summary>
/// The game's link to its multiplayer server: one TCP connection for game-level packets and one UDP socket,
/// on the same local port, for car state. Receive handlers run on socket threads and only queue data.
/// </summary>
public class NodraClient
{
    public static int dataBufferSize = 8192;

    public static NodraClient? instance;

    public string ip;
    public int port;
    public Tcp tcp;
    public Udp udp;

    /// <summary>Why the settings keep multiplayer off, or null.</summary>
    public readonly string? settingProblem;

    /// <summary>The server's address once parsed or looked up (off the frame thread for a host name).</summary>
    internal volatile IPAddress? address;

    /// <summary>How many times a pair of free ports is looked for before connecting.</summary>
    public const int PortAttempts = 5;

    public NodraClient()
    {
        ip = Settings.GetString("server", "127.0.0.1");
        port = Settings.GetInt("port", 7777);
        settingProblem = ServerAddress.Problem(ip, port);
        instance = this;
        tcp = new Tcp();
        udp = new Udp();
    }

    public void ConnectToServer()
    {
        if (settingProblem != null)
        {
            Report(settingProblem);
            tcp.MarkEnded();
            return;
        }
        if (ServerAddress.Kind(ip) == ServerAddress.AddressKind.Literal)
        {
            address = IPAddress.Parse(ip);
            Connect();
            return;
        }
        // A host name is looked up on a worker: the frame thread never waits for a name server.
        Task.Run(async () =>
        {
            try
            {
                var found = await Dns.GetHostAddressesAsync(ip).ConfigureAwait(false);
                address = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
                if (address == null) throw new SocketException((int)SocketError.HostNotFound);
                Connect();
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                tcp.MarkEnded();
                Report($"Server \"{ip}\" could not be found ({e.Message}); multiplayer stays off");
            }
        });
    }

    /// <summary>
    /// Finds a local port free for both sockets (UDP bound first, then TCP to the same number; a few tries), starts the
    /// TCP connect, then the UDP side on a worker.
    /// </summary>
    private void Connect()
    {
        var family = address!.AddressFamily;
        udp.endPoint = new IPEndPoint(address, port);
        for (int attempt = 0; attempt < PortAttempts && udp.prepared == null; attempt++)
        {
            UdpClient? candidate = null;
            try
            {
                candidate = new UdpClient(new IPEndPoint(Any(family), 0));
                int local = ((IPEndPoint)candidate.Client.LocalEndPoint!).Port;
                if (tcp.TryBind(local, family)) udp.prepared = candidate;
                else candidate.Dispose();
            }
            catch (SocketException)
            {
                candidate?.Dispose();
            }
        }
        if (udp.prepared == null) Log.Info($"no local port free for both TCP and UDP after {PortAttempts} tries; taking the TCP one");
        tcp.Connect();
        Task.Run(() => udp.Connect(tcp.LocalPort));
    }

    /// <summary>Ends both channels quietly (the player chose another server).</summary>
    public void Close()
    {
        tcp.closed = true;
        udp.closed = true;
        tcp.MarkEnded();
        try { tcp.socket?.Dispose(); } catch (ObjectDisposedException) { }
        try { udp.socket?.Dispose(); udp.prepared?.Dispose(); } catch (ObjectDisposedException) { }
        udp.outgoing.Dispose();
        udp.incoming.Dispose();
    }

    internal static IPAddress Any(AddressFamily family) => family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;

    /// <summary>A message for the debug log and the on-screen network console.</summary>
    internal static void Report(string line)
    {
        Log.Info(line);
        NetworkConsole.WriteLine(line);
    }

    public class Tcp
    {
        public TcpClient? socket;
        public NetworkStream? stream;
        public NodraPacket? receivedPacket;
        public byte[] receiveBuffer = [];

        private readonly TcpPacketStream _pending = new();
        private readonly ProblemEpisode _badInput = new();
        private readonly ProblemEpisode _sendProblem = new();
        private volatile bool _connected;
        private volatile bool _ended;

        public bool IsConnected => _connected;

        /// <summary>True when no connection will come (failed, closed or never possible).</summary>
        public bool Ended => _ended;

        /// <summary>The local port of the connection (0 before <see cref="Connect"/>).</summary>
        public int LocalPort { get; private set; }

        /// <summary>Makes the socket and binds it to this local port; false when the port is taken.</summary>
        internal bool TryBind(int localPort, AddressFamily family)
        {
            var client = new TcpClient(family) { ReceiveBufferSize = dataBufferSize, SendBufferSize = dataBufferSize };
            try
            {
                client.Client.Bind(new IPEndPoint(Any(family), localPort));
            }
            catch (SocketException)
            {
                client.Dispose();
                return false;
            }
            socket = client;
            LocalPort = localPort;
            return true;
        }

        /// <summary>Set when the game closed this connection itself (another server chosen): its end is not news.</summary>
        internal volatile bool closed;

        /// <summary>No connection will come (bad settings, unknown host): sends say so once.</summary>
        internal void MarkEnded() => _ended = true;

        public void Connect()
        {
            try
            {
                var target = instance!.address ?? IPAddress.Parse(instance.ip);
                if (socket == null)
                {
                    // Binding first fixes the local port now; the UDP socket takes the same number.
                    if (!TryBind(0, target.AddressFamily)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
                    LocalPort = ((IPEndPoint)socket!.Client.LocalEndPoint!).Port;
                }
                receiveBuffer = new byte[dataBufferSize];
                socket!.BeginConnect(target, instance.port, ConnectCallback, socket);
            }
            catch (Exception e) when (e is SocketException or FormatException or ObjectDisposedException or ArgumentException)
            {
                _ended = true;
                Report($"TCP connect could not start: {e.Message}");
            }
        }

        private void ConnectCallback(IAsyncResult result)
        {
            try
            {
                var client = (TcpClient)result.AsyncState!;
                client.EndConnect(result);
                if (!client.Connected) return;
                stream = client.GetStream();
                stream.BeginRead(receiveBuffer, 0, dataBufferSize, ReceiveCallback, null);
                _connected = client.Connected;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                // The server is not there: nothing is retried; sends report it once.
                _ended = true;
            }
        }

        private void ReceiveCallback(IAsyncResult result)
        {
            try
            {
                int read = stream!.EndRead(result);
                if (read <= 0)
                {
                    _ended = true;
                    Report("Server closed the TCP connection; playing offline");
                    return;
                }
                _pending.Append(receiveBuffer.AsSpan(0, read));
                while (true)
                {
                    bool got = _pending.TryNext(out var packet, out bool malformed);
                    if (malformed) _badInput.Skip("TCP packet cant be deserialized; dropped");
                    if (!got) break;
                    _badInput.Clear();
                    receivedPacket = packet ?? throw new InvalidDataException("the server sent a null packet");
                    if (packet.Tag == PacketTag.Welcome) Report("Server kaze welcome na tcp");
                    try
                    {
                        HandleRecievedData(packet);
                    }
                    catch (Exception)
                    {
                        // A packet the game cannot use is skipped; the stream goes on.
                    }
                }
                stream.BeginRead(receiveBuffer, 0, dataBufferSize, ReceiveCallback, null);
            }
            catch (Exception e)
            {
                _ended = true;
                if (!closed) Report(string.Format("Error receiving TCP data: {0}", e));
            }
        }

        public void HandleRecievedData(NodraPacket packet)
        {
            var manager = NetworkManager.instance!;
            switch (packet.Tag)
            {
                case PacketTag.SpawnPlayers:
                    Report("Spawn players packet recieved");
                    var matrix = (NodraPacketMatrix<int>)packet;
                    var rows = matrix.Values ?? [];
                    foreach (var row in rows)
                    {
                        if (row == null || row.Length < 2) throw new InvalidDataException("a spawn row needs a template index and a player id");
                        if (!manager.HasPlayer(row[1])) manager.AddSpawnRow(row);
                    }
                    // A whole list is the whole roster: whoever it leaves out has left.
                    manager.SetRoster(rows!);
                    break;
                case PacketTag.GameInfo:
                    Report("Recieved UserID: " + packet.NetId + " and GameID: " + packet.GameId);
                    NetworkManager.userId = packet.NetId;
                    NetworkManager.gameId = packet.GameId;
                    var car = manager.selectedCar!;
                    Volatile.Write(ref car.id, packet.NetId!.Value);
                    manager.AddPlayer(car);
                    break;
            }
        }

        public void Send(NodraPacket packet)
        {
            var client = socket;
            if (client == null || !_connected || _ended)
            {
                _sendProblem.Skip("TCP send skipped: not connected to the server");
                return;
            }
            try
            {
                client.Client.Send(NodraPacket.Serialize(packet));
                _sendProblem.Clear();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _sendProblem.Skip($"TCP send failed: {e.Message}");
            }
        }
    }

    public class Udp
    {
        public UdpClient? socket;
        public IPEndPoint? endPoint;

        private readonly ProblemEpisode _sendProblem = new();
        private readonly ProblemEpisode _badInput = new();
        private volatile bool _ready;
        private volatile bool _connected;

        /// <summary>The slow-link imitation of the <c>net.sim*</c> settings, applied to datagrams both ways.</summary>
        public readonly LinkSimulator outgoing = SimulatedLink();
        public readonly LinkSimulator incoming = SimulatedLink();

        private static LinkSimulator SimulatedLink() => new(
            Settings.GetInt("net.simLatencyMs", 0), Settings.GetInt("net.simJitterMs", 0), Settings.GetFloat("net.simLossPct", 0f));

        internal volatile bool closed;

        /// <summary>A socket already bound to the port shared with TCP, made before connecting.</summary>
        internal UdpClient? prepared;

        private long _helloAt;

        public Udp()
        {
            if (instance!.address != null) endPoint = new IPEndPoint(instance.address, instance.port);
        }

        /// <summary>True when the greeting sent over UDP went unanswered for <paramref name="ms"/> milliseconds.</summary>
        public bool GreetingOverdue(long ms = 5000) =>
            _ready && !_connected && Interlocked.Read(ref _helloAt) != 0 && Environment.TickCount64 - Interlocked.Read(ref _helloAt) > ms;

        /// <summary>True once the server greeted this socket.</summary>
        public bool IsConnected => _connected;

        public void Connect(int localPort)
        {
            if (endPoint == null) return;
            try
            {
                var client = prepared ?? new UdpClient(new IPEndPoint(Any(endPoint.AddressFamily), localPort));
                client.Connect(endPoint);
                socket = client;
                _ready = true;
                client.BeginReceive(ReceiveCallback, null);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Report($"UDP socket could not open on port {localPort}: {e.Message}");
                return;
            }
            Send(new NodraPacket(PacketTag.ConnectClient));
            Interlocked.Exchange(ref _helloAt, Environment.TickCount64);
        }

        private void ReceiveCallback(IAsyncResult result)
        {
            byte[] data;
            try
            {
                var from = endPoint;
                data = socket!.EndReceive(result, ref from);
                endPoint = from;
                socket.BeginReceive(ReceiveCallback, null);
            }
            catch (Exception e)
            {
                if (closed) return;
                Log.Info(string.Format("Error receiving Udp data: {0}", e.Message));
                NetworkConsole.WriteLine("Error receiving Udp data");
                return;
            }
            incoming.Submit(data, OnDatagram);
        }

        /// <summary>One datagram from the server, after the simulated link (if any) let it through.</summary>
        internal void OnDatagram(byte[] data)
        {
            NodraPacket? packet;
            try
            {
                packet = NodraPacket.Deserialize(data);
            }
            catch (NodraPacketFormatException)
            {
                _badInput.Skip("UDP packet cant be deserialized");
                return;
            }
            if (packet == null) return;
            _badInput.Clear();
            if (packet.Tag == PacketTag.Welcome)
            {
                Report("Server kaze welcome na udp");
                _connected = true;
            }
            try
            {
                HandleRecievedData(packet);
            }
            catch (Exception)
            {
                // A packet the game cannot use is skipped; reception goes on.
            }
        }

        public void HandleRecievedData(NodraPacket packet)
        {
            if (packet.Tag is not (PacketTag.PlayerMove or PacketTag.PlayerRotation or PacketTag.PlayerVelocity)) return;
            if (packet.NetId is not int netId) return;
            var player = NetworkManager.instance!.FindPlayer(netId);
            if (player == null) return;
            var v = (NodraPacketVector3)packet;
            var value = new System.Numerics.Vector3(v.X, v.Y, v.Z);
            switch (packet.Tag)
            {
                case PacketTag.PlayerMove: player.AddToSetPosition(value); break;
                case PacketTag.PlayerRotation: player.AddToSetRotation(value); break;
                default: player.AddToSetVelocity(value); break;
            }
        }

        public void Send(NodraPacket packet)
        {
            var client = socket;
            if (client == null || !_ready)
            {
                _sendProblem.Skip("UDP send skipped: the socket is not ready");
                return;
            }
            try
            {
                var data = NodraPacket.Serialize(packet);
                if (outgoing.Active) outgoing.Submit(data, d => SendNow(client, d));
                else client.Send(data, data.Length);
                _sendProblem.Clear();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _sendProblem.Skip($"UDP send failed: {e.Message}");
            }
        }

        /// <summary>A send that the simulated link held back; it runs on the link's thread.</summary>
        private void SendNow(UdpClient client, byte[] data)
        {
            try
            {
                client.Send(data, data.Length);
                _sendProblem.Clear();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _sendProblem.Skip($"UDP send failed: {e.Message}");
            }
        }
    }
}
