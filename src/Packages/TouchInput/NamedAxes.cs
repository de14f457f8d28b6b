namespace CityDrive.Packages.TouchInput;

/// <summary>
/// The named axes: each reads the sum of its tracked inputs, clamped to [-1, 1], and 0 with none tracked.
/// Process-wide, like the controls that feed it.
/// </summary>
public static class NamedAxes
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";

    private static readonly Dictionary<string, List<AxisInput>> Tracked = new(StringComparer.Ordinal);

    /// <summary>Starts counting an input under its name; tracking it again changes nothing.</summary>
    public static void Track(AxisInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Tracked.TryGetValue(input.Name, out var list))
        {
            list = new List<AxisInput>();
            Tracked[input.Name] = list;
        }
        if (!list.Contains(input)) list.Add(input);
    }

    public static void Untrack(AxisInput input)
    {
        if (input != null && Tracked.TryGetValue(input.Name, out var list)) list.Remove(input);
    }

    public static bool IsTracked(AxisInput input) =>
        Tracked.TryGetValue(input.Name, out var list) && list.Contains(input);

    public static float GetAxis(string name)
    {
        if (!Tracked.TryGetValue(name, out var list) || list.Count == 0) return 0f;
        float sum = 0f;
        foreach (var input in list) sum += input.Value;
        if (float.IsNaN(sum)) return 0f;
        return Math.Clamp(sum, -1f, 1f);
    }

    /// <summary>How many inputs currently count towards an axis.</summary>
    public static int TrackedCount(string name) => Tracked.TryGetValue(name, out var list) ? list.Count : 0;

    /// <summary>Forgets every tracked input (tests, fresh runs).</summary>
    public static void Reset() => Tracked.Clear();
}
