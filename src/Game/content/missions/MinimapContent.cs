/*
 * Puts the round map on the driving HUD and paints the picture of the city it shows. Build creates
 * the Minimap, gives it one pick-up, destination and route line per plan, then has Roads set the
 * map's world square and its texture. RouteLine works from the same plans as the missions, so the
 * drawn line follows the planned streets.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Content;

/// <summary>The HUD's round map: its place in the top-left corner under the menu buttons, the streets' picture and the missions' routes.</summary>
public static class MinimapContent
{
    public const float Size = 220f;
    public static readonly Vector2 Corner = new(24f, -96f);
    public const float RadiusMetres = 120f;
    public const int TexturePixels = 1024;
    public const float Margin = 60f;
    public static readonly Color Ground = new(0.16f, 0.2f, 0.18f, 0.92f);
    public static readonly Color Block = new(0.22f, 0.27f, 0.24f, 0.95f);
    public static readonly Color Road = new(0.78f, 0.8f, 0.84f, 1f);
    public static readonly Color Tunnel = new(0.5f, 0.52f, 0.58f, 1f);

    /// <summary>
    /// Returns null and creates nothing when there is no driving HUD to hang the map on. The
    /// entries in the map's plans keep the order of the given list, which is also the order
    /// MissionContent builds its missions in.
    /// </summary>
    public static Minimap? Build(CityLayout layout, IReadOnlyList<MissionPlan> plans, MissionManager manager, SceneObject? drivingUi)
    {
        if (drivingUi == null) return null;
        var holder = Ui.Element("Minimap", drivingUi, new Vector2(0f, 1f), Corner, new Vector2(Size, Size));
        var map = holder.AddComponent<Minimap>(m =>
        {
            m.RaycastTarget = false;
            m.radiusMetres = RadiusMetres;
            // Read once here, when the map is built; without a stored value the map is not turned
            // to the heading.
            m.headingUp = Settings.GetBool("minimap.headingUp", false);
            m.missions = manager;
            foreach (var p in plans) m.plans.Add((p.Pickup.Center, p.Destination.Center, RouteLine(layout, p)));
        });
        Roads(layout, map);
        return map;
    }

    /// <summary>The drive of a plan: from the pick-up along each street of the route to the destination.</summary>
    public static List<Vector3> RouteLine(CityLayout layout, MissionPlan plan)
    {
        var line = new List<Vector3> { plan.Pickup.Center };
        // Stops one street early because the last street is left at the destination, not at its
        // end junction. A route of three streets gives four points: pick-up, two junction centres,
        // destination.
        for (int i = 0; i + 1 < plan.Route.Count; i++)
        {
            var end = layout.Junctions[MissionRoutes.EndJunction(layout, plan.Route[i])].Center;
            // On the driving side of the junction, as the lane runs.
            line.Add(end);
        }
        line.Add(plan.Destination.Center);
        return line;
    }

    private static void Roads(CityLayout layout, Minimap map)
    {
        float half = layout.HalfExtent + Margin;
        var min = new Vector2(-half, -half);
        // The square is centred on the average of the junction centres. Without junctions it stays
        // centred on the world origin, which also avoids dividing by zero.
        if (layout.Junctions.Count > 0)
        {
            var c = layout.Junctions.Aggregate(Vector3.Zero, (s, j) => s + j.Center) / layout.Junctions.Count;
            min = new Vector2(c.X - half, c.Z - half);
        }
        float size = half * 2f;
        float px = TexturePixels / size;
        // World X becomes the picture's x and world Z its y, so min.Y holds a Z value. A square
        // 1024 metres wide would give one pixel per metre.
        Vector2 P(Vector3 w) => new((w.X - min.X) * px, (w.Z - min.Y) * px);
        float roadWidth = CityLayout.RoadHalfWidth * 2f * px;
        // No street has index -1, so a city without a tunnel paints them all in the road colour.
        int tunnel = layout.Tunnel?.Street ?? -1;
        map.mapMin = min;
        map.mapSize = size;
        map.roads = new CanvasTexture(TexturePixels, TexturePixels, Ground, paint =>
        {
            foreach (var lot in layout.Lots)
                paint.Rect(new Vector2((lot.Min.X - min.X) * px, (lot.Min.Y - min.Y) * px), (lot.Max - lot.Min) * px, Block);
            for (int i = 0; i < layout.Streets.Count; i++)
            {
                var s = layout.Streets[i];
                paint.Line(P(s.A), P(s.B), roadWidth, i == tunnel ? Tunnel : Road);
            }
            // Painted after the streets so the discs cover the joints where lines meet. A radius
            // of 0.62 road widths makes each disc 1.24 widths across, a little wider than the
            // road.
            foreach (var j in layout.Junctions) paint.Circle(P(j.Center), roadWidth * 0.62f, Road);
        });
    }
}
