using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Keys, mouse, touches, gamepad and accelerometer as they read during one frame. The window host feeds it
/// from the devices before each frame; tests and the headless host feed it through the Set methods, which
/// take effect at the next <see cref="NewFrame(float)"/>. A key or button pressed and let go again between two
/// frames still reads as held (and pressed) for one frame and released in the next, so a short tap is never lost.
/// Screen positions are pixels, origin bottom-left, y up.
/// </summary>
public static class Input
{
    private const int KeyCount = 512;
    private const int MouseButtons = 3;

    // Keyboard axes move at this many units per second towards the pressed direction and back to rest.
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private const float PadDeadZone = 0.19f;
    // Mouse axes are movement in pixels scaled down, so a sensitivity of around 100 feels right.
    private const float MouseAxisScale = 0.1f;
    // Emulated tilt: a held Q or E leans the "device" this far (in g), eased in and out.
    private const float EmulatedTilt = 0.7f;
    private const float TiltEasePerSecond = 8f;

    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Previous = new bool[KeyCount];
    private static readonly bool[] Next = new bool[KeyCount];
    // A press reported since the last frame, kept even when the key is up again by the time the frame starts.
    private static readonly bool[] PressedNext = new bool[KeyCount];
    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly int[] Presses = new int[KeyCount];
    private static readonly int[] MousePresses = new int[MouseButtons];

    private static readonly bool[] MouseHeld = new bool[MouseButtons];
    private static readonly bool[] MousePrevious = new bool[MouseButtons];
    private static readonly bool[] MouseNext = new bool[MouseButtons];
    private static readonly bool[] MousePressedNext = new bool[MouseButtons];
    private static readonly bool[] MouseDown = new bool[MouseButtons];
    private static Vector2 _mousePosition, _mouseNextPosition, _mouseDelta, _mouseNextMovement;
    private static bool _mouseMovementGiven;

    private static readonly List<(int Id, Vector2 Position)> PlatformTouches = new();
    private static readonly List<Touch> TouchList = new();
    private static readonly Dictionary<int, Vector2> ActiveTouches = new();
    private static readonly HashSet<int> SuppressedTouches = new();
    private static bool _cancelTouches;

    private static Vector3? _deviceAcceleration;
    private static float _emulatedTiltX;

    private static float _horizontal, _vertical;

    // ---------------- keys ----------------

    /// <summary>Sets a key's state as it will read from the next frame on; each change to down counts as a press
    /// of the next frame, even when the key is set up again before that frame starts.</summary>
    public static void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount) return;
        if (down && !Next[i]) PressedNext[i] = true;
        Next[i] = down;
    }

    /// <summary>A press the device queued since the last frame (the key may already be up again).</summary>
    public static void AddKeyPress(Key key)
    {
        int i = (int)key;
        if (i > 0 && i < KeyCount) PressedNext[i] = true;
    }

    public static bool GetKey(Key key) => !KeyboardCaptured && Valid(key) && Held[(int)key];

    public static bool GetKeyDown(Key key) => !KeyboardCaptured && Valid(key) && Down[(int)key];

    /// <summary>Frames in which the key read as pressed since the input was last reset (for run reports).</summary>
    public static int PressCount(Key key) => Valid(key) ? Presses[(int)key] : 0;

    /// <summary>Frames in which the mouse button read as pressed since the input was last reset.</summary>
    public static int ClickCount(int button) => ValidButton(button) ? MousePresses[button] : 0;

    public static bool GetKeyUp(Key key) => !KeyboardCaptured && Valid(key) && !Held[(int)key] && Previous[(int)key];

    // ---------------- text ----------------

    private static readonly System.Text.StringBuilder TypedNext = new();

    /// <summary>Printable characters typed since the last frame, for a text field.</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>A typed character, as the device reports it (control characters are left out).</summary>
    public static void AddTypedChar(char c)
    {
        if (!char.IsControl(c)) TypedNext.Append(c);
    }

    /// <summary>While a text field has the keyboard, keys read as released, so typing drives and toggles nothing.</summary>
    public static bool KeyboardCaptured { get; set; }

    /// <summary>A key pressed this frame, read by the text field that holds the keyboard.</summary>
    public static bool GetKeyDownForText(Key key) => Valid(key) && Down[(int)key];

    private static bool Valid(Key key) => (int)key > 0 && (int)key < KeyCount;

    // ---------------- mouse ----------------

    /// <summary>Pointer position in screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 MousePosition => _mousePosition;

    /// <summary>Movement of the mouse this frame in pixels (y up); also while the cursor is locked.</summary>
    public static Vector2 MouseDelta => _mouseDelta;

    /// <summary>Hides the cursor and holds it at the window centre (the window host applies it); mouse movement keeps coming.</summary>
    public static bool CursorLocked { get; set; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => ValidButton(button) && MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => ValidButton(button) && MouseDown[button];

    public static bool GetMouseButtonUp(int button) => ValidButton(button) && !MouseHeld[button] && MousePrevious[button];

    public static void SetMousePosition(Vector2 screenPosition) => _mouseNextPosition = screenPosition;

    public static void SetMouseButton(int button, bool down)
    {
        if (!ValidButton(button)) return;
        if (down && !MouseNext[button]) MousePressedNext[button] = true;
        MouseNext[button] = down;
    }

    /// <summary>A click the device reported since the last frame whose press and release both fell between two frames.</summary>
    public static void AddMouseClick(int button)
    {
        if (ValidButton(button)) MousePressedNext[button] = true;
    }

    /// <summary>Raw movement reported by the device; without it the movement is the change of position.</summary>
    public static void AddMouseMovement(Vector2 delta)
    {
        _mouseNextMovement += delta;
        _mouseMovementGiven = true;
    }

    private static bool ValidButton(int b) => b >= 0 && b < MouseButtons;

    // ---------------- touches ----------------

    /// <summary>Touches of this frame, real fingers first reported first; the mouse is touch 0 when there are none.</summary>
    public static IReadOnlyList<Touch> Touches => TouchList;

    public static int TouchCount => TouchList.Count;

    public static Touch GetTouch(int index) => TouchList[index];

    /// <summary>The fingers the platform reports for the next frame (an empty list when none are down).</summary>
    public static void SetTouches(IEnumerable<(int Id, Vector2 Position)> touches)
    {
        PlatformTouches.Clear();
        PlatformTouches.AddRange(touches);
    }

    /// <summary>The platform took the touches away (focus lost): they end as cancelled and stay ignored until lifted.</summary>
    public static void CancelTouches() => _cancelTouches = true;

    // ---------------- accelerometer ----------------

    /// <summary>Acceleration in g. On a desktop it is emulated from Q/E and the right stick, eased, so tilt steering stays playable.</summary>
    public static Vector3 Acceleration => _deviceAcceleration ?? new Vector3(_emulatedTiltX, 0f, -1f);

    /// <summary>A real accelerometer reading; once given, emulation stops.</summary>
    public static void SetAcceleration(Vector3 g) => _deviceAcceleration = g;

    // ---------------- axes ----------------

    /// <summary>"Horizontal" and "Vertical" (arrows and WASD, eased; or the left stick), "Mouse X" and "Mouse Y" (this frame's movement).</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => StickOr(_horizontal, GamepadAxis.LeftX, 1f),
        "Vertical" => StickOr(_vertical, GamepadAxis.LeftY, -1f),
        "Mouse X" => _mouseDelta.X * MouseAxisScale,
        "Mouse Y" => _mouseDelta.Y * MouseAxisScale,
        _ => UnknownAxis(name),
    };

    /// <summary>The same axes without easing: -1, 0 or 1 for the keyboard axes.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => StickOr(KeyAxis(Key.Right, Key.D, Key.Left, Key.A), GamepadAxis.LeftX, 1f),
        "Vertical" => StickOr(KeyAxis(Key.Up, Key.W, Key.Down, Key.S), GamepadAxis.LeftY, -1f),
        "Mouse X" or "Mouse Y" => GetAxis(name),
        _ => UnknownAxis(name),
    };

    private static readonly HashSet<string> ReportedAxes = new();

    private static float UnknownAxis(string name)
    {
        if (ReportedAxes.Add(name)) Log.Error($"input axis \"{name}\" is not set up");
        return 0f;
    }

    private static float StickOr(float keys, GamepadAxis axis, float sign)
    {
        // Screen y is up but a stick pushed up reads negative, hence the sign.
        float stick = Gamepad.GetAxis(axis) * sign;
        return MathF.Abs(stick) > PadDeadZone && MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
    }

    private static float KeyAxis(Key plus, Key plusAlt, Key minus, Key minusAlt) =>
        (GetKey(plus) || GetKey(plusAlt) ? 1f : 0f) - (GetKey(minus) || GetKey(minusAlt) ? 1f : 0f);

    private static float EaseAxis(float value, float raw, float dt)
    {
        if (raw == 0f) return MathUtil.MoveTowards(value, 0f, AxisGravity * dt);
        if (value != 0f && MathF.Sign(value) != MathF.Sign(raw)) value = 0f; // reversing snaps through zero
        return MathUtil.MoveTowards(value, raw, AxisSensitivity * dt);
    }

    // ---------------- frame ----------------

    /// <summary>Called once per frame by the host before the frame runs.</summary>
    public static void NewFrame() => NewFrame(1f / 60f);

    public static void NewFrame(float dt)
    {
        TypedText = TypedNext.ToString();
        TypedNext.Clear();
        Array.Copy(Held, Previous, KeyCount);
        LatchPresses(Next, PressedNext, Held, Previous, Down, Presses);
        Array.Copy(MouseHeld, MousePrevious, MouseButtons);
        LatchPresses(MouseNext, MousePressedNext, MouseHeld, MousePrevious, MouseDown, MousePresses);
        _mouseDelta = _mouseMovementGiven ? _mouseNextMovement : _mouseNextPosition - _mousePosition;
        _mousePosition = _mouseNextPosition;
        _mouseNextMovement = Vector2.Zero;
        _mouseMovementGiven = false;

        UpdateTouches();
        Gamepad.NewFrame();

        _horizontal = EaseAxis(_horizontal, KeyAxis(Key.Right, Key.D, Key.Left, Key.A), dt);
        _vertical = EaseAxis(_vertical, KeyAxis(Key.Up, Key.W, Key.Down, Key.S), dt);

        float tiltTarget = ((GetKey(Key.E) ? 1f : 0f) - (GetKey(Key.Q) ? 1f : 0f)) * EmulatedTilt;
        float stickTilt = Gamepad.GetAxis(GamepadAxis.RightX);
        if (MathF.Abs(stickTilt) > PadDeadZone && MathF.Abs(stickTilt * EmulatedTilt) > MathF.Abs(tiltTarget)) tiltTarget = stickTilt * EmulatedTilt;
        _emulatedTiltX += (tiltTarget - _emulatedTiltX) * Math.Clamp(TiltEasePerSecond * dt, 0f, 1f);
    }

    // Held this frame: down now, or pressed since the last frame. A press over a key that was already held (let go
    // and pressed again between frames) still counts as pressed this frame.
    private static void LatchPresses(bool[] next, bool[] pressed, bool[] held, bool[] previous, bool[] down, int[] counts)
    {
        for (int i = 0; i < next.Length; i++)
        {
            bool press = pressed[i];
            held[i] = next[i] || press;
            down[i] = held[i] && (!previous[i] || press);
            if (down[i]) counts[i]++;
            pressed[i] = false;
        }
    }

    private static void UpdateTouches()
    {
        TouchList.Clear();
        if (_cancelTouches)
        {
            _cancelTouches = false;
            foreach (var (id, pos) in ActiveTouches)
            {
                TouchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Cancelled));
                SuppressedTouches.Add(id);
            }
            ActiveTouches.Clear();
            return;
        }

        // Kept between frames: this runs every frame and should not feed the collector.
        var current = CurrentTouches;
        current.Clear();
        current.AddRange(PlatformTouches);
        if (current.Count == 0 && MouseHeld[0]) current.Add((0, _mousePosition));
        if (SuppressedTouches.Count > 0)
        {
            LiftedTouches.Clear();
            foreach (int id in SuppressedTouches)
                if (!HasTouch(current, id)) LiftedTouches.Add(id);
            foreach (int id in LiftedTouches) SuppressedTouches.Remove(id);
        }

        var seen = SeenTouches;
        seen.Clear();
        foreach (var (id, pos) in current)
        {
            if (SuppressedTouches.Contains(id) || !seen.Add(id)) continue;
            if (ActiveTouches.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                TouchList.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else TouchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in ActiveTouches)
            if (!seen.Contains(id)) TouchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));

        ActiveTouches.Clear();
        foreach (var t in TouchList)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) ActiveTouches[t.FingerId] = t.Position;
    }

    private static readonly List<(int Id, Vector2 Position)> CurrentTouches = new();
    private static readonly HashSet<int> SeenTouches = new();
    private static readonly List<int> LiftedTouches = new();

    private static bool HasTouch(List<(int Id, Vector2 Position)> touches, int id)
    {
        foreach (var t in touches)
            if (t.Id == id) return true;
        return false;
    }

    /// <summary>Forgets every device state (a fresh host starts from nothing held).</summary>
    public static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Previous);
        Array.Clear(Next);
        Array.Clear(PressedNext);
        Array.Clear(Down);
        Array.Clear(Presses);
        Array.Clear(MousePresses);
        Array.Clear(MouseHeld);
        Array.Clear(MousePrevious);
        Array.Clear(MouseNext);
        Array.Clear(MousePressedNext);
        Array.Clear(MouseDown);
        _mousePosition = _mouseNextPosition = _mouseDelta = _mouseNextMovement = Vector2.Zero;
        _mouseMovementGiven = false;
        CursorLocked = false;
        KeyboardCaptured = false;
        TypedNext.Clear();
        TypedText = "";
        PlatformTouches.Clear();
        TouchList.Clear();
        ActiveTouches.Clear();
        SuppressedTouches.Clear();
        _cancelTouches = false;
        _deviceAcceleration = null;
        _emulatedTiltX = 0f;
        _horizontal = _vertical = 0f;
    }
}
