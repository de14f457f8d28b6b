using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

// What the physics reports: the run report section and step timing.
public sealed partial class PhysicsWorld
{
    private Dictionary<string, object?> Report()
    {
        double ms = System.Diagnostics.Stopwatch.Frequency / 1000.0 * Math.Max(_stepIndex, 1);
        int asleep = 0;
        foreach (var rb in _cars) if (rb.Body is { IsActive: false }) asleep++;
        return new Dictionary<string, object?>
        {
            ["steps"] = _stepIndex,
            ["msPerStep"] = Math.Round((Timing.Sync + Timing.Wheels + Timing.Jitter) / ms, 3),
            ["wheelsMsPerStep"] = Math.Round(Timing.Wheels / ms, 3),
            ["jitterMsPerStep"] = Math.Round(Timing.Jitter / ms, 3),
            ["slowestStepMs"] = Math.Round(Timing.Slowest * 1000.0 / System.Diagnostics.Stopwatch.Frequency, 3),
            ["bodies"] = _bodies.Count,
            ["cars"] = _cars.Count,
            ["carsAsleep"] = asleep,
            ["staticColliders"] = _statics.Count,
            ["triggers"] = _triggers.Count - _parkedTriggers,
            ["multiThreaded"] = MultiThreaded?.ToString() ?? "auto",
            ["wheelPoolUsed"] = WheelPoolUsed,
        };
    }

    /// <summary>Where step time went, in stopwatch ticks since start (benchmarks, run reports).</summary>
    public StepTiming Timing { get; } = new();

    public sealed class StepTiming
    {
        public long Sync;
        /// <summary>The part of <see cref="Sync"/> that writes the bodies' poses back after the world step.</summary>
        public long WriteBack;
        public long Wheels;
        public long Jitter;
        public long Slowest;
        /// <summary>Jitter2's own stage timings summed over the steps, ms, by <see cref="Jitter2.World.Timings"/>.</summary>
        public readonly double[] JitterStages = new double[(int)Jitter2.World.Timings.Last];
        /// <summary>The broad phase's own stages summed over the steps, ms, by <see cref="Jitter2.Collision.DynamicTree.Timings"/>.</summary>
        public readonly double[] TreeStages = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        /// <summary>Pairs the broad phase holds, summed over the steps.</summary>
        public long Pairs;
        /// <summary>Shapes the broad phase filed again (they left their tree boxes), summed over the steps.</summary>
        public long Refiled;
    }
}
