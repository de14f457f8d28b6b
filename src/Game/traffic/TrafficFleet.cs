using System.Runtime.CompilerServices;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// Runs the 0.02 s driving step of every driving traffic car as one pass of the world's timed calls, over the cars'
/// step state packed in one array. Each car keeps its own due time, from 0.02 s after it started or was switched on,
/// so a car steps in the same frames, in the same order among the cars and with the same frame time as it would by
/// a repeating call of its own; a switched-off car is out of the pass and keeps its state with itself.
/// </summary>
public sealed class TrafficFleet : TimedPass
{
    // One fleet per world; the table holds no world alive, so nothing is left over between worlds.
    private static readonly ConditionalWeakTable<World, TrafficFleet> Fleets = new();

    private TrafficCarState[] _state = new TrafficCarState[64];
    private TrafficCar?[] _cars = new TrafficCar?[64];
    private int _count;
    private bool _holes; // some slot below _count left by a car, to close up before the next pass

    private TrafficFleet() { }

    /// <summary>The world's fleet; made, and put in the timed calls' order, when its first car starts.</summary>
    public static TrafficFleet Of(World world)
    {
        if (!Fleets.TryGetValue(world, out var fleet))
        {
            fleet = new TrafficFleet();
            Fleets.Add(world, fleet);
            world.AddTimedPass(fleet);
        }
        return fleet;
    }

    public override float Rate => TrafficCar.StepSeconds;

    /// <summary>Takes a car into the pass, last in order, its first step one period from now. A car already in stays as it is.</summary>
    internal void Add(TrafficCar car)
    {
        if (car.InFleet) return;
        if (_count == _state.Length) Grow();
        int i = _count++;
        _state[i] = car.OwnState;
        // As a repeating call's due time: now plus the period as a float.
        _state[i].dueAt = Time.TimeSinceStartPrecise + TrafficCar.StepSeconds;
        _cars[i] = car;
        car.Attach(_state, i);
    }

    /// <summary>Lets a car out of the pass; it takes its state back.</summary>
    internal void Remove(TrafficCar car)
    {
        if (!car.InFleet) return;
        int i = car.Slot;
        car.Detach(_state[i]);
        _cars[i] = null;
        _holes = true;
    }

    protected override bool RunRound(int round)
    {
        if (round == 0 && _holes) CloseUp();
        double now = Time.TimeSinceStartPrecise;
        bool stillDue = false;
        // Cars taken in during the pass wait for the next one; the arrays are read afresh, as taking one in may grow them.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            FetchAhead(i, n);
            var car = _cars[i];
            if (car == null) continue;
            ref var st = ref _state[i];
            if (now + 1e-6 < st.dueAt) continue;
            if (car.IsDestroyed)
            {
                Remove(car);
                continue;
            }
            st.dueAt += TrafficCar.StepSeconds;
            if (now + 1e-6 >= st.dueAt) stillDue = true;
            try { car.MoveCar(); }
            catch (Exception e) { Log.Error($"TrafficCar.MoveCar failed: {e}"); }
        }
        return stillDue;
    }

    protected override void DropBacklog()
    {
        for (int i = 0; i < _count; i++)
            if (_cars[i] != null) _state[i].dueAt = FirstDueAfterNow(_state[i].dueAt, Rate);
    }

    // How far ahead of the running car each stage of hints reaches; each stage reads only what a farther one fetched.
    private const int AheadCar = 8, AheadParts = 6, AheadWheels = 4, AheadData = 2;

    // The step's reads lie in each car's objects (transform, body, wheels, setting): fetched while the cars before it step.
    private void FetchAhead(int i, int n)
    {
        if (i + AheadCar < n) PrefetchObject(_cars[i + AheadCar], 4);
        if (i + AheadParts < n && _cars[i + AheadParts] is { } a)
        {
            PrefetchTransform(a, 2);
            PrefetchObject(a.myRigidbody, 2);
            PrefetchObject(a.wCollider, 1);
            PrefetchObject(a.wheel, 1);
            PrefetchObject(a.carSetting, 1);
        }
        if (i + AheadWheels < n && _cars[i + AheadWheels] is { } b)
        {
            PrefetchBody(b.myRigidbody, 0);
            foreach (var wc in b.wCollider ?? Array.Empty<WheelCollider?>()) PrefetchObject(wc, 4);
            foreach (var model in b.wheel ?? Array.Empty<Transform?>()) PrefetchObject(model, 2);
        }
        if (i + AheadData < n && _cars[i + AheadData] is { } c)
        {
            PrefetchBody(c.myRigidbody, 1);
            foreach (var wc in c.wCollider ?? Array.Empty<WheelCollider?>()) PrefetchTransform(wc, 2);
        }
    }

    // Keeps the order of the cars that stay: it is the order they step in.
    private void CloseUp()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var car = _cars[r];
            if (car == null) continue;
            if (w != r)
            {
                _state[w] = _state[r];
                _cars[w] = car;
                car.Attach(_state, w);
            }
            w++;
        }
        Array.Clear(_cars, w, _count - w);
        _count = w;
        _holes = false;
    }

    private void Grow()
    {
        Array.Resize(ref _state, _state.Length * 2);
        Array.Resize(ref _cars, _cars.Length * 2);
        for (int i = 0; i < _count; i++) _cars[i]?.Attach(_state, i);
    }
}
