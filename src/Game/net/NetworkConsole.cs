using System.Collections.Concurrent;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Net;

/// <summary>
/// The on-screen network log: lines queued from any thread, one shown per frame. It shows only once the player
/// asked for multiplayer (or with the "dev" setting); before, lines only reach the log file, where every caller
/// writes them too. A shown line fades after <see cref="lineSeconds"/>. The same text within a second is kept once.
/// </summary>
public sealed class NetworkConsole : Behaviour
{
    public static NetworkConsole? instance;

    public static ConcurrentQueue<string> toWrite = new();

    /// <summary>True once the player pressed Multiplayer (or joined from the command line): lines go on screen.</summary>
    public static volatile bool shownOnHud;

    /// <summary>The clock of the one-per-second rule, milliseconds; tests may replace it.</summary>
    public static Func<long> clockMs = () => Environment.TickCount64;

    private static readonly Dictionary<string, long> LastQueued = new(StringComparer.Ordinal);
    private const long RepeatMs = 1000;

    /// <summary>Where line objects go.</summary>
    public Transform? parentUI;

    /// <summary>One line of text; copied for every line.</summary>
    public Template? textTemplate;

    /// <summary>Each new line sits this far below the one before (canvas pixels).</summary>
    public float lineHeight = 20f;

    /// <summary>How long a line stays before it fades; the fade takes one more second.</summary>
    public float lineSeconds = 8f;

    /// <summary>At most this many lines are on screen; the oldest goes first.</summary>
    public int maxLines = 10;

    /// <summary>The lines shown so far, oldest first (the last few hundred).</summary>
    public readonly List<string> shown = new();

    private readonly List<(SceneObject Line, Text? Text, float Born, Color Color)> _onScreen = new();

    protected override void OnCreate()
    {
        instance ??= this;
        toWrite = new ConcurrentQueue<string>();
        if (Settings.GetBool("dev", false)) shownOnHud = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Queues a line; safe from any thread. A text already queued within the last second is not queued again.</summary>
    public static void WriteLine(string text)
    {
        long now = clockMs();
        lock (LastQueued)
        {
            if (LastQueued.TryGetValue(text, out long last) && now - last < RepeatMs) return;
            if (LastQueued.Count > 256)
            {
                foreach (var key in LastQueued.Where(kv => now - kv.Value >= RepeatMs).Select(kv => kv.Key).ToList()) LastQueued.Remove(key);
            }
            LastQueued[text] = now;
        }
        toWrite.Enqueue(text);
    }

    /// <summary>Forgets which texts were queued lately (tests, a new session).</summary>
    public static void ResetRepeats()
    {
        lock (LastQueued) LastQueued.Clear();
    }

    protected override void Update()
    {
        if (instance != this) return;
        Fade();
        if (!toWrite.TryDequeue(out var line)) return;
        // Hidden: the line is in the log already.
        if (!shownOnHud) return;
        shown.Add(line);
        if (shown.Count > 300) shown.RemoveRange(0, 100);
        if (textTemplate == null || parentUI == null) return;
        if (_onScreen.Count >= maxLines) Remove(0);
        var copy = textTemplate.Instantiate(parentUI);
        copy.Name = "NetLine";
        var text = copy.GetComponentInChildren<Text>(true);
        if (text != null) text.Value = line;
        _onScreen.Add((copy, text, Time.TimeSinceStart, text?.Color ?? Color.White));
        Layout();
    }

    private void Fade()
    {
        float now = Time.TimeSinceStart;
        bool removed = false;
        for (int i = _onScreen.Count - 1; i >= 0; i--)
        {
            var (line, text, born, color) = _onScreen[i];
            float age = now - born;
            if (age >= lineSeconds + 1f || line.IsDestroyed)
            {
                Remove(i);
                removed = true;
            }
            else if (age > lineSeconds && text != null) text.Color = color with { A = color.A * (lineSeconds + 1f - age) };
        }
        if (removed) Layout();
    }

    private void Remove(int index)
    {
        var line = _onScreen[index].Line;
        _onScreen.RemoveAt(index);
        if (!line.IsDestroyed) SceneObject.Destroy(line);
    }

    /// <summary>Oldest line on top, each next one a line lower.</summary>
    private void Layout()
    {
        for (int i = 0; i < _onScreen.Count; i++)
        {
            var rect = _onScreen[i].Line.GetComponent<UiRect>();
            if (rect != null) rect.AnchoredPosition = new Vector2(0f, -i * lineHeight);
        }
    }

    /// <summary>Lines on screen now.</summary>
    public int LinesOnScreen => _onScreen.Count;
}
