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
    /// <summary>A state that waited too long on the server, or was pushed out of a full relay queue.</summary>
    Stale,
    /// <summary>A state of a player who left before it was relayed.</summary>
    Gone,
    /// <summary>A state from another port of an address with several players waiting for their UDP: not bound.</summary>
    Ambiguous,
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
    private long _refused;
    private long _timedOut;
    private long _acceptFailures;
    private long _faults;

    public long UdpIn => Interlocked.Read(ref _udpIn);
    public long UdpOut => Interlocked.Read(ref _udpOut);
    public long TcpIn => Interlocked.Read(ref _tcpIn);
    public long TcpOut => Interlocked.Read(ref _tcpOut);

    /// <summary>Connections refused or closed to make room under the connection limits.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Connections closed for not joining in time, or players for being quiet too long.</summary>
    public long TimedOut => Interlocked.Read(ref _timedOut);

    public long AcceptFailures => Interlocked.Read(ref _acceptFailures);

    /// <summary>Exceptions caught in a loop or timer (each one a fault to look into).</summary>
    public long Faults => Interlocked.Read(ref _faults);

    public long Drops(DropReason reason) => Interlocked.Read(ref _drops[(int)reason]);

    internal void CountUdpIn() => Interlocked.Increment(ref _udpIn);
    internal void CountUdpOut(int n) => Interlocked.Add(ref _udpOut, n);
    internal void CountTcpIn() => Interlocked.Increment(ref _tcpIn);
    internal void CountTcpOut() => Interlocked.Increment(ref _tcpOut);
    internal void CountRefused() => Interlocked.Increment(ref _refused);
    internal void CountTimedOut() => Interlocked.Increment(ref _timedOut);
    internal void CountAcceptFailure() => Interlocked.Increment(ref _acceptFailures);
    internal void CountFault() => Interlocked.Increment(ref _faults);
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
