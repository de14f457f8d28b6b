namespace CityDrive.Missions;

/// <summary>Role of a mission's trigger volume.</summary>
public enum ObjectType
{
    StartObject = 0,
    EndObject = 1,
    /// <summary>An arrow along the route.</summary>
    Strelica = 2,
}
