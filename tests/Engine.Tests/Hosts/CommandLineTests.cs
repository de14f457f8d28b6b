/*
 * Checks what a run does with its arguments, first in RunOptions.Parse alone and then through
 * GameRunner.Run. RunGame registers an empty scene, optionally with a build callback, and returns
 * the exit code: 0 for a clean headless run, 1 when errors were logged and 2 for a bad command
 * line. Log lines are captured through the static Log.Written event where their wording matters.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.Hosts;

public class CommandLineTests
{
    private static readonly string[] GameFlags = { "--autodrive", "--join" };

    /// <summary>
    /// A missing value and an unusable value give different messages, and the list of options ends
    /// with the flags passed in as GameFlags. Exactly one error is expected for each line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option --frobnicate; options: --headless, --fast, --scene N, --seconds S, --screenshot FILE, --seed N, --report FILE, --set key=value, --autodrive, --join")]
    [InlineData(new[] { "--headless", "--seconds", "-5" }, "--seconds expects a number of seconds")]
    [InlineData(new[] { "--headless", "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--seed", "many" }, "--seed expects an integer")]
    [InlineData(new[] { "--report" }, "--report needs a value")]
    [InlineData(new[] { "city" }, "unexpected argument \"city\"")]
    public void A_bad_command_line_names_its_fault(string[] args, string error)
    {
        var options = RunOptions.Parse(args, GameFlags);
        Assert.Equal(error, Assert.Single(options.Errors));
    }

    [Fact]
    public void The_game_flags_it_declares_are_accepted()
    {
        var options = RunOptions.Parse(new[] { "--headless", "--join", "--seconds", "2" }, GameFlags);
        Assert.Empty(options.Errors);
        Assert.True(options.Has("--join"));
        Assert.Equal(2f, options.Seconds);
    }

    private static int RunGame(Action? build, params string[] args)
    {
        Log.ToConsole = false;
        // The callback runs when the scene is built, so a test can use it to notice that the build
        // happened or to log from inside it; null leaves the scene empty.
        return GameRunner.Run(args, _ => SceneManager.Register(0, "empty", () => build?.Invoke()), GameFlags);
    }

    [Fact]
    public void A_bad_command_line_stops_the_run_before_it_starts()
    {
        bool built = false;
        Assert.Equal(2, RunGame(() => built = true, "--headless", "--fast", "--seconds", "-5"));
        Assert.False(built);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_headless_run_that_logged_errors_exits_with_one(bool logError, int exitCode)
    {
        // The error is logged while the scene is being built, yet it still decides the exit code
        // after the run.
        Assert.Equal(exitCode, RunGame(() => { if (logError) Log.Error("a scene that went wrong"); }, "--headless", "--fast", "--seconds", "0.1"));
    }

    [Fact]
    public void A_log_file_in_a_missing_folder_is_reported_and_the_default_used()
    {
        // The new GUID makes the parent folder missing as well, so the path can't exist by chance.
        var folder = Path.Combine(Path.GetTempPath(), $"citydrive-{Guid.NewGuid():N}", "logs");
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, line) => lines.Add(line);
        Log.Written += capture;
        try
        {
            Assert.Equal(1, RunGame(null, "--headless", "--fast", "--seconds", "0.1", "--set", $"log.file={folder}/run.log"));
        }
        finally
        {
            Log.Written -= capture;
        }
        // The missing folder must not be created on the side; the run falls back to another log
        // file instead.
        Assert.False(Directory.Exists(folder));
        Assert.Single(lines, l => l.StartsWith($"setting log.file: the folder {folder} does not exist; logging to ", StringComparison.Ordinal));
    }
}
