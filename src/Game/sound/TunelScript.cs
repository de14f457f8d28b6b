using CityDrive.Engine;

namespace CityDrive.Sound;

/// <summary>On a tunnel's trigger volume: cars inside echo (<c>Psychotic</c>), cars that leave get the street's <c>City</c> reverb.</summary>
public sealed class TunelScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => SetPreset(other, AudioReverbPreset.Psychotic);

    protected override void OnTriggerExit(Collider other) => SetPreset(other, AudioReverbPreset.City);

    private static void SetPreset(Collider other, AudioReverbPreset preset)
    {
        var sound = other.SceneObject.GetComponentInParent<CarSoundController>();
        if (sound != null) sound.preset = preset;
    }
}
