using System.Collections;
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// A component with the frame-loop lifecycle: creation, enabled, start before the first update,
/// fixed update, update, late update, disabled, destroyed, application quit; trigger and collision hooks;
/// routines and delayed calls by operation name.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _enabledHookState;
    internal bool Started;
    internal readonly List<Routine> Routines = new();

    /// <summary>Which per-frame hooks this type fills in; the frame loop passes a started behaviour by for the others.</summary>
    internal readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate;

    private static readonly Dictionary<Type, (bool Fixed, bool Update, bool Late)> HooksByType = new();

    protected Behaviour()
    {
        var type = GetType();
        (bool Fixed, bool Update, bool Late) hooks;
        lock (HooksByType)
        {
            if (!HooksByType.TryGetValue(type, out hooks))
            {
                hooks = (Overrides(type, nameof(FixedUpdate)), Overrides(type, nameof(Update)), Overrides(type, nameof(LateUpdate)));
                HooksByType[type] = hooks;
            }
        }
        (HasFixedUpdate, HasUpdate, HasLateUpdate) = hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        try
        {
            return type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            return true; // a hook hidden by another of the same name: always call
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SyncEnabledHook();
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed && Created;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal override void RunCreate()
    {
        Created = true;
        Guard(OnCreate, "creation");
        SyncEnabledHook();
    }

    internal override void OnHierarchyActivityChanged()
    {
        base.OnHierarchyActivityChanged();
        SyncEnabledHook();
    }

    /// <summary>Calls OnEnable/OnDisable so that they always alternate and follow IsActiveAndEnabled.</summary>
    internal void SyncEnabledHook()
    {
        if (!Created || IsDestroyed) return;
        bool want = IsActiveAndEnabled;
        if (want == _enabledHookState) return;
        _enabledHookState = want;
        if (want) Guard(OnEnable, "enable");
        else
        {
            StopAllRoutines();
            Guard(OnDisable, "disable");
        }
    }

    internal void RunStartIfNeeded()
    {
        if (Started) return;
        Started = true;
        Guard(Start, "start");
    }

    // The per-frame hooks catch inline: passing them to Guard would make a delegate per call and frame.
    internal void RunFixedUpdate()
    {
        RunStartIfNeeded();
        if (!IsActiveAndEnabled) return;
        try { FixedUpdate(); }
        catch (Exception e) { ReportFailure(e, "fixed update"); }
    }

    internal void RunUpdate()
    {
        RunStartIfNeeded();
        if (!IsActiveAndEnabled) return;
        try { Update(); }
        catch (Exception e) { ReportFailure(e, "update"); }
    }

    internal void RunLateUpdate()
    {
        if (!Started) return;
        try { LateUpdate(); }
        catch (Exception e) { ReportFailure(e, "late update"); }
    }
    internal void RunApplicationQuit() => Guard(OnApplicationQuit, "application quit");

    internal override void RunDestroyed()
    {
        if (_enabledHookState)
        {
            _enabledHookState = false;
            StopAllRoutines();
            Guard(OnDisable, "disable");
        }
        StopAllRoutines();
        CancelInvoke();
        if (Created) Guard(OnDestroy, "destroy");
    }

    private void Guard(Action hook, string what)
    {
        try { hook(); }
        catch (Exception e) { ReportFailure(e, what); }
    }

    private void ReportFailure(Exception e, string what) =>
        Log.Error($"{GetType().Name} on \"{(IsAttached ? SceneObject.Name : "?")}\" failed in {what}: {e}");

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait. Yield null for the next frame,
    /// <see cref="Wait"/> values for game-time and condition waits, or another enumerator to run it inside.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!IsActiveAndEnabled)
        {
            Log.Error($"routine {body.GetType().Name} not started: \"{SceneObject.Name}\" is inactive");
            r.Stopped = true;
            return r;
        }
        Routines.Add(r);
        SceneObject.World.AddRoutine(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stopped = true;
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines) r.Stopped = true;
        Routines.Clear();
    }

    // ---- delayed calls by name ----

    /// <summary>Calls this behaviour's own parameterless operation <paramref name="method"/> after a delay of game time.</summary>
    public void Invoke(string method, float delay) => SceneObject.World.AddInvoke(new DelayedCall(this, method, delay, -1f));

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float rate) =>
        SceneObject.World.AddInvoke(new DelayedCall(this, method, delay, MathF.Max(rate, 0.0001f)));

    public void CancelInvoke() => SceneObject.World.CancelInvokes(this, null);

    public void CancelInvoke(string method) => SceneObject.World.CancelInvokes(this, method);

    public bool IsInvoking(string method) => SceneObject.World.IsInvoking(this, method);

    internal MethodInfo? FindOperation(string name)
    {
        for (var t = GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }
}
