using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests;

/// <summary>The flat static floor the driving and walking tests stand on: a box whose top is at y = 0.</summary>
public static class TestGround
{
    public static SceneObject Flat(float size = 400f)
    {
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, -0.5f, 0); b.Size = new Vector3(size, 1, size); });
        return ground;
    }
}
