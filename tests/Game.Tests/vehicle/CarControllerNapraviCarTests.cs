/*
 * Tests NapraviCar, which turns a bare model of a body and named wheels into a car with wheel
 * colliders, rigidbody, body collider, centre of mass, tyre smoke, skid emitters and sound. Bare
 * builds such a model with Part, and each test runs the assembly and inspects the resulting
 * hierarchy and the fields of CarController. The assembly works in steps, so the failure tests
 * check both what was finished before the stop and what is absent after it. Log messages are
 * recorded for each test, since an error there is part of the expected behaviour.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.SkidMarks;
using CityDrive.Sound;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

/// <summary>The developer assembly of a bare car model.</summary>
public class CarControllerNapraviCarTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public CarControllerNapraviCarTests()
    {
        // Log is static and outlives the test, while xUnit creates a new instance of this class
        // per test case. The handler added here must therefore be removed in Dispose, or later
        // tests would go on writing to this list.
        Log.ToConsole = false;
        Log.Written += Record;
        AssemblyContent.Register();
    }

    public void Dispose() => Log.Written -= Record;

    private void Record(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>
    /// Adds a child at a position local to the root. Without a size it gets no mesh or renderer and
    /// is a bare transform.
    /// </summary>
    private static SceneObject Part(string name, SceneObject root, Vector3 local, Vector3? size = null)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = local;
        if (size is { } box)
        {
            o.AddComponent<MeshFilter>(f => f.SharedMesh = Shapes.Box(box));
            o.AddComponent<MeshRenderer>();
        }
        return o;
    }

    /// <summary>A bare model: a body and four wheels whose names carry the marks inside longer names.</summary>
    private static (HeadlessHost Host, CarController Car) Bare(Vector3? at = null, float yaw = 0f, params string[] wheelNames)
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Model");
        // The default place is away from the origin, so a mix-up of local and world positions in
        // the assembly shows up in the assertions.
        root.Transform.Position = at ?? new Vector3(5, 0, 7);
        root.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        Part("Body_Mesh", root, new Vector3(0, 0.8f, 0), new Vector3(1.8f, 0.9f, 4.2f));
        var names = wheelNames.Length > 0 ? wheelNames : new[] { "Car_Wheel_FL_Mesh", "Car_Wheel_FR_Mesh", "Car_Wheel_RL_Mesh", "Car_Wheel_RR_Mesh" };
        var spots = new[] { new Vector3(-0.8f, 0.37f, 1.3f), new Vector3(0.8f, 0.37f, 1.3f), new Vector3(-0.8f, 0.37f, -1.3f), new Vector3(0.8f, 0.37f, -1.3f) };
        // Wheel names beyond the fourth start again at the first spot, so a fifth wheel sits on
        // top of the front left one. Fewer names leave the later spots empty.
        for (int i = 0; i < names.Length; i++) Part(names[i], root, spots[i % 4], new Vector3(0.26f, 0.74f, 0.74f));
        // Disabled, so that stepping the host does not run the driving model; NapraviCar is called
        // directly and does not depend on it.
        var car = root.AddComponent<CarController>(c => c.Enabled = false);
        return (host, car);
    }

    private static List<string> ChildNames(Transform t) => t.Children.Select(c => c.SceneObject.Name).ToList();

    [Fact]
    public void A_bare_model_gets_wheels_colliders_centre_of_mass_smoke_skids_and_sound()
    {
        var (_, car) = Bare();
        var root = car.SceneObject;
        car.NapraviCar();

        Assert.Equal("Car_Wheel_FL_Mesh", car.wheelFL_GO!.Name);
        Assert.Equal("Car_Wheel_FR_Mesh", car.wheelFR_GO!.Name);
        Assert.Equal("Car_Wheel_RL_Mesh", car.wheelRL_GO!.Name);
        Assert.Equal("Car_Wheel_RR_Mesh", car.wheelRR_GO!.Name);

        var container = root.Transform.Find("Wheel_Colliders")!;
        Assert.Equal(root.Transform.Position, container.Position);
        Assert.Equal(new[] { "Wheel_Collider_FrontLeft", "Wheel_Collider_FrontRight", "Wheel_Collider_RearLeft", "Wheel_Collider_RearRight" }, ChildNames(container));
        // Listed in the same order as the container's children, so index i ties together a child,
        // its collider field and its wheel model.
        var pairs = new[] { (car.wheelFL, car.wheelFL_GO), (car.wheelFR, car.wheelFR_GO), (car.wheelRL, car.wheelRL_GO), (car.wheelRR, car.wheelRR_GO) };
        for (int i = 0; i < 4; i++)
        {
            var (collider, model) = pairs[i];
            Assert.Same(container.GetChild(i).SceneObject, collider!.SceneObject);
            Assert.True(Vector3.Distance(model!.Transform.Position, collider.Transform.Position) < 1e-4f);
            // Half the 0.74 m height of the wheel boxes built in Bare.
            Assert.Equal(0.37f, collider.Radius);
            Assert.Equal(new Vector3(0, 0.1f, 0), collider.Center);
            Assert.Equal(new WheelFrictionCurve(0.9f, 1f, 1.5f, 1f, 1f), collider.ForwardFriction);
            Assert.Equal(new WheelFrictionCurve(0.1f, 4f, 0.2f, 10f, 1f), collider.SidewaysFriction);
            // Everything else stays at the physics engine's defaults.
            var fresh = new WheelCollider();
            // A collider made on the spot supplies the defaults, so these checks hold even if the
            // engine's default values are changed.
            Assert.Equal(fresh.SuspensionDistance, collider.SuspensionDistance);
            Assert.Equal(fresh.SuspensionSpring, collider.SuspensionSpring);
            Assert.Equal(fresh.Mass, collider.Mass);
        }

        var rb = root.GetComponent<Rigidbody>()!;
        Assert.Equal(1500f, rb.Mass);
        Assert.Equal(CollisionDetectionMode.Continuous, rb.CollisionDetection);
        Assert.Same(rb, car.car);

        var body = root.Transform.Find("Body_Mesh")!.SceneObject;
        Assert.True(body.GetComponent<MeshCollider>()!.Convex);
        // The search covers the whole model, so this also proves that the wheels got no mesh
        // collider.
        Assert.Single(root.GetComponentsInChildren<MeshCollider>());

        Assert.Equal("Center of Mass", car.centerOfMass!.Name);
        Assert.Same(root.Transform, car.centerOfMass.Transform.Parent);
        Assert.Equal(root.Transform.Position, car.centerOfMass.Transform.Position);

        var smoke = root.Transform.Find("TireSmoke")!;
        Assert.Equal(root.Transform.Position, smoke.Position);
        // Child 0 belongs to the left and child 1 to the right. The wheels sit at x -0.8 and 0.8,
        // so 0.15 further out gives -0.95 and 0.95. Y is 0, the smoke object's own height, and not
        // the wheel's 0.37.
        var rl = smoke.GetChild(0);
        var rr = smoke.GetChild(1);
        // Beside the rear wheels, 0.15 further out, at the height of the smoke object.
        Assert.True(Vector3.Distance(new Vector3(-0.95f, 0f, -1.3f), rl.LocalPosition) < 1e-4f, $"{rl.LocalPosition}");
        Assert.True(Vector3.Distance(new Vector3(0.95f, 0f, -1.3f), rr.LocalPosition) < 1e-4f, $"{rr.LocalPosition}");

        var skidL = car.wheelRL!.GetComponent<SkidEmitter>()!;
        var skidR = car.wheelRR!.GetComponent<SkidEmitter>()!;
        Assert.Same(rb, skidL.Body);
        Assert.Same(rb, skidR.Body);
        Assert.Same(rl.SceneObject.GetComponent<ParticleEmitter>(), skidL.Smoke);
        Assert.Same(rr.SceneObject.GetComponent<ParticleEmitter>(), skidR.Smoke);
        // The skid emitters belong to the rear wheels; a front one must stay without.
        Assert.Null(car.wheelFL!.GetComponent<SkidEmitter>());

        Assert.NotNull(root.GetComponent<CarSoundController>());
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_run_finds_what_the_first_made_and_creates_nothing_new()
    {
        var (host, car) = Bare();
        var root = car.SceneObject;
        car.NapraviCar();
        host.Step(1f / 60f);
        var colliders = root.GetComponentsInChildren<WheelCollider>();
        var sound = root.GetComponent<CarSoundController>();
        colliders[0].Radius = 0.5f; // tuned by hand since: a second run leaves it
        // With the field cleared, the second run has to find the existing child again, and the
        // checks below make sure it does not add another.
        car.centerOfMass = null;
        // Counting every transform in the model catches any extra object, including ones that the
        // name checks below do not look for.
        int objects = root.GetComponentsInChildren<Transform>().Count;

        car.NapraviCar();
        Assert.Equal(objects, root.GetComponentsInChildren<Transform>().Count);
        // Compares the colliders themselves one by one, so replacing them with equal new ones
        // would fail too.
        Assert.Equal(colliders, root.GetComponentsInChildren<WheelCollider>());
        Assert.Equal(0.5f, colliders[0].Radius);
        Assert.Single(ChildNames(root.Transform), n => n == "Wheel_Colliders");
        Assert.Single(ChildNames(root.Transform), n => n == "TireSmoke");
        Assert.Single(ChildNames(root.Transform), n => n == "Center of Mass");
        Assert.Equal("Center of Mass", car.centerOfMass!.Name);
        Assert.Single(root.GetComponents<Rigidbody>());
        Assert.Single(root.GetComponentsInChildren<MeshCollider>());
        Assert.Single(car.wheelRL!.SceneObject.GetComponents<SkidEmitter>());
        Assert.Same(sound, root.GetComponent<CarSoundController>());
        Assert.Single(root.GetComponents<CarSoundController>());
    }

    [Fact]
    public void The_first_mark_in_a_name_decides_and_a_later_child_replaces_an_earlier_one()
    {
        // The first name holds two marks and counts as front left, because FL comes first in it.
        // Both Wheel_RL_old and Wheel_RL_new match rear left; the later child overwrites the
        // field.
        var (_, car) = Bare(null, 0f, "Wheel_FL and Wheel_RL", "Wheel_FR", "Wheel_RL_old", "Wheel_RR", "Wheel_RL_new");
        car.NapraviCar();
        Assert.Equal("Wheel_FL and Wheel_RL", car.wheelFL_GO!.Name);
        Assert.Equal("Wheel_RL_new", car.wheelRL_GO!.Name);
        // Case matters.
        var (_, other) = Bare(null, 0f, "wheel_fl", "Wheel_FR", "Wheel_RL", "Wheel_RR");
        var kept = new SceneObject("kept");
        // The lower-case name matches no mark, so nothing is assigned to this field and the object
        // set beforehand must survive the assembly.
        other.wheelFL_GO = kept;
        other.NapraviCar();
        Assert.Same(kept, other.wheelFL_GO);
    }

    [Fact]
    public void A_tie_in_size_keeps_the_roots_own_renderer_for_the_body_collider()
    {
        var (_, car) = Bare();
        var root = car.SceneObject;
        // The same box as Body_Mesh, so the two renderers tie and the root's own is taken. The
        // second car's root is 1.7 wide against the body's 1.8, and there the larger child gets
        // the collider.
        root.AddComponent<MeshFilter>(f => f.SharedMesh = Shapes.Box(new Vector3(1.8f, 0.9f, 4.2f)));
        root.AddComponent<MeshRenderer>();
        car.NapraviCar();
        Assert.True(root.GetComponent<MeshCollider>()!.Convex);
        Assert.Null(root.Transform.Find("Body_Mesh")!.SceneObject.GetComponent<MeshCollider>());

        // A strictly bigger child wins.
        var (_, second) = Bare();
        second.SceneObject.AddComponent<MeshFilter>(f => f.SharedMesh = Shapes.Box(new Vector3(1.7f, 0.9f, 4.2f)));
        second.SceneObject.AddComponent<MeshRenderer>();
        second.NapraviCar();
        Assert.Null(second.GetComponent<MeshCollider>());
        Assert.NotNull(second.Transform.Find("Body_Mesh")!.SceneObject.GetComponent<MeshCollider>());
    }

    [Fact]
    public void A_car_that_cannot_take_a_container_logs_the_error_and_stops()
    {
        var (host, car) = Bare();
        var root = car.SceneObject;
        SceneObject.Destroy(root);
        // The destruction is carried out during this step. The C# objects can still be called
        // afterwards, which is how the assembly gets to run on a root that accepts no new
        // children.
        host.Step(1f / 60f);
        car.NapraviCar();
        Assert.Contains((LogLevel.Error, "*_Collider object not found and Wheel_Colliders can't be added"), _log);
        Assert.Null(root.Transform.Find("Wheel_Colliders"));
        Assert.Null(root.Transform.Find("Center of Mass"));
        Assert.Null(root.Transform.Find("TireSmoke"));
        Assert.Null(root.GetComponent<CarSoundController>());
        // The steps before it were done.
        Assert.Equal(1500f, root.GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void A_missing_wheel_stops_the_assembly_where_it_is_needed()
    {
        // There is no rear right wheel. The colliders are made in the order FL, FR, RL, RR, so
        // three exist when the assembly stops at the fourth. Centre of mass and sound come later
        // and are missing. In contrast to the failed container, this stop logs no error.
        var (_, car) = Bare(null, 0f, "Wheel_FL", "Wheel_FR", "Wheel_RL");
        car.NapraviCar();
        var container = car.Transform.Find("Wheel_Colliders")!;
        Assert.Equal(new[] { "Wheel_Collider_FrontLeft", "Wheel_Collider_FrontRight", "Wheel_Collider_RearLeft" }, ChildNames(container));
        Assert.Null(car.wheelRR);
        Assert.Null(car.centerOfMass);
        Assert.Null(car.GetComponent<CarSoundController>());
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_turned_model_gets_colliders_that_roll_along_it_and_the_assembled_car_stands_on_them()
    {
        var (host, car) = Bare(new Vector3(0, 0.02f, 0), 90f);
        // The box is 1 m high and centred at -0.5, so its top is at y 0 and the model starts 2 cm
        // above it.
        var ground = new SceneObject("ground").AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, -0.5f, 0); b.Size = new Vector3(100, 1, 100); });
        _ = ground;
        car.NapraviCar();
        // A dot product near 1 means both forward directions agree; a collider left unturned would
        // give about 0 with the model at 90 degrees.
        Assert.True(Vector3.Dot(car.wheelFL!.Transform.Forward, car.Transform.Forward) > 0.999f);
        host.RunFor(2f);
        // One front and one rear wheel on opposite sides must both touch the ground.
        Assert.True(car.wheelFL.IsGrounded && car.wheelRR!.IsGrounded);
        Assert.InRange(car.Transform.Position.Y, -0.3f, 0.3f);
        Assert.True(MathUtil.Angle(car.Transform.Up, Vector3.UnitY) < 3f);
    }

    [Fact]
    public void ResiButton_assembles_and_keeps_an_existing_sound_controller()
    {
        var (_, car) = Bare();
        // The value 1.7 marks this controller: finding it unchanged shows that the assembly
        // neither replaced the component nor reset its settings.
        var mine = car.SceneObject.AddComponent<CarSoundController>(s => s.aggressivness = 1.7f);
        car.ResiButton();
        Assert.NotNull(car.Transform.Find("Wheel_Colliders"));
        Assert.Same(mine, car.GetComponent<CarSoundController>());
        Assert.Equal(1.7f, mine.aggressivness);
    }
}
