namespace CityDrive.Engine;

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public const int AllMask = ~0;

    /// <summary>Every layer but the ignore-ray-cast one.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
}
