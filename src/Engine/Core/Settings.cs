/*
 * Keeps raw text by dotted key in one static table and converts it only when a typed getter asks,
 * so a badly typed value shows up at its first read, not at load. LoadFile and ApplyOverride write
 * to the same table and the last write wins, so overrides have to be applied after the file is
 * loaded. The lock on Values guards all three collections; the getters convert and log outside it.
 */
using System.Globalization;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Process-wide settings: <c>settings.json</c> beside the program, then <c>--set key=value</c> overrides.
/// A bad or missing value logs once and falls back to the caller's default.
/// </summary>
public static class Settings
{
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys already complained about, shared by the bad-value and out-of-range reports: a key is
    /// logged once for either until Clear.
    /// </summary>
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by ApplyOverride alone; a plain Set changes the value without marking the key.
    /// </summary>
    private static readonly HashSet<string> Overridden = new(StringComparer.Ordinal);

    public static void Clear()
    {
        lock (Values) { Values.Clear(); Reported.Clear(); Overridden.Clear(); }
    }

    /// <summary>Loads a flat JSON object; nested objects become dotted keys. A missing or broken file is logged and survived.</summary>
    public static void LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info($"settings file {path} not found; using defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"settings file {path} is not a JSON object; using defaults");
                return;
            }
            // Parsing is over before the table is touched, so a broken file leaves earlier values
            // as they were; a good one merges over them.
            lock (Values) Flatten("", doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} could not be read ({e.Message}); using defaults");
        }
    }

    /// <summary>
    /// Writes to Values without locking, so the caller must hold the lock. {"a":{"b":1.5}} stores
    /// "1.5" under "a.b".
    /// </summary>
    private static void Flatten(string prefix, JsonElement element)
    {
        foreach (var p in element.EnumerateObject())
        {
            string key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(key, p.Value); break;
                case JsonValueKind.String: Values[key] = p.Value.GetString() ?? ""; break;
                // A null entry stores nothing: an earlier value of the key, or else the caller's
                // fallback, still applies.
                case JsonValueKind.Null: break;
                // Numbers, booleans and arrays keep their JSON text, so true becomes "true", which
                // GetBool accepts.
                default: Values[key] = p.Value.GetRawText(); break;
            }
        }
    }

    /// <summary>Applies one <c>key=value</c> override; returns false (and logs) when it is not of that form.</summary>
    public static bool ApplyOverride(string assignment)
    {
        int eq = assignment.IndexOf('=');
        // Rejects both a missing "=" (-1) and an empty key (0). The first "=" splits, so "a=b=c"
        // sets a to "b=c", and "a=" stores an empty string.
        if (eq <= 0)
        {
            Log.Error($"--set expects key=value, got \"{assignment}\"");
            return false;
        }
        string key = assignment[..eq].Trim();
        Set(key, assignment[(eq + 1)..].Trim());
        lock (Values) Overridden.Add(key);
        return true;
    }

    public static void Set(string key, string value)
    {
        lock (Values) Values[key] = value;
    }

    public static bool Has(string key)
    {
        lock (Values) return Values.ContainsKey(key);
    }

    /// <summary>Whether the run gave this key with <c>--set</c> (not only the settings file).</summary>
    public static bool IsOverridden(string key)
    {
        lock (Values) return Overridden.Contains(key);
    }

    public static string GetString(string key, string fallback)
    {
        lock (Values) return Values.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>
    /// Whole numbers only: "1.5" counts as a bad value and gives the fallback.
    /// </summary>
    public static int GetInt(string key, int fallback) =>
        Get(key, fallback, s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);

    public static float GetFloat(string key, float fallback) =>
        Get(key, fallback, s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null);

    /// <summary>A number kept within <paramref name="min"/>..<paramref name="max"/>; one outside is reported once.</summary>
    public static float GetFloat(string key, float fallback, float min, float max)
    {
        // The fallback is clamped too, so it should lie within the range; min must not exceed max,
        // or Math.Clamp throws. With 0..1, a stored 3 returns 1.
        float value = GetFloat(key, fallback);
        float kept = Math.Clamp(value, min, max);
        if (kept == value) return value;
        bool first;
        lock (Values) first = Reported.Add(key);
        var c = CultureInfo.InvariantCulture;
        if (first) Log.Error(string.Create(c, $"setting {key} = {value} is outside {min}..{max}; using {kept}"));
        return kept;
    }

    public static bool GetBool(string key, bool fallback) => Get<bool>(key, fallback, s => s.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    });

    /// <summary>
    /// The parser returns null for unreadable text, which keeps a valid 0 or false apart from a
    /// failure. A missing key gives the fallback silently; only a bad value is logged.
    /// </summary>
    private static T Get<T>(string key, T fallback, Func<string, T?> parse) where T : struct
    {
        string? raw;
        lock (Values) if (!Values.TryGetValue(key, out raw)) return fallback;
        var parsed = parse(raw);
        if (parsed.HasValue) return parsed.Value;
        bool first;
        lock (Values) first = Reported.Add(key);
        if (first) Log.Error($"setting {key} has a bad value \"{raw}\"; using {fallback}");
        return fallback;
    }
}
