/*
 * Tests GarageProfile, the JSON file that keeps the paint and control option between runs.
 * SaveInBackground returns before the file is surely written, so a test calls Flush before it
 * reads the file or loads it again. Load always yields a usable profile, falling back to the given
 * paint and Arrows when the content is rejected. The last test runs the whole chain through the
 * real garage scene.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Tests.Content;

namespace CityDrive.Tests.Garage;

public class GarageProfileTests
{
    private static readonly Color Own = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// Makes a new folder for each call, so tests cannot see each other's profiles. The file itself
    /// is not created, which serves as the missing case.
    /// </summary>
    private static string TempFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "citydrive-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "profile.json");
    }

    private static (GarageProfile Profile, List<string> Lines) LoadLogged(string path)
    {
        var lines = new List<string>();
        // Other parts log too, so only lines with the profile's prefix are counted.
        void Listen(LogLevel level, string text) { if (text.StartsWith("garage profile", StringComparison.Ordinal)) lines.Add(text); }
        Log.Written += Listen;
        try { return (GarageProfile.Load(path, Own), lines); }
        finally { Log.Written -= Listen; }
    }

    /// <summary>
    /// An accepted file has version 1, four numbers for the paint and a number from 0 to 2 for the
    /// option. An absent version is reported as format 0, and a wrong format is told apart from
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(null, "none at")]                                                        // missing
    [InlineData("", "damaged")]
    [InlineData("{ \"version\": 1, \"paint\": [0.1, 0.2", "damaged")]                      // cut off
    [InlineData("[1, 2, 3]", "damaged")]
    [InlineData("{ \"version\": 1, \"paint\": [0.1, 0.2, 0.3], \"controlOption\": 1 }", "damaged")]
    [InlineData("{ \"version\": 1, \"paint\": [0.1, 0.2, 0.3, 1], \"controlOption\": 7 }", "damaged")]
    [InlineData("{ \"version\": 1, \"paint\": \"red\", \"controlOption\": 1 }", "damaged")]
    [InlineData("{ \"version\": 1, \"paint\": [0.1, 0.2, 0.3, 1], \"controlOption\": \"wheel\" }", "damaged")]
    [InlineData("{ \"paint\": [0.1, 0.2, 0.3, 1], \"controlOption\": 1 }", "format 0")]   // older, unversioned
    [InlineData("{ \"version\": 9, \"paint\": [0.1, 0.2, 0.3, 1], \"controlOption\": 1 }", "format 9")]
    public void A_missing_damaged_or_old_file_gives_the_defaults_and_one_line(string? content, string says)
    {
        string path = TempFile();
        // Null writes no file at all, while an empty string writes an empty one; the two must give
        // different messages.
        if (content != null) File.WriteAllText(path, content);
        var (p, lines) = LoadLogged(path);
        Assert.False(p.FromFile);
        Assert.Equal(Own, p.Paint);
        Assert.Equal(ControlOption.Arrows, p.Control);
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
    }

    [Fact]
    public void A_saved_profile_reads_back_and_paint_is_held_to_colour_range()
    {
        string path = TempFile();
        new GarageProfile { Paint = new Color(0.9f, 0.5f, 0.1f, 1f), Control = ControlOption.Tilt }.SaveInBackground(path);
        GarageProfile.Flush();
        var (p, lines) = LoadLogged(path);
        Assert.True(p.FromFile);
        Assert.Empty(lines);
        Assert.Equal(ControlOption.Tilt, p.Control);
        Assert.Equal(0.5f, p.Paint.G, 4);
        // No temporary file may remain beside the profile once the save is finished.
        Assert.False(File.Exists(path + ".tmp"));

        File.WriteAllText(path, "{ \"version\": 1, \"paint\": [1.7, -2, 0.5, 1], \"controlOption\": 2 }");
        var (held, _) = LoadLogged(path);
        // Out-of-range channels are clamped, not rejected: 1.7 becomes 1 and -2 becomes 0.
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), held.Paint);
    }

    [Fact]
    public void A_burst_of_changes_ends_with_the_last_one_on_disk()
    {
        string path = TempFile();
        var p = new GarageProfile();
        // Queues 101 saves with red rising from 0 to 1. Only the final state is checked, so an
        // intermediate one may be skipped, but none may land after the last.
        for (int i = 0; i <= 100; i++)
        {
            p.Paint = new Color(i / 100f, 0f, 0f, 1f);
            p.SaveInBackground(path);
        }
        GarageProfile.Flush();
        Assert.Equal(1f, GarageProfile.Load(path, Own).Paint.R, 4);
    }

    [Fact]
    public void The_garage_brings_back_the_last_paint_and_option_and_the_default_button_resets_them()
    {
        string path = TempFile();
        var host = GameRun.Load(GameContent.GarageScene, ("profile.path", path));
        host.Step(0.02f);
        var menu = SceneObject.FindObjectOfType<GarageMenuScript>()!;
        // Read before any change, as the value that the reset has to restore.
        var ownPaint = menu.defaultPaint;
        var picked = new Color(0.1f, 0.8f, 0.3f, 1f);
        menu.ChangeCarColor(picked);
        menu.ChangeOption();
        menu.ChangeOption();
        Assert.Equal(ControlOption.Tilt, CarSettings.controlOption);
        // The second load below reads the same path, so the pending save has to be on disk first.
        GarageProfile.Flush();

        // A later start: the process statics are back at their start values, the file remains.
        CarSettings.carColor = ownPaint;
        // Arrows differs from the saved Tilt, so finding Tilt after the reload shows that it came
        // from the file.
        CarSettings.controlOption = ControlOption.Arrows;
        host = GameRun.Load(GameContent.GarageScene, ("profile.path", path));
        host.Step(0.02f);
        menu = SceneObject.FindObjectOfType<GarageMenuScript>()!;
        Assert.Equal(picked, CarSettings.carColor);
        Assert.Equal(picked, menu.carPainter!.GetColor());
        Assert.Equal(ControlOption.Tilt, CarSettings.controlOption);
        Assert.True(menu.tiltBtn!.ActiveSelf);
        // From Tilt, position 2, the cycle wraps round to Arrows; had it restarted at 0, this step
        // would give Wheel.
        menu.ChangeOption(); // the cycle goes on from where the profile left it
        Assert.Equal(ControlOption.Arrows, CarSettings.controlOption);

        // Moves on to Wheel, so the reset has an option to undo as well as the picked paint.
        menu.ChangeOption();
        menu.ResetChoices();
        Assert.Equal(ownPaint, CarSettings.carColor);
        Assert.Equal(ControlOption.Arrows, CarSettings.controlOption);
        GarageProfile.Flush();
        // Color.Clear is the fallback here, so getting the car's own paint proves it was read from
        // the file.
        var saved = GarageProfile.Load(path, Color.Clear);
        Assert.Equal(ownPaint, saved.Paint);
        Assert.Equal(ControlOption.Arrows, saved.Control);
    }
}
