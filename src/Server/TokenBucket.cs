using System.Diagnostics;

namespace CityDrive.Server;

/// <summary>A rate limit: up to <c>rate</c> events a second, with a burst of the same size. Used by one thread at a time.</summary>
internal struct TokenBucket
{
    private double _tokens;
    private long _last;

    public static TokenBucket Full(int rate) => new() { _tokens = rate, _last = Stopwatch.GetTimestamp() };

    public bool Take(int rate)
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(rate, _tokens + (now - _last) * (double)rate / Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
