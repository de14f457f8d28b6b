/*
 * Exercises the dent that CarCrashScript makes in a mesh. Make builds a row of vertices 0.1 m
 * apart along x on an object at x = 1, so vertex i lies at world x = 1 + 0.1 i, and runs one frame
 * before handing out the script. The tests then call Crash with a world position and read the
 * result from the shared mesh or from the log.
 */
using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Tests.Damage;

public class CarCrashScriptTests
{
    private static (CarCrashScript Script, MeshFilter Filter) Make(int vertexCount)
    {
        var _ = new HeadlessHost();
        var obj = new SceneObject("test");
        obj.Transform.Position = new Vector3(1, 0, 0);
        var mesh = new Mesh("shared") { Vertices = Enumerable.Range(0, vertexCount).Select(i => new Vector3(i * 0.1f, 0, 0)).ToArray() };
        var filter = obj.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        var script = obj.AddComponent<CarCrashScript>(c => c.renderer = filter);
        World.Current.Frame(1f / 60f);
        return (script, filter);
    }

    [Fact]
    public void Diagnostic_line_has_the_exact_text_for_vertex_34()
    {
        var (script, _) = Make(40);
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, t) => lines.Add(t);
        Log.ToConsole = false;
        Log.Written += capture;
        // Vertex 34 sits at local (3.4, 0, 0), world (4.4, 0, 0); hit 0.25 m from it.
        script.Crash(new Vector3(4.4f, 0.25f, 0f), 12f);
        // Log is static, so the listener comes off before the assertion; a failed comparison then
        // cannot leave it collecting.
        Log.Written -= capture;
        Log.ToConsole = true;
        // The falloff is 1 - distance / range, here 1 - 0.25 / 0.5 = 0.5. Assert.Single also
        // demands that one crash writes exactly one line.
        Assert.Equal("Vertex pos:(4.40, 0.00, 0.00) Point pos:(4.40, 0.25, 0.00) Distance:0.25 falloff:0.5  Force:(0.00, 0.50, 0.00)", Assert.Single(lines));
    }

    [Fact]
    public void Raise_is_unclamped_so_far_vertices_go_down_and_it_shows_on_every_user_of_the_mesh()
    {
        var (script, filter) = Make(40);
        var other = new SceneObject("other").AddComponent<MeshFilter>(f => f.SharedMesh = filter.SharedMesh);
        Log.ToConsole = false;
        script.Crash(new Vector3(1f, 0f, 0f), 0f); // at vertex 0's world position
        Log.ToConsole = true;
        var v = other.SharedMesh!.Vertices;
        Assert.Equal(1f, v[0].Y, 5);          // at the hit point: + force
        Assert.Equal(-2f, v[15].Y, 4);        // 1.5 m away with range 0.5: 1 - 3 = -2
    }

    [Fact]
    public void Return_to_original_restores_the_mesh_but_not_the_working_copy()
    {
        var (script, filter) = Make(40);
        // Called while the mesh is still flat, so height 0 is what ReturnToOriginal has to bring
        // back.
        script.GetOriginalVerticesLocations();
        Log.ToConsole = false;
        script.Crash(new Vector3(1f, 0f, 0f), 0f);
        // By the same falloff this is 1 - 3.9 / 0.5 = -6.8, kept as a number because the mesh is
        // changed again below.
        float afterOne = filter.SharedMesh!.Vertices[39].Y; // 3.9 m away: pushed down
        script.ReturnToOriginal();
        Assert.Equal(0f, filter.SharedMesh!.Vertices[39].Y);
        script.Crash(new Vector3(1f, 0f, 0f), 0f);
        Log.ToConsole = true;
        // The working copy kept the first push, so the second impact lands on top of it.
        Assert.Equal(script.modifiedVertices, filter.SharedMesh!.Vertices);
        Assert.True(filter.SharedMesh!.Vertices[39].Y < afterOne - 1f);
    }

    [Fact]
    public void A_mesh_with_fewer_than_35_vertices_is_left_unchanged()
    {
        // 34 vertices have indices 0 to 33, so vertex 34, the one the diagnostic line reports on,
        // does not exist.
        var (script, filter) = Make(34);
        script.Crash(new Vector3(1f, 0f, 0f), 0f);
        Assert.All(filter.SharedMesh!.Vertices, v => Assert.Equal(0f, v.Y));
    }
}
