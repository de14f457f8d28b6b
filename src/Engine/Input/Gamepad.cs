namespace CityDrive.Engine;

public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    /// <summary>Triggers read 0 released to 1 fully pressed.</summary>
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>The first gamepad's axes. The window host feeds it each frame; tests set it directly.</summary>
public static class Gamepad
{
    private static readonly float[] Axes = new float[6];

    public static bool IsConnected { get; set; }

    public static float GetAxis(GamepadAxis axis) => IsConnected ? Axes[(int)axis] : 0f;

    public static void SetAxis(GamepadAxis axis, float value) => Axes[(int)axis] = value;

    public static void Reset()
    {
        IsConnected = false;
        Array.Clear(Axes);
    }
}
