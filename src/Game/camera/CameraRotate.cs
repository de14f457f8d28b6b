using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Cameras;

/// <summary>Orbits the follow camera around the car from the swipe panel and the J/K/I/M keys.</summary>
public sealed class CameraRotate : Behaviour
{
    public CameraFollow? camerica;
    public static float trenutniXZ = 1.925f;
    public static float trenutniY = 0.6f;
    public Curve? curvaX;
    public Curve? curvaZ;

    protected override void Start()
    {
        trenutniXZ = 1.925f;
        trenutniY = 0.6f;
    }

    protected override void Update()
    {
        float f = Time.DeltaTime;
        Pomeri(PanelInput.Horizontal * f, PanelInput.Vertical * f);
        if (Input.GetKey(Key.J)) Pomeri(-0.02f, 0f);
        if (Input.GetKey(Key.K)) Pomeri(0.02f, 0f);
        if (Input.GetKey(Key.I)) Pomeri(0f, 0.02f);
        if (Input.GetKey(Key.M)) Pomeri(0f, -0.02f);
    }

    public void Pomeri(float prsXdelta, float prsYdelta)
    {
        trenutniXZ += prsXdelta;
        trenutniY += prsYdelta;
        if (trenutniXZ > 2f) trenutniXZ -= 2f;
        else if (trenutniXZ < 0f) trenutniXZ += 2f;
        trenutniY = MathUtil.Clamp(trenutniY, 0f, 4f);
        if (camerica != null)
            camerica.offset = new Vector3(curvaX?.Evaluate(trenutniXZ) ?? 0f, trenutniY, curvaZ?.Evaluate(trenutniXZ) ?? 0f);
    }

    public static void ResetValues()
    {
        trenutniXZ = 1.0f;
        trenutniY = 1.4f;
    }
}
