using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// Body panels fine enough to dent: a box whose faces are grids of small quads. The grid lines meet at the
/// box edges, so a dent (which moves vertices by where they are) keeps the faces joined.
/// </summary>
public static class DentableMesh
{
    public static Mesh Box(Vector3 size, float cell)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var n = new int[3];
        for (int i = 0; i < 3; i++) n[i] = Math.Max(1, (int)MathF.Ceiling(Comp(size, i) / MathF.Max(cell, 0.01f)));
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                int ua = (axis + 1) % 3, wa = (axis + 2) % 3;
                var normal = Axis(axis) * s;
                var c = normal * Comp(h, axis);
                var u = Axis(ua) * Comp(h, ua);
                var w = Axis(wa) * Comp(h, wa);
                for (int i = 0; i < n[ua]; i++)
                    for (int j = 0; j < n[wa]; j++)
                    {
                        float u0 = -1f + 2f * i / n[ua], u1 = -1f + 2f * (i + 1) / n[ua];
                        float w0 = -1f + 2f * j / n[wa], w1 = -1f + 2f * (j + 1) / n[wa];
                        b.Quad(c + u * u0 + w * w0, c + u * u1 + w * w0, c + u * u1 + w * w1, c + u * u0 + w * w1, normal, null);
                    }
            }
        return b.ToMesh("Dentable Box");
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
