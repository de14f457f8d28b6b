using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Cameras;

/// <summary>
/// The swipe panel: finger movement on it becomes two look values, rewritten every physics step. A frame may hold
/// no step, one or several, so the values of the steps also add up until the camera takes them once per frame
/// (<see cref="TakeFrameSum"/>): the same hand movement turns the camera the same at any frame rate.
/// </summary>
public sealed class PanelInput : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public static float Horizontal;
    public static float Vertical;
    public Vector2 touchBegun;
    public Vector2 touchEnd;
    public Touch touch;
    public bool imaTouch;

    private static float _sumH, _sumV;
    // The pointer went down on the panel since the last step: the next touch read starts the drag where it is.
    private bool _startDrag;

    /// <summary>The look values of every step since the last call, summed; the sums start again from zero.</summary>
    public static (float Horizontal, float Vertical) TakeFrameSum()
    {
        var sum = (_sumH, _sumV);
        _sumH = _sumV = 0f;
        return sum;
    }

    /// <summary>Forgets what was summed (a new scene, a new camera).</summary>
    public static void ClearFrameSum() => _sumH = _sumV = 0f;

    protected override void FixedUpdate() =>
        Sample(Input.TouchCount > 0 ? Input.GetTouch(0) : null, Time.DeltaTime);

    internal void Sample(Touch? current, float t)
    {
        if (current is not { } tr) imaTouch = false;
        else
        {
            touch = tr;
            if (!imaTouch) touchBegun = touchEnd = Vector2.Zero;
            else if (_startDrag)
            {
                // The pointer-down comes after the step that saw the touch begin; measured from (0, 0) the first
                // movement would be a jump across the screen.
                touchBegun = tr.Position - tr.DeltaPosition;
                touchEnd = tr.Position;
                _startDrag = false;
            }
            else
            {
                switch (tr.Phase)
                {
                    case TouchPhase.Began: touchBegun = touchEnd = tr.Position; break;
                    case TouchPhase.Moved: touchEnd = tr.Position; break;
                    case TouchPhase.Ended: touchBegun = touchEnd = Vector2.Zero; break;
                }
            }
        }
        float dx = MathUtil.Clamp((touchBegun.X - touchEnd.X) / 500f, -0.08f, 0.08f);
        Horizontal = -1000f * dx * t;
        float dy = touchBegun.Y - touchEnd.Y;
        Vertical = 1300f * MathUtil.Clamp(dy, -0.12f, 0.12f) * t;
        // Sideways movement past a step's 40 px is not dropped but left for the next steps: a slow machine's frame
        // can hold more than that, and the same swipe must turn the camera as far as at a high frame rate.
        touchBegun = new Vector2(touchBegun.X - dx * 500f, touchEnd.Y);
        _sumH += Horizontal;
        _sumV += Vertical;
    }

    protected override void OnDisable() => ClearFrameSum();

    public void OnPointerDown(PointerEventData e)
    {
        imaTouch = true;
        _startDrag = true;
    }

    public void OnPointerUp(PointerEventData e) => imaTouch = false;

    public void OnPointerExit(PointerEventData e) => imaTouch = false;
}
