using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Cameras;

/// <summary>The swipe panel: finger movement on it becomes two look values, rewritten every physics step.</summary>
public sealed class PanelInput : Behaviour
{
    public static float Horizontal;
    public static float Vertical;
    public Vector2 touchBegun;
    public Vector2 touchEnd;
    public TouchRecord touch;
    public bool imaTouch;

    /// <summary>The first touch the platform reports, or null with none.</summary>
    public static Func<TouchRecord?> firstTouch = () => null;

    protected override void FixedUpdate() => Sample(firstTouch(), Time.DeltaTime);

    internal void Sample(TouchRecord? current, float t)
    {
        if (current is not { } tr) imaTouch = false;
        else
        {
            touch = tr;
            if (!imaTouch) touchBegun = touchEnd = Vector2.Zero;
            else
            {
                switch (tr.Phase)
                {
                    case TouchStage.Began: touchBegun = touchEnd = tr.Position; break;
                    case TouchStage.Moved: touchEnd = tr.Position; break;
                    case TouchStage.Ended: touchBegun = touchEnd = Vector2.Zero; break;
                }
            }
        }
        float dx = (touchBegun.X - touchEnd.X) / 500f;
        Horizontal = -1000f * MathUtil.Clamp(dx, -0.08f, 0.08f) * t;
        float dy = touchBegun.Y - touchEnd.Y;
        Vertical = 1300f * MathUtil.Clamp(dy, -0.12f, 0.12f) * t;
        touchBegun = touchEnd;
    }

    public void OnPointerDown() => imaTouch = true;

    public void OnPointerUp() => imaTouch = false;

    public void OnPointerExit() => imaTouch = false;
}

public enum TouchStage { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>A copy of one touch: position in screen pixels (y grows upward) and phase.</summary>
public readonly record struct TouchRecord(Vector2 Position, TouchStage Phase);
