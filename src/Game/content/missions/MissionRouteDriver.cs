using CityDrive.Engine;
using CityDrive.Missions;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// Gives --autodrive the running mission's route (the streets the minimap draws, as their lanes) and its
/// destination pad to stop on; without a running mission the driver wanders as before.
/// </summary>
public sealed class MissionRouteDriver : Behaviour
{
    public CityLayout? layout;
    public IReadOnlyList<MissionPlan> plans = Array.Empty<MissionPlan>();
    public MissionManager? missions;
    private AutoDriver? _driver;
    private int _running = -1;

    /// <summary>The road lanes of a plan's streets, in driving order.</summary>
    public static List<int> RouteLanes(CityLayout layout, MissionPlan plan) =>
        plan.Route.Select(e => e.Forward ? layout.Streets[e.Street].LaneForward : layout.Streets[e.Street].LaneBack).ToList();

    protected override void Update()
    {
        if (layout == null || missions == null) return;
        if (_driver == null || _driver.IsDestroyed) _driver = SceneObject.FindObjectOfType<AutoDriver>();
        if (_driver == null) return;
        int running = -1;
        for (int i = 0; i < missions.missions.Length && i < plans.Count; i++)
            if (missions.missions[i] != null && missions.missions[i].isActive) { running = i; break; }
        if (running == _running) return;
        _running = running;
        _driver.routeLanes = running >= 0 ? RouteLanes(layout, plans[running]) : null;
        _driver.stopAt = running >= 0 ? plans[running].Destination.Center : null;
        if (running >= 0) Log.Info($"autodrive: following mission {running + 1}'s route over {plans[running].Route.Count} streets");
    }
}
