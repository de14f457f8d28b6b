/*
 * Turns the argument array into one object that the runner reads to set up a run. Parse walks the
 * arguments once from left to right, and an option that takes a value also consumes the argument
 * after it. Bad input does not throw: messages collect in Errors while parsing goes on, so one
 * start can show several mistakes, and the caller must check that list before it trusts the other
 * values.
 */
using System.Globalization;

namespace CityDrive.Engine;

/// <summary>
/// The game's command line: the engine's options and the flags the game declares. Anything else, a missing value
/// or a bad one is an error that stops the run.
/// </summary>
public sealed class RunOptions
{
    /// <summary>The engine's own options, as the usage line lists them.</summary>
    public static readonly string[] EngineOptions =
        { "--headless", "--fast", "--scene N", "--seconds S", "--screenshot FILE", "--seed N", "--report FILE", "--set key=value" };

    public bool Headless { get; set; }
    public bool Fast { get; set; }
    public int Scene { get; set; }
    /// <summary>
    /// Null means no time limit; 0 is accepted and ends a headless run before its first frame.
    /// </summary>
    public float? Seconds { get; set; }
    public string? Screenshot { get; set; }
    public int Seed { get; set; }
    public string? Report { get; set; }
    /// <summary>
    /// Kept in command-line order and not checked here; the runner applies them one after another.
    /// </summary>
    public List<string> Sets { get; } = new();
    /// <summary>
    /// Holds the whole argument with its leading dashes, so Has("--x") can match where Has("x")
    /// does not.
    /// </summary>
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);
    public List<string> Errors { get; } = new();

    public bool Has(string flag) => Flags.Contains(flag);

    /// <summary>What the run accepts, for an error line.</summary>
    public static string Usage(IReadOnlyCollection<string>? gameFlags) =>
        "options: " + string.Join(", ", EngineOptions.Concat(gameFlags ?? Array.Empty<string>()));

    /// <summary>Reads the command line; with <paramref name="gameFlags"/> every other flag is an error.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string>? gameFlags = null)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. It is taken
            // as it stands, which lets --seed -5 work.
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
                    // Tested before Next, whose null would otherwise reach the else branch and add
                    // a second error for the same missing value.
                    if (i + 1 >= args.Count) { o.Errors.Add("--scene needs a value"); break; }
                    if (Next() is { } s && int.TryParse(s, out int scene)) o.Scene = scene;
                    else o.Errors.Add("--scene expects a build index");
                    break;
                case "--seconds":
                    if (i + 1 >= args.Count) { o.Errors.Add("--seconds needs a value"); break; }
                    // The invariant culture reads 1.5 the same on a machine whose decimal sign is
                    // a comma. The >= 0 test turns away NaN as well as negatives.
                    if (Next() is { } sec && float.TryParse(sec, NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) && secs >= 0) o.Seconds = secs;
                    else o.Errors.Add("--seconds expects a number of seconds");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--seed":
                    if (i + 1 >= args.Count) { o.Errors.Add("--seed needs a value"); break; }
                    if (Next() is { } seed && int.TryParse(seed, out int sd)) o.Seed = sd;
                    else o.Errors.Add("--seed expects an integer");
                    break;
                case "--report": o.Report = Next(); break;
                case "--set":
                    if (Next() is { } kv) o.Sets.Add(kv);
                    break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) o.Errors.Add($"unexpected argument \"{a}\"");
                    else if (gameFlags != null && !gameFlags.Contains(a)) o.Errors.Add($"unknown option {a}; {Usage(gameFlags)}");
                    else o.Flags.Add(a);
                    break;
            }
        }
        return o;
    }
}
