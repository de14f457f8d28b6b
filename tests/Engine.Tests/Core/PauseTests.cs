/*
 * Runs one behaviour's routines, timed calls and fixed steps across a pause and checks what is
 * held and what goes on. Clocked writes each event with its clock time into a list, using game
 * time for most and unscaled time for the real wait. The test schedules everything at game time
 * 0.1, pauses at 0.6 by setting the static time scale to 0, then resumes and compares the entries.
 */
using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Tests;

/// <summary>Game time standing still (time scale 0) against routines, timed calls and physics steps.</summary>
public class PauseTests
{
    private sealed class Clocked : Behaviour
    {
        public readonly List<string> Log = new();
        public int FixedSteps;

        /// <summary>
        /// One decimal hides float rounding, so the entries can be compared as exact text.
        /// </summary>
        public void Once() => Log.Add($"once@{Time.TimeSinceStart:0.0}");

        public void Tick() => Log.Add($"tick@{Time.TimeSinceStart:0.0}");

        protected override void FixedUpdate() => FixedSteps++;

        public IEnumerator GameWait()
        {
            yield return Wait.Seconds(1f);
            Log.Add($"game@{Time.TimeSinceStart:0.0}");
        }

        public IEnumerator RealWait()
        {
            // Loops without end, and each new wait begins when the last one resumes, so the number
            // of entries shows how far unscaled time has run.
            while (true)
            {
                yield return Wait.RealSeconds(0.5f);
                Log.Add($"real@{Time.UnscaledTimeSinceStart:0.0}");
            }
        }
    }

    [Fact]
    public void Paused_time_holds_game_waits_and_calls_while_frame_time_waits_run_on()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("clocked").AddComponent<Clocked>();
        host.Step(0.1f);
        c.StartRoutine(c.GameWait());
        c.StartRoutine(c.RealWait());
        c.Invoke(nameof(Clocked.Once), 1f);
        c.InvokeRepeating(nameof(Clocked.Tick), 0.5f, 0.5f);
        host.RunFor(0.5f, 0.1f);                         // game 0.6
        int steps = c.FixedSteps;

        Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) host.Step(0.1f);   // three seconds of frames, no game time
        Assert.True(Time.IsPaused);
        Assert.Equal(0.6f, Time.TimeSinceStart, 3);
        Assert.Equal(steps, c.FixedSteps);
        // The tick due at 0.1 + 0.5 ran before the pause. A second entry here would mean that a
        // call fired while game time stood still.
        Assert.Equal(new[] { "tick@0.6" }, c.Log.Where(l => !l.StartsWith("real", StringComparison.Ordinal)));
        // Three paused seconds hold six waits of 0.5 s, and the half second before the pause
        // leaves room for one more.
        Assert.True(c.Log.Count(l => l.StartsWith("real", StringComparison.Ordinal)) >= 6, string.Join(" ", c.Log));

        // Resumed: each waits out what was left of it, once, at its own game time; nothing fires in a burst.
        Time.TimeScale = 1f;
        c.Log.Clear();
        host.RunFor(1.0f, 0.1f);                         // game 1.6
        // The one-second waits set at 0.1 end at 1.1, and the tick keeps its 0.5 s grid. At 1.1
        // the routine comes first, then the calls in the order they were scheduled.
        Assert.Equal(new[] { "game@1.1", "once@1.1", "tick@1.1", "tick@1.6" },
            c.Log.Where(l => !l.StartsWith("real", StringComparison.Ordinal)));
        Assert.True(c.FixedSteps > steps);
    }
}
