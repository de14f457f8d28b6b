namespace CityDrive.Engine;

/// <summary>A loaded scene. Index -1 holds the objects kept across switches.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>False while an asynchronous load is still building it, and after it was replaced.</summary>
    public bool IsLive { get; internal set; }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A scene by build index: a name and the content code that builds it.
/// The builder yields its progress (0..1) between chunks of work, so an asynchronous load can spread it over frames.</summary>
public sealed record SceneDefinition(int Index, string Name, Func<IEnumerable<float>> Build);

/// <summary>Handle of a scene load: progress 0..1, done once the new scene is active.</summary>
public sealed class SceneLoad
{
    private IEnumerator<float>? _steps;

    internal SceneLoad(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }

    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    public event Action? Completed;

    internal IEnumerator<float>? Steps => _steps;

    internal bool BuildFinished { get; set; }

    internal void Start() => _steps = Definition.Build().GetEnumerator();

    internal void Step()
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            if (_steps!.MoveNext()) Progress = Math.Clamp(_steps.Current, Progress, 0.99f);
            else BuildFinished = true;
        }
        finally
        {
            world.EndBuild();
        }
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke();
    }
}

/// <summary>Scenes by build index (0 garage, 1 loading, 2 city).</summary>
public static class SceneManager
{
    private static readonly Dictionary<int, SceneDefinition> Definitions = new();

    public static void Register(int index, string name, Func<IEnumerable<float>> build) =>
        Definitions[index] = new SceneDefinition(index, name, build);

    public static void Register(int index, string name, Action build) =>
        Register(index, name, () => Once(build));

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }

    public static bool IsRegistered(int index) => Definitions.ContainsKey(index);

    internal static SceneDefinition Get(int index) =>
        Definitions.TryGetValue(index, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(index), $"no scene with build index {index}");

    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>Switches to the scene at the end of the current frame (at once outside a frame).</summary>
    public static void LoadScene(int index)
    {
        if (!IsRegistered(index)) { Log.Error($"no scene with build index {index}"); return; }
        World.Current.RequestLoad(index);
    }

    /// <summary>Builds the scene over the coming frames and switches to it when done.</summary>
    public static SceneLoad? LoadSceneAsync(int index)
    {
        if (!IsRegistered(index)) { Log.Error($"no scene with build index {index}"); return null; }
        return World.Current.RequestLoadAsync(index);
    }
}
