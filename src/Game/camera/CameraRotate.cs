using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Cameras;

/// <summary>
/// Orbits the follow camera around the car from the swipe panel and the J/K/I/M keys. The panel's steps of a frame
/// are taken together and scaled by the physics step, and the keys move at a rate per second, so the orbit turns
/// the same at any frame rate (at one step per 0.02 s frame this is the panel value times the frame time).
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public CameraFollow? camerica;
    public static float trenutniXZ = 1.925f;
    public static float trenutniY = 0.6f;
    public Curve? curvaX;
    public Curve? curvaZ;

    /// <summary>Key orbit rates: around the car in orbit units per second (2 units a full turn), height in metres per second.</summary>
    public const float KeyOrbitRate = 0.5f;
    public const float KeyHeightRate = 1.2f;

    protected override void Start()
    {
        trenutniXZ = 1.925f;
        trenutniY = 0.6f;
    }

    protected override void Update()
    {
        // Once the intro camera has handed over, the driving camera takes the panel's movement.
        if (camerica == null || camerica.IsDestroyed) return;
        var (h, v) = PanelInput.TakeFrameSum();
        float step = Time.FixedDeltaTime;
        Pomeri(h * step, v * step);
        float dt = Time.DeltaTime;
        if (Input.GetKey(Key.J)) Pomeri(-KeyOrbitRate * dt, 0f);
        if (Input.GetKey(Key.K)) Pomeri(KeyOrbitRate * dt, 0f);
        if (Input.GetKey(Key.I)) Pomeri(0f, KeyHeightRate * dt);
        if (Input.GetKey(Key.M)) Pomeri(0f, -KeyHeightRate * dt);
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
