/*
 * Two endless routines share the missions array and each mission's isActive flag, which
 * PickUpMission sets and clears. One switches on a randomly picked mission; the other hides all
 * but the running one, so an offer made during a run lasts only until the next check.
 */
using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Missions;

/// <summary>
/// Offers a random mission every 20 s and, every 3 s, keeps only the running mission in the city and points the
/// checkpoint marker at its destination.
/// </summary>
public sealed class MissionManager : Behaviour
{
    public const float OfferInterval = 20f;
    public const float CheckInterval = 3f;

    public PickUpMission[] missions = Array.Empty<PickUpMission>();
    public CheckpointMarkerManager? markerManager;

    protected override void Start()
    {
        markerManager = GetComponent<CheckpointMarkerManager>();
        foreach (var m in missions)
        {
            if (m == null) continue;
            m.missionFinishedEvent.AddListener(MissionFinished);
            // Hidden before the routines start, so a mission appears only once it is picked.
            m.SceneObject.SetActive(false);
        }
        if (missions.Length == 0) Log.Info("mission manager has no missions to offer");
        StartRoutine(CheckForActiveMissions());
        StartRoutine(RandomShowMission());
    }

    public void MissionFinished() { }

    private IEnumerator RandomShowMission()
    {
        while (true)
        {
            if (missions.Length > 0)
            {
                var m = missions[Rand.Range(0, missions.Length)];
                // A running mission is passed over: ShowMission would hide its end volumes and
                // bring its start volumes back.
                if (m != null && !m.isActive)
                {
                    m.SceneObject.SetActive(true);
                    m.ShowMission();
                }
            }
            yield return Wait.Seconds(OfferInterval);
        }
    }

    private IEnumerator CheckForActiveMissions()
    {
        while (true)
        {
            // The first active mission in array order wins; with none active, earlier offers stay
            // shown and can add up.
            var running = missions.FirstOrDefault(m => m != null && m.isActive);
            if (running != null)
            {
                foreach (var m in missions) m?.SceneObject.SetActive(false);
                running.SceneObject.SetActive(true);
                if (markerManager != null) markerManager.target = running.endChick;
            }
            yield return Wait.Seconds(CheckInterval);
        }
    }
}
