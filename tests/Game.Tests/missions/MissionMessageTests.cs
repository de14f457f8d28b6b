/*
 * Checks the mission message: how a completion time is written, and that the panel hides after its
 * show time, counted from the latest message.
 */
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Tests.Missions;

public class MissionMessageTests
{
    /// <summary>
    /// Fractions are cut off, not rounded (7.9 gives 0:07), minutes run on past an hour, and
    /// negative or NaN times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(7.9f, "0:07")]
    [InlineData(65f, "1:05")]
    [InlineData(3600.5f, "60:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(float.NaN, "0:00")]
    public void Completion_time_reads_as_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, MissionMessage.FormatTime(seconds));

    [Fact]
    public void A_message_shows_for_its_time_and_a_new_one_starts_the_time_again()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("hud");
        var panel = new SceneObject("panel", root.Transform);
        var text = panel.AddComponent<Text>();
        var message = root.AddComponent<MissionMessage>(m => { m.text = text; m.panel = panel; m.showSeconds = 4f; });
        host.Step(0.1f);
        Assert.False(panel.ActiveSelf);

        message.MissionStarted();
        Assert.True(panel.ActiveSelf);
        host.RunFor(3f, 0.1f);
        message.MissionCompleted(95.2f);
        Assert.Equal("Delivered in 1:35", text.Value);
        // Now 6.5 s after the first message, past its 4 s, but only 3.5 s after the second; the
        // next 0.7 s makes 4.2 s and hides the panel.
        host.RunFor(3.5f, 0.1f);
        Assert.True(panel.ActiveSelf);
        host.RunFor(0.7f, 0.1f);
        Assert.False(panel.ActiveSelf);
    }
}
