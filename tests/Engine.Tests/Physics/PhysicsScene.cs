/*
 * Builds the physics tests' scenes from engine objects and advances them at a fixed step. Ground,
 * Box and BuildCar take no host, and the tests make their HeadlessHost before calling them. Run
 * then steps that host, while a Car keeps the root, body and wheels together so a test can set
 * inputs between steps.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Physics;

/// <summary>Small scenes shared by the physics tests: ground, boxes, a four-wheel car.</summary>
internal static class PhysicsScene
{
    public const float Frame = 0.02f;

    public static SceneObject Ground(float tiltDegrees = 0f, float size = 400f)
    {
        var g = new SceneObject("ground");
        g.Transform.Rotation = Transform.FromEuler(tiltDegrees, 0f, 0f);
        // The slab is 1 m thick, so its centre sits half a metre down its own tilted up axis; the
        // top face then passes through the world origin at any tilt.
        g.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), g.Transform.Rotation);
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));
        return g;
    }

    /// <summary>
    /// Without a mass the box gets a collider but no Rigidbody.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, float? mass = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        if (mass is float m) o.AddComponent<Rigidbody>(r => r.Mass = m);
        return o;
    }

    public sealed class Car
    {
        public required SceneObject Root;
        public required Rigidbody Body;
        public required WheelCollider[] Wheels; // FL, FR, RL, RR

        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);

        public void Motor(float front, float rear)
        {
            Wheels[0].MotorTorque = Wheels[1].MotorTorque = front;
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = rear;
        }

        public void Brake(float torque)
        {
            foreach (var w in Wheels) w.BrakeTorque = torque;
        }

        public void Steer(float degrees) => Wheels[0].SteerAngle = Wheels[1].SteerAngle = degrees;
    }

    /// <summary>A 1500 kg car on four default wheel colliders, its root at <paramref name="position"/>.</summary>
    public static Car BuildCar(Vector3 position, Quaternion? rotation = null, float mass = 1500f)
    {
        var root = new SceneObject("car");
        root.Transform.Position = position;
        root.Transform.Rotation = rotation ?? Quaternion.Identity;
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.CenterOfMass = new Vector3(0f, 0.35f, 0f);
        });
        root.AddComponent<BoxCollider>(b =>
        {
            b.Center = new Vector3(0f, 0.85f, 0f);
            b.Size = new Vector3(1.8f, 0.8f, 4.2f);
        });
        var wheels = new WheelCollider[4];
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i], root.Transform);
            // Even indices go left and the first two in front, matching the FL, FR, RL, RR order
            // that Motor and Steer index by: i = 2 lands at (-0.8, 0.7, -1.3).
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.7f, i < 2 ? 1.3f : -1.3f);
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        return new Car { Root = root, Body = rb, Wheels = wheels };
    }

    /// <summary>
    /// Rounds to whole steps: 0.1 s gives 5, and less than half a frame gives none. The callback
    /// runs after its step, so what it sets can only act from the next one.
    /// </summary>
    public static void Run(HeadlessHost host, float seconds, Action? eachStep = null)
    {
        int steps = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < steps; i++)
        {
            host.Step(Frame);
            eachStep?.Invoke();
        }
    }
}
