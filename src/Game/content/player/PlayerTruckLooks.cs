/*
 * Dresses the ordinary player car body as a pickup. Dress first lets PlayerCarLooks build the car,
 * then takes off its tail skirt and mounts a bed behind the cab, sized from the same spec. It must
 * run after that base pass, because it edits the renderer list in parts.Body and borrows the paint
 * found there. The painted sides and tailgate join that list; the floor and headboard keep their
 * own dark material and stay out of it.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>The small truck: a car body with the cab forward, an open bed with drop sides, twin rear axles.</summary>
public static class PlayerTruckLooks
{
    public static readonly PlayerCarSpec Truck = new("Truck", Color.FromHex(0xF2B705), Length: 5.4f, Width: 1.9f, BodyHeight: 0.6f,
        CabinHeight: 0.78f, CabinLength: 1.45f, CabinShift: 1.2f, WheelRadius: 0.37f, WheelBase: 2.9f, Track: 1.62f,
        Mass: 1900f, Speed: 105f, ExtraAxleGap: 0.9f);

    public static readonly Color BedColour = Color.FromHex(0x5B5F66);

    public static void Dress(SceneObject root, PlayerCarSpec spec, CarParts parts)
    {
        PlayerCarLooks.Dress(root, spec, parts);
        var t = root.Transform;

        // The car's tail skirt would cover the second rear axle: none on a truck.
        var tail = t.Find("Tail");
        if (tail != null)
        {
            // The renderer leaves the list before its object is destroyed, so parts.Body keeps no
            // reference to a dead part.
            parts.Body = parts.Body.Where(r => r.SceneObject != tail.SceneObject).ToArray();
            SceneObject.Destroy(tail.SceneObject);
        }

        // The open bed from behind the cab to the tail: floor, drop sides, tailgate and a headboard.
        float bodyTop = 0.45f + spec.BodyHeight + 0.05f;
        float halfL = spec.Length * 0.5f;
        // For Truck the cab's rear face is at 1.2 - 0.725 = 0.475, less 0.08 gives 0.395; with
        // bedBack at -2.65 the bed is 3.045 long.
        float bedFront = spec.CabinShift - spec.CabinLength * 0.5f - 0.08f;
        float bedBack = -halfL + 0.05f;
        float bedLen = bedFront - bedBack;
        float bedMid = (bedFront + bedBack) * 0.5f;
        float w = spec.Width;
        // Sharing the body's own material keeps the bed in the car's colour; the new one serves
        // only an empty list.
        var paint = parts.Body.Length > 0 ? parts.Body[0].SharedMaterial : new Material("Truck Paint", spec.Paint);
        var bed = new Material("Truck Bed", BedColour);
        var body = parts.Body.ToList();
        Part("Bed Floor", Shapes.Box(new Vector3(w - 0.1f, 0.05f, bedLen - 0.1f)), bed, new Vector3(0, bodyTop + 0.03f, bedMid), t);
        const float SideHeight = 0.38f;
        foreach (int s in new[] { -1, 1 })
            body.Add(Part(s < 0 ? "Bed Side L" : "Bed Side R", Shapes.Box(new Vector3(0.06f, SideHeight, bedLen), null, 0.01f), paint!,
                new Vector3(s * (w * 0.5f - 0.03f), bodyTop + SideHeight * 0.5f, bedMid), t));
        body.Add(Part("Tailgate", Shapes.Box(new Vector3(w, SideHeight, 0.06f), null, 0.01f), paint!, new Vector3(0, bodyTop + SideHeight * 0.5f, bedBack + 0.03f), t));
        Part("Headboard", Shapes.Box(new Vector3(w - 0.1f, SideHeight + 0.35f, 0.06f)), bed, new Vector3(0, bodyTop + (SideHeight + 0.35f) * 0.5f, bedFront), t);
        parts.Body = body.ToArray();
    }

    private static MeshRenderer Part(string name, Mesh mesh, Material material, Vector3 position, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        return o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }
}
