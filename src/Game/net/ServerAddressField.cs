using System.Text.Json;
using System.Text.Json.Nodes;
using CityDrive.Engine;

namespace CityDrive.Net;

/// <summary>
/// The multiplayer panel's field for the server address. Click it to type (the keyboard then drives nothing),
/// Enter takes the address, Escape gives up. A good address is kept in settings.json and the client starts again
/// with it; a bad one gets its line and the old address stays.
/// </summary>
public sealed class ServerAddressField : Behaviour, IPointerClickHandler
{
    /// <summary>The text element that shows the address.</summary>
    public Text? text;

    /// <summary>What is being typed.</summary>
    public string value = "";

    public bool focused;

    /// <summary>Where the address is kept (null: settings.json beside the program).</summary>
    public static string? settingsPath;

    public const int MaxLength = 253;

    private float _blink;

    protected override void Start()
    {
        value = Settings.GetString("server", "127.0.0.1");
        Show();
    }

    public void OnPointerClick(PointerEventData e) => Focus(!focused);

    public void Focus(bool on)
    {
        focused = on;
        Input.KeyboardCaptured = on;
        if (on) value = Settings.GetString("server", "127.0.0.1");
        Show();
    }

    protected override void OnDisable()
    {
        if (focused) Focus(false);
    }

    protected override void Update()
    {
        if (!focused) return;
        _blink += Time.UnscaledDeltaTime;
        foreach (char c in Input.TypedText)
            if (value.Length < MaxLength && c is not ' ') value += c;
        if (Input.GetKeyDownForText(Key.Backspace) && value.Length > 0) value = value[..^1];
        if (Input.GetKeyDownForText(Key.Escape)) Focus(false);
        else if (Input.GetKeyDownForText(Key.Enter)) Apply();
        Show();
    }

    /// <summary>Takes the typed address: checked, kept and connected to; or refused with its line.</summary>
    public bool Apply()
    {
        string typed = value.Trim();
        Focus(false);
        int port = Settings.GetInt("port", 7777);
        var problem = Tarvik.NodraClient.ServerAddress.Problem(typed, port);
        if (problem != null)
        {
            Tarvik.NodraClient.NodraClient.Report(problem);
            value = Settings.GetString("server", "127.0.0.1");
            Show();
            return false;
        }
        if (typed != Settings.GetString("server", "127.0.0.1"))
        {
            Settings.Set("server", typed);
            Keep(typed);
            NetworkManager.Reconnect();
        }
        value = typed;
        Show();
        return true;
    }

    /// <summary>Writes the address into settings.json on a worker; the file keeps every other key as it was.</summary>
    private static void Keep(string server)
    {
        string path = settingsPath ?? Path.Combine(Application.BaseDirectory, "settings.json");
        Task.Run(() =>
        {
            try
            {
                JsonObject root = File.Exists(path)
                    ? JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject ?? new JsonObject()
                    : new JsonObject();
                root["server"] = server;
                // Written beside it and moved over it: the file is never seen half written.
                string temp = path + ".tmp";
                File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
                File.Move(temp, path, overwrite: true);
                Log.Info($"server address {server} kept in {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Error($"server address could not be kept in {path}: {e.Message}");
            }
        });
    }

    private void Show()
    {
        if (text == null) return;
        bool caret = focused && (int)(_blink * 2f) % 2 == 0;
        text.Value = value + (caret ? "|" : focused ? " " : "");
    }
}
