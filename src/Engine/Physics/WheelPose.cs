namespace CityDrive.Engine;

/// <summary>A wheel's drop below its mount (m), steer angle (degrees) and spin angle (radians) at one moment.</summary>
public readonly record struct WheelPose(float Drop, float SteerAngle, float SpinAngle);
