using System.Collections;

namespace CityDrive.Engine;

/// <summary>A running routine of a behaviour: an enumerator resumed on the frame loop.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private double _resumeAt;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool Stopped { get; internal set; }

    public bool Finished { get; private set; }

    public bool IsRunning => !Stopped && !Finished;

    /// <summary>Checked once per frame after updates; resumes the body when its wait is over.</summary>
    internal void Tick()
    {
        if (!IsRunning) return;
        switch (_waiting)
        {
            case WaitSeconds:
                if (Time.GameTime + 1e-6 < _resumeAt) return;
                break;
            case WaitRealSeconds:
                if (Time.UnscaledGameTime + 1e-6 < _resumeAt) return;
                break;
            case WaitUntil until:
                if (!until.Condition()) return;
                break;
            case Routine inner:
                if (inner.IsRunning) return;
                break;
        }
        Advance();
    }

    internal void Advance()
    {
        _waiting = null;
        while (_stack.Count > 0 && IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {Owner.GetType().Name} failed: {e}");
                Finish();
                return;
            }
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _waiting = NextFrame.Instance;
                    return;
                case WaitSeconds w:
                    _waiting = w;
                    _resumeAt = Time.GameTime + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    _waiting = w;
                    _resumeAt = Time.UnscaledGameTime + w.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    _waiting = u;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine r:
                    _waiting = r;
                    return;
                default:
                    _waiting = NextFrame.Instance;
                    return;
            }
        }
        if (_stack.Count == 0) Finish();
    }

    private void Finish()
    {
        Finished = true;
        Owner.Routines.Remove(this);
    }

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}

/// <summary>Wait values a routine can yield.</summary>
public static class Wait
{
    /// <summary>Resume at the first frame at or after this many seconds of game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume at the first frame at or after this many seconds of frames, time scale left out (runs on while paused).</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Resume at the first frame on which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed record WaitSeconds(float Seconds);

public sealed record WaitRealSeconds(float Seconds);

public sealed record WaitUntil(Func<bool> Condition);
