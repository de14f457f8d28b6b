using System.Runtime.CompilerServices;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// The wheel models of traffic cars are only looks: a car the shown camera cannot draw keeps its step's wheel pose
/// aside, and is posed from it at the end of the first frame it could be drawn in (after the late updates, where the
/// cameras have moved), so every drawn frame shows what posing on every step would have shown.
/// </summary>
public sealed class TrafficWheelPoses
{
    private static readonly ConditionalWeakTable<World, TrafficWheelPoses> PerWorld = new();

    private readonly List<TrafficCar> _cars = new();

    private TrafficWheelPoses(World world) => world.AfterLateUpdate += CatchUp;

    /// <summary>The world's poser, made with its first traffic car.</summary>
    public static TrafficWheelPoses Of(World world)
    {
        if (!PerWorld.TryGetValue(world, out var poses))
        {
            poses = new TrafficWheelPoses(world);
            PerWorld.Add(world, poses);
        }
        return poses;
    }

    /// <summary>What the shown camera could draw at the end of the last frame; all of it before the first and without a camera.</summary>
    public DrawSight Sight { get; private set; } = DrawSight.All;

    /// <summary>Cars posed at the end of the last frame from a pose kept aside (for the bench and tests).</summary>
    public int CaughtUp { get; private set; }

    /// <summary>Watched from its first step until it is destroyed.</summary>
    internal void Add(TrafficCar car) => _cars.Add(car);

    private void CatchUp()
    {
        var sight = DrawSight.Now();
        Sight = sight;
        int caught = 0, kept = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.IsDestroyed) continue;
            _cars[kept++] = car;
            if (car.CatchUpPose(sight)) caught++;
        }
        _cars.RemoveRange(kept, _cars.Count - kept);
        CaughtUp = caught;
    }
}
