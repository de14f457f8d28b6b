using System.Collections;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Missions;

/// <summary>
/// One trigger volume of a mission. The player's package car has to stay inside for the dwell time: then a start
/// object starts its mission, an end object completes it, and the volume itself goes away.
/// </summary>
public sealed class MissionObject : Behaviour
{
    public const float DwellSeconds = 2f;

    public PickUpMission? pickUpMission;
    public ObjectType objectType;
    public bool isWaitingExicution;

    protected override void Start() => pickUpMission = GetComponentInParent<PickUpMission>() ?? pickUpMission;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayerCar(other)) return;
        isWaitingExicution = true;
        StartRoutine(ExicutionDwell());
    }

    // The dwell started on leaving matters too: coming back in before it runs out finishes the wait early.
    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayerCar(other)) return;
        isWaitingExicution = false;
        StartRoutine(ExicutionDwell());
    }

    private IEnumerator ExicutionDwell()
    {
        yield return Wait.Seconds(DwellSeconds);
        if (!isWaitingExicution) yield break;
        switch (objectType)
        {
            case ObjectType.EndObject:
                pickUpMission?.MissionCompleted();
                break;
            case ObjectType.StartObject:
                pickUpMission?.ActivateMission();
                break;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>Only the car driven through the vehicle package counts; traffic and the game's own cars do not.</summary>
    internal static bool IsPlayerCar(Collider? other) =>
        other != null && other.SceneObject.GetComponentInParent<VehicleController>() != null;
}
