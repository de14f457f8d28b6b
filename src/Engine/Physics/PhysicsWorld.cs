using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The physics of a world, stepped once per fixed step by the frame loop.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal void AddCollider(Collider c) { }
    internal void RemoveCollider(Collider c) { }
    internal void RebuildCollider(Collider c) { }
    internal Bounds ColliderBounds(Collider c) => default;
    internal void AddRigidbody(Rigidbody rb) { }
    internal void RemoveRigidbody(Rigidbody rb) { }
    internal void RigidbodyActivityChanged(Rigidbody rb) { }
    internal void ApplyMass(Rigidbody rb) { }
    internal void RebuildBody(Rigidbody rb) { }
    internal void ApplyMotionType(Rigidbody rb) { }
    internal void TeleportBody(Rigidbody rb) { }
    internal void MoveCharacter(CharacterBody cb, Vector3 motion) { cb.Transform.Position += motion; }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        return false;
    }

    internal void Step(float dt) { }

    internal void DispatchCallbacks() { }
}
