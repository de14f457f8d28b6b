/*
 * Runs the named benchmarks, collects the JSON line each one prints last and shows the figures
 * against the stored baseline. Run finds and loads the baseline, captures each benchmark's console
 * output and passes it to LastJson. It then prints a table with the help of Show and Change.
 * Saving comes after the table, so the comparison is made against the old figures.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityDrive.Bench;

/// <summary>
/// Runs benchmarks and sets today's headline figures (each one's last JSON line) beside the ones kept in
/// bench/baseline.json; with --save the file takes today's figures.
/// </summary>
public static class CompareBench
{
    public const string FileName = "baseline.json";

    public static int Run(IReadOnlyList<string> names, bool quick, bool save, Func<string, bool, int> runOne)
    {
        // The path can point to a file that does not exist yet: FindBaseline looks for the project
        // file beside it. The baseline is then empty, and saving creates the file.
        string? path = FindBaseline();
        var baseline = path != null && File.Exists(path) ? Load(path) : new JsonObject();
        if (path == null) Console.Error.WriteLine($"bench/{FileName} not found; figures are shown without a baseline");
        var today = new Dictionary<string, JsonObject>();
        foreach (var name in names)
        {
            var captured = new StringWriter();
            var console = Console.Out;
            // Only standard output is captured, so error messages still reach the screen. The
            // finally block puts the console back even if the benchmark throws.
            Console.SetOut(captured);
            int rc;
            try { rc = runOne(name, quick); }
            finally { Console.SetOut(console); }
            var last = LastJson(captured.ToString());
            // A benchmark that fails or prints no JSON is left out of today's figures, so saving
            // keeps its earlier baseline entry.
            if (rc != 0 || last == null)
            {
                Console.WriteLine($"{name}: no figures (exit {rc})");
                continue;
            }
            today[name] = last;
        }

        Console.WriteLine(quick ? "compare (quick runs: shorter than the baseline's, read with care)" : "compare");
        Console.WriteLine("| benchmark | figure | baseline | today | change |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, figures) in today)
        {
            var before = baseline[name] as JsonObject;
            foreach (var (key, value) in figures)
            {
                // This key holds the time stamp written on saving, which is not a figure to
                // compare.
                if (key == "measured") continue;
                var old = before?[key];
                Console.WriteLine($"| {name} | {key} | {Show(old)} | {Show(value)} | {Change(old, value)} |");
            }
        }
        if (save && path != null)
        {
            string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
            foreach (var (name, figures) in today)
            {
                figures["measured"] = stamp + (quick ? " (quick)" : "");
                // Replaces only the benchmarks that ran; the other entries stay as they were
                // loaded.
                baseline[name] = figures;
            }
            File.WriteAllText(path, baseline.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Console.WriteLine($"saved to {path}");
        }
        var summary = new JsonObject();
        // The copy is needed because a JSON node can have only one parent, and after a save these
        // figures already belong to the baseline. Adding them again would throw.
        foreach (var (name, figures) in today) summary[name] = figures.DeepClone();
        Console.WriteLine(summary.ToJsonString());
        return 0;
    }

    /// <summary>The last line of a benchmark's output that is a JSON object.</summary>
    internal static JsonObject? LastJson(string output)
    {
        // Searches from the end, and a line that starts with a brace but does not parse is passed
        // over. Trimming also removes the carriage return of Windows line ends.
        foreach (var line in output.Split('\n').Reverse())
        {
            var t = line.Trim();
            if (!t.StartsWith('{')) continue;
            try { return JsonNode.Parse(t) as JsonObject; }
            catch (JsonException) { }
        }
        return null;
    }

    /// <summary>
    /// Gives the change in percent with its sign: from 2.0 to 2.5 is "+25.0 %". Dividing by the
    /// absolute value keeps a rise positive when the baseline is negative. The result is empty if
    /// either side is not a number, or if the baseline is 0 and today's figure is not.
    /// </summary>
    internal static string Change(JsonNode? before, JsonNode? now)
    {
        if (!TryNumber(before, out double a) || !TryNumber(now, out double b)) return "";
        if (a == 0) return b == 0 ? "0 %" : "";
        return ((b - a) / Math.Abs(a) * 100).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " %";
    }

    private static bool TryNumber(JsonNode? n, out double v)
    {
        v = 0;
        return n is JsonValue jv && jv.TryGetValue(out v);
    }

    /// <summary>
    /// Text is shown without its JSON quotes, a missing value as a dash and anything else as JSON.
    /// </summary>
    private static string Show(JsonNode? n) => n == null ? "-" : n is JsonValue v && v.TryGetValue(out string? s) ? s ?? "-" : n.ToJsonString();

    /// <summary>
    /// Broken JSON, or JSON that is not an object, counts as an empty baseline, so the run goes on
    /// without old figures.
    /// </summary>
    private static JsonObject Load(string path)
    {
        try { return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject(); }
        catch (JsonException e)
        {
            Console.Error.WriteLine($"{path} is not valid JSON ({e.Message}); comparing against nothing");
            return new JsonObject();
        }
    }

    /// <summary>bench/baseline.json of the source tree: looked for from the working folder, then above the program.</summary>
    private static string? FindBaseline()
    {
        // Climbs from each starting folder to the root, so it works from the bench folder, the
        // folder above it or anywhere deeper in the tree.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Bench.csproj"))) return Path.Combine(dir.FullName, FileName);
                if (File.Exists(Path.Combine(dir.FullName, "bench", "Bench.csproj"))) return Path.Combine(dir.FullName, "bench", FileName);
            }
        return null;
    }
}
