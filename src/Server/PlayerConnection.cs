using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Tarvik.NodraPackets;

namespace CityDrive.Server;

/// <summary>
/// One player's TCP connection: its reads (split into packets), an ordered send queue, and what the
/// server knows of the player (user id, game, spawn template, the UDP endpoint bound to it).
/// </summary>
internal sealed class PlayerConnection
{
    private const int SendQueueLimit = 256;

    // Stands in the queue for the newest spawn list, which is kept apart: a newer list replaces one not yet sent.
    private static readonly byte[] RosterMark = [];

    private readonly Socket _socket;
    private readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(SendQueueLimit) { SingleReader = true });
    private byte[]? _roster;
    private int _closed;
    private volatile bool _ending;

    public PlayerConnection(Socket socket, IPEndPoint remote)
    {
        _socket = socket;
        Remote = remote;
        ConnectedAt = Stopwatch.GetTimestamp();
        LastTcp = ConnectedAt;
    }

    /// <summary>The peer's address and port, IPv4-mapped addresses written as IPv4.</summary>
    public IPEndPoint Remote { get; }

    public long ConnectedAt { get; }

    /// <summary>When the last TCP packet and the last UDP datagram came (stopwatch ticks).</summary>
    public long LastTcp;

    public long LastUdp;

    /// <summary>-1 until the player joins a game.</summary>
    public volatile int UserId = -1;

    public volatile Match? Game;

    public int TemplateIndex;

    /// <summary>The UDP endpoint of this player once bound (by its ConnectClient or its first valid state packet).</summary>
    public volatile SocketAddress? UdpAddress;

    /// <summary>Used only by the UDP receive thread.</summary>
    public TokenBucket UdpBucket;

    /// <summary>Used only by this connection's read loop.</summary>
    public TokenBucket TcpBucket;

    /// <summary>Its place among the connections that have not joined a game yet (the server's lock guards it).</summary>
    public LinkedListNode<PlayerConnection>? Waiting;

    /// <summary>Counted against the connection limits until it leaves (the server's lock guards it).</summary>
    public bool Counted;

    public bool IsClosed => _ending || Volatile.Read(ref _closed) != 0;

    /// <summary>Said goodbye: the queued packets still go out before the socket closes.</summary>
    public bool IsEnding => _ending;

    public string Describe() => UserId >= 0 ? $"player {UserId} ({Remote})" : Remote.ToString();

    /// <summary>Queues a packet; a peer that stops reading long enough to fill the queue is dropped.</summary>
    public bool Send(byte[] packet)
    {
        if (_ending) return false;
        if (_outbox.Writer.TryWrite(packet)) return true;
        Close();
        return false;
    }

    /// <summary>Queues a spawn list; if an older one is still waiting, this one goes in its place.</summary>
    public bool SendRoster(byte[] packet) => Interlocked.Exchange(ref _roster, packet) != null || Send(RosterMark);

    /// <summary>Writes the queue in order, at least <paramref name="gap"/> apart, so a reader that takes one packet per
    /// read gets every one; waiting is a timer, not a blocked thread.</summary>
    public async Task SendLoopAsync(ServerStats stats, TimeSpan gap)
    {
        long lastWrite = 0;
        try
        {
            while (await _outbox.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_outbox.Reader.TryRead(out var packet))
                {
                    if (ReferenceEquals(packet, RosterMark) && (packet = Interlocked.Exchange(ref _roster, null)!) == null) continue;
                    if (lastWrite != 0 && gap > TimeSpan.Zero)
                    {
                        var wait = gap - Stopwatch.GetElapsedTime(lastWrite);
                        if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
                    }
                    await _socket.SendAsync(packet, SocketFlags.None).ConfigureAwait(false);
                    lastWrite = Stopwatch.GetTimestamp();
                    stats.CountTcpOut();
                }
            }
            // Closed after a goodbye: what was queued has gone out, now the socket goes.
            Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    /// <summary>Reads until the peer closes or fails; returns why it ended.</summary>
    public async Task<string> ReadLoopAsync(Action<NodraPacket?> onPacket, Action onMalformed)
    {
        var reader = new PacketFrameReader();
        try
        {
            while (true)
            {
                int n = await _socket.ReceiveAsync(reader.FreeSpace(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return "connection closed";
                reader.Commit(n);
                while (true)
                {
                    var status = reader.TryNext(out var packet);
                    if (status == FrameStatus.NeedMore) break;
                    if (status == FrameStatus.Dropped)
                    {
                        onMalformed();
                        continue;
                    }
                    Volatile.Write(ref LastTcp, Stopwatch.GetTimestamp());
                    onPacket(packet);
                    if (IsClosed) return "disconnected";
                }
            }
        }
        catch (SocketException e)
        {
            return $"connection failed: {e.SocketErrorCode}";
        }
        catch (ObjectDisposedException)
        {
            return IsClosed ? "disconnected" : "server stopping";
        }
    }

    /// <summary>Stops reading and taking packets, sends what is queued, then closes.</summary>
    public void CloseAfterSending()
    {
        if (Volatile.Read(ref _closed) != 0) return;
        _ending = true;
        _outbox.Writer.TryComplete();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outbox.Writer.TryComplete();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
    }
}
