using System.Runtime.InteropServices;

namespace CityDrive.Engine;

/// <summary>
/// Everything that lives in the running game: objects, behaviours, routines, delayed calls, scenes,
/// and the frame loop that drives them. One world is current per process; hosts and tests create it.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<SceneObject> _objects = new();
    // Objects by name, each list in creation order, so a lookup by name does not walk the whole world.
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    // Tagged objects in creation order; the default tag (almost every object) is left out and scanned for.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _nextSequence;
    private readonly List<Behaviour> _behaviours = new();
    // What each pass visits, in creation order like _behaviours: those with the hook, and for the fixed and update
    // passes also those not started yet (either pass starts them). A started one without the hook is dropped after
    // the pass that saw it, so tens of thousands of behaviours without per-frame work are not walked three times a frame.
    private readonly List<Behaviour> _fixedPass = new(), _updatePass = new(), _latePass = new();
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _invokes = new();
    private bool _invokesCancelled; // some call in _invokes is cancelled and waits to be dropped
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = new();
    private readonly List<Component> _pendingCreate = new();
    private Behaviour[] _snapshot = new Behaviour[64];
    private int _deferDepth;
    private double _fixedAccumulator;
    private SceneLoad? _pendingLoad;
    private int? _pendingSyncLoad;

    public World()
    {
        _current = this;
        Time.Reset();
        MainThread.Clear();
        KeptScene = new Scene(-1, "kept") { IsLive = true };
        ActiveScene = new Scene(-2, "empty") { IsLive = true };
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The world the game runs in. Created by a host (or a test) before anything else.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world: create a host or a World first");

    public static bool Exists => _current != null;

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

    /// <summary>While an asynchronous load builds its scene, new objects go there and wait for the switch.</summary>
    internal Scene? StagingScene { get; private set; }

    internal Scene SceneForNewObjects => StagingScene ?? ActiveScene;

    public PhysicsWorld Physics { get; }

    /// <summary>Raised every frame after input is polled and fixed steps ran, before behaviours update (UI events, input drivers).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Raised every frame after late updates, before drawing.</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Raised after a scene switch completes, with the new active scene.</summary>
    public event Action<Scene>? SceneChanged;

    public bool InFrame { get; private set; }

    public int ObjectCount => _objects.Count;

    // ---------------- registration ----------------

    internal void Register(SceneObject obj)
    {
        obj.Sequence = _nextSequence++;
        _objects.Add(obj);
        AddName(obj);
    }

    private void AddName(SceneObject obj) => AddInOrder(_byName, obj.Name, obj);

    private static void AddInOrder(Dictionary<string, List<SceneObject>> index, string key, SceneObject obj)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        if (list.Count == 0 || list[^1].Sequence < obj.Sequence) { list.Add(obj); return; }
        int i = list.FindIndex(o => o.Sequence > obj.Sequence);
        list.Insert(i < 0 ? list.Count : i, obj);
    }

    internal void OnRenamed(SceneObject obj, string oldName)
    {
        if (_byName.TryGetValue(oldName, out var list))
        {
            list.Remove(obj);
            if (list.Count == 0) _byName.Remove(oldName);
        }
        if (!obj.IsDestroyed) AddName(obj);
    }

    internal void OnRetagged(SceneObject obj, string oldTag)
    {
        if (oldTag != SceneObject.DefaultTag && _byTag.TryGetValue(oldTag, out var list))
        {
            list.Remove(obj);
            if (list.Count == 0) _byTag.Remove(oldTag);
        }
        if (!obj.IsDestroyed && obj.Tag != SceneObject.DefaultTag) AddInOrder(_byTag, obj.Tag, obj);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _fixedPass.Add(b);
            _updatePass.Add(b);
            if (b.HasLateUpdate) _latePass.Add(b);
        }
        if (_deferDepth > 0 || c.SceneObject.Scene == StagingScene) _pendingCreate.Add(c);
        else EnsureCreated(c);
    }

    internal void EnsureCreated(Component c)
    {
        if (c.Created || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (_deferDepth > 0 || c.SceneObject.Scene == StagingScene)
        {
            if (!_pendingCreate.Contains(c)) _pendingCreate.Add(c);
            return;
        }
        c.RunCreate();
    }

    /// <summary>Holds creation hooks of new components until <see cref="EndBuild"/>, so content can set fields and place objects first.</summary>
    public void BeginBuild() => _deferDepth++;

    public void EndBuild()
    {
        if (_deferDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--_deferDepth == 0) FlushPendingCreates(null);
    }

    private void FlushPendingCreates(Scene? onlyScene)
    {
        // Creation hooks may add components; loop until stable.
        for (int guard = 0; guard < 64; guard++)
        {
            var batch = new List<Component>();
            for (int i = _pendingCreate.Count - 1; i >= 0; i--)
            {
                var c = _pendingCreate[i];
                if (onlyScene != null && c.SceneObject.Scene != onlyScene) continue;
                if (onlyScene == null && c.SceneObject.Scene == StagingScene) continue;
                _pendingCreate.RemoveAt(i);
                batch.Add(c);
            }
            if (batch.Count == 0) return;
            batch.Reverse();
            foreach (var c in batch)
                if (!c.Created && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) c.RunCreate();
        }
    }

    internal void AddRoutine(Routine r) => _routines.Add(r);

    internal void AddInvoke(DelayedCall call) => _invokes.Add(call);

    /// <summary>Adds a pass that runs in the timed calls' rounds from now on, in this place of their order.</summary>
    public void AddTimedPass(TimedPass pass) => _invokes.Add(new DelayedCall(pass));

    internal void CancelInvokes(Behaviour owner, string? method)
    {
        var calls = CollectionsMarshal.AsSpan(_invokes);
        for (int i = 0; i < calls.Length; i++)
        {
            ref var c = ref calls[i];
            if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = _invokesCancelled = true;
        }
    }

    internal bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var c in _invokes)
            if (!c.Cancelled && c.Owner == owner && c.Method == method) return true;
        return false;
    }

    // ---------------- lookups ----------------

    internal SceneObject? FindByName(string name)
    {
        if (name == null || !_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    internal SceneObject? FindByTag(string tag)
    {
        foreach (var o in Tagged(tag))
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    internal List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Tagged(tag))
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    private List<SceneObject> Tagged(string tag)
    {
        if (tag == SceneObject.DefaultTag) return _objects;
        return tag != null && _byTag.TryGetValue(tag, out var list) ? list : NoObjects;
    }

    private static readonly List<SceneObject> NoObjects = new();

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Scene != StagingScene) yield return o;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.Scene == StagingScene || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.Scene == StagingScene || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    // ---------------- the frame ----------------

    /// <summary>Runs fixed steps, updates, routines, delayed calls and late updates for a frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        InFrame = true;
        Time.UnscaledFrameDelta = dt;
        Time.FrameDelta = dt * Time.TimeScale;
        Time.GameTime += Time.FrameDelta;
        Time.UnscaledGameTime += dt;
        Time.FrameCount++;

        _fixedAccumulator += Time.FrameDelta;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (_fixedAccumulator + 1e-7 >= fixedDt && steps < 10)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            FixedStep(fixedDt);
        }
        if (steps == 10) _fixedAccumulator = 0; // far behind: drop the backlog rather than spiral

        long update0 = System.Diagnostics.Stopwatch.GetTimestamp();
        MainThread.Drain();
        BeforeUpdate?.Invoke();

        int n = Snapshot(_updatePass);
        bool prune = false;
        for (int i = 0; i < n; i++)
        {
            // thousands of small updates (a horn per car): each behaviour and its object are fetched a few places ahead
            if (i + Prefetch.Ahead.Behaviour < n) Prefetch.Object(_snapshot[i + Prefetch.Ahead.Behaviour], 2);
            if (i + Prefetch.Ahead.BehaviourObject < n && _snapshot[i + Prefetch.Ahead.BehaviourObject].IsAttached)
                Prefetch.Object(_snapshot[i + Prefetch.Ahead.BehaviourObject].SceneObject, 2);
            var b = _snapshot[i];
            if (b.Started && !b.HasUpdate) { prune = true; continue; }
            if (b.IsActiveAndEnabled) b.RunUpdate();
        }
        if (prune) _updatePass.RemoveAll(b => b.Started && !b.HasUpdate);
        Array.Clear(_snapshot, 0, n);

        RunRoutines();
        long invokes0 = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateTicks += invokes0 - update0;
        RunInvokes();
        long late0 = System.Diagnostics.Stopwatch.GetTimestamp();
        InvokeTicks += late0 - invokes0;

        n = Snapshot(_latePass);
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.IsActiveAndEnabled) b.RunLateUpdate();
        }
        Array.Clear(_snapshot, 0, n);
        AfterLateUpdate?.Invoke();
        LateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - late0;
    }

    private void FixedStep(float fixedDt)
    {
        Time.InsideFixedStep = true;
        long fixed0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = Snapshot(_fixedPass);
        bool prune = false;
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.Started && !b.HasFixedUpdate) { prune = true; continue; }
            if (b.IsActiveAndEnabled) b.RunFixedUpdate();
        }
        if (prune) _fixedPass.RemoveAll(b => b.Started && !b.HasFixedUpdate);
        Array.Clear(_snapshot, 0, n);
        long step0 = System.Diagnostics.Stopwatch.GetTimestamp();
        FixedPassTicks += step0 - fixed0;
        Physics.Step(fixedDt);
        Time.FixedGameTime += fixedDt;
        long callbacks0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Physics.DispatchCallbacks();
        FixedPassTicks += System.Diagnostics.Stopwatch.GetTimestamp() - callbacks0;
        Time.InsideFixedStep = false;
    }

    private int Snapshot(List<Behaviour> pass)
    {
        int n = pass.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        pass.CopyTo(_snapshot);
        return n;
    }

    private void RunRoutines()
    {
        // Routines started during this pass wait for the next frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner.IsActiveAndEnabled) r.Tick();
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Stopwatch ticks spent in delayed and repeating calls so far (traffic drives in them), for benchmarks.</summary>
    public long InvokeTicks { get; private set; }

    /// <summary>Stopwatch ticks so far in fixed updates and contact callbacks (the physics step apart), for benchmarks.</summary>
    public long FixedPassTicks { get; private set; }

    /// <summary>Stopwatch ticks so far in posted work, updates and routines, for benchmarks.</summary>
    public long UpdateTicks { get; private set; }

    /// <summary>Stopwatch ticks so far in late updates and their listeners (the audio mixer), for benchmarks.</summary>
    public long LateTicks { get; private set; }

    /// <summary>Runs of one repeating call in one frame at most; beyond that the backlog is dropped, as with fixed steps.</summary>
    public const int MaxRunsPerFrame = 10;

    // A repeating call runs once for every period that has passed, each run due one rate after the last, so its
    // count does not depend on the frame rate. Catch-up goes in rounds over the list (every due call once, then the
    // ones still due), so calls of different owners stay in step with each other within the frame.
    private void RunInvokes()
    {
        bool again = RunInvokesRound(0);
        for (int round = 1; again && round < MaxRunsPerFrame; round++) again = RunInvokesRound(round);
        if (again) DropInvokeBacklog();
        // Most frames cancel nothing: the list is not walked a second time for them.
        if (_invokesCancelled)
        {
            _invokesCancelled = false;
            _invokes.RemoveAll(c => c.Cancelled);
        }
    }

    /// <summary>One run of every due call; true when a repeating call is still due after its run.</summary>
    private bool RunInvokesRound(int round)
    {
        bool stillDue = false;
        // Calls added during a round wait for the next one (or the next frame).
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            // A call may add calls and so move the list: the entry is looked up afresh each time and not held across the call.
            var calls = CollectionsMarshal.AsSpan(_invokes);
            ref var call = ref calls[i];
            if (call.Pass is { } pass)
            {
                if (RunPassRound(pass, round)) stillDue = true;
                continue;
            }
            if (call.Cancelled || call.Owner.IsDestroyed) { call.Cancelled = _invokesCancelled = true; continue; }
            if (Time.GameTime + 1e-6 < call.DueAt) continue;
            float rate = call.Rate;
            if (rate > 0) call.DueAt += rate;
            else call.Cancelled = _invokesCancelled = true;
            var owner = call.Owner;
            if (call.Bound == null)
            {
                var m = owner.FindOperation(call.Method);
                if (m == null)
                {
                    Log.Error($"{owner.GetType().Name} has no operation \"{call.Method}\" to call");
                    call.Cancelled = _invokesCancelled = true;
                    continue;
                }
                call.Bound = Bind(m, owner);
            }
            if (rate > 0 && Time.GameTime + 1e-6 >= call.DueAt) stillDue = true;
            var (bound, method) = (call.Bound, call.Method);
            // A run of a repeating call stands for one period at most, and for no more than one frame at the 60 Hz
            // the game is made for: when a long frame is caught up in several runs, each counts its timers as a run
            // at 60 Hz does, so what a call does with the frame time (a traffic car's waits and timers) does not
            // change on a slow machine.
            Time.TimedCallDelta = rate > 0 ? MathF.Min(MathF.Min(Time.FrameDelta, rate), Time.NominalFrame) : -1f;
            try { bound(); }
            catch (System.Reflection.TargetInvocationException e)
            {
                Log.Error($"{owner.GetType().Name}.{method} failed: {e.InnerException}");
            }
            catch (Exception e)
            {
                Log.Error($"{owner.GetType().Name}.{method} failed: {e}");
            }
            finally { Time.TimedCallDelta = -1f; }
        }
        return stillDue;
    }

    private static bool RunPassRound(TimedPass pass, int round)
    {
        // Each owner's run in the pass stands for what one repeating call's run would (see below).
        Time.TimedCallDelta = MathF.Min(MathF.Min(Time.FrameDelta, pass.Rate), Time.NominalFrame);
        try { return pass.RunRound(round); }
        catch (Exception e)
        {
            Log.Error($"{pass.GetType().Name} failed: {e}");
            return false;
        }
        finally { Time.TimedCallDelta = -1f; }
    }

    /// <summary>After a stall: each call still behind moves to its first due time after now, on its own grid.</summary>
    private void DropInvokeBacklog()
    {
        var calls = CollectionsMarshal.AsSpan(_invokes);
        for (int i = 0; i < calls.Length; i++)
        {
            ref var call = ref calls[i];
            if (call.Pass != null) { call.Pass.DropBacklog(); continue; }
            if (!call.Cancelled) call.DueAt = TimedPass.FirstDueAfterNow(call.DueAt, call.Rate);
        }
    }

    // Kept out of the loop above: a lambda there would make every pending call allocate its captures each frame.
    private static Action Bind(System.Reflection.MethodInfo m, Behaviour owner) =>
        m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(owner) : () => m.Invoke(owner, null);

    /// <summary>End of frame: removes destroyed objects and finishes a scene switch.</summary>
    public void EndFrame()
    {
        ProcessDestroys();
        if (_pendingSyncLoad is int index)
        {
            _pendingSyncLoad = null;
            LoadSceneNow(index);
        }
        else if (_pendingLoad != null)
        {
            AdvanceAsyncLoad(_pendingLoad);
        }
        InFrame = false;
    }

    /// <summary>One whole frame without drawing (headless hosts and tests).</summary>
    public void Frame(float dt)
    {
        Tick(dt);
        EndFrame();
    }

    public void RunApplicationQuit()
    {
        foreach (var b in _behaviours.ToArray())
            if (b.Created && !b.IsDestroyed) b.RunApplicationQuit();
    }

    // ---------------- destroying ----------------

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(SceneObject obj, float delay)
    {
        if (delay <= 0f) QueueDestroy(obj);
        else _delayedDestroys.Add((obj, Time.GameTime + delay));
    }

    internal void QueueDestroy(Component c)
    {
        if (!c.IsDestroyed && !_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (Time.GameTime + 1e-6 < _delayedDestroys[i].At) continue;
            QueueDestroy(_delayedDestroys[i].Obj);
            _delayedDestroys.RemoveAt(i);
        }
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        foreach (var c in _componentDestroyQueue.ToArray()) DestroyComponentNow(c);
        _componentDestroyQueue.Clear();
        // Destroy hooks may queue more.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        Compact();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.IsDestroyed = true;
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.RunDestroyed();
        c.IsDestroyed = true;
        c.OnRemoved();
        c.SceneObject.RemoveComponent(c);
    }

    private void Compact()
    {
        HashSet<string>? names = null, tags = null;
        _objects.RemoveAll(o =>
        {
            if (!o.IsDestroyed) return false;
            (names ??= new HashSet<string>(StringComparer.Ordinal)).Add(o.Name);
            if (o.Tag != SceneObject.DefaultTag) (tags ??= new HashSet<string>(StringComparer.Ordinal)).Add(o.Tag);
            return true;
        });
        if (names != null)
            foreach (var n in names)
                if (_byName.TryGetValue(n, out var list) && list.RemoveAll(o => o.IsDestroyed) > 0 && list.Count == 0) _byName.Remove(n);
        if (tags != null)
            foreach (var t in tags)
                if (_byTag.TryGetValue(t, out var list) && list.RemoveAll(o => o.IsDestroyed) > 0 && list.Count == 0) _byTag.Remove(t);
        _behaviours.RemoveAll(b => b.IsDestroyed);
        _fixedPass.RemoveAll(b => b.IsDestroyed);
        _updatePass.RemoveAll(b => b.IsDestroyed);
        _latePass.RemoveAll(b => b.IsDestroyed);
        _pendingCreate.RemoveAll(c => c.IsDestroyed);
    }

    // ---------------- scenes ----------------

    internal void Keep(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) Log.Info($"\"{obj.Name}\" is not a root object; keeping its root \"{root.Name}\"");
        MoveToScene(root, KeptScene);
    }

    internal static void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.Children) MoveToScene(c.SceneObject, scene);
    }

    internal void RequestLoad(int index)
    {
        if (!InFrame) { LoadSceneNow(index); return; }
        _pendingSyncLoad = index;
    }

    internal SceneLoad RequestLoadAsync(int index)
    {
        var def = SceneManager.Get(index);
        var load = new SceneLoad(def);
        if (_pendingLoad != null) Log.Info($"scene load of {_pendingLoad.Definition.Name} replaced by {def.Name}");
        _pendingLoad = load;
        return load;
    }

    /// <summary>Replaces the active scene with a freshly built one, at once.</summary>
    public void LoadSceneNow(int index)
    {
        var def = SceneManager.Get(index);
        var load = new SceneLoad(def);
        _pendingLoad = null;
        while (!load.IsDone) AdvanceAsyncLoad(load, stepsPerCall: int.MaxValue);
    }

    private void AdvanceAsyncLoad(SceneLoad load, int stepsPerCall = 1)
    {
        if (load.Steps == null)
        {
            StagingScene = new Scene(load.Definition.Index, load.Definition.Name);
            load.Start();
        }
        for (int i = 0; i < stepsPerCall && !load.BuildFinished; i++)
        {
            var previous = StagingScene;
            try { load.Step(); }
            catch (Exception e)
            {
                Log.Error($"building scene {load.Definition.Name} failed: {e}");
                load.BuildFinished = true;
            }
            StagingScene = previous;
        }
        if (!load.BuildFinished) return;
        // The built scene stops being staged before its creation hooks run, so they can find its objects.
        var staged = StagingScene!;
        StagingScene = null;
        Activate(staged);
        load.Complete();
        if (_pendingLoad == load) _pendingLoad = null;
        SceneChanged?.Invoke(ActiveScene);
    }

    private void Activate(Scene staged)
    {
        var old = ActiveScene;
        old.IsLive = false;
        foreach (var o in _objects)
            if (o.Scene == old && o.Transform.Parent == null) QueueDestroy(o);
        ProcessDestroys();
        _routines.RemoveAll(r => !r.IsRunning);
        ActiveScene = staged;
        staged.IsLive = true;
        FlushPendingCreates(staged);
    }
}
