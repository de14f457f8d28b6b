/*
 * Replays scripted packet sequences and console writes to pin down how network trouble is reported
 * without flooding the output. The first test feeds a ProblemEpisode and counts the lines its
 * callback receives; the second drives a NetworkConsole in a headless scene and checks both the
 * texts it let through and the lines still on screen. Both hand in a clock that reads a local
 * variable, which the test advances itself.
 */
using CityDrive.Engine;
using CityDrive.Net;
using Tarvik.NodraClient;

namespace CityDrive.Tests.Net;

public sealed class ProblemEpisodeTests
{
    /// <summary>
    /// "B" a bad read, "G" a good one, "+N" N ms pass; the number of lines written.
    /// </summary>
    [Theory]
    [InlineData("a garbage stream", "B B B B B B B B B B", 1)]
    [InlineData("garbage, a good packet at once, garbage", "B G B", 1)]
    [InlineData("garbage, quiet, a good packet, garbage", "B +6000 G B", 2)]
    [InlineData("garbage mixed with good packets for a long time", "B +1000 G B +1000 G B +1000 G B +1000 G B +1000 G B", 1)]
    [InlineData("two separate episodes and a clean end", "B B +5001 G G B +6000 G", 2)]
    [InlineData("only good packets", "G G G", 0)]
    public void Bad_input_costs_one_line_per_episode(string _, string script, int lines)
    {
        long now = 0;
        int written = 0;
        // The clock delegate reads now on every call, so a "+N" step counts at once. In "B +6000 G
        // B" the G comes after a long quiet and ends the episode, so the last B writes a second
        // line; in "B G B" it comes too soon.
        var episode = new ProblemEpisode(_ => written++, () => now);
        foreach (var step in script.Split(' '))
        {
            if (step == "B") episode.Skip("bad");
            else if (step == "G") episode.Clear();
            else now += long.Parse(step[1..]);
        }
        Assert.Equal(lines, written);
    }

    [Fact]
    public void The_console_keeps_one_line_per_text_per_second_shows_only_when_asked_and_fades_lines()
    {
        long ms = 0;
        NetworkConsole.clockMs = () => ms;
        var host = new HeadlessHost();
        var canvas = new SceneObject("Console");
        var line = new Template("Line", () =>
        {
            var o = new SceneObject("Line");
            o.AddComponent<UiRect>();
            o.AddComponent<Text>();
            return o;
        });
        var console = canvas.AddComponent<NetworkConsole>(c => { c.parentUI = canvas.Transform; c.textTemplate = line; });
        host.Step(1 / 60f);

        // Hidden: nothing reaches the screen.
        NetworkConsole.WriteLine("Client Starting...");
        host.RunFor(0.2f);
        Assert.Empty(console.shown);

        NetworkConsole.shownOnHud = true;
        // Writes fall at 0, 15, 30 ... 1485 ms. The text passes at 0 and next at 1005, the first
        // write a full second later: two copies out of 100.
        for (int i = 0; i < 100; i++)
        {
            NetworkConsole.WriteLine("UDP packet cant be deserialized");
            ms += 15; // 1.5 s in all
            host.Step(1 / 60f);
        }
        NetworkConsole.WriteLine("Spawn players packet recieved");
        host.RunFor(0.2f);
        Assert.Equal(["UDP packet cant be deserialized", "UDP packet cant be deserialized", "Spawn players packet recieved"], console.shown);
        Assert.Equal(3, console.LinesOnScreen);

        // ms stays at 1500 from here, so the fading is driven by the host's time and not by
        // clockMs.
        host.RunFor(10f);
        Assert.Equal(0, console.LinesOnScreen);
    }
}
