using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// The recent states of one remote car, stamped with their arrival time, and the pose to draw it at. A car is drawn
/// a little in the past ("now minus the buffer delay"), between the two states around that moment, so it moves as
/// smoothly as it was driven although states come in bursts; the delay follows the measured spread of arrivals.
/// When states stop, the car runs on along its last velocity for at most <see cref="MaxExtrapolation"/> seconds.
/// A state arrives as three datagrams (velocity, position, rotation, in that order); a position starts a state, the
/// velocity just before it and the rotation just after it complete it.
/// </summary>
public sealed class RemoteStateBuffer
{
    public const double MaxExtrapolation = 0.25;
    public const double MinDelay = 0.02;
    public const double MaxDelay = 0.4;
    /// <summary>How fast the delay may change, in seconds per second: the drawn car's clock runs at 0.9 to 1.1.</summary>
    public const double DelaySlew = 0.1;
    /// <summary>A state this far from where the car is drawn is a respawn or reset: taken at once, not smoothed.</summary>
    public const float SnapDistance = 8f;
    /// <summary>Time constant of the fade of a correction after an extrapolation.</summary>
    public const double CorrectionFade = 0.12;
    private const int Capacity = 64;
    private const int GapWindow = 24;

    private readonly List<State> _states = new();
    private readonly double[] _gaps = new double[GapWindow];
    private int _gapCount, _gapNext;
    private double _interval = 0.05, _jitter;
    private double _delay = -1;
    private double _lastPositionAt = double.NaN;
    private double _lastArrival = double.NaN;
    private Vector3? _pendingVelocity;
    private double _pendingVelocityAt;
    private double _lastSampleNow = double.NaN;
    private bool _extrapolated;
    private Vector3 _lastDrawn;
    private Vector3 _offset;

    public struct State
    {
        /// <summary>Where the state sits on the drawing timeline (its arrival, evened out by the distance driven).</summary>
        public double Time;
        public double Arrival;
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        public bool HasVelocity;
        public bool HasRotation;
    }

    /// <summary>States held (oldest first); for tests and the report.</summary>
    public int Count => _states.Count;

    /// <summary>True once a position arrived.</summary>
    public bool HasState => _states.Count > 0;

    /// <summary>The delay the car is drawn behind now, seconds.</summary>
    public double Delay => _delay < 0 ? TargetDelay : _delay;

    /// <summary>The delay the measured arrivals ask for: how long after a state's place on the timeline the next one
    /// came, nearly the longest of the recent ones (one lost state in the window does not count).</summary>
    public double TargetDelay
    {
        get
        {
            if (_needCount == 0) return Math.Clamp(_interval + 0.005, MinDelay, MaxDelay);
            double first = double.MinValue, second = double.MinValue;
            for (int i = 0; i < _needCount; i++)
            {
                double n = _need[i];
                if (n > first) { second = first; first = n; }
                else if (n > second) second = n;
            }
            double need = _needCount >= 8 ? second : first;
            return Math.Clamp(need + 0.005, MinDelay, MaxDelay);
        }
    }

    /// <summary>How much of the gap between arrivals the timeline takes from the arrival (the rest comes from the
    /// distance between the states and their speeds, which no network delay disturbs).</summary>
    public const double ArrivalWeight = 0.1;

    private readonly double[] _need = new double[GapWindow];
    private int _needCount, _needNext;

    /// <summary>Median time between positions, seconds.</summary>
    public double Interval => _interval;

    /// <summary>Mean deviation of the time between positions from its median, seconds.</summary>
    public double Jitter => _jitter;

    /// <summary>When any state last arrived (NaN before).</summary>
    public double LastArrival => _lastArrival;

    /// <summary>True when the latest pose came from running on past the newest state.</summary>
    public bool Extrapolating => _extrapolated;

    public void AddVelocity(double time, Vector3 velocity)
    {
        _lastArrival = Max(_lastArrival, time);
        _pendingVelocity = velocity;
        _pendingVelocityAt = time;
        // A velocity that comes right after its position (datagrams dispatched on two threads) still belongs to it.
        if (_states.Count > 0)
        {
            int last = _states.Count - 1;
            var s = _states[last];
            if (!s.HasVelocity && Math.Abs(time - s.Time) < _interval * 0.5)
            {
                s.Velocity = velocity;
                s.HasVelocity = true;
                _states[last] = s;
                _pendingVelocity = null;
            }
        }
    }

    public void AddRotation(double time, Vector3 eulerDegrees)
    {
        _lastArrival = Max(_lastArrival, time);
        if (_states.Count == 0) return;
        // The rotation completes the newest state that has none yet, if it came close after it.
        for (int i = _states.Count - 1; i >= 0 && i >= _states.Count - 2; i--)
        {
            var s = _states[i];
            if (s.HasRotation || time < s.Time - _interval * 0.25 || time - s.Time > _interval * 0.75) continue;
            s.Rotation = CityDrive.Engine.Transform.FromEuler(eulerDegrees);
            s.HasRotation = true;
            _states[i] = s;
            // Later states that borrowed the old rotation take the new one.
            for (int j = i + 1; j < _states.Count; j++)
            {
                var n = _states[j];
                if (n.HasRotation) break;
                n.Rotation = s.Rotation;
                _states[j] = n;
            }
            return;
        }
    }

    public void AddPosition(double time, Vector3 position)
    {
        _lastArrival = Max(_lastArrival, time);
        var state = new State { Time = time, Arrival = time, Position = position, Rotation = Quaternion.Identity };
        if (_pendingVelocity is Vector3 v && time - _pendingVelocityAt < _interval * 0.75 && time >= _pendingVelocityAt - _interval * 0.25)
        {
            state.Velocity = v;
            state.HasVelocity = true;
        }
        _pendingVelocity = null;
        if (!double.IsNaN(_lastPositionAt) && time > _lastPositionAt) NoteGap(time - _lastPositionAt);
        _lastPositionAt = Max(_lastPositionAt, time);

        // Keep the list in time order; a state that arrives late (two receive threads) goes to its place.
        int at = _states.Count;
        while (at > 0 && _states[at - 1].Arrival > time) at--;
        if (at > 0)
        {
            var prev = _states[at - 1];
            state.Rotation = prev.Rotation;
            if (!state.HasVelocity && prev.HasVelocity) state.Velocity = prev.Velocity;
            if (at == _states.Count)
            {
                state.Time = Timeline(prev, state);
                NoteNeed(time - prev.Time);
            }
            else state.Time = Math.Max(time, prev.Time + 1e-4);
        }
        _states.Insert(at, state);
        if (_states.Count > Capacity) _states.RemoveAt(0);
    }

    /// <summary>
    /// A state's place on the timeline. Arrival times carry the network's jitter; at speed, the distance from the
    /// previous state over the mean of the two speeds tells the time between them far better. The timeline follows
    /// that and leans a little towards the arrivals, so it cannot drift away from them.
    /// </summary>
    private double Timeline(State prev, State next)
    {
        double time = next.Arrival;
        if (prev.HasVelocity && next.HasVelocity)
        {
            float speed = 0.5f * (prev.Velocity.Length() + next.Velocity.Length());
            if (speed > 2f)
            {
                double dt = Vector3.Distance(prev.Position, next.Position) / speed;
                if (dt > _interval * 0.3 && dt < _interval * 8)
                {
                    double predicted = prev.Time + dt;
                    time = predicted + ArrivalWeight * (next.Arrival - predicted);
                }
            }
        }
        return Math.Max(time, prev.Time + 1e-4);
    }

    private void NoteNeed(double need)
    {
        _need[_needNext] = need;
        _needNext = (_needNext + 1) % GapWindow;
        if (_needCount < GapWindow) _needCount++;
    }

    private void NoteGap(double gap)
    {
        _gaps[_gapNext] = gap;
        _gapNext = (_gapNext + 1) % GapWindow;
        if (_gapCount < GapWindow) _gapCount++;
        if (_gapCount < 3) return;
        Span<double> sorted = stackalloc double[_gapCount];
        for (int i = 0; i < _gapCount; i++) sorted[i] = _gaps[i];
        sorted.Sort();
        double median = sorted[_gapCount / 2];
        // A lost state makes one gap twice as long: that is loss, not spread.
        double sum = 0;
        int n = 0;
        for (int i = 0; i < _gapCount; i++)
        {
            if (sorted[i] > median * 1.6) continue;
            sum += Math.Abs(sorted[i] - median);
            n++;
        }
        _interval = median;
        _jitter = n > 0 ? sum / n : 0;
    }

    /// <summary>The pose to draw at <paramref name="now"/> (same clock as the arrival stamps); false before any state.</summary>
    public bool TrySample(double now, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default;
        rotation = Quaternion.Identity;
        velocity = default;
        if (_states.Count == 0) return false;

        double dt = double.IsNaN(_lastSampleNow) ? 0 : Math.Max(0, now - _lastSampleNow);
        double target = TargetDelay;
        if (_delay < 0) _delay = target;
        else _delay += Math.Clamp(target - _delay, -DelaySlew * dt, DelaySlew * dt);
        double t = now - _delay;

        // Drop what lies wholly in the past: keep one state at or before t.
        while (_states.Count > 2 && _states[1].Time <= t) _states.RemoveAt(0);

        bool extrapolating = false;
        var first = _states[0];
        if (_states.Count == 1 || t <= first.Time)
        {
            if (t > first.Time) { Extrapolate(first, null, t, out position, out rotation); extrapolating = true; }
            else { position = first.Position; rotation = first.Rotation; }
            velocity = first.Velocity;
        }
        else
        {
            var a = _states[0];
            var b = _states[1];
            if (t >= b.Time)
            {
                Extrapolate(b, a, t, out position, out rotation);
                velocity = b.HasVelocity ? b.Velocity : FiniteVelocity(a, b);
                extrapolating = true;
            }
            else
            {
                float u = (float)((t - a.Time) / (b.Time - a.Time));
                position = Vector3.Lerp(a.Position, b.Position, u);
                rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
                velocity = a.HasVelocity && b.HasVelocity ? Vector3.Lerp(a.Velocity, b.Velocity, u) : FiniteVelocity(a, b);
            }
        }

        // Coming back from running on ahead: the difference fades out instead of showing as a jump.
        if (!double.IsNaN(_lastSampleNow))
        {
            if (_extrapolated && !extrapolating) _offset = _lastDrawn + velocity * (float)dt - position;
            if (Vector3.Distance(_lastDrawn, position + _offset) > SnapDistance) _offset = Vector3.Zero;
            _offset *= (float)Math.Exp(-dt / CorrectionFade);
        }
        if (_offset.LengthSquared() > 1e-8f) position += _offset;
        else _offset = Vector3.Zero;

        _extrapolated = extrapolating;
        _lastSampleNow = now;
        _lastDrawn = position;
        return true;
    }

    /// <summary>Runs on from the newest state along its velocity and turn rate, capped.</summary>
    private static void Extrapolate(State newest, State? before, double t, out Vector3 position, out Quaternion rotation)
    {
        double ahead = Math.Min(t - newest.Time, MaxExtrapolation);
        var velocity = newest.HasVelocity ? newest.Velocity : before is State b ? FiniteVelocity(b, newest) : Vector3.Zero;
        position = newest.Position + velocity * (float)ahead;
        rotation = newest.Rotation;
        if (before is State prev && newest.Time - prev.Time > 1e-4)
        {
            // The turn between the last two states, carried on at the same rate.
            var delta = newest.Rotation * Quaternion.Inverse(prev.Rotation);
            float fraction = (float)(ahead / (newest.Time - prev.Time));
            if (fraction > 0) rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, delta, Math.Min(fraction, 5f)) * newest.Rotation);
        }
    }

    private static Vector3 FiniteVelocity(State a, State b) =>
        b.Time - a.Time > 1e-4 ? (b.Position - a.Position) / (float)(b.Time - a.Time) : Vector3.Zero;

    /// <summary>Forgets every state (the car was hidden or its player left).</summary>
    public void Clear()
    {
        _states.Clear();
        _pendingVelocity = null;
        _lastPositionAt = double.NaN;
        _lastSampleNow = double.NaN;
        _extrapolated = false;
        _offset = Vector3.Zero;
        _delay = -1;
        _needCount = 0;
    }

    private static double Max(double a, double b) => double.IsNaN(a) ? b : Math.Max(a, b);
}
