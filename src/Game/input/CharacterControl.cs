using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Controls;

/// <summary>
/// A first-person walker on a character body: the mouse turns the body and tilts the child "Camera", the
/// keyboard axes walk, Left Shift runs.
/// </summary>
public sealed class CharacterControl : Behaviour
{
    public float speed = 10f;
    /// <summary>Speed factor while Left Shift is held.</summary>
    public float runFactor = RunFactor;
    public float sensitivity = 100f;
    public float xRotation;
    public Transform? cam;
    public CharacterBody? charController;

    public const float PitchLimit = 70f;
    public const float RunFactor = 1.6f;

    /// <summary>The mouse look turns by movement x sensitivity x this many seconds: a mouse's movement is already
    /// a distance, so scaling it by the frame time would make the look follow the frame rate.</summary>
    public const float LookSeconds = 0.02f;

    protected override void Start()
    {
        Input.CursorLocked = true;
        charController = GetComponent<CharacterBody>();
        cam = ChildNamed("Camera");
    }

    protected override void Update()
    {
        Look();
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        var m = Transform.Right * h + Transform.Forward * v;
        // Diagonals are no faster than straight lines; shorter pushes pass unchanged.
        if (m.LengthSquared() > 1f) m /= m.Length();
        float s = Input.GetKey(Key.LeftShift) ? speed * runFactor : speed;
        charController?.SimpleMove(m * s);
    }

    private void Look()
    {
        float mx = Input.GetAxisRaw("Mouse X");
        float my = Input.GetAxisRaw("Mouse Y");
        const float LookDt = LookSeconds;
        // Kept unclamped: looking back first unwinds whatever went past the limit.
        xRotation -= my * sensitivity * LookDt;
        if (cam != null) cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Clamp(xRotation, -PitchLimit, PitchLimit) * MathUtil.Deg2Rad);
        Transform.Rotate(Vector3.UnitY, mx * sensitivity * LookDt, worldSpace: true);
    }

    private Transform? ChildNamed(string name)
    {
        foreach (var c in Transform.Children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }
}
