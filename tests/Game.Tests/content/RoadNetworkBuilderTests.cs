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
            else Assert.Equal(lane.Points, points);
        }
        Assert.True(longOnes > 0);
    }
}
