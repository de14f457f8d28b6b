using System.Runtime.CompilerServices;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// Runs the 0.02 s driving step of every driving traffic car as one pass of the world's timed calls, over the cars'
/// step state packed in one array. Each car keeps its own due time, from 0.02 s after it started or was switched on,
/// so a car steps in the same frames, in the same order among the cars and with the same frame time as it would by
/// a repeating call of its own; a switched-off car is out of the pass and keeps its state with itself. With many cars
/// stepping at once they are shared out over worker threads, driving exactly as they would one after another.
/// </summary>
public sealed class TrafficFleet : TimedPass
{
    // One fleet per world; the table holds no world alive, so nothing is left over between worlds.
    private static readonly ConditionalWeakTable<World, TrafficFleet> Fleets = new();

    private TrafficCarState[] _state = new TrafficCarState[64];
    private TrafficCar?[] _cars = new TrafficCar?[64];
    private int _count;
    private bool _holes; // some slot below _count left by a car, to close up before the next pass

    private readonly World _world;
    private int[] _due = new int[64]; // this round's stepping slots, in order (stepping in turn)
    private byte[] _marks = new byte[64]; // by slot, what a shared round left for the frame thread
    private const byte Stepped = 1, Finish = 2, Destroyed = 4, StillDue = 8;
    private double _roundNow;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _stepBatch;

    private TrafficFleet(World world)
    {
        _world = world;
        _stepBatch = StepBatch;
        world.BeforeUpdate += TickHorns;
        // "auto" (the default) leaves the choice to the number of cars stepping; true or false force it.
        string threads = Settings.GetString("traffic.threads", "auto").Trim();
        Shared = threads.Equals("auto", StringComparison.OrdinalIgnoreCase) ? null : Settings.GetBool("traffic.threads", false);
    }

    /// <summary>
    /// Steps the cars on Jitter2's worker threads: true or false force it, null (setting "traffic.threads" = "auto")
    /// from <see cref="AutoThreadsCars"/> cars in the pass. The cars drive the same either way.
    /// </summary>
    public bool? Shared { get; set; }

    /// <summary>Cars in the pass from which "auto" shares them out.</summary>
    public const int AutoThreadsCars = 256;

    /// <summary>Whether the last round shared its cars out.</summary>
    public bool SharedLastRound { get; private set; }

    /// <summary>The world's fleet; made, and put in the timed calls' order, when its first car starts.</summary>
    public static TrafficFleet Of(World world)
    {
        if (!Fleets.TryGetValue(world, out var fleet))
        {
            fleet = new TrafficFleet(world);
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
        // Cars taken in during the pass wait for the next one; the arrays are read afresh, as taking one in may grow them.
        int n = _count;
        SharedLastRound = n >= 32 && (Shared ?? n >= AutoThreadsCars) && _world.Physics.ReadyForSharedRays();
        if (SharedLastRound) return RoundShared(n, now);
        bool stillDue = false;
        int due = 0;
        if (_due.Length < n) _due = new int[_state.Length];
        for (int i = 0; i < n; i++)
        {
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
            _due[due++] = i;
        }
        for (int k = 0; k < due; k++)
        {
            FetchAhead(k, due, _due);
            var car = _cars[_due[k]];
            if (car == null) continue; // switched off by a step before it
            try { car.MoveCar(); }
            catch (Exception e) { Log.Error($"TrafficCar.MoveCar failed: {e}"); }
            car.WatchHorn();
        }
        return stillDue;
    }

    // Each car's step writes only its own state and objects and reads the world, so the cars step on any threads in
    // any order; whatever reaches beyond the car (random draws, counters, destroys, log lines, leaving the pass) is
    // done afterwards in car order, which keeps the run the same as stepping them in turn.
    private bool RoundShared(int n, double now)
    {
        if (_marks.Length < n) _marks = new byte[_state.Length];
        _roundNow = now;
        int tasks = Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount * 4, n / 16);
        Transform.BeginSharedWrites();
        try { Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Max(tasks, 1), _stepBatch, true); }
        finally { Transform.EndSharedWrites(); }
        bool stillDue = false;
        for (int i = 0; i < n; i++)
        {
            byte mark = _marks[i];
            if (mark == 0) continue;
            if ((mark & Destroyed) != 0) Remove(_cars[i]!);
            if ((mark & Finish) != 0) _cars[i]!.FinishStep();
            if ((mark & StillDue) != 0) stillDue = true;
        }
        return stillDue;
    }

    private void StepBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        double now = _roundNow;
        for (int i = batch.Start; i < batch.End; i++)
        {
            FetchAhead(i, batch.End, null);
            var car = _cars[i];
            byte mark = 0;
            ref var st = ref _state[i];
            if (car == null || now + 1e-6 < st.dueAt) { }
            else if (car.IsDestroyed) mark = Destroyed;
            else
            {
                st.dueAt += TrafficCar.StepSeconds;
                mark = Stepped;
                if (now + 1e-6 >= st.dueAt) mark |= StillDue;
                if (car.MoveCarShared()) mark |= Finish;
            }
            _marks[i] = mark;
        }
    }

    private readonly List<TrafficCar> _horns = new();
    private readonly List<TrafficCar> _hornsWaiting = new();
    private static readonly Comparison<TrafficCar> ByHornOrder = (a, b) => a.HornOrder.CompareTo(b.HornOrder);

    internal void ListHorn(TrafficCar car)
    {
        car.MarkHornListed();
        _horns.Add(car);
    }

    // Before the frame's updates, as the horns' own updates read the brake the last steps left.
    private void TickHorns()
    {
        if (_horns.Count == 0) return;
        _horns.Sort(ByHornOrder);
        foreach (var car in _horns)
            if (car.IsDestroyed ? false : !car.TickHorn()) _hornsWaiting.Add(car);
        _horns.Clear();
        _horns.AddRange(_hornsWaiting);
        _hornsWaiting.Clear();
    }

    protected override void DropBacklog()
    {
        for (int i = 0; i < _count; i++)
            if (_cars[i] != null) _state[i].dueAt = FirstDueAfterNow(_state[i].dueAt, Rate);
    }

    // How far ahead of the running car each stage of hints reaches; each stage reads only what a farther one fetched.
    private const int AheadCar = 8, AheadParts = 6, AheadWheels = 4, AheadData = 2;

    // The step's reads lie in each car's objects (transform, body, wheels, setting): fetched while the cars before it
    // step; k is the car's place in this round's order (the due list, or the slots themselves).
    private void FetchAhead(int k, int n, int[]? order)
    {
        TrafficCar? Car(int at) => _cars[order == null ? at : order[at]];
        if (k + AheadCar < n) PrefetchObject(Car(k + AheadCar), 4);
        if (k + AheadParts < n && Car(k + AheadParts) is { } a)
        {
            PrefetchTransform(a, 2);
            PrefetchObject(a.myRigidbody, 2);
            PrefetchObject(a.wCollider, 1);
            PrefetchObject(a.wheel, 1);
            PrefetchObject(a.carSetting, 1);
        }
        if (k + AheadWheels < n && Car(k + AheadWheels) is { } b)
        {
            PrefetchBody(b.myRigidbody, 0);
            foreach (var wc in b.wCollider ?? Array.Empty<WheelCollider?>()) PrefetchObject(wc, 4);
            foreach (var model in b.wheel ?? Array.Empty<Transform?>()) PrefetchObject(model, 2);
        }
        if (k + AheadData < n && Car(k + AheadData) is { } c)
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
