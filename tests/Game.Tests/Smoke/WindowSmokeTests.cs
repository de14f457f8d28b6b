/*
 * Runs the built game through GameProcess.Run and judges it from outside, by its exit code and the
 * files it leaves. The window test decodes the screenshot with PngImage and then reads the JSON
 * report; the headless test needs only the report. Paths carry a new Guid, so output from an
 * earlier run cannot satisfy a check. Deletion comes last, so a failed assertion leaves the files
 * on disk.
 */
using System.Text.Json;

namespace CityDrive.Tests.Smoke;

public class WindowSmokeTests
{
    [Fact]
    public void Window_run_saves_a_screenshot_that_is_not_one_flat_colour()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"citydrive-smoke-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "shot.png");
        string report = Path.Combine(dir, "report.json");
        var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), "--seconds", "2", "--screenshot", png, "--report", report);
        // The exit code is checked before the files are read, with the game's own output as the
        // failure message.
        Assert.True(code == 0, output);
        Assert.True(File.Exists(png), output);
        var image = PngImage.Read(png);
        Assert.True(image.Width >= 640 && image.Height >= 360, $"{image.Width}x{image.Height}");
        Assert.True(image.DistinctSampledColours() > 8, "screenshot is (nearly) one flat colour");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 10);
        // the sun casts hard shadows in every scene: a frame that drew no shadow map lost them
        Assert.True(doc.RootElement.GetProperty("render").GetProperty("shadows").GetBoolean(), "no shadow map drawn");
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_fast_run_quits_after_the_asked_game_time_and_writes_the_report()
    {
        string report = Path.Combine(Path.GetTempPath(), $"citydrive-report-{Guid.NewGuid():N}.json");
        var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--fast", "--seconds", "3", "--report", report);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 2.99, 3.05);
        // Three game seconds in about 180 frames means a fixed 1/60 s per frame, however fast the
        // run really goes.
        Assert.InRange(root.GetProperty("frames").GetInt32(), 179, 182);
        Assert.True(root.TryGetProperty("frameMsMean", out _));
        Assert.True(root.TryGetProperty("frameMsP99", out _));
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        File.Delete(report);
    }
}
