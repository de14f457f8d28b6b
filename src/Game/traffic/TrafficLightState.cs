using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// A light's phase code and the objects it switches. The code holds one digit per crossing direction
/// (first: the one <see cref="stop13"/> holds, second: the one <see cref="stop31"/> holds):
/// 1 red, 2 yellow, 3 green, 4 red and yellow.
/// </summary>
public sealed class TrafficLightState
{
    public int status;
    public SceneObject? t31;
    public SceneObject? t13;
    public SceneObject? t21;
    public SceneObject? t12;
    public SceneObject? t11;
    public SceneObject? stop31;
    public SceneObject? stop13;
}
