/*
 * Parses a JSON object once, in the constructor, and answers typed lookups from the resulting
 * dictionary. A missing key or a value of an unsuitable kind gives the caller's fallback instead
 * of an exception. RemoteConfigService builds one per successful fetch and passes it to listeners
 * in a ConfigResponse; after a failed fetch it passes Empty.
 */
using System.Text.Json;

namespace CityDrive.Packages.GameServices;

/// <summary>A fetched configuration: typed getters with defaults over a JSON object.</summary>
public sealed class RemoteConfig
{
    private readonly Dictionary<string, JsonElement> _values;
    private readonly List<string> _keys = new();

    public RemoteConfig(string json)
    {
        Json = json;
        _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("configuration is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // A repeated name keeps its first place in the key order but takes its last value:
            // {"a":1,"b":2,"a":3} lists a, b and stores 3 for a.
            if (!_values.ContainsKey(p.Name)) _keys.Add(p.Name);
            // Cloned because the document is disposed when the constructor ends, which would
            // invalidate its elements.
            _values[p.Name] = p.Value.Clone();
        }
    }

    public static RemoteConfig Empty { get; } = new("{}");

    /// <summary>The whole configuration as JSON text.</summary>
    public string Json { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The top-level keys, in the order the text gives them.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>
    /// The text "True" also counts as true, while the number 1 gives the fallback.
    /// </summary>
    public bool GetBool(string key, bool fallback = false) =>
        _values.TryGetValue(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            _ => fallback,
        } : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>
    /// Fractions such as 2.5 and numbers beyond the int range give the fallback; nothing is
    /// rounded.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : fallback;
}

/// <summary>What the fetch-completed event hands its listeners.</summary>
public sealed record ConfigResponse(RemoteConfig Config, bool FromSource, string? Error);
