using System.Numerics;

namespace CityDrive.Traffic;

/// <summary>
/// What a traffic car's driving step reads and writes every 0.02 s, kept by value so that the fleet's pass walks one
/// packed array instead of a component per car. <see cref="TrafficCar"/> shows these as its own fields.
/// </summary>
public struct TrafficCarState
{
    public float timeStoped;
    public int countWays;
    public int currentNode;
    public float distance;
    public float steer;
    public float speed;
    public float brake;
    public float motorTorque;
    public float waitTimeDelta;
    public float waitTime;
    public Vector3 relativeVector;
    public bool isStuck;
    public float rikvercTimerDelta;
    public float iRC;

    /// <summary>World position of the waypoint being approached (waypoints do not move once the road is built).</summary>
    public Vector3 target;

    /// <summary>The horn's playing state as its last tick left it, and whether the horn is on the fleet's list.</summary>
    public bool hornOn, hornListed;

    /// <summary>Game time of the car's next driving step.</summary>
    public double dueAt;
}
