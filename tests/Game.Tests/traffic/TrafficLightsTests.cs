/*
 * Exercises TrafficLights at three levels: the objects EnabledObjects shows for a status, the
 * status changes that repeated Semaforo calls cause, and the timing the component reaches by
 * itself as the host steps. Lights builds a light with its five lamp and two barrier objects, and
 * Shown turns the visible ones into a string to compare. Tests that count Semaforo calls must keep
 * the component's own repeating call out, by cancelling it or by never stepping the host.
 */
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficLightsTests
{
    private static TrafficLights Lights()
    {
        var root = new SceneObject("light");
        var s = new TrafficLightState();
        SceneObject Child(string n) => new(n, root.Transform);
        s.t13 = Child("t13"); s.t31 = Child("t31"); s.t12 = Child("t12"); s.t21 = Child("t21"); s.t11 = Child("t11");
        s.stop13 = Child("stop13"); s.stop31 = Child("stop31");
        // The state is handed over in the AddComponent callback, so it is in place when the
        // component starts and reads it.
        return root.AddComponent<TrafficLights>(l => l.tState = s);
    }

    /// <summary>
    /// Names come out in the array's fixed order, lamps before barriers, so expected strings must
    /// follow it: status 12 reads t12,stop13,stop31.
    /// </summary>
    private static string Shown(TrafficLightState s) =>
        string.Join(",", new[] { s.t13, s.t31, s.t12, s.t21, s.t11, s.stop13, s.stop31 }.Where(o => o!.ActiveSelf).Select(o => o!.Name));

    [Theory]
    [InlineData(13, "t13,stop13")]
    [InlineData(12, "t12,stop13,stop31")]
    [InlineData(41, "t11,stop13,stop31")]
    [InlineData(31, "t31,stop31")]
    [InlineData(21, "t21,stop13,stop31")]
    [InlineData(14, "t11,stop13,stop31")]
    [InlineData(11, "t11,stop13,stop31")]
    public void Each_phase_shows_its_light_and_the_barriers_of_the_directions_that_must_wait(int status, string shown)
    {
        new HeadlessHost();
        var l = Lights();
        l.EnabledObjects(status);
        Assert.Equal(shown, Shown(l.tState));
    }

    [Theory]
    [InlineData(13, new[] { 12, 41, 31, 21, 14, 13 })]
    [InlineData(31, new[] { 21, 14, 13, 12, 41, 31 })]
    public void The_cycle_runs_six_phases_of_11_3_3_seconds_in_34_ticks(int start, int[] order)
    {
        var host = new HeadlessHost();
        var l = Lights();
        host.Step(0.02f);
        // The step above has let the component start with a random phase. Cancelling its repeating
        // call leaves the loop below as the sole source of ticks, and the resets give a known
        // starting point.
        l.CancelInvoke();
        l.tState.status = start;
        l.step = 0;
        l.countTime = 0;
        l.EnabledObjects(start);
        var changes = new List<(int Tick, int Status)>();
        int last = start;
        for (int tick = 1; tick <= 34; tick++)
        {
            l.Semaforo();
            if (l.tState.status != last) changes.Add((tick, last = l.tState.status));
        }
        Assert.Equal(order, changes.Select(c => c.Status));
        // Running sums of the phase lengths: 11, +3 = 14, +3 = 17, then +11 = 28, +3 = 31, +3 =
        // 34.
        Assert.Equal(new[] { 11, 14, 17, 28, 31, 34 }, changes.Select(c => c.Tick));
        Assert.Equal(start, l.tState.status);
    }

    [Fact]
    public void A_status_outside_the_cycle_stays_and_only_threshold_ticks_switch_objects()
    {
        new HeadlessHost();
        var l = Lights();
        l.tState.status = 11;
        // Shows phase 13 while the status says 11, so any refresh of the objects becomes visible
        // as a change of the string.
        l.EnabledObjects(13);
        for (int i = 0; i < 10; i++) l.Semaforo();
        Assert.Equal("t13,stop13", Shown(l.tState));   // ten ticks: below the threshold, nothing touched
        l.Semaforo();
        Assert.Equal(11, l.tState.status);
        Assert.Equal(1, l.step);
        Assert.Equal("t11,stop13,stop31", Shown(l.tState));
    }

    [Fact]
    public void Start_picks_13_or_31_shows_it_at_once_and_first_switches_10_to_13_s_later_then_every_34_s()
    {
        var seen = new HashSet<int>();
        var firstSwitch = new List<float>();
        for (int seed = 0; seed < 24; seed++)
        {
            Rand.Init(seed);
            var host = new HeadlessHost();
            var l = Lights();
            host.Step(0.02f);
            int start = l.tState.status;
            Assert.Contains(start, new[] { 13, 31 });
            Assert.Equal(start == 13 ? "t13,stop13" : "t31,stop31", Shown(l.tState));
            seen.Add(start);
            float switched = -1;
            var times = new List<float>();
            int last = start;
            // 90 s leaves room for the seven switches needed below: the first comes by 13.1 s, and
            // the seventh 34 s later, at about 47 s.
            while (Time.TimeSinceStart < 90f)
            {
                host.Step(0.05f);
                if (l.tState.status != last)
                {
                    last = l.tState.status;
                    times.Add(Time.TimeSinceStart);
                    if (switched < 0) switched = Time.TimeSinceStart;
                }
            }
            firstSwitch.Add(switched);
            Assert.InRange(switched, 10f, 13.1f);
            // The same phase comes back every 34 s.
            Assert.Equal(34f, times[6] - times[0], 1);
        }
        Assert.Equal(2, seen.Count);
        Assert.True(firstSwitch.Max() - firstSwitch.Min() > 1.5f, "the start delays are spread");
    }
}
