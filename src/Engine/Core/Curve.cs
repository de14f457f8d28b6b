/*
 * Maps a time to a value through a key list that AddKey keeps sorted and free of duplicate times.
 * Evaluate relies on that order to find the two keys around t, then blends them linearly or with
 * slopes from Tangent.
 */
namespace CityDrive.Engine;

/// <summary>
/// A response curve set by content: keys (time, value) joined smoothly (cubic Hermite with tangents
/// from the neighbours) or linearly; held flat before the first and after the last key.
/// </summary>
public sealed class Curve
{
    private readonly List<(float Time, float Value)> _keys = new();

    public Curve(bool smooth = false, params (float Time, float Value)[] keys)
    {
        Smooth = smooth;
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public bool Smooth { get; set; }

    public int Length => _keys.Count;

    public static Curve Linear(params (float Time, float Value)[] keys) => new(false, keys);

    public static Curve Smoothed(params (float Time, float Value)[] keys) => new(true, keys);

    public void AddKey(float time, float value)
    {
        // Finds the first key not earlier than the new one: an equal time has its value replaced,
        // otherwise the key goes in before it or at the end.
        int i = _keys.FindIndex(k => k.Time >= time);
        if (i >= 0 && _keys[i].Time == time) _keys[i] = (time, value);
        else if (i < 0) _keys.Add((time, value));
        else _keys.Insert(i, (time, value));
    }

    public float Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        // Handling both ends here guarantees that the search below stops inside the list with a
        // key on either side.
        if (float.IsNaN(t) || t <= _keys[0].Time) return _keys[0].Value;
        if (t >= _keys[n - 1].Time) return _keys[n - 1].Value;
        int i = 1;
        while (_keys[i].Time < t) i++;
        var (t0, v0) = _keys[i - 1];
        var (t1, v1) = _keys[i];
        float span = t1 - t0;
        float u = (t - t0) / span;
        if (!Smooth) return v0 + (v1 - v0) * u;
        // Slopes are per unit of time, while u runs 0..1 across the segment, so they are scaled by
        // its span.
        float m0 = Tangent(i - 1) * span, m1 = Tangent(i) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * m1;
    }

    private float Tangent(int i)
    {
        // End keys use themselves as the missing neighbour. With keys (0,0), (1,1), (3,3), the
        // middle slope is 3/3 = 1 and the first is 1/1.
        int a = Math.Max(0, i - 1), b = Math.Min(_keys.Count - 1, i + 1);
        float dt = _keys[b].Time - _keys[a].Time;
        return dt <= 0 ? 0f : (_keys[b].Value - _keys[a].Value) / dt;
    }
}
