using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// One pointer (finger or mouse) at the moment of an event. <see cref="Position"/> is in canvas reference
/// pixels, <see cref="ScreenPosition"/> and <see cref="Delta"/> in screen pixels; both have y growing upward.
/// </summary>
public sealed record PointerEventData(int PointerId, Vector2 Position, Vector2 ScreenPosition, Vector2 Delta);
