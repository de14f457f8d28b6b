/*
 * Checks the settings store, the command line parser and the range check on the render scale.
 * Settings and Log are static, so values, counters and listeners carry over between steps; the
 * tests therefore compare error counts with an earlier reading and detach their log listener. File
 * values are loaded first and overrides applied on top, then typed getters are asked with a
 * fallback.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.Core;

public class SettingsTests
{
    [Fact]
    public void File_values_are_read_and_overrides_win_and_bad_values_fall_back()
    {
        Log.ToConsole = false;
        var path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "server": "10.0.0.1", "port": 7777, "city": { "blocks": 6 }, "dev": false }""");
        Settings.LoadFile(path);
        Settings.ApplyOverride("port=8888");
        Settings.ApplyOverride("dev=true");
        Settings.ApplyOverride("render.scale=fast");
        Assert.Equal("10.0.0.1", Settings.GetString("server", ""));
        Assert.Equal(8888, Settings.GetInt("port", 0));
        // Nested JSON objects are reached by joining the names with a dot, so "blocks" inside
        // "city" is read as "city.blocks".
        Assert.Equal(6, Settings.GetInt("city.blocks", 0));
        Assert.True(Settings.GetBool("dev", false));
        int errors = Log.ErrorCount;
        // "fast" can't be read as a number, so the fallback 1 is returned and the error count
        // rises by exactly one.
        Assert.Equal(1f, Settings.GetFloat("render.scale", 1f));
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.False(Settings.ApplyOverride("novalue"));
        // Only keys given on the command line count as given to the run.
        Assert.True(Settings.IsOverridden("port"));
        Assert.False(Settings.IsOverridden("server"));
        File.Delete(path);
    }

    [Fact]
    public void Broken_or_missing_file_is_survived()
    {
        Log.ToConsole = false;
        var path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ not json");
        Settings.LoadFile(path);
        Settings.LoadFile(path + ".missing");
        // Getting the fallback 7 shows that neither the malformed file nor the absent one supplied
        // a port, and that neither load threw.
        Assert.Equal(7, Settings.GetInt("port", 7));
        File.Delete(path);
    }

    [Fact]
    public void Command_line_is_parsed()
    {
        var o = RunOptions.Parse(new[] { "--headless", "--fast", "--scene", "2", "--seconds", "1.5", "--seed", "42", "--report", "r.json", "--set", "a=b", "--autodrive" });
        Assert.True(o.Headless && o.Fast);
        Assert.Equal(2, o.Scene);
        Assert.Equal(1.5f, o.Seconds);
        Assert.Equal(42, o.Seed);
        Assert.Equal("r.json", o.Report);
        Assert.Equal(new[] { "a=b" }, o.Sets);
        Assert.True(o.Has("--autodrive"));
        Assert.Empty(o.Errors);
        // A value that isn't an integer is collected in Errors rather than thrown.
        Assert.NotEmpty(RunOptions.Parse(new[] { "--scene", "x" }).Errors);
    }

    [Theory]
    [InlineData("0", 0.25f, "setting render.scale = 0 is outside 0.25..1; using 0.25")]
    [InlineData("-1", 0.25f, "setting render.scale = -1 is outside 0.25..1; using 0.25")]
    [InlineData("3", 1f, "setting render.scale = 3 is outside 0.25..1; using 1")]
    [InlineData("0.5", 0.5f, null)]
    public void A_render_scale_out_of_range_says_so_once_and_is_kept_in_range(string value, float kept, string? line)
    {
        Log.ToConsole = false;
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, l) => lines.Add(l);
        Log.Written += capture;
        Settings.ApplyOverride($"render.scale={value}");
        try
        {
            Assert.Equal(kept, Graphics.RenderScaleSetting(1f));
            // The second read must give the same clamped value without logging again; the single
            // expected line below proves it.
            Assert.Equal(kept, Graphics.RenderScaleSetting(1f));
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting lines from
            // later tests.
            Log.Written -= capture;
        }
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, lines);
    }
}
