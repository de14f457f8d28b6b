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

/// <summary>The buttons a menu answers to (the face button at the bottom presses, the d-pad moves).</summary>
public enum GamepadButton
{
    DpadUp = 0, DpadRight, DpadDown, DpadLeft,
    /// <summary>The bottom face button (A / cross): press.</summary>
    South,
    /// <summary>The right face button (B / circle): back.</summary>
    East,
    Start,
}

/// <summary>The first gamepad's axes and buttons. The window host feeds it each frame; tests set it directly.</summary>
public static class Gamepad
{
    private static readonly float[] Axes = new float[6];
    private const int ButtonCount = 7;
    private static readonly bool[] ButtonsHeld = new bool[ButtonCount];
    private static readonly bool[] ButtonsPressed = new bool[ButtonCount];

    public static bool IsConnected { get; set; }

    public static float GetAxis(GamepadAxis axis) => IsConnected ? Axes[(int)axis] : 0f;

    public static void SetAxis(GamepadAxis axis, float value) => Axes[(int)axis] = value;

    public static bool GetButton(GamepadButton b) => IsConnected && ButtonsHeld[(int)b];

    /// <summary>Went down this frame (or was pressed and let go since the last one).</summary>
    public static bool GetButtonDown(GamepadButton b) => IsConnected && ButtonsPressed[(int)b];

    /// <summary>Sets a button as it reads from the next frame (<see cref="NewFrame"/>) on.</summary>
    public static void SetButton(GamepadButton b, bool down)
    {
        if (down && !Next[(int)b]) PressedNext[(int)b] = true;
        Next[(int)b] = down;
    }

    private static readonly bool[] Next = new bool[ButtonCount];
    private static readonly bool[] PressedNext = new bool[ButtonCount];

    /// <summary>Called with the input's frame: the set buttons become this frame's.</summary>
    public static void NewFrame()
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            ButtonsPressed[i] = PressedNext[i];
            ButtonsHeld[i] = Next[i] || PressedNext[i];
            PressedNext[i] = false;
        }
    }

    public static void Reset()
    {
        IsConnected = false;
        Array.Clear(Axes);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsPressed);
        Array.Clear(Next);
        Array.Clear(PressedNext);
    }
}
