/*
 * Builds a complete drivable car in code: a root object gets its body and box first, then a
 * controller whose setup callback hangs four wheel objects under that root and registers each one.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Tests;

/// <summary>The test car the vehicle and sound tests share: 1200 kg, rear-driven, four plain wheels.</summary>
public static class TestCars
{
    public static VehicleController PackageCar(string name = "car", Vector3? at = null, Action<VehicleController>? tune = null)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at ?? new Vector3(0, 0.05f, 0);
        root.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.AngularDrag = 0.5f; r.CenterOfMass = new Vector3(0, 0.5f, 0.1f); });
        // The box is 0.6 high around y = 0.75, so its underside sits 0.45 above the root's origin,
        // leaving room for the wheels below.
        root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.75f, 0); b.Size = new Vector3(1.8f, 0.6f, 4.1f); });
        return root.AddComponent<VehicleController>(v =>
        {
            foreach (var (x, z) in new[] { (-0.78f, 1.3f), (0.78f, 1.3f), (-0.78f, -1.3f), (0.78f, -1.3f) })
            {
                var holder = new SceneObject("wheel", root.Transform);
                holder.Transform.LocalPosition = new Vector3(x, 0.5f, z);
                var wc = holder.AddComponent<WheelCollider>(w =>
                {
                    w.Radius = 0.34f;
                    w.SuspensionDistance = 0.25f;
                    w.SuspensionSpring = new SuspensionSpring(1200f * 28f, 1200f * 3f, 0.5f);
                    w.ForwardFriction = new WheelFrictionCurve(0.4f, 1.2f, 0.8f, 0.8f, 1f);
                    w.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.2f, 0.6f, 0.9f, 1f);
                });
                // The sign of z picks the axle: 1.3 gives a front, undriven wheel, -1.3 a rear,
                // driven one.
                v.AddWheel(wc, null, front: z > 0, driven: z < 0);
            }
            // Runs after the wheels are added, so a test's changes override these defaults and can
            // reach all four.
            tune?.Invoke(v);
        });
    }
}
