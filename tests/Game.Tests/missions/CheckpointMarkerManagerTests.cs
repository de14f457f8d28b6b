/*
 * Checks the marker strip that points the player to missions. Clamp and DistanceLabel are tested
 * alone with plain numbers; the other tests use Build, which sets up a camera, three missions, a
 * MissionManager and the HUD, and step the host so the markers follow. Without a target, offered
 * missions have purple markers. Once a target is set, one destination marker or a side arrow takes
 * their place until the mission is completed.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Tests.Missions;

public class CheckpointMarkerManagerTests
{
    [Theory]
    //          x      y      depth  x'     y'     shown
    [InlineData(0f, -100f, 10f, 0f, -100f, true)]     // ahead, inside the strip
    [InlineData(379f, 0f, 10f, 379f, 0f, true)]
    [InlineData(380f, 0f, 10f, 380f, 0f, false)]      // at the limit: hidden
    [InlineData(900f, -50f, 10f, 380f, -50f, false)]  // far right
    [InlineData(-900f, -50f, 10f, -380f, -50f, false)]
    [InlineData(10f, 300f, 10f, 10f, 25f, true)]      // above the strip
    [InlineData(10f, -900f, 10f, 10f, -330f, true)]   // below it
    [InlineData(-50f, -100f, -5f, 380f, 0f, false)]   // behind: mirrored, sent to the side it lies on, hidden
    [InlineData(50f, -100f, -5f, -380f, 0f, false)]
    [InlineData(0f, -100f, 0f, -380f, 0f, false)]     // in the camera's plane counts as behind
    public void Placement_clamps_into_the_strip_and_hides_at_the_side_limits(float x, float y, float depth, float ex, float ey, bool shown)
    {
        // Behind the camera a projected point comes out mirrored, so x changes sign and is pushed
        // to the limit: (-50, -100) at depth -5 becomes 50 and then 380, with y set to 0. An x of
        // 0 goes to the left limit. In front, x is held within 380 either way and y between -330
        // and 25, and the marker is shown only while x is strictly inside its limits.
        var (p, visible) = CheckpointMarkerManager.Clamp(new Vector2(x, y), depth);
        Assert.Equal(new Vector2(ex, ey), p);
        Assert.Equal(shown, visible);
    }

    /// <summary>
    /// The distance is cut to whole metres before 5 is taken off, and the sign is dropped last. 2.5
    /// becomes 2, then -3, then "3m"; subtracting before the cut would give "2m".
    /// </summary>
    [Theory]
    [InlineData(12.7f, "7m")]
    [InlineData(2.5f, "3m")]
    [InlineData(5.4f, "0m")]
    [InlineData(4.2f, "1m")]
    [InlineData(0f, "5m")]
    [InlineData(105.99f, "100m")]
    public void Distance_label_is_whole_metres_less_five_without_sign(float metres, string label) =>
        Assert.Equal(label, CheckpointMarkerManager.DistanceLabel(metres));

    private sealed record Scene(HeadlessHost Host, Camera Cam, CheckpointMarkerManager Markers, PickUpMission[] Missions, MissionHud.Parts Hud);

    /// <summary>Three missions in front of a camera at (0, 1, 0) looking along +Z, with the game's mission HUD; none offered.</summary>
    private static Scene Build()
    {
        var host = new HeadlessHost();
        // A fixed seed makes the random mission pick the same on every run.
        Rand.Init(0);
        var cam = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1, 0);
        var camera = cam.AddComponent<Camera>();
        var missions = new PickUpMission[3];
        // The missions stand 6 m apart, at -6, 0 and 6, so number 1 is straight ahead of the
        // camera.
        for (int i = 0; i < 3; i++) missions[i] = MissionRig.BuildMission("mission " + i, (i - 1) * 6f, out _, out _, out _, out _);
        var hud = MissionHud.Build(null);
        var root = new SceneObject("missions");
        root.AddComponent<MissionManager>(m => m.missions = missions);
        var markers = root.AddComponent<CheckpointMarkerManager>(c =>
        {
            c.bar = hud.Bar;
            c.marker = hud.Marker;
            c.distanceText = hud.DistanceText;
            c.purpleMarkerTemplate = hud.PurpleMarkerTemplate;
            c.strelicaLevo = hud.Left;
            c.strelicaDesno = hud.Right;
        });
        // The first step lets the components start while the missions are active. They are hidden
        // only then, and the second step brings the markers in line with that.
        host.Step(MissionRig.Dt);
        foreach (var m in missions) m.SceneObject.SetActive(false);
        host.Step(MissionRig.Dt);
        return new Scene(host, camera, markers, missions, hud);
    }

    private static Vector2 Local(SceneObject o) => o.GetComponent<UiRect>()!.LocalPosition;

    [Fact]
    public void Only_offered_missions_get_a_purple_marker_with_its_distance()
    {
        var s = Build();
        Assert.Equal(3, s.Markers.purpleMarkers.Count);
        Assert.All(s.Markers.purpleMarkers, pm => Assert.Same(s.Hud.Bar.Transform, pm.Transform.Parent));
        s.Missions[1].SceneObject.SetActive(true);
        s.Missions[1].ShowMission();
        s.Host.Step(MissionRig.Dt);
        Assert.Equal(new[] { false, true, false }, s.Markers.purpleMarkers.Select(pm => pm.ActiveSelf));
        // Straight ahead: the screen centre, 360 px up, is 265 below the strip's centre 95 px under the top.
        Assert.Equal(0f, Local(s.Markers.purpleMarkers[1]).X, 2);
        Assert.Equal(360f - (720f - MissionHud.BarFromTop), Local(s.Markers.purpleMarkers[1]).Y, 2);
        Assert.Equal("15m", s.Markers.purpleMarkersTexts[1]!.Value);   // 20 m away
        Assert.False(s.Hud.Marker.ActiveSelf);
    }

    [Theory]
    //          target x, y, z        shown  left   right
    [InlineData(0f, 1f, 40f, true, false, false)]
    [InlineData(200f, 1f, 40f, false, false, true)]    // far right: clamped, hidden, right arrow
    [InlineData(-200f, 1f, 40f, false, true, false)]
    [InlineData(-10f, 1f, -40f, false, true, false)]   // behind on the left
    [InlineData(10f, 1f, -40f, false, false, true)]
    [InlineData(0f, 80f, 40f, true, false, false)]     // high above: held at the strip's top
    public void The_destination_marker_follows_the_target_and_the_side_arrows_show_where_it_went(float x, float y, float z, bool shown, bool left, bool right)
    {
        // A target at x = -10 behind the camera projects to the right, and the mirroring in Clamp
        // brings it back to the left, so the left arrow shows.
        var s = Build();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(x, y, z);
        s.Markers.target = target;
        s.Host.Step(MissionRig.Dt);
        Assert.Equal(shown, s.Hud.Marker.ActiveSelf);
        Assert.Equal(left, s.Hud.Left.ActiveSelf);
        Assert.Equal(right, s.Hud.Right.ActiveSelf);
        // The marker is moved even when it is hidden, so the limits hold in every row.
        var p = Local(s.Hud.Marker);
        Assert.InRange(p.X, -380f, 380f);
        Assert.InRange(p.Y, -330f, 25f);
        if (y > 10f) Assert.Equal(25f, p.Y, 3);
        float d = Vector3.Distance(new Vector3(0, 1, 0), target.Transform.Position);
        Assert.Equal(CheckpointMarkerManager.DistanceLabel(d), s.Hud.DistanceText.Value);
        Assert.All(s.Markers.purpleMarkers, pm => Assert.False(pm.ActiveSelf));
    }

    [Fact]
    public void Start_hides_the_purple_markers_and_completion_hands_back_to_them()
    {
        var s = Build();
        foreach (var m in s.Missions) { m.SceneObject.SetActive(true); m.ShowMission(); }
        s.Host.Step(MissionRig.Dt);
        Assert.All(s.Markers.purpleMarkers, pm => Assert.True(pm.ActiveSelf));

        // ActivateMission hides the purple markers at once, with no frame in between. The next
        // frame sets them again from what is offered, and by then mission 0 is no longer on offer.
        s.Missions[0].ActivateMission();
        Assert.True(s.Markers.isMarkersOff);
        Assert.All(s.Markers.purpleMarkers, pm => Assert.False(pm.ActiveSelf));
        // Before the manager's check sets the target the others are still offered.
        s.Host.Step(MissionRig.Dt);
        Assert.Equal(new[] { false, true, true }, s.Markers.purpleMarkers.Select(pm => pm.ActiveSelf));
        // This is long enough for the manager's check to run and set the target, which hides the
        // purple markers again.
        s.Host.RunFor(3.1f, MissionRig.Dt);
        Assert.Same(s.Missions[0].endChick, s.Markers.target);
        Assert.True(s.Hud.Marker.ActiveSelf);
        Assert.All(s.Markers.purpleMarkers, pm => Assert.False(pm.ActiveSelf));

        // No step comes before the next four checks, so completion itself has to clear the target,
        // the marker and the arrows.
        s.Missions[0].MissionCompleted();
        Assert.Null(s.Markers.target);
        Assert.False(s.Hud.Marker.ActiveSelf);
        Assert.False(s.Hud.Left.ActiveSelf);
        Assert.False(s.Hud.Right.ActiveSelf);
        s.Host.Step(MissionRig.Dt);
        // The others were hidden by the run; nothing is offered until the next random pick.
        Assert.All(s.Markers.purpleMarkers, pm => Assert.False(pm.ActiveSelf));
    }
}
