/*
 * Builds only the multiplayer interface, clicks through it and waits for the join request in the
 * log. The Multiplayer button opens the panel, and Join closes it, shows the console and starts a
 * connection to a local port expected to refuse. Log lines may arrive from a socket thread, so the
 * list collecting them is locked on every access.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Tests.Content;

public class NetworkContentTests
{
    [Fact]
    public void Multiplayer_opens_the_panel_and_join_asks_for_a_seat_with_the_console_shown()
    {
        Settings.Set("server", "127.0.0.1");
        Settings.Set("port", "9"); // nothing listens
        Log.ToConsole = false;
        var host = new HeadlessHost();
        NetworkContent.Build(null, Vector3.Zero);
        host.Step(1 / 60f);
        var panel = FindInactive("Multiplayer Panel");
        Assert.False(panel.ActiveSelf);
        Assert.False(NetworkConsole.shownOnHud);

        SceneObject.Find("Multiplayer")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(panel.ActiveSelf);
        Assert.NotNull(panel.GetComponentInChildren<ServerAddressField>());

        var lines = new List<string>();
        void OnLog(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.Written += OnLog;
        try
        {
            SceneObject.Find("Join")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.False(panel.ActiveSelf);
            Assert.True(NetworkConsole.shownOnHud);
            // The request goes once the refused connection is known to have ended (a socket thread tells).
            var until = DateTime.UtcNow.AddSeconds(10);
            // The limit is wall-clock time because the socket works outside the simulation; the
            // short sleep gives its thread time to run between frames.
            while (DateTime.UtcNow < until)
            {
                lock (lines) if (lines.Contains("Sending server request to join")) break;
                host.Step(1 / 60f);
                Thread.Sleep(2);
            }
            lock (lines) Assert.Contains("Sending server request to join", lines);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    /// <summary>
    /// The panel starts inactive, so the search has to include inactive objects; First throws when
    /// none has the name.
    /// </summary>
    private static SceneObject FindInactive(string name) =>
        SceneObject.FindObjectsOfType<UiRect>(includeInactive: true).Select(r => r.SceneObject).First(o => o.Name == name);
}
