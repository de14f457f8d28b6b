using CityDrive.Engine;

namespace CityDrive.Tests.Sound;

/// <summary>The wide flat box the sound tests drive on.</summary>
internal static class SoundFixture
{
    public static SceneObject Ground() => TestGround.Flat(3000f);
}
