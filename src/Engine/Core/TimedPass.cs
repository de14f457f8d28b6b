namespace CityDrive.Engine;

/// <summary>
/// A system's repeating calls for many owners at once, run as one entry of the world's timed calls
/// (<see cref="World.AddTimedPass"/>): it keeps each owner's due time itself and, in each catch-up round, runs every
/// owner that is due once, as that many separate repeating calls of <see cref="Rate"/> would run. Inside a round
/// <see cref="Time.DeltaTime"/> reads as it does inside one of those calls.
/// </summary>
public abstract class TimedPass
{
    /// <summary>The period of every owner's call, seconds.</summary>
    public abstract float Rate { get; }

    /// <summary>One run of every owner due now; true when one is still due after its run.</summary>
    protected internal abstract bool RunRound(int round);

    /// <summary>After a stall: each owner still behind moves to its first due time after now, on its own grid.</summary>
    protected internal abstract void DropBacklog();

    /// <summary>A due time at or before now moved on by whole periods to the first one after now; a later one as it is.</summary>
    protected internal static double FirstDueAfterNow(double dueAt, float rate)
    {
        double behind = Time.GameTime + 1e-6 - dueAt;
        return behind < 0 || rate <= 0 ? dueAt : dueAt + (Math.Floor(behind / rate) + 1) * rate;
    }

    // Cache hints for a pass over thousands of owners, whose objects lie all over the heap: asked a few owners ahead of
    // the one running, they change nothing.

    /// <summary>Asks for the first <paramref name="lines"/> cache lines of <paramref name="o"/>.</summary>
    protected static void PrefetchObject(object? o, int lines) => Prefetch.Object(o, lines);

    /// <summary>Asks for the first lines of a component's transform.</summary>
    protected static void PrefetchTransform(Component? c, int lines)
    {
        if (c is { IsAttached: true }) Prefetch.Object(c.Transform, lines);
    }

    /// <summary>Asks for a body's physics state: stage 0 the engine's body object, stage 1 (after that) its data.</summary>
    protected static void PrefetchBody(Rigidbody? body, int stage) => Prefetch.Body(body, stage);
}
