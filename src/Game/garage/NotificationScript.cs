using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>Marks a notification object; it has no behaviour of its own.</summary>
public sealed class NotificationScript : Behaviour
{
}
