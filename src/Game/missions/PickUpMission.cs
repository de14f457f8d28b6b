using CityDrive.Engine;

namespace CityDrive.Missions;

/// <summary>
/// A pick-up mission placed in the city: its start volumes are offered, staying in one starts the run (end and
/// arrow volumes appear), staying in an end volume completes it and shows the delivered passenger.
/// </summary>
public sealed class PickUpMission : Behaviour
{
    public List<MissionObject> objektiMisije = new();
    public GameEvent missionFinishedEvent = new();
    public GameEvent missionStartedEvent = new();
    public float startTime;
    public float secondsToCompletion;
    public bool isActive;
    public SceneObject? endChick;

    protected override void Start()
    {
        isActive = false;
        ShowMission();
    }

    public void ShowMission()
    {
        foreach (var o in objektiMisije)
            o?.SceneObject.SetActive(o.objectType == ObjectType.StartObject);
        endChick?.SetActive(false);
    }

    public void ActivateMission()
    {
        missionStartedEvent.Invoke();
        foreach (var o in objektiMisije)
            o?.SceneObject.SetActive(o.objectType != ObjectType.StartObject);
        isActive = true;
        startTime = Time.TimeSinceStart;
    }

    public void MissionCompleted()
    {
        secondsToCompletion = Time.TimeSinceStart - startTime;
        missionFinishedEvent.Invoke();
        isActive = false;
        endChick?.SetActive(true);
        foreach (var o in objektiMisije) o?.SceneObject.SetActive(false);
    }
}
