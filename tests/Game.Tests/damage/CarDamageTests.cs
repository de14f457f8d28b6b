/*
 * Tests CarDamage in two halves: ImpactStrength turns a velocity, contact point and normal into a
 * strength from 0 to 1, and OnMeshForce uses such a strength to push the vertices near a contact
 * point. MakeCar builds a car with one body mesh and runs a frame before any dent is made. Results
 * are read from the filter's Mesh, the car's own copy, while SharedMesh stays as it was.
 */
using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Tests.Damage;

public class CarDamageTests
{
    // A row of vertices along +x on the car's front face (z = 1); the contact point is the first one.
    private static readonly Vector3 Contact = new(0, 0, 1);
    /// <summary>
    /// Distances from Contact as well as x positions. They cover the contact point itself, two
    /// vertices inside the 0.5 m reach, one exactly on its edge and one outside it.
    /// </summary>
    private static readonly float[] Offsets = { 0f, 0.1f, 0.25f, 0.5f, 0.6f };

    private static (CarDamage Damage, MeshFilter Filter) MakeCar(float manipulator = 0f)
    {
        var _ = new HeadlessHost();
        var car = new SceneObject("car");
        // Neither object is given a position or rotation, so mesh coordinates and world
        // coordinates are the same in these tests.
        var body = new SceneObject("body", car.Transform);
        var mesh = new Mesh("body") { Vertices = Offsets.Select(x => new Vector3(x, 0, 1)).ToArray() };
        var filter = body.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        var damage = car.AddComponent<CarDamage>(d =>
        {
            d.meshList = new[] { filter };
            d.impactDirManipulator = manipulator;
        });
        World.Current.Frame(1f / 60f);
        return (damage, filter);
    }

    [Fact]
    public void Head_on_impact_moves_vertices_by_the_falloff_of_their_distance()
    {
        var (damage, filter) = MakeCar();
        // 10 m/s straight at the car's origin, normal pointing at it: full strength.
        float strength = damage.ImpactStrength(new Vector3(0, 0, -10), Contact, new Vector3(0, 0, -1));
        Assert.Equal(1f, strength, 5);
        damage.OnMeshForce(Contact, strength);
        var moved = filter.Mesh!.Vertices;
        // The values follow 0.1 x (1 - (d / 0.5)²): d = 0.1 gives 0.1 x 0.96 = 0.096 and d = 0.25
        // gives 0.1 x 0.75 = 0.075. The first vertex lies on the contact point, has no direction
        // away from it and stays put.
        float[] expected = { 0f, 0.096f, 0.075f, 0f, 0f };
        for (int i = 0; i < Offsets.Length; i++)
        {
            float shift = Vector3.Distance(moved[i], new Vector3(Offsets[i], 0, 1));
            Assert.True(MathF.Abs(shift - expected[i]) < 1e-5f, $"vertex {i} moved {shift}, expected {expected[i]}");
        }
        // Straight away from the contact point when the manipulator is 0.
        Assert.True(moved[1].X > Offsets[1] && MathF.Abs(moved[1].Z - 1) < 1e-6f);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0.5f)]      // purely vertical: a tenth of the speed counts
    [InlineData(0f, 0f, -0.5f, 0.5f)]   // slow: proportional
    [InlineData(0f, 0f, -30f, 1f)]      // clamped at full strength
    public void Strength_damps_the_vertical_part_and_is_clamped(float vx, float vy, float vz, float expected)
    {
        var (damage, _) = MakeCar();
        // Contact straight above the origin with the normal pointing down at it, for the vertical case.
        var point = vy != 0 ? new Vector3(0, 1, 0) : Contact;
        // The normal must face the car's origin, otherwise the alignment and not the speed would
        // decide the result. The vertical case then gives 5 x 0.1 = 0.5.
        var normal = vy != 0 ? new Vector3(0, -1, 0) : new Vector3(0, 0, -1);
        Assert.Equal(expected, damage.ImpactStrength(new Vector3(vx, vy, vz), point, normal), 4);
    }

    [Fact]
    public void A_contact_normal_pointing_away_from_the_car_gives_no_strength()
    {
        var (damage, _) = MakeCar();
        // Same velocity and point as the head-on case that yields 1; only the normal is flipped,
        // so the 0 comes from the alignment alone.
        Assert.Equal(0f, damage.ImpactStrength(new Vector3(0, 0, -10), Contact, new Vector3(0, 0, 1)));
    }

    [Fact]
    public void Manipulator_one_pushes_horizontally_towards_the_car_origin()
    {
        var (damage, filter) = MakeCar(manipulator: 1f);
        damage.OnMeshForce(Contact, 1f);
        var v = filter.Mesh!.Vertices[1]; // was (0.1, 0, 1)
        var push = v - new Vector3(0.1f, 0, 1);
        var towardsOrigin = Vector3.Normalize(new Vector3(-0.1f, 0, -1));
        // With a manipulator of 0 the push would run along +x, away from the contact, and this dot
        // product would be about -0.1.
        Assert.True(Vector3.Dot(Vector3.Normalize(push), towardsOrigin) > 0.999f, $"{push}");
        Assert.Equal(0f, push.Y, 6);
    }

    [Fact]
    public void Dents_add_up_and_repair_restores_the_start_shape_exactly()
    {
        var (damage, filter) = MakeCar();
        // Read before the first dent and used as the reference to the end. If denting wrote into
        // this array, start[1] would move along and the check against once would fail.
        var start = filter.Mesh!.Vertices;
        damage.OnMeshForce(Contact, 0.5f);
        var once = filter.Mesh!.Vertices[1];
        damage.OnMeshForce(Contact, 0.5f);
        var twice = filter.Mesh!.Vertices[1];
        Assert.True(twice.X > once.X && once.X > start[1].X);
        // Twenty full-strength hits with centres from x = 0 to 0.95 push the vertices from both
        // sides. The comparison after Repair is exact, so summed rounding errors from undoing the
        // pushes one by one would show.
        for (int i = 0; i < 20; i++) damage.OnMeshForce(new Vector3(0.05f * i, 0, 1), 1f);
        damage.Repair();
        Assert.Equal(start, filter.Mesh!.Vertices);
    }

    [Fact]
    public void Each_car_dents_its_own_copy_of_a_shared_mesh()
    {
        var _ = new HeadlessHost();
        var shared = new Mesh("body") { Vertices = Offsets.Select(x => new Vector3(x, 0, 1)).ToArray() };
        CarDamage Car(string name)
        {
            var car = new SceneObject(name);
            // Both cars get the same Mesh object, so a dent written to it directly would appear on
            // the other car and in shared.
            var filter = car.AddComponent<MeshFilter>(f => f.SharedMesh = shared);
            return car.AddComponent<CarDamage>(d => d.meshList = new[] { filter });
        }
        var dented = Car("a");
        var other = Car("b");
        World.Current.Frame(1f / 60f);
        dented.OnMeshForce(Contact, 1f);
        Assert.Equal(new Vector3(0.1f, 0, 1), other.meshList[0].Mesh!.Vertices[1]);
        Assert.Equal(new Vector3(0.1f, 0, 1), shared.Vertices[1]);
        Assert.NotEqual(new Vector3(0.1f, 0, 1), dented.meshList[0].Mesh!.Vertices[1]);
    }

    [Fact]
    public void Empty_mesh_list_does_nothing()
    {
        var _ = new HeadlessHost();
        var d = new SceneObject("car").AddComponent<CarDamage>();
        World.Current.Frame(1f / 60f);
        // There is nothing to assert: the test passes when neither call throws for a car whose
        // meshList was never set.
        d.OnMeshForce(Vector3.Zero, 1f);
        d.Repair();
    }
}
