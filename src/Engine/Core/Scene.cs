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
