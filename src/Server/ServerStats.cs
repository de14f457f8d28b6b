namespace CityDrive.Server;

/// <summary>Why a packet was not used.</summary>
public enum DropReason
{
    /// <summary>UDP bytes that do not decode.</summary>
    Malformed,
    /// <summary>TCP bytes that do not decode (the buffered bytes are discarded).</summary>
    TcpMalformed,
    /// <summary>A state packet from an endpoint that belongs to no TCP player.</summary>
    Unbound,
    /// <summary>A state packet whose NetId or GameId is not the sender's.</summary>
    Spoofed,
    /// <summary>Over the endpoint's rate.</summary>
    RateLimited,
    /// <summary>A state packet with a value that is not a finite number, or of the wrong class.</summary>
    Invalid,
    /// <summary>A packet kind the server does not take on that channel.</summary>
    Unexpected,
}

/// <summary>Counters of a server run; written from socket threads, read by the stats line and tests.</summary>
public sealed class ServerStats
{
    private static readonly DropReason[] Reasons = Enum.GetValues<DropReason>();
    private readonly long[] _drops = new long[Reasons.Length];
    private long _udpIn;
    private long _udpOut;
    private long _tcpIn;
    private long _tcpOut;

    public long UdpIn => Interlocked.Read(ref _udpIn);
    public long UdpOut => Interlocked.Read(ref _udpOut);
    public long TcpIn => Interlocked.Read(ref _tcpIn);
    public long TcpOut => Interlocked.Read(ref _tcpOut);

    public long Drops(DropReason reason) => Interlocked.Read(ref _drops[(int)reason]);

    internal void CountUdpIn() => Interlocked.Increment(ref _udpIn);
    internal void CountUdpOut(int n) => Interlocked.Add(ref _udpOut, n);
    internal void CountTcpIn() => Interlocked.Increment(ref _tcpIn);
    internal void CountTcpOut() => Interlocked.Increment(ref _tcpOut);
    internal void Drop(DropReason reason) => Interlocked.Increment(ref _drops[(int)reason]);

    public string DropSummary()
    {
        var parts = new List<string>();
        foreach (var r in Reasons)
        {
            long n = Drops(r);
            if (n > 0) parts.Add($"{char.ToLowerInvariant(r.ToString()[0])}{r.ToString()[1..]} {n}");
        }
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }
}
