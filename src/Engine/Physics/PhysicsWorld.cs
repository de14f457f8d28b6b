namespace CityDrive.Engine;

/// <summary>The physics of a world, stepped once per fixed step by the frame loop.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    internal void Step(float dt) { }

    internal void DispatchCallbacks() { }
}
