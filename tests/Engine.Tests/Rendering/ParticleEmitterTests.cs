/*
 * Runs a ParticleEmitter in a headless host and checks the mesh it fills: how many puffs live, how
 * they rise and die, how their number is capped, and how they turn to the camera. Each test starts
 * from the Emitter helper, which makes the host before the object and hands back host, component
 * and mesh together. Time passes only when a test steps that host, and the mesh is read only after
 * such a step.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The defaults switch spread and drag off to keep the outcome predictable, and setup runs
    /// after them, so a test can override them. The object stands away from the origin so that
    /// local and world coordinates differ.
    /// </summary>
    private static (HeadlessHost Host, ParticleEmitter Emitter, Mesh Mesh) Emitter(Action<ParticleEmitter>? setup = null)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("smoke");
        obj.Transform.Position = new Vector3(3, 1, -2);
        var e = obj.AddComponent<ParticleEmitter>(p =>
        {
            p.Lifetime = 1f;
            p.Spread = 0f;
            p.Drag = 0f;
            setup?.Invoke(p);
        });
        return (host, e, obj.GetComponent<MeshFilter>()!.SharedMesh!);
    }

    [Fact]
    public void Puffs_rise_live_their_time_and_leave_an_empty_mesh()
    {
        var (host, e, mesh) = Emitter(p => p.Drift = new Vector3(0, 1, 0));
        e.Emit(5);
        host.Step(1f / 60f);
        Assert.Equal(5, e.ParticleCount);
        // A centre and eight rim points each; room is kept in steps of eight puffs, the unused ones flat.
        Assert.Equal(8 * 9, mesh.VertexCount);
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        int shown = 0;
        // Unused puffs are collapsed to no area, so only triangles with a real cross product count
        // as shown: 5 puffs of 8 triangles make 40.
        for (int i = 0; i < tris.Length; i += 3)
            if (Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]).LengthSquared() > 1e-10f) shown++;
        Assert.Equal(5 * 8, shown);
        // With the first step this makes about 0.72 s, still under the shortest life of 0.75 s, so
        // no puff has died yet.
        host.RunFor(0.7f);
        // Everything drifted up together.
        Assert.True(mesh.Bounds.Center.Y > 0.15f, $"centre {mesh.Bounds.Center}");
        // Lives are 0.75..1.25 of the lifetime; all are gone after that, and the mesh is cleared too.
        host.RunFor(0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void A_full_emitter_drops_its_oldest()
    {
        var (_, e, _) = Emitter(p => { p.MaxParticles = 8; p.Lifetime = 10f; });
        // No step follows, so the cap must already hold inside Emit: 12 of the 20 do not stay.
        e.Emit(20);
        Assert.Equal(8, e.ParticleCount);
    }

    [Fact]
    public void A_steady_rate_emits_per_second_only_while_emitting()
    {
        var (host, e, _) = Emitter(p => { p.Lifetime = 10f; p.Rate = 30f; p.Emitting = true; });
        // The shortest life here is 7.5 s, so nothing dies during the test and the count shows
        // emission alone. Still emitting, the last half second would bring it to about 45.
        host.RunFor(1f);
        Assert.InRange(e.ParticleCount, 29, 31);
        e.Emitting = false;
        host.RunFor(0.5f);
        Assert.InRange(e.ParticleCount, 29, 31);
    }

    [Fact]
    public void Puffs_face_the_shown_camera_at_their_start_size_and_fade_to_the_rim()
    {
        var (host, e, mesh) = Emitter(p => { p.StartSize = 0.5f; p.EndSize = 0.5f; p.Drift = Vector3.Zero; });
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(-10, 1, -2);
        cam.Transform.LookAt(new Vector3(3, 1, -2));
        cam.AddComponent<Camera>();
        e.Transform.Rotation = Transform.FromEuler(0, 70, 0); // the emitter's own turn must not matter
        e.Emit(1);
        host.Step(1f / 60f);
        var toWorld = e.Transform.Rotation;
        foreach (var n in mesh.Normals)
            Assert.True(Vector3.Dot(Vector3.Transform(n, toWorld), -Vector3.UnitX) > 0.99f, $"normal {n}");
        var worldVerts = mesh.Vertices.Select(e.Transform.TransformPoint).ToArray();
        float spanY = worldVerts.Max(v => v.Y) - worldVerts.Min(v => v.Y);
        float spanZ = worldVerts.Max(v => v.Z) - worldVerts.Min(v => v.Z);
        float spanX = worldVerts.Max(v => v.X) - worldVerts.Min(v => v.X);
        Assert.True(spanX < 0.01f, $"flat towards the camera, x span {spanX}");
        // An eight-sided rim of width 0.5 spans 0.5 corner to corner, but only 0.5 * cos(22.5°) =
        // 0.462 across its flats, hence the lower limit.
        Assert.InRange(MathF.Max(spanY, spanZ), 0.46f, 0.501f);
        var colors = mesh.Colors;
        // Vertex 0 is the centre of the puff, compared to one decimal. The vertices after it, rim
        // and unused room alike, must be fully transparent.
        Assert.Equal(e.StartColor.A, colors[0].A, 1);
        Assert.All(colors.Skip(1), c => Assert.Equal(0f, c.A));
        // Wound to face the camera.
        var t = mesh.Triangles;
        var face = Vector3.Cross(worldVerts[t[1]] - worldVerts[t[0]], worldVerts[t[2]] - worldVerts[t[0]]);
        Assert.True(face.X < 0f, $"face normal {face}");
    }
}
