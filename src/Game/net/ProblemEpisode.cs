namespace Tarvik.NodraClient;

/// <summary>
/// One line per episode of a recurring problem (bad input from the server, sends that cannot go out), not one per
/// occurrence. An episode ends when things went right again after at least <see cref="QuietMs"/> without the problem;
/// a socket whose peer is away fails every other send, so a single success does not end it.
/// </summary>
internal sealed class ProblemEpisode
{
    public const long QuietMs = 5000;

    private readonly Func<long> _nowMs;
    private readonly Action<string> _report;
    private long _lastProblem = long.MinValue / 2;
    private bool _reported;
    private int _repeats;

    public ProblemEpisode(Action<string>? report = null, Func<long>? nowMs = null)
    {
        _report = report ?? NodraClient.Report;
        _nowMs = nowMs ?? (() => Environment.TickCount64);
    }

    /// <summary>Times the problem came back in the current episode after its line.</summary>
    public int Repeats
    {
        get { lock (this) return _repeats; }
    }

    /// <summary>The problem happened: its line is written if no episode is running.</summary>
    public void Skip(string line)
    {
        bool report;
        lock (this)
        {
            report = !_reported;
            _reported = true;
            _lastProblem = _nowMs();
            if (!report) _repeats++;
        }
        if (report) _report(line);
    }

    /// <summary>Things went right; after a quiet spell this ends the episode.</summary>
    public void Clear()
    {
        lock (this)
        {
            if (_reported && _nowMs() - _lastProblem > QuietMs)
            {
                _reported = false;
                _repeats = 0;
            }
        }
    }
}
