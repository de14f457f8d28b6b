using System.Numerics;
using CityDrive.Engine;
using Jitter2.LinearMath;

namespace CityDrive.Tests.Physics;

public class WheelRayTests
{
    // a right triangle on the ground, legs of 10 m along x and z, wound either way
    private static JTriangle Ground(bool flipped) => flipped
        ? new JTriangle(new JVector(0f, 0f, 0f), new JVector(0f, 0f, 10f), new JVector(10f, 0f, 0f))
        : new JTriangle(new JVector(0f, 0f, 0f), new JVector(10f, 0f, 0f), new JVector(0f, 0f, 10f));

    [Theory]
    // a wheel ray straight down from 1 m above to 1 m below
    [InlineData(2f, 2f, 2f, 2f, false)] // inside
    [InlineData(6f, 6f, 6f, 6f, true)] // beyond the long edge
    [InlineData(-1f, 3f, -1f, 3f, true)] // beyond the edge along z
    [InlineData(3f, -1f, 3f, -1f, true)] // beyond the edge along x
    [InlineData(5.003f, 5.003f, 5.003f, 5.003f, false)] // outside, but closer to the edge than rounding could matter
    [InlineData(-1f, 3f, 1f, 3f, false)] // a tilted ray through an edge
    [InlineData(8f, -2f, -2f, 8f, false)] // ends beside two different edges, passing over the triangle
    public void A_segment_is_passed_by_only_when_it_lies_beyond_one_edge(float px, float pz, float qx, float qz, bool beside)
    {
        var p = new Vector3(px, 1f, pz);
        var q = new Vector3(qx, -1f, qz);
        Assert.Equal(beside, WheelRay.PassesBeside(Ground(false), p, q));
        Assert.Equal(beside, WheelRay.PassesBeside(Ground(true), p, q));
    }

    [Fact]
    public void A_wall_seen_from_above_is_never_passed_by()
    {
        var wall = new JTriangle(new JVector(0f, 0f, 0f), new JVector(10f, 0f, 0f), new JVector(0f, 10f, 0.001f));
        Assert.False(WheelRay.PassesBeside(wall, new Vector3(5f, 1f, 3f), new Vector3(5f, -1f, 3f)));
    }

    [Fact]
    public void Nothing_passed_by_is_a_hit_along_the_segment()
    {
        var rand = new Random(21);
        float R(float range) => (float)(rand.NextDouble() * 2.0 - 1.0) * range;
        int passed = 0;
        for (int i = 0; i < 20000; i++)
        {
            // sloped ground triangles far from the origin, as in a city, and wheel rays near them, some tilted
            var at = new JVector(500f + R(5f), R(2f), -300f + R(5f));
            var t = new JTriangle(at + new JVector(R(6f), R(0.5f), R(6f)), at + new JVector(R(6f), R(0.5f), R(6f)), at + new JVector(R(6f), R(0.5f), R(6f)));
            var p = new Vector3(at.X + R(8f), at.Y + 1f + R(0.5f), at.Z + R(8f));
            var dir = Vector3.Normalize(new Vector3(R(0.3f), -1f, R(0.3f)));
            const float Length = 2.5f;
            if (!WheelRay.PassesBeside(t, p, p + dir * Length)) continue;
            passed++;
            var o = new JVector(p.X, p.Y, p.Z);
            var d = new JVector(dir.X, dir.Y, dir.Z);
            foreach (var cull in new[] { JTriangle.CullMode.BackFacing, JTriangle.CullMode.FrontFacing })
            {
                bool hit = t.RayIntersect(in o, in d, cull, out _, out float lambda);
                Assert.False(hit && lambda >= 0f && lambda <= Length, $"passed by a hit at {lambda} m: ray {p} {dir}, triangle {t.V0} {t.V1} {t.V2}");
            }
        }
        Assert.True(passed > 2000, $"only {passed} passed by");
    }
}
