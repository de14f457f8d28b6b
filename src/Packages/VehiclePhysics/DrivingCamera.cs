using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.VehiclePhysics;

/// <summary>
/// The package's driving camera: sits behind and above the car it follows, turned by a horizontal and a
/// vertical orbit value (degrees) that it smooths itself and eases back to straight behind when nobody turns
/// them. Its own orbit input is a drag with the right mouse button; <see cref="OrbitInput"/> lets a game add more.
/// </summary>
public class DrivingCamera : Behaviour
{
    public VehicleController? Car { get; private set; }

    /// <summary>What the camera follows: the car's object, or any target when the car has no package controller.
    /// A new target is a cut: the camera starts behind it at once instead of flying over from the old one.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            if (value != _target) _placed = false;
            _target = value;
        }
    }

    private Transform? _target;

    public float Distance { get; set; } = 6.8f;
    public float Height { get; set; } = 1.9f;
    public float LookHeight { get; set; } = 0.9f;
    public float PitchDegrees { get; set; } = 8f;

    public float OrbitHorizontal { get; set; }
    public float OrbitVertical { get; set; }
    public float VerticalMin { get; set; } = -10f;
    public float VerticalMax { get; set; } = 45f;

    /// <summary>How fast the camera catches up with its desired place, per second.</summary>
    public float FollowRate { get; set; } = 6f;

    /// <summary>Seconds without orbit input before the view swings back behind the car.</summary>
    public float RecentreDelay { get; set; } = 2f;
    public float RecentreRate { get; set; } = 1.5f;

    /// <summary>How fast the view follows the orbit values, per second.</summary>
    public float OrbitSmoothing { get; set; } = 10f;

    /// <summary>Degrees of orbit per pixel of right-button drag.</summary>
    public float DragSensitivity { get; set; } = 0.3f;

    /// <summary>Radius of the sphere cast from the car to the camera: the camera stops this far short of walls, trees
    /// and awnings in between. 0 switches the cast off.</summary>
    public float CollisionRadius { get; set; } = 0.35f;

    /// <summary>Closest the camera is pulled in to the car's focus point.</summary>
    public float MinDistance { get; set; } = 1.2f;

    /// <summary>How fast the camera eases back out once the way is clear again, per second (it pulls in at once).</summary>
    public float EaseOutRate { get; set; } = 2.5f;

    /// <summary>How far from the focus point the camera may be now (pulled in by something in between).</summary>
    public float Reach => _reach;

    /// <summary>The orbit the view shows now, after smoothing.</summary>
    public float ShownHorizontal => _shownH;
    public float ShownVertical => _shownV;

    /// <summary>Called each frame after the camera's own orbit input, so the game can add its own.</summary>
    public event Action<DrivingCamera>? OrbitInput;

    private float _yaw;
    private bool _placed;
    private float _idle;
    private float _lastH, _lastV;
    private float _shownH, _shownV;
    private float _reach = float.PositiveInfinity;

    // Never inside a building, tree or awning: the camera's place pulls in along a sphere cast from the car at once,
    // and eases back out once the way is clear.
    private Vector3 KeepClear(Vector3 focus, Vector3 desired, float dt)
    {
        var offset = desired - focus;
        float want = offset.Length();
        if (want < 1e-3f || Clear(focus, desired, out float share) >= 1f && _reach >= want)
        {
            _reach = MathF.Max(want, 0f);
            return desired;
        }
        float free = want * share;
        _reach = !_placed || free < _reach ? free : _reach + (free - _reach) * MathUtil.Clamp01(EaseOutRate * dt);
        _reach = MathF.Min(_reach, want);
        return focus + offset / want * _reach;
    }

    /// <summary>The share (0..1) of the way from the focus to a camera place that is clear of everything but the car.</summary>
    private float Clear(Vector3 focus, Vector3 place, out float share)
    {
        share = 1f;
        if (CollisionRadius <= 0f || Target == null) return share;
        var offset = place - focus;
        float want = offset.Length();
        if (want < 1e-3f) return share;
        var own = Target.SceneObject.GetComponentInParent<Rigidbody>();
        if (Physics.SphereCast(focus, CollisionRadius, offset / want, out var hit, want + CollisionRadius, Layers.DefaultRaycastMask, own))
            share = MathUtil.Clamp01(MathF.Max(MinDistance, hit.Distance - CollisionRadius) / want);
        return share;
    }

    public void Follow(VehicleController car)
    {
        Car = car;
        Target = car.Transform;
    }

    /// <summary>Follows a target without a package controller (a car of another driving model).</summary>
    public void FollowTarget(Transform target)
    {
        Car = null;
        Target = target;
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        if (Input.GetMouseButton(1))
        {
            var drag = Input.MouseDelta;
            OrbitHorizontal += drag.X * DragSensitivity;
            OrbitVertical += drag.Y * DragSensitivity;
        }
        OrbitInput?.Invoke(this);
        OrbitVertical = MathUtil.Clamp(OrbitVertical, VerticalMin, VerticalMax);

        float dt = Time.DeltaTime;
        bool turned = OrbitHorizontal != _lastH || OrbitVertical != _lastV;
        _idle = turned ? 0f : _idle + dt;
        if (_idle > RecentreDelay)
        {
            float k = MathUtil.Clamp01(RecentreRate * dt);
            OrbitHorizontal += MathUtil.DeltaAngle(OrbitHorizontal, 0f) * k;
            OrbitVertical += (0f - OrbitVertical) * k;
        }
        _lastH = OrbitHorizontal;
        _lastV = OrbitVertical;
        float ks = _placed ? MathUtil.Clamp01(OrbitSmoothing * dt) : 1f;
        _shownH += MathUtil.DeltaAngle(_shownH, OrbitHorizontal) * ks;
        _shownV += (OrbitVertical - _shownV) * ks;

        // Follow the car's heading on the ground, not its pitch or roll.
        var f = Target.Forward;
        float carYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        _yaw = _placed ? _yaw + MathUtil.DeltaAngle(_yaw, carYaw) * MathUtil.Clamp01(4f * dt) : carYaw;

        var rot = Transform.FromEuler(PitchDegrees + _shownV, _yaw + _shownH, 0f);
        var focus = Target.Position + Vector3.UnitY * LookHeight;
        var desired = focus + Vector3.Transform(new Vector3(0, 0, -Distance), rot) + Vector3.UnitY * (Height - LookHeight);
        desired = KeepClear(focus, desired, dt);
        var pos = _placed ? Vector3.Lerp(Transform.Position, desired, MathUtil.Clamp01(FollowRate * dt)) : desired;
        if (pos.Y < Target.Position.Y + 0.3f) pos.Y = Target.Position.Y + 0.3f;
        // Catching up must not cut through what is in between either.
        if (Clear(focus, pos, out float free) < 1f) pos = focus + (pos - focus) * free;
        _placed = true;
        Transform.Position = pos;
        Transform.LookAt(focus);
    }
}
