using System.Numerics;
using CityDrive.Content;

namespace CityDrive.Tests.Content;

public class MissionRoutesTests
{
    [Theory]
    [InlineData(6, 1, false)]
    [InlineData(6, 77, true)]
    [InlineData(4, 5, false)]
    [InlineData(3, 9, false)]
    public void Every_city_gets_six_missions_on_legal_routes_a_few_blocks_long(int blocks, int seed, bool leftHand)
    {
        var layout = new CityLayout(blocks, seed, leftHand);
        var plans = MissionRoutes.Plan(layout);
        Assert.True(plans.Count >= MissionRoutes.MinMissions, $"{plans.Count} missions");
        Assert.Equal(plans.Count, plans.Select(p => p.Route[0].Street).Distinct().Count());   // one pick-up per street
        foreach (var plan in plans)
        {
            var route = plan.Route;
            Assert.InRange(route.Count - 1, blocks >= 4 ? MissionRoutes.MinHops : 2, MissionRoutes.MaxHops);
            Assert.InRange(plan.Arrows.Count, 3, MissionRoutes.MaxArrows);
            for (int k = 1; k < route.Count; k++)
            {
                // Each street starts where the last one ended, and never turns back into it.
                var street = layout.Streets[route[k].Street];
                int start = route[k].Forward ? street.From : street.To;
                Assert.Equal(MissionRoutes.EndJunction(layout, route[k - 1]), start);
                Assert.NotEqual(route[k - 1].Street, route[k].Street);
                // Only turns a lane of that junction takes: the minimap and the lanes agree.
                int j = MissionRoutes.EndJunction(layout, route[k - 1]);
                var turn = MissionRoutes.TurnBetween(MissionRoutes.Heading(layout, route[k - 1]), MissionRoutes.Heading(layout, route[k]));
                Assert.Contains(layout.Junctions[j].Approaches.Where(a => a.Heading == MissionRoutes.Heading(layout, route[k - 1]))
                    .SelectMany(a => a.TurnLanes), id => layout.Lanes[id].Turn == turn);
            }
            // No destination on a pick-up street, in the tunnel, or shared with another mission.
            Assert.DoesNotContain(plans, p => p.Route[0].Street == route[^1].Street);
            Assert.NotEqual(layout.Tunnel?.Street ?? -1, route[^1].Street);
            Assert.Single(plans, p => p.Route[^1].Street == route[^1].Street);
            // Zones lie on the driving side of the road, inside the kerb; the passenger waits on the pavement.
            foreach (var (spot, e) in new[] { (plan.Pickup, route[0]), (plan.Destination, route[^1]) })
            {
                float lateral = Lateral(layout, e, spot.Center);
                Assert.InRange(lateral, CityLayout.LaneOffset, CityLayout.RoadHalfWidth - 1f);
            }
            Assert.True(Lateral(layout, route[0], plan.PassengerAt) > CityLayout.RoadHalfWidth);
            Assert.True(Vector3.Distance(plan.Pickup.Center, plan.Destination.Center) > CityLayout.BlockPitch);
        }
    }

    /// <summary>How far a point lies to the driving side of the street's centre line.</summary>
    private static float Lateral(CityLayout layout, (int Street, bool Forward) e, Vector3 p)
    {
        var s = layout.Streets[e.Street];
        var d = CityLayout.HeadingDir[MissionRoutes.Heading(layout, e)];
        return Vector3.Dot(p - s.A, CityLayout.RightOf(d)) * layout.Side;
    }

    [Theory]
    [InlineData(0, 1, TurnKind.Right)]
    [InlineData(0, 3, TurnKind.Left)]
    [InlineData(3, 0, TurnKind.Right)]
    [InlineData(2, 2, TurnKind.Straight)]
    public void Arrows_lean_the_way_the_route_turns(int heading, int next, TurnKind turn) =>
        Assert.Equal(turn, MissionRoutes.TurnBetween(heading, next));

    [Fact]
    public void Long_routes_keep_six_arrows_with_the_first_and_the_last()
    {
        var spots = Enumerable.Range(0, 9).Select(i => new MissionSpot(new Vector3(i, 0, 0), 0)).ToList();
        var kept = MissionRoutes.Thin(spots, 6);
        Assert.Equal(6, kept.Count);
        Assert.Equal(0f, kept[0].Center.X);
        Assert.Equal(8f, kept[^1].Center.X);
        Assert.Equal(kept.Count, kept.Distinct().Count());
    }
}
