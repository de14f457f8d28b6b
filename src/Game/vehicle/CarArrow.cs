using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Vehicle;

/// <summary>
/// The rev gauge of a <see cref="CarController"/> car: a virtual rev counter that climbs with the throttle,
/// shifts up and down through <see cref="shiftRevSteps"/> above walking pace, and eases the HUD ring towards it.
/// </summary>
public sealed class CarArrow : Behaviour
{
    public ArrowType arrowType = ArrowType.Revs;
    public float revSpeed = 0.1f;
    public float curReved;
    public float idleRev = 0.15f;
    public List<float> shiftRevSteps = new();
    public int curShift;
    public GameEvent ShiftEvent = new();
    public CarController? carController;
    public Image? revImage;

    protected override void OnCreate() => revImage = SceneObject.FindWithTag("RevImage")?.GetComponent<Image>();

    protected override void Start() => carController = GetComponentInParent<CarController>();

    protected override void Update()
    {
        if (carController == null) return;
        float v = NamedAxes.GetAxis(NamedAxes.Vertical);
        float dt = Time.DeltaTime;
        float s = carController.vehSpeed;
        bool empty = carController.fuelRemaining <= 0f;

        if (arrowType == ArrowType.Revs)
        {
            float fill = revImage?.FillAmount ?? 0f;
            // Fast off the bottom, slow near the top.
            curReved += revSpeed * dt * v * (1.05f - fill);
            Shift(v, s);
            curReved = MathUtil.Clamp(curReved, 0f, 1f);
            if (v <= 0f) curReved -= 2f * revSpeed * dt;
            if (s < 20f && v <= 0f) curReved -= 3f * revSpeed * dt;
            if (empty) curReved -= 10f * revSpeed * dt;
            if (revImage != null) revImage.FillAmount = fill + (curReved - fill) * MathUtil.Clamp(20f * dt, 0f, 1f);
        }

        if (curReved > 1f) curReved = 1f;
        else if (curReved < idleRev) curReved = idleRev;
        // A dead engine's needle falls to zero.
        if (empty && curReved <= idleRev) curReved = 0f;
    }

    private void Shift(float v, float s)
    {
        if (v > 0f)
        {
            if (curShift < shiftRevSteps.Count && s > 10f && curReved > shiftRevSteps[curShift])
            {
                curShift++;
                curReved -= 0.1f;
                ShiftEvent.Invoke();
            }
        }
        else if (curShift > 0 && s > 10f)
        {
            if (curReved < shiftRevSteps[curShift - 1])
            {
                curShift--;
                curReved += 0.1f;
                ShiftEvent.Invoke();
            }
        }
        else
        {
            curShift = 0;
        }
    }
}
