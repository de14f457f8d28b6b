using System.Globalization;

namespace CityDrive.Engine;

/// <summary>The game's command line. Unknown flags are kept for the game to read.</summary>
public sealed class RunOptions
{
    public bool Headless { get; set; }
    public bool Fast { get; set; }
    public int Scene { get; set; }
    public float? Seconds { get; set; }
    public string? Screenshot { get; set; }
    public int Seed { get; set; }
    public string? Report { get; set; }
    public List<string> Sets { get; } = new();
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);
    public List<string> Errors { get; } = new();

    public bool Has(string flag) => Flags.Contains(flag);

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--scene":
                    if (Next() is { } s && int.TryParse(s, out int scene)) o.Scene = scene;
                    else o.Errors.Add("--scene expects a build index");
                    break;
                case "--seconds":
                    if (Next() is { } sec && float.TryParse(sec, NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) && secs >= 0) o.Seconds = secs;
                    else o.Errors.Add("--seconds expects a number of seconds");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--seed":
                    if (Next() is { } seed && int.TryParse(seed, out int sd)) o.Seed = sd;
                    else o.Errors.Add("--seed expects an integer");
                    break;
                case "--report": o.Report = Next(); break;
                case "--set":
                    if (Next() is { } kv) o.Sets.Add(kv);
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) o.Flags.Add(a);
                    else o.Errors.Add($"unexpected argument \"{a}\"");
                    break;
            }
        }
        return o;
    }
}
