/*
 * Types addresses into the in-game server field and checks what reaches the settings in memory,
 * the settings file and the network client. The constructor writes a temporary settings file,
 * loads it and points the field at it; Dispose undoes this. The test focuses the field, clears it
 * one backspace at a time, types and ends with Enter or Escape, then waits for the file to hold
 * the expected address.
 */
using System.Text.Json;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Tests.Net;

public sealed class ServerAddressFieldTests : IDisposable
{
    /// <summary>
    /// The Guid keeps runs at the same time from sharing a file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"citydrive-settings-{Guid.NewGuid():N}.json");
    private readonly List<string> _log = new();

    public ServerAddressFieldTests()
    {
        File.WriteAllText(_file, "{\n  \"server\": \"127.0.0.1\",\n  \"port\": 9,\n  \"dev\": false\n}\n");
        Settings.LoadFile(_file);
        ServerAddressField.settingsPath = _file;
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    /// <summary>
    /// The event and the path are static and outlive this instance, so they are released here;
    /// otherwise later tests would still log into this list or save to a deleted file.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        ServerAddressField.settingsPath = null;
        File.Delete(_file);
    }

    /// <summary>
    /// The lock lets a line arrive from another thread while the test reads the list.
    /// </summary>
    private void OnLog(LogLevel level, string line)
    {
        lock (_log) _log.Add(line);
    }

    /// <summary>
    /// The text and the closing key go in separate frames, so the field has taken in the characters
    /// before it is asked to accept or drop them.
    /// </summary>
    private static void Type(HeadlessHost host, string text, Key end)
    {
        foreach (char c in text) Input.AddTypedChar(c);
        host.Step(1 / 60f);
        Input.AddKeyPress(end);
        host.Step(1 / 60f);
    }

    [Theory]
    [InlineData("localhost", Key.Enter, "localhost")]
    [InlineData("10.0.0.7", Key.Enter, "10.0.0.7")]
    [InlineData("12345", Key.Enter, "127.0.0.1")]
    [InlineData("10.0.0.7", Key.Escape, "127.0.0.1")]
    public void A_typed_address_is_kept_in_the_settings_file_only_when_it_is_one(string typed, Key end, string kept)
    {
        var host = new HeadlessHost();
        NetScene.Build();
        var box = new SceneObject("Field");
        var text = box.AddComponent<Text>();
        var field = box.AddComponent<ServerAddressField>(f => f.text = text);
        host.Step(1 / 60f);
        // Kept to tell later whether the client was replaced: an accepted address makes a new one,
        // while a refused or cancelled entry leaves this very object.
        var firstClient = NetworkManager.client;

        field.Focus(true);
        Input.SetKey(Key.W, true);
        host.Step(1 / 60f);
        Assert.False(Input.GetKey(Key.W)); // typing drives nothing
        Input.SetKey(Key.W, false);
        // One backspace a frame: clear what is there.
        while (field.value.Length > 0)
        {
            Input.AddKeyPress(Key.Backspace);
            host.Step(1 / 60f);
        }
        Type(host, typed, end);
        Assert.False(field.focused);
        Assert.False(Input.KeyboardCaptured);
        Assert.Equal(kept, Settings.GetString("server", ""));

        // Polls for up to three seconds, since the file may be written after the frame that
        // accepted the address. A refused entry expects the old address, so the first read already
        // matches.
        var until = DateTime.UtcNow.AddSeconds(3);
        JsonElement server = default;
        while (DateTime.UtcNow < until)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            // Clone is needed because the element would otherwise be unusable once its document is
            // disposed at the end of the pass.
            server = doc.RootElement.GetProperty("server").Clone();
            if (server.GetString() == kept) break;
            Thread.Sleep(10);
        }
        Assert.Equal(kept, server.GetString());
        using (var doc = JsonDocument.Parse(File.ReadAllText(_file)))
            Assert.Equal(9, doc.RootElement.GetProperty("port").GetInt32()); // other keys stay
        Assert.Equal(kept != "127.0.0.1", !ReferenceEquals(firstClient, NetworkManager.client));
        if (typed == "12345") lock (_log) Assert.Single(_log, l => l.Contains("is not an IP address"));
    }
}
