using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>
/// Lets a gamepad work a menu: the d-pad or the left stick moves a highlighted focus to the nearest button in that
/// direction, the bottom face button presses the focused one. Without a gamepad it shows nothing.
/// </summary>
public sealed class GamepadFocus : Behaviour
{
    public Button[] buttons = Array.Empty<Button>();
    public int focused;
    public Color focusColour = new(1f, 0.54f, 0.12f, 1f);
    public float focusWidth = 4f;

    // A stick counts as a push once past this, and again only after it came back.
    private const float StickPush = 0.6f;
    private bool _stickHeld;
    private Image? _shown;
    private Color _shownColour;
    private float _shownWidth;

    protected override void Update()
    {
        if (!Gamepad.IsConnected || buttons.Length == 0)
        {
            Highlight(null);
            return;
        }
        focused = Math.Clamp(focused, 0, buttons.Length - 1);
        if (!Usable(buttons[focused])) focused = Math.Max(0, Array.FindIndex(buttons, Usable));
        var move = Direction();
        if (move != Vector2.Zero) focused = Nearest(focused, move);
        var current = buttons[focused];
        Highlight(Usable(current) ? current.GetComponent<Image>() : null);
        if (Gamepad.GetButtonDown(GamepadButton.South) && Usable(current) && current.Interactable) current.OnClick.Invoke();
    }

    protected override void OnDisable() => Highlight(null);

    private Vector2 Direction()
    {
        if (Gamepad.GetButtonDown(GamepadButton.DpadUp)) return Vector2.UnitY;
        if (Gamepad.GetButtonDown(GamepadButton.DpadDown)) return -Vector2.UnitY;
        if (Gamepad.GetButtonDown(GamepadButton.DpadLeft)) return -Vector2.UnitX;
        if (Gamepad.GetButtonDown(GamepadButton.DpadRight)) return Vector2.UnitX;
        // Stick y reads negative when pushed up; canvas y grows upward.
        var stick = new Vector2(Gamepad.GetAxis(GamepadAxis.LeftX), -Gamepad.GetAxis(GamepadAxis.LeftY));
        bool pushed = stick.Length() > StickPush;
        if (!pushed) { _stickHeld = false; return Vector2.Zero; }
        if (_stickHeld) return Vector2.Zero;
        _stickHeld = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    /// <summary>The usable button whose centre lies most nearly in <paramref name="dir"/> from the focused one; stays put when none does.</summary>
    internal int Nearest(int from, Vector2 dir)
    {
        var origin = Centre(buttons[from]);
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (i == from || !Usable(buttons[i])) continue;
            var d = Centre(buttons[i]) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    private static bool Usable(Button b) => b != null && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy;

    private static Vector2 Centre(Button b) => b.GetComponent<UiRect>()?.CanvasBox.Center ?? Vector2.Zero;

    private void Highlight(Image? image)
    {
        if (image == _shown) return;
        if (_shown != null && !_shown.IsDestroyed)
        {
            _shown.OutlineColor = _shownColour;
            _shown.OutlineWidth = _shownWidth;
        }
        _shown = image;
        if (image == null) return;
        _shownColour = image.OutlineColor;
        _shownWidth = image.OutlineWidth;
        image.OutlineColor = focusColour;
        image.OutlineWidth = focusWidth;
    }
}
