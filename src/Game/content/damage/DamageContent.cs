/*
 * Adds the crash-damage extras to the world when Build is called with the start's position and
 * yaw. The crash look depends on its own flag and is added before the dev setting is checked, so
 * it works with dev off. The block needs dev on.
 */
using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>The crash-test block beside the start for developers (--set dev=true): a click raises its panel.</summary>
public static class DamageContent
{
    public static readonly Vector3 TestBlockOffset = new(-6f, 0f, 8f);   // from the start, in its axes: right, up, ahead
    public static readonly Vector3 TestBlockSize = new(2.4f, 1.2f, 2.4f);
    public static readonly Color TestBlockColour = Color.FromHex(0xD94FD0);
    public const float TestBlockCell = 0.2f;

    public static void Build(Vector3 start, float yaw)
    {
        if (GameContent.Flags.CrashLook) new SceneObject("Crash Look").AddComponent<CrashLook>();
        if (!Settings.GetBool("dev", false)) return;
        var rot = Transform.FromEuler(0, yaw, 0);
        var block = new SceneObject("Crash Test Block");
        // Half the block's height (1.2 x 0.5 = 0.6) goes onto the offset first. The turn is about
        // the vertical axis alone, so it swings right and ahead with the start and leaves the
        // height as it is.
        block.Transform.Position = start + Vector3.Transform(TestBlockOffset + new Vector3(0, TestBlockSize.Y * 0.5f, 0), rot);
        block.Transform.Rotation = rot;
        var filter = block.AddComponent<MeshFilter>(f => f.SharedMesh = DentableMesh.Box(TestBlockSize, TestBlockCell));
        block.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Crash Test", TestBlockColour));
        block.AddComponent<BoxCollider>(b => b.Size = TestBlockSize);
        block.AddComponent<CarCrashScript>(c => { c.renderer = filter; c.range = 0.8f; c.force = 0.15f; });
        Log.Info("dev: crash-test block beside the start; click it to raise its panel");
    }
}
