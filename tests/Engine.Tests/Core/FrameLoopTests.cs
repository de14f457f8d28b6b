/*
 * Pins the order and timing of the frame loop: behaviour hooks, fixed steps, routines, repeating
 * calls, destruction, template creation and events. Most tests build a HeadlessHost, add small
 * probe behaviours that record what was called and when, step the host and compare the records.
 * Start runs during a step, not when the component is added, so a test can still set a probe's
 * fields before the first step. Times are taken from the static Time class after that first step,
 * since waits and repeating calls begin there.
 */
using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Tests.Core;

public class FrameLoopTests
{
    private const float Frame = 1f / 60f;

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs inside the update pass after the call is recorded, which lets a test change the
        /// scene in mid-frame.
        /// </summary>
        public Action? OnUpdate;
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void FixedUpdate() => Calls.Add("fixed");
        protected override void Update() { Calls.Add("update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Calls.Add("late");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Start_runs_before_first_update_even_for_an_object_activated_mid_frame()
    {
        var host = new HeadlessHost();
        var late = new SceneObject("late");
        late.SetActive(false);
        var lateRec = late.AddComponent<Recorder>();
        var trigger = new SceneObject("trigger").AddComponent<Recorder>();
        trigger.OnUpdate = () => late.SetActive(true);

        host.Step(Frame);
        // No fixed entry shows up, because 1/60 s is shorter than the 0.02 s fixed step.
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, trigger.Calls.Take(5));
        Assert.Equal("create", lateRec.Calls[0]);
        Assert.Equal("enable", lateRec.Calls[1]);
        host.Step(Frame);
        int start = lateRec.Calls.IndexOf("start");
        int update = lateRec.Calls.IndexOf("update");
        // Start may fall in either of the two frames; what counts is that it comes before the
        // first update. IndexOf gives -1 for a missing entry, hence the check against zero.
        Assert.True(start >= 0 && start < update, string.Join(",", lateRec.Calls));
        Assert.Equal(1, lateRec.Calls.Count(c => c == "start"));
    }

    [Fact]
    public void Fixed_updates_run_every_fixed_step_and_read_the_fixed_step_as_frame_time()
    {
        var host = new HeadlessHost();
        var seen = new List<float>();
        var obj = new SceneObject("f").AddComponent<FixedProbe>();
        obj.Seen = seen;
        host.RunFor(1f);
        // One second holds 50 steps of 0.02 s; one either way allows for rounding at the ends.
        Assert.InRange(seen.Count, 49, 51);
        Assert.All(seen, dt => Assert.Equal(0.02f, dt));
    }

    private sealed class FixedProbe : Behaviour
    {
        public List<float> Seen = new();
        protected override void FixedUpdate() => Seen.Add(Time.DeltaTime);
    }

    /// <summary>
    /// The wait begins in Start, so its two seconds count from the first stepped frame and not from
    /// AddComponent.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public double? ResumedAt;
        public int Resumes;
        public float Seconds = 2f;
        protected override void Start() => StartRoutine(Body());
        private IEnumerator Body()
        {
            yield return Wait.Seconds(Seconds);
            ResumedAt = Time.TimeSinceStartPrecise;
            Resumes++;
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.03f)]
    [InlineData(0.5f)]
    public void Routine_waiting_two_seconds_resumes_at_the_first_frame_at_or_after_two_seconds(float frame)
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        host.Step(frame); // start runs here; the wait counts from this frame's time
        // The loop below gives up at 10 s of game time, so a routine that never resumes fails the
        // null check instead of hanging the run.
        double startedAt = Time.TimeSinceStartPrecise;
        while (w.ResumedAt == null && Time.TimeSinceStartPrecise < 10) host.Step(frame);
        Assert.NotNull(w.ResumedAt);
        Assert.True(w.ResumedAt >= startedAt + 2 - 1e-5, $"resumed at {w.ResumedAt}");
        // Together the bounds admit one frame only. With 0.03 s frames that is the 67th, at 2.01
        // s; with 0.5 s frames it is the fourth, at exactly 2 s, and 2.5 s is refused.
        Assert.True(w.ResumedAt < startedAt + 2 + frame - 1e-5, $"resumed late at {w.ResumedAt}");
    }

    [Fact]
    public void Routine_of_a_deactivated_object_never_resumes()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("w");
        var w = obj.AddComponent<Waiter>();
        host.Step(Frame);
        obj.SetActive(false);
        host.RunFor(3f);
        obj.SetActive(true);
        // The two-second wait is overdue by now, so a routine merely held back against its due
        // time would resume in this second. Zero resumes means that deactivation dropped it.
        host.RunFor(1f);
        Assert.Equal(0, w.Resumes);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        var host = new HeadlessHost();
        bool go = false;
        var u = new SceneObject("u").AddComponent<UntilProbe>();
        // Must be set before the first step: Body hands the field's value to Wait.Until when Start
        // runs, and the default condition is already true.
        u.Condition = () => go;
        host.RunFor(0.5f);
        Assert.False(u.Done);
        go = true;
        // The condition changed between frames, so a single step has to be enough.
        host.Step(Frame);
        Assert.True(u.Done);
    }

    private sealed class UntilProbe : Behaviour
    {
        public Func<bool> Condition = () => true;
        public bool Done;
        protected override void Start() => StartRoutine(Body());
        private IEnumerator Body()
        {
            yield return Wait.Until(Condition);
            Done = true;
        }
    }

    private sealed class Repeater : Behaviour
    {
        public readonly List<double> Times = new();
        public float FirstDelay;
        /// <summary>
        /// The call is found by method name, so nameof keeps the string right when Tick is renamed.
        /// </summary>
        protected override void Start() => InvokeRepeating(nameof(Tick), FirstDelay, 1f);
        private void Tick() => Times.Add(Time.TimeSinceStartPrecise);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Repeating_call_every_second_runs_on_time(float firstDelay)
    {
        var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Repeater>(x => x.FirstDelay = firstDelay);
        host.Step(Frame);
        double t0 = Time.TimeSinceStartPrecise;
        host.RunFor(6f);
        // The longest delay gives the fewest runs: due at 3, 4 and 5 s, with the one at 6 s on the
        // very edge of the run.
        Assert.True(r.Times.Count >= 3);
        for (int i = 0; i < r.Times.Count; i++)
        {
            // Due times are counted from the start and not from the previous run, so lateness that
            // adds up would leave the range. With a delay of 1.5, run 2 is due at t0 + 3.5.
            double due = t0 + firstDelay + i;
            Assert.InRange(r.Times[i], due - 1e-5, due + Frame + 1e-5);
        }
    }

    private sealed class Stepper : Behaviour
    {
        /// <summary>
        /// At shows when a run happened; Dt is the frame time the call itself saw, which can be
        /// shorter than the real frame.
        /// </summary>
        public readonly List<(double At, float Dt)> Runs = new();
        public float Rate = 0.02f;
        protected override void Start() => InvokeRepeating(nameof(Step), Rate, Rate);
        private void Step() => Runs.Add((Time.TimeSinceStartPrecise, Time.DeltaTime));
    }

    // 10 s of a 0.02 s call: one run per period whatever the frame, each run in the first frame at or after its due
    // time (no drift off the rate's grid), and each reading the frame time of a 60 Hz frame at most, so what it
    // counts with it does not depend on the frame rate.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 20f)]
    [InlineData(0.043f)]
    public void Repeating_call_runs_once_per_period_at_any_frame_rate_without_drift(float frame)
    {
        var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Stepper>();
        host.Step(frame);
        double t0 = Time.TimeSinceStartPrecise;
        while (Time.TimeSinceStartPrecise < t0 + 10.0 - 1e-4) host.Step(frame);
        // 10 s divided by 0.02 s is 500 runs, with one either way for the edges.
        Assert.InRange(s.Runs.Count, 499, 501);
        for (int i = 0; i < s.Runs.Count; i++)
        {
            // The first run comes one period after the start, hence i + 1. With 0.043 s frames,
            // the runs due at 0.02 and 0.04 both happen in the frame at 0.043.
            double due = t0 + 0.02 * (i + 1);
            Assert.InRange(s.Runs[i].At, due - 1e-4, due + frame + 1e-4);
            // A long frame reads as Time.NominalFrame, while a frame no longer than that reads as
            // itself.
            Assert.Equal(MathF.Min(frame, Time.NominalFrame), s.Runs[i].Dt, 5);
        }
    }

    [Fact]
    public void A_stall_runs_a_repeating_call_at_most_the_cap_and_then_drops_the_backlog_on_its_grid()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Stepper>();
        host.Step(Frame);
        double t0 = Time.TimeSinceStartPrecise;
        // Two seconds in one step make 100 periods due, and just MaxRunsPerFrame of them may run.
        host.Step(2f);
        Assert.Equal(World.MaxRunsPerFrame, s.Runs.Count);
        // Drops the stall's own runs, so that what follows counts only the recovery.
        s.Runs.Clear();
        for (int i = 0; i < 30; i++) host.Step(Frame);
        // Half a second after the stall: 25 runs, still on the 0.02 s grid laid when the call started.
        Assert.InRange(s.Runs.Count, 24, 26);
        foreach (var (at, _) in s.Runs)
        {
            // k is the number of whole periods since t0, and the run must lie within one frame
            // after that grid point. A run at t0 + 2.0333 gives k = 101, grid point 2.02 and a
            // remainder of 0.0133. The small addition keeps a run that lands on the grid from
            // rounding down a period.
            double k = Math.Floor((at - t0 + 1e-4) / 0.02);
            Assert.InRange(at - (t0 + k * 0.02), -1e-4, Frame + 1e-4);
        }
    }

    [Fact]
    public void A_call_that_cancels_itself_during_catch_up_runs_no_more()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Stepper>();
        host.Step(Frame);
        s.Runs.Clear();
        // Five periods, 0.02 to 0.10, fall due in this one frame, and the last lands on its end.
        host.Step(0.1f);
        Assert.Equal(5, s.Runs.Count);
        s.CancelInvoke();
        // Another 0.1 s would bring five more runs if the call were still scheduled; it was
        // cancelled between the two frames.
        host.Step(0.1f);
        Assert.Equal(5, s.Runs.Count);
    }

    [Fact]
    public void Invoke_of_a_missing_operation_logs_an_error_and_goes_on()
    {
        var host = new HeadlessHost();
        // The error count is static and may already hold errors from other tests, so only the
        // difference is checked.
        int before = Log.ErrorCount;
        Log.ToConsole = false;
        var r = new SceneObject("r").AddComponent<Recorder>();
        host.Step(Frame);
        // A wrong name is not caught when compiling; it must turn up as one logged error while the
        // host goes on stepping.
        r.Invoke("NoSuchThing", 0f);
        host.Step(Frame);
        Log.ToConsole = true;
        Assert.Equal(before + 1, Log.ErrorCount);
    }

    [Fact]
    public void Destroyed_object_is_gone_at_the_end_of_the_frame_and_its_hooks_ran()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("doomed");
        var child = new SceneObject("child", obj.Transform);
        var rec = obj.AddComponent<Recorder>();
        var childRec = child.AddComponent<Recorder>();
        host.Step(Frame);
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        // Destroy is called during the update pass, so the lookup right after it proves that
        // removal is put off.
        killer.OnUpdate = () =>
        {
            SceneObject.Destroy(obj);
            Assert.NotNull(SceneObject.Find("doomed")); // still there until the frame ends
        };
        host.Step(Frame);
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("doomed"));
        Assert.Equal(new[] { "disable", "destroy" }, rec.Calls.TakeLast(2));
        // The child was not destroyed by name; it goes with its parent and gets the same two hooks
        // in the same order.
        Assert.Equal(new[] { "disable", "destroy" }, childRec.Calls.TakeLast(2));
    }

    [Fact]
    public void Content_sets_fields_before_the_creation_hook_runs_inside_a_build()
    {
        var host = new HeadlessHost();
        var t = new Template("probe", () =>
        {
            var o = new SceneObject("probe");
            o.AddComponent<PositionAtCreate>();
            return o;
        });
        // The build function sets no position, so OnCreate can read 5 only if Instantiate places
        // the object before the hook runs.
        var inst = t.Instantiate(new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal(5f, inst.GetComponent<PositionAtCreate>()!.XAtCreate);
    }

    private sealed class PositionAtCreate : Behaviour
    {
        /// <summary>
        /// NaN tells a hook that did not run from one that ran too early and read 0.
        /// </summary>
        public float XAtCreate = float.NaN;
        protected override void OnCreate() => XAtCreate = Transform.Position.X;
    }

    // Behaviours with only some of the hooks, all writing into one log, to pin the order across the whole world.
    private abstract class Logged : Behaviour
    {
        /// <summary>
        /// Tests replace this with one shared list, so entries of different objects fall into a
        /// single sequence.
        /// </summary>
        public List<string> Log = new();
        /// <summary>
        /// Called after the behaviour's own entry is written, so whatever it causes shows up later
        /// in the log.
        /// </summary>
        public Action? Then;
        protected override void Start() => Log.Add(Name + ":start");
    }

    private sealed class StartOnly : Logged { }

    private sealed class UpdateOnly : Logged
    {
        protected override void Update() { Log.Add(Name + ":update"); Then?.Invoke(); }
    }

    private sealed class FixedOnly : Logged
    {
        protected override void FixedUpdate() { Log.Add(Name + ":fixed"); Then?.Invoke(); }
    }

    private sealed class LateOnly : Logged
    {
        protected override void LateUpdate() => Log.Add(Name + ":late");
    }

    [Fact]
    public void Each_pass_calls_only_the_hooks_there_are_and_starts_every_behaviour_once_in_creation_order()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        new SceneObject("a").AddComponent<StartOnly>(x => x.Log = log);
        var b = new SceneObject("b").AddComponent<UpdateOnly>(x => x.Log = log);
        var c = new SceneObject("c").AddComponent<FixedOnly>(x => x.Log = log);
        new SceneObject("d").AddComponent<LateOnly>(x => x.Log = log);
        var eObj = new SceneObject("e");
        eObj.SetActive(false);
        eObj.AddComponent<UpdateOnly>(x => x.Log = log);
        const float FixedStep = 0.02f; // one fixed FixedStep a frame

        host.Step(FixedStep);
        // a and b start before c:fixed although neither has a fixed hook, because they were
        // created before c. d comes after c, so it starts after that fixed call but still ahead of
        // the first update. The inactive e leaves no entry.
        Assert.Equal(new[] { "a:start", "b:start", "c:start", "c:fixed", "d:start", "b:update", "d:late" }, log);

        // b wakes e, which comes after it: e starts and updates in the same pass.
        log.Clear();
        // Clears itself so that later frames do not repeat the action.
        b.Then = () => { eObj.SetActive(true); b.Then = null; };
        host.Step(FixedStep);
        Assert.Equal(new[] { "c:fixed", "b:update", "e:start", "e:update", "d:late" }, log);

        // One made during a fixed FixedStep starts in that frame's update pass; b goes at the frame's end.
        log.Clear();
        c.Then = () =>
        {
            new SceneObject("f").AddComponent<UpdateOnly>(x => x.Log = log);
            SceneObject.Destroy(b.SceneObject);
            c.Then = null;
        };
        host.Step(FixedStep);
        // b was destroyed in the fixed pass and still updates here, since removal waits for the
        // end of the frame.
        Assert.Equal(new[] { "c:fixed", "b:update", "e:update", "f:start", "f:update", "d:late" }, log);

        log.Clear();
        host.Step(FixedStep);
        // The steady state: b is gone, and neither e nor f starts a second time.
        Assert.Equal(new[] { "c:fixed", "e:update", "f:update", "d:late" }, log);
    }

    [Fact]
    public void Process_wide_event_calls_each_listener_once_in_order_and_listeners_can_be_removed()
    {
        var ev = new GameEvent();
        var calls = new List<int>();
        Action a = () => calls.Add(1), b = () => calls.Add(2), c = () => calls.Add(3);
        ev.AddListener(a);
        ev.AddListener(b);
        ev.AddListener(c);
        ev.Invoke();
        ev.RemoveListener(b);
        ev.Invoke();
        // The first Invoke gives 1, 2, 3, and the second, without b, gives 1, 3.
        Assert.Equal(new[] { 1, 2, 3, 1, 3 }, calls);
    }
}
