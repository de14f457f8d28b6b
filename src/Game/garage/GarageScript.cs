using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>The city's way back to the garage.</summary>
public sealed class GarageScript : Behaviour
{
    public void BackToGarage() => SceneManager.LoadScene(0);
}
