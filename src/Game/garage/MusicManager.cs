using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>Background music on and off, with the button of the current state shown.</summary>
public sealed class MusicManager : Behaviour
{
    public SceneObject? musicBtnOn;
    public SceneObject? musicBtnOff;
    public AudioSource? audioSource;

    public void MusicOff()
    {
        musicBtnOn?.SetActive(false);
        musicBtnOff?.SetActive(true);
        audioSource?.Pause();
    }

    public void MusicOn()
    {
        musicBtnOn?.SetActive(true);
        musicBtnOff?.SetActive(false);
        audioSource?.UnPause();
    }
}
