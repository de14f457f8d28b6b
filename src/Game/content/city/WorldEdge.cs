using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// Where the city ends: a stone wall with posts all round, just outside the outer pavement, that no car gets past
/// (box colliders taller than the wall looks), and beyond it a belt of trees and low green hills fading into the fog.
/// </summary>
public static class WorldEdge
{
    // Content values.
    public const float WallGap = 4f;            // outer pavement's edge to the wall's inner face
    public const float WallHeight = 1.1f;
    public const float WallThickness = 0.6f;
    public const float ColliderHeight = 4f;
    public const float PostSpacing = 8f;
    public const int TreeCount = 220;
    public const float TreeBeltNear = 6f, TreeBeltFar = 70f;
    public const int HillCount = 34;
    public const float HillNear = 110f, HillFar = 300f;
    public static readonly Color Stone = Color.FromHex(0xA8A194);
    public static readonly Color StoneCap = Color.FromHex(0xCFC8BA);
    public static readonly Color Trunk = Color.FromHex(0x6B4E37);
    public static readonly Color[] Leaves = { Color.FromHex(0x4F7A3C), Color.FromHex(0x5E8A45), Color.FromHex(0x47703A), Color.FromHex(0x6A9650) };
    public static readonly Color[] HillGreens = { Color.FromHex(0x789A5C), Color.FromHex(0x6E9055), Color.FromHex(0x82A263), Color.FromHex(0x688A50) };

    /// <summary>Half the side of the square the wall's inner face runs along.</summary>
    public static float WallHalf(CityLayout layout) =>
        layout.HalfExtent + CityLayout.RoadHalfWidth + CityLayout.SidewalkWidth + WallGap;

    public static SceneObject Build(CityLayout layout, Transform? parent)
    {
        var root = new SceneObject("World Edge", parent);
        float h = WallHalf(layout);
        float mid = h + WallThickness * 0.5f;
        float len = 2f * (h + WallThickness);

        // The wall: four straight runs, each one static box collider, drawn with posts and a lighter cap.
        var wall = new CityMeshBuilder();
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side % 2 == 0;
            float sign = side < 2 ? 1f : -1f;
            var centre = alongX ? new Vector3(0f, 0f, sign * mid) : new Vector3(sign * mid, 0f, 0f);
            var size = alongX ? new Vector3(len, WallHeight, WallThickness) : new Vector3(WallThickness, WallHeight, len);
            wall.Box(centre, size, 0f, Stone, StoneCap);
            wall.Box(centre + Vector3.UnitY * WallHeight, alongX ? new Vector3(len, 0.12f, WallThickness + 0.16f) : new Vector3(WallThickness + 0.16f, 0.12f, len), 0f, StoneCap);
            int posts = (int)(len / PostSpacing);
            for (int k = 0; k <= posts; k++)
            {
                float t = -len * 0.5f + k * len / posts;
                var at = alongX ? new Vector3(t, 0f, sign * mid) : new Vector3(sign * mid, 0f, t);
                wall.Box(at, new Vector3(0.9f, WallHeight + 0.35f, 0.9f), 0f, Stone, StoneCap);
            }
            var block = new SceneObject(alongX ? (sign > 0 ? "Edge Wall N" : "Edge Wall S") : (sign > 0 ? "Edge Wall E" : "Edge Wall W"), root.Transform);
            block.Transform.Position = centre + Vector3.UnitY * (ColliderHeight * 0.5f);
            block.AddComponent<BoxCollider>(b => b.Size = alongX ? new Vector3(len, ColliderHeight, WallThickness) : new Vector3(WallThickness, ColliderHeight, len));
        }
        Attach(root, "Edge Wall Mesh", wall, CitySurface.Props);

        // Beyond it: a belt of trees, then hills.
        var rng = new Random(unchecked(layout.Seed * 7919 + 17));
        var trees = new CityMeshBuilder();
        for (int i = 0; i < TreeCount; i++)
        {
            var p = Around(rng, h + WallThickness + TreeBeltNear, h + TreeBeltFar);
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            var leaves = Leaves[rng.Next(Leaves.Length)];
            trees.Cylinder(p, 0.22f * s, 1.6f * s, 6, Trunk);
            if (rng.Next(3) == 0) trees.Ball(p + Vector3.UnitY * (2.6f * s), new Vector3(1.7f, 1.5f, 1.7f) * s, 8, 5, leaves);
            else trees.Cone(p + Vector3.UnitY * (1.2f * s), 1.6f * s, 4.6f * s, 8, leaves);
        }
        Attach(root, "Edge Trees", trees, CitySurface.Props);

        var hills = new CityMeshBuilder();
        for (int i = 0; i < HillCount; i++)
        {
            var p = Around(rng, h + HillNear, h + HillFar);
            float w = 45f + (float)rng.NextDouble() * 70f;
            float tall = 14f + (float)rng.NextDouble() * 30f;
            hills.Ball(p - Vector3.UnitY * (tall * 0.35f), new Vector3(w, tall, w * (0.7f + (float)rng.NextDouble() * 0.6f)), 14, 7, HillGreens[rng.Next(HillGreens.Length)]);
        }
        Attach(root, "Edge Hills", hills, CitySurface.Ground);
        return root;
    }

    /// <summary>A point in the square ring between two half sizes, spread evenly over its area.</summary>
    private static Vector3 Around(Random rng, float inner, float outer)
    {
        while (true)
        {
            float x = ((float)rng.NextDouble() * 2f - 1f) * outer;
            float z = ((float)rng.NextDouble() * 2f - 1f) * outer;
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) >= inner) return new Vector3(x, 0f, z);
        }
    }

    private static void Attach(SceneObject root, string name, CityMeshBuilder builder, CitySurface surface)
    {
        var o = new SceneObject(name, root.Transform);
        CityRendering.Attach(o, builder.ToMesh(name), surface);
    }
}
