using System.Diagnostics;

namespace CityDrive.Server;

/// <summary>
/// A condition that can last and repeat thousands of times a second (accept failing, a limit reached, a loop
/// throwing): one line when it starts, one with the count when it has been quiet for a while, counted in between.
/// </summary>
internal sealed class Episode
{
    private readonly string _what;
    private readonly Action<string> _log;
    private readonly long _quietTicks;
    private readonly object _gate = new();
    private long _count;
    private long _lastHit;
    private long _episodeStart;
    private bool _active;

    public Episode(string what, Action<string> log, double quietSeconds = 2)
    {
        _what = what;
        _log = log;
        _quietTicks = (long)(quietSeconds * Stopwatch.Frequency);
    }

    public bool Active
    {
        get { lock (_gate) return _active; }
    }

    /// <summary>Total hits over all episodes.</summary>
    public long Total
    {
        get { lock (_gate) return _count; }
    }

    public void Hit(string detail)
    {
        string? line = null;
        lock (_gate)
        {
            _count++;
            _lastHit = Stopwatch.GetTimestamp();
            if (!_active)
            {
                _active = true;
                _episodeStart = _count - 1;
                line = $"{_what}: {detail} (more are only counted until it stops)";
            }
        }
        if (line != null) _log(line);
    }

    /// <summary>Ends the episode once no hit came for the quiet time; called by the housekeeping timer.</summary>
    public void Tick()
    {
        string? line = null;
        lock (_gate)
        {
            if (_active && Stopwatch.GetTimestamp() - _lastHit >= _quietTicks)
            {
                _active = false;
                line = $"{_what}: over, {_count - _episodeStart} in all";
            }
        }
        if (line != null) _log(line);
    }
}
