using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

/// <summary>
/// The physics of a world, stepped once per fixed step by the frame loop: rigid bodies and colliders on Jitter2,
/// trigger volumes, collision reports, ray casts, wheel colliders and character bodies.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float DefaultFriction = 0.5f;

    private readonly JWorld _world = new();
    private readonly List<Rigidbody> _bodies = new();
    // the bodies the step visits: dynamic ones every step, kinematic ones only after code moved them
    private readonly List<Rigidbody> _dynamic = new();
    private readonly List<Rigidbody> _movedKinematic = new();
    private bool _carsStale = true;
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Collider> _triggers = new();
    private int _parkedTriggers;
    private readonly List<Collider> _statics = new();
    private readonly List<Rigidbody> _contactBodies = new();
    private readonly List<Rigidbody> _cars = new();
    private readonly WheelRay _serialRay = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _carBatch;
    private float _wheelDt;
    private int _staticShapesSinceOptimize;
    private int _staticCursor;
    private const int StaticChecksPerStep = 64;
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly ContactFilter _filter;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly ContactTracker _contacts;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private RayFilter _rayFilter; // the long ray's, for the tree's callback
    private int _stepIndex;
    private readonly ShapeGrid _staticGrid = new();
    private readonly MovingShapeGrid _movingGrid = new();
    private bool _staticGridStale = true;
    // stale: bodies or volumes came or went (file all again); moved: something may have moved (refile the movers)
    private bool _movingGridStale = true;
    private bool _movingGridMoved = true;
    // code moved a kinematic body, a trigger volume or a static: the grid's resting shapes are looked at too
    private bool _restingMoved;
    private readonly List<RigidBodyShape> _movingScratch = new();
    private readonly List<Collider> _ownersScratch = new();
    // trigger volumes and the kinematic bodies' colliders inside them, kept until code moves something again
    private readonly List<(Collider Trigger, Collider Other)> _kinematicOverlaps = new();
    private bool _kinematicOverlapsStale = true;
    [ThreadStatic] private static List<ShapeGrid.Entry>? _rayFound;

    /// <summary>Rays up to this long ask the shape grids; longer ones walk the tree.</summary>
    internal const float GridRayLimit = 64f;

    /// <summary>Short queries go through the shape grids; off, they walk the tree (tests compare the two).</summary>
    internal bool UseShapeGrid { get; set; } = true;

    internal PhysicsWorld(World world)
    {
        World = world;
        _world.Gravity = PhysicsMath.J(_gravity);
        _world.SubstepCount = 1;
        // the regular solve order can differ from run to run; this one gives one seed one run, at no measured cost
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        _filter = new ContactFilter(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _filter;
        _world.DynamicTree.Filter = PairFilter.Keep;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _contacts = new ContactTracker(this);
        _carBatch = ComputeCars;
        // "auto" (the default) leaves the choice to the car count; true or false force it.
        string threads = Settings.GetString("physics.threads", "auto").Trim();
        MultiThreaded = threads.Equals("auto", StringComparison.OrdinalIgnoreCase) ? null : Settings.GetBool("physics.threads", false);
        RunReport.AddSection("physics", Report);
    }

    /// <summary>
    /// Computes the cars' wheels on Jitter2's worker threads and lets Jitter2 share out its own step: true or false
    /// force it, null (setting "physics.threads" = "auto") turns it on from <see cref="AutoThreadsCars"/> active cars.
    /// The results are the same either way.
    /// </summary>
    public bool? MultiThreaded { get; set; }

    /// <summary>
    /// Active cars from which "auto" uses the pool. Physics bench (300 steps) on a 15-core machine, ms per step one
    /// thread / pool, two runs each: 32 cars 0.20-0.21 / 0.28-0.31, 48 cars 0.19-0.31 / 0.23-0.32, 64 cars
    /// 0.22-0.39 / 0.18-0.21, 96 cars 0.28-0.53 / 0.19-0.20, 128 cars 0.41-0.43 / 0.21-0.22.
    /// </summary>
    public const int AutoThreadsCars = 64;

    /// <summary>Whether the last step used the pool.</summary>
    public bool WheelPoolUsed { get; private set; }

    public World World { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = PhysicsMath.J(value); }
    }

    /// <summary>Bytes Jitter2's own step allocated on this thread so far (new contact pairs), for the benchmark.</summary>
    public long JitterAllocatedBytes { get; private set; }

    /// <summary>Steps taken so far.</summary>
    public int StepCount => _stepIndex;

    internal JWorld JitterWorld => _world;

    internal int StepIndex => _stepIndex;
}
