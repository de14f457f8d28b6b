using System.Collections.Concurrent;
using CityDrive.Engine;

namespace CityDrive.Net;

/// <summary>The on-screen network log: lines queued from any thread, one shown per frame, never removed.</summary>
public sealed class NetworkConsole : Behaviour
{
    public static NetworkConsole? instance;

    public static ConcurrentQueue<string> toWrite = new();

    /// <summary>Where line objects go.</summary>
    public Transform? parentUI;

    /// <summary>One line of text; copied for every line.</summary>
    public Template? textTemplate;

    /// <summary>Each new line sits this far below the one before (canvas pixels).</summary>
    public float lineHeight = 20f;

    /// <summary>The lines shown so far, oldest first.</summary>
    public readonly List<string> shown = new();

    protected override void OnCreate()
    {
        instance ??= this;
        toWrite = new ConcurrentQueue<string>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Queues a line; safe from any thread. A console that is created later starts with an empty queue.</summary>
    public static void WriteLine(string text) => toWrite.Enqueue(text);

    protected override void Update()
    {
        if (instance != this || !toWrite.TryDequeue(out var line)) return;
        shown.Add(line);
        if (textTemplate == null || parentUI == null) return;
        var copy = textTemplate.Instantiate(parentUI);
        copy.Name = "NetLine";
        var rect = copy.GetComponent<UiRect>();
        if (rect != null) rect.AnchoredPosition -= new System.Numerics.Vector2(0f, (shown.Count - 1) * lineHeight);
        var text = copy.GetComponentInChildren<Text>(true);
        if (text != null) text.Value = line;
    }
}
