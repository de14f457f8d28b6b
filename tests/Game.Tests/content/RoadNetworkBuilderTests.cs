using System.Numerics;
using CityDrive.Content;

namespace CityDrive.Tests.Content;

public class RoadNetworkBuilderTests
{
    // Straight-on segments begin back up their street so that dense traffic (a second car past 50 m) can apply;
    // turns keep their own points, and so does the street the player starts on (its second car would land on the
    // player's car).
    [Theory]
    [InlineData(3, false)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    public void Straight_on_segments_open_with_a_stretch_longer_than_50_m_except_on_the_players_street(int blocks, bool leftHand)
    {
        var city = new CityLayout(blocks, 42, leftHand);
        var feeder = new Dictionary<int, CityLane>();
        foreach (var road in city.Lanes.Where(l => l.Kind == LaneKind.Road))
            foreach (int n in road.Next) feeder[n] = road;
        int longOnes = 0;
        foreach (var lane in city.TrafficLanes)
        {
            var road = feeder.GetValueOrDefault(lane.Id);
            var points = RoadNetworkBuilder.SegmentPoints(city, lane, road);
            float first = Vector3.Distance(points[0], points[1]);
            if (lane.Turn == TurnKind.Straight && road != null && road.Id != city.PlayerStart.Lane)
            {
                Assert.True(first > 50f, $"{lane.Name}: first stretch {first:F1} m");
                // along the lane, from just past the junction behind up to the stop line, then the lane's own way
                var d = CityLayout.HeadingDir[lane.Heading];
                Assert.True(Vector3.Dot(Vector3.Normalize(points[1] - points[0]), d) > 0.999f);
                Assert.Equal(lane.Points[^1], points[^1]);
                longOnes++;
            }
            else if (lane.Turn == TurnKind.Straight) Assert.Equal(lane.Points, points);
            else Assert.Equal(lane.Points, points.Take(points.Count - 1));
        }
        Assert.True(longOnes > 0);
    }

    // A turn's segment ends with one more waypoint down the exit lane that pulls a car swung wide back into its lane;
    // it must stay on that lane and short of every segment that may follow, or a car would turn back for the next one.
    [Theory]
    [InlineData(3, false)]
    [InlineData(6, true)]
    public void A_turn_ends_with_a_pull_point_down_its_exit_lane_short_of_what_follows(int blocks, bool leftHand)
    {
        var city = new CityLayout(blocks, 7, leftHand);
        var feeder = new Dictionary<int, CityLane>();
        foreach (var road in city.Lanes.Where(l => l.Kind == LaneKind.Road))
            foreach (int n in road.Next) feeder[n] = road;
        foreach (var lane in city.TrafficLanes.Where(l => l.Turn != TurnKind.Straight))
        {
            var points = RoadNetworkBuilder.SegmentPoints(city, lane, feeder.GetValueOrDefault(lane.Id));
            var exitDir = CityLayout.HeadingDir[CityLayout.ExitHeading(lane.Heading, lane.Turn)];
            var pull = points[^1];
            Assert.Equal(RoadNetworkBuilder.ExitPull, Vector3.Distance(lane.Points[^1], pull), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(pull - lane.Points[^1]), exitDir) > 0.999f, lane.Name);
            foreach (int next in city.TrafficNext(lane))
            {
                var nextLane = city.Lanes[next];
                var start = RoadNetworkBuilder.SegmentPoints(city, nextLane, feeder.GetValueOrDefault(next))[0];
                Assert.True(Vector3.Dot(start - pull, exitDir) > 0f, $"{lane.Name}: {nextLane.Name} starts behind the pull point");
            }
        }
    }
}
