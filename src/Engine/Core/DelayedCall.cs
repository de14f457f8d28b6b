namespace CityDrive.Engine;

/// <summary>
/// A call of a behaviour's operation by name, once or repeating. A value kept in the world's list, so the frame's pass
/// over thousands of repeating calls reads one packed array instead of an object per call.
/// </summary>
internal struct DelayedCall
{
    public DelayedCall(Behaviour owner, string method, float delay, float rate)
    {
        Owner = owner;
        Method = method;
        DueAt = Time.GameTime + Math.Max(0f, delay);
        Rate = rate;
        Cancelled = false;
        Bound = null;
        Pass = null;
    }

    public DelayedCall(TimedPass pass)
    {
        Owner = null!;
        Method = pass.GetType().Name;
        DueAt = 0;
        Rate = pass.Rate;
        Cancelled = false;
        Bound = null;
        Pass = pass;
    }

    public readonly Behaviour Owner;
    public readonly string Method;
    public double DueAt;
    public readonly float Rate;
    public bool Cancelled;

    /// <summary>The operation bound to its owner, looked up on the first call (repeating calls then cost no reflection).</summary>
    public Action? Bound;

    /// <summary>A pass that runs many owners' calls of one rate in this entry's place; no owner of its own.</summary>
    public readonly TimedPass? Pass;
}
