namespace CityDrive.Engine;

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
