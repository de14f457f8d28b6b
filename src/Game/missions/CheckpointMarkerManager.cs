using System.Globalization;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Missions;

/// <summary>
/// The mission markers on the HUD: a purple marker with its distance over every offered pick-up point, or, while
/// a mission runs, one marker over its destination. Markers follow the projected point inside the strip
/// <see cref="bar"/> and hide at its side limits or when the point is behind the camera; then the side arrow
/// on that side shows, so the player knows which way to turn.
/// </summary>
public sealed class CheckpointMarkerManager : Behaviour
{
    // The strip's limits, in its own units.
    public const float SideLimit = 380f;
    public const float Bottom = -330f;
    public const float Top = 25f;
    /// <summary>Whole metres taken off the distance before it is shown.</summary>
    public const int LabelOffset = 5;

    public SceneObject? bar;
    public SceneObject? marker;
    public Template? purpleMarkerTemplate;
    public List<SceneObject> purpleMarkers = new();
    public List<Text?> purpleMarkersTexts = new();
    public SceneObject? strelicaLevo;
    public SceneObject? strelicaDesno;
    public Text? distanceText;
    public SceneObject? target;
    public Camera? cam;
    public MissionManager? missionManager;
    public bool isMarkersOff;

    protected override void Start()
    {
        isMarkersOff = false;
        missionManager = GetComponent<MissionManager>();
        marker?.SetActive(false);
        strelicaDesno?.SetActive(false);
        strelicaLevo?.SetActive(false);
        if (missionManager == null) return;
        foreach (var m in missionManager.missions)
        {
            if (m == null) continue;
            m.missionFinishedEvent.AddListener(MissionFinished);
            m.missionStartedEvent.AddListener(MissionStarted);
            var copy = purpleMarkerTemplate?.Instantiate(bar?.Transform) ?? new SceneObject("Purple Marker", bar?.Transform);
            purpleMarkers.Add(copy);
            purpleMarkersTexts.Add(copy.GetComponentInChildren<Text>(includeInactive: true));
        }
    }

    protected override void Update()
    {
        // The camera the player sees: the intro, driving and roadside cameras take turns.
        cam = Camera.Shown ?? cam;
        if (cam == null || missionManager == null) return;
        if (target == null) UpdateOffers();
        else UpdateGuidance(target);
    }

    private void UpdateOffers()
    {
        isMarkersOff = false;
        var missions = missionManager!.missions;
        for (int i = 0; i < purpleMarkers.Count; i++)
        {
            var pm = purpleMarkers[i];
            var m = i < missions.Length ? missions[i] : null;
            if (m == null || !IsOffered(m))
            {
                pm.SetActive(false);
                continue;
            }
            var point = m.objektiMisije[0].Transform.Position;
            pm.SetActive(Place(pm, point, out _));
            var label = purpleMarkersTexts[i];
            label?.SetNumber(LabelNumber(Vector3.Distance(cam!.Transform.Position, point)), "m");
        }
    }

    private void UpdateGuidance(SceneObject destination)
    {
        if (!isMarkersOff) HideAllPurpleMarkers();
        strelicaDesno?.SetActive(false);
        strelicaLevo?.SetActive(false);
        if (marker == null) return;
        var point = destination.Transform.Position;
        marker.SetActive(Place(marker, point, out float x));
        if (x >= SideLimit) strelicaDesno?.SetActive(true);
        else if (x <= -SideLimit) strelicaLevo?.SetActive(true);
        distanceText?.SetNumber(LabelNumber(Vector3.Distance(cam!.Transform.Position, point)), "m");
    }

    /// <summary>The mission's object is in the city and its pick-up point is shown.</summary>
    private static bool IsOffered(PickUpMission m)
    {
        if (!m.SceneObject.ActiveInHierarchy || m.objektiMisije.Count == 0 || m.objektiMisije[0] == null) return false;
        var children = m.Transform.Children;
        return children.Count > 0 && children[0].SceneObject.ActiveSelf;
    }

    /// <summary>Moves a marker onto the screen point of <paramref name="world"/> and clamps it into the strip. Returns
    /// whether it shows (not at the side limits), with its clamped x in the strip.</summary>
    // The caller switches the marker once: on and then off again every frame, a marker out of view cost its UI work.
    private bool Place(SceneObject m, Vector3 world, out float x)
    {
        x = 0f;
        var rect = m.GetComponent<UiRect>();
        var screen = cam!.WorldToScreenPoint(world);
        if (rect == null) return true;
        rect.SetScreenPosition(new Vector2(screen.X, screen.Y));
        var (placed, shown) = Clamp(rect.LocalPosition, screen.Z);
        rect.LocalPosition = placed;
        x = placed.X;
        return shown;
    }

    /// <summary>Where a marker read back at <paramref name="local"/> in the strip goes, and whether it stays visible.
    /// Behind the camera the projection is mirrored, so the marker goes to the side the point really lies on.</summary>
    public static (Vector2 Position, bool Shown) Clamp(Vector2 local, float depth)
    {
        Vector2 p = depth > 0f
            ? new Vector2(Math.Clamp(local.X, -SideLimit, SideLimit), Math.Clamp(local.Y, Bottom, Top))
            : new Vector2(local.X < 0f ? SideLimit : -SideLimit, 0f);
        bool shown = p.X > -SideLimit && p.X < SideLimit;
        return (p, shown);
    }

    /// <summary>The distance label: whole metres less five, as a positive number, then "m".</summary>
    public static string DistanceLabel(float metres) => LabelNumber(metres).ToString(CultureInfo.InvariantCulture) + "m";

    private static int LabelNumber(float metres) => Math.Abs((int)MathF.Floor(metres) - LabelOffset);

    private void HideAllPurpleMarkers()
    {
        foreach (var pm in purpleMarkers) pm?.SetActive(false);
    }

    public void MissionStarted()
    {
        isMarkersOff = true;
        HideAllPurpleMarkers();
    }

    public void MissionFinished()
    {
        target = null;
        marker?.SetActive(false);
        foreach (var pm in purpleMarkers) pm?.SetActive(true);
        strelicaDesno?.SetActive(false);
        strelicaLevo?.SetActive(false);
    }
}
