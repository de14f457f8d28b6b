/*
 * Covers props that stand still until a car hits them. The first test builds three props on a bare
 * ground, drives a car into the lamp and follows the effect through the body, the cell's merged
 * meshes and the car's dented bodywork. The second loads the whole city and counts props and crash
 * blocks with the dev setting off and on.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Tests.Content;

public class DamageablePropsTests
{
    [Fact]
    public void A_car_at_speed_knocks_a_lamp_over_and_its_cell_stops_drawing_it()
    {
        var host = new HeadlessHost();
        var ground = new SceneObject("ground");
        // One metre thick and centred half a metre down, so its top lies at y = 0, where the props
        // stand.
        ground.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, -0.5f, 0); b.Size = new Vector3(300, 1, 300); });
        var root = DamageableProps.Build(new[]
        {
            new CityProp(PropKind.Lamp, new Vector3(0, 0, 25), 0),
            new CityProp(PropKind.Bin, new Vector3(6, 0, 25), 0),
            new CityProp(PropKind.Fence, new Vector3(-6, 0, 25), 0, 8f),
        }, ground.Transform);
        var cells = root.GetComponentsInChildren<PropCell>().ToList();
        // The 8 m fence is split into four panels, so 1 + 1 + 4 = 6 bodies.
        Assert.Equal(6, cells.Sum(c => c.Props.Count));   // lamp, bin and four fence panels, in two cells
        Assert.All(cells.SelectMany(c => c.Props), p => Assert.True(p.Body.IsKinematic));
        var cell = cells.Single(c => c.Props.Any(p => p.Kind == PropKind.Lamp));
        var standingMesh = cell.Transform.Find("Standing Props")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // Counted before the crash, as are the triangles of the far mesh. The far mesh is folded
        // in place, so its earlier count could not be had afterwards.
        int shownBefore = ShownTriangles(standingMesh);
        // far off the cell draws a coarser copy: fewer corners, folded the same way when a prop is knocked free
        var far = Assert.IsType<Mesh>(standingMesh.Lod);
        Assert.True(far.VertexCount < standingMesh.VertexCount * 0.8f, $"{far.VertexCount} of {standingMesh.VertexCount}");
        int farShownBefore = ShownTriangles(far);

        new SceneObject("helpers").AddComponent<CarDamageHelper>();
        // The car starts at the origin with heading 0 and the lamp stands 25 m ahead on the same
        // line, so full throttle without steering is enough to hit it. The first second lets it
        // settle on its wheels.
        var car = PackageCarBuilder.Build(PlayerCarBuilder.Hatch, new Vector3(0, 0.05f, 0), 0f).GetComponent<VehicleController>()!;
        host.RunFor(1f);
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        host.RunFor(4f);
        pedal.Value = 0f;
        // Three seconds without throttle give the lamp time to fall before its tilt is read.
        host.RunFor(3f);
        NamedAxes.Reset(); // the pedal has let go: what follows reads no driver input

        // Relies on the cell listing props in the order they were given to Build: lamp first, bin
        // second.
        var lamp = cell.Props[0];
        Assert.False(lamp.Body.IsKinematic, $"car {car.Transform.Position}, lamp {lamp.Object.Transform.Position}");
        Assert.False(lamp.Standing);
        Assert.True(lamp.Object.Transform.Up.Y < 0.7f, $"lamp still up: {lamp.Object.Transform.Up}");
        Assert.True(cell.Props[1].Body.IsKinematic);   // the bin beside it was not touched
        // the lamp's part of the cell's mesh folded away, the bin's is still drawn
        var redrawn = cell.Transform.Find("Standing Props")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The range asks for both effects at once: fewer triangles than before, since the lamp is
        // gone, but at least one, since the bin remains.
        Assert.InRange(ShownTriangles(redrawn), 1, shownBefore - 1);
        Assert.Same(far, redrawn.Lod);
        Assert.InRange(ShownTriangles(far), 1, farShownBefore - 1);
        Assert.NotNull(lamp.Object.GetComponentInChildren<MeshRenderer>());
        // The body took a dent where it hit.
        var damage = car.GetComponent<CarDamage>()!;
        // One mesh that differs from its stored vertices is enough, as which panel takes the dent
        // depends on the crash.
        Assert.Contains(Enumerable.Range(0, damage.meshList.Length),
            i => !damage.meshList[i].Mesh!.Vertices.SequenceEqual(damage.originalMeshData[i].permaVerts));
    }

    /// <summary>
    /// Counts the triangles that have an area. A folded prop keeps its indices but its corners
    /// coincide, so the cross product is zero: legs of 1 m at a right angle give 1 and count, a
    /// collapsed triangle gives 0 and does not.
    /// </summary>
    private static int ShownTriangles(Mesh mesh)
    {
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        int shown = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).LengthSquared() > 1e-12f) shown++;
        return shown;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_city_carries_knockable_props_and_the_crash_test_block_only_for_developers(bool dev, int blocks)
    {
        // Has to be set before the scene loads, because the block is placed, or left out, while
        // the city is built.
        Settings.Set("dev", dev ? "true" : "false");
        Rand.Init(1);
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        host.Step(1f / 60f);
        Assert.Equal(blocks, SceneObject.FindObjectsOfType<CarCrashScript>().Count());
        var props = SceneObject.FindObjectsOfType<PropDamage>().ToList();
        Assert.True(props.Count > 50, $"{props.Count} props");
        foreach (var kind in new[] { "Lamp", "Bin", "Cone", "Fence" })
            Assert.Contains(props, p => p.Name == kind);
    }
}
