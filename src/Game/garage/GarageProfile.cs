using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>
/// The garage's remembered choices (paint and control option) in a small JSON file in the user's data folder
/// (or at the setting `profile.path`). Only the garage reads it. A missing, unreadable or old-format file gives
/// the defaults and one log line; saving happens off the frame thread, the latest choice last.
/// </summary>
public sealed class GarageProfile
{
    public const int Version = 1;

    public Color Paint { get; set; }
    public ControlOption Control { get; set; } = ControlOption.Arrows;
    /// <summary>False when the file held nothing usable and the defaults stand.</summary>
    public bool FromFile { get; private set; }

    /// <summary>Where the profile lives when the setting leaves it open (tests point it elsewhere).</summary>
    public static string DefaultFolder { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "CityDrive");

    public static string FilePath
    {
        get
        {
            string set = Settings.GetString("profile.path", "");
            return set.Length > 0 ? set : Path.Combine(DefaultFolder, "profile.json");
        }
    }

    private static readonly object Gate = new();
    private static (string Path, string Json)? _pending;
    private static Task _writer = Task.CompletedTask;

    /// <summary>The profile at <paramref name="path"/>, or the defaults (paint <paramref name="defaultPaint"/>, arrows).</summary>
    public static GarageProfile Load(string path, Color defaultPaint)
    {
        var p = new GarageProfile { Paint = defaultPaint };
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Info($"garage profile: none at {path} yet; the garage starts from its defaults");
                return p;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"garage profile: could not read {path} ({e.GetType().Name}); using the defaults");
            return p;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            int version = root["version"]?.GetValue<int>() ?? 0;
            if (version != Version)
            {
                Log.Info($"garage profile: {path} is of format {version}, not {Version}; using the defaults");
                return p;
            }
            var paint = root["paint"] as JsonArray ?? throw new JsonException("no paint");
            if (paint.Count != 4) throw new JsonException("paint needs four numbers");
            float C(int i)
            {
                float v = paint[i]!.GetValue<float>();
                if (!float.IsFinite(v)) throw new JsonException("paint is not a number");
                return Math.Clamp(v, 0f, 1f);
            }
            int control = root["controlOption"]?.GetValue<int>() ?? throw new JsonException("no control option");
            if (control is < 0 or > 2) throw new JsonException($"control option {control}");
            p.Paint = new Color(C(0), C(1), C(2), C(3));
            p.Control = (ControlOption)control;
            p.FromFile = true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Info($"garage profile: {path} is damaged ({e.Message}); using the defaults");
            p.Paint = defaultPaint;
            p.Control = ControlOption.Arrows;
        }
        return p;
    }

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["version"] = Version,
            ["paint"] = new JsonArray(Paint.R, Paint.G, Paint.B, Paint.A),
            ["controlOption"] = (int)Control,
        };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the profile on a worker; a burst of changes (a drag on the picker) ends in one write of the last.</summary>
    public void SaveInBackground(string path)
    {
        lock (Gate)
        {
            bool idle = _pending == null && _writer.IsCompleted;
            _pending = (path, ToJson());
            if (idle) _writer = Task.Run(Drain);
        }
    }

    /// <summary>Waits for the queued write (scene change, tests).</summary>
    public static void Flush()
    {
        Task t;
        lock (Gate) t = _writer;
        t.Wait(TimeSpan.FromSeconds(2));
    }

    private static void Drain()
    {
        while (true)
        {
            (string Path, string Json) next;
            lock (Gate)
            {
                if (_pending == null) return;
                next = _pending.Value;
                _pending = null;
            }
            Write(next.Path, next.Json);
        }
    }

    private static void Write(string path, string json)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"garage profile: could not save {path} ({e.GetType().Name})");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Paint} {Control}");
}
