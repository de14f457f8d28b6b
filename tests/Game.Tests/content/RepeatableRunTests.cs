using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Content;

/// <summary>The same seed gives the same run: every order the physics step and the content depend on is fixed.</summary>
public class RepeatableRunTests
{
    /// <summary>A small city with traffic and the scripted driver, run for a while; a hash of every body's pose.</summary>
    private static (ulong Hash, int Bodies) RunCity(int seed, float seconds)
    {
        // run twice within one test: the second run starts from the same settings and axes as the first
        Settings.Clear();
        Settings.ApplyOverride("city.blocks=3");
        Settings.ApplyOverride("traffic.culling=false");
        NamedAxes.Reset();
        Rand.Init(seed);
        var host = new HeadlessHost();
        var options = new RunOptions { Seed = seed, Scene = GameContent.CityScene };
        options.Flags.Add("--autodrive");
        GameContent.Register(options);
        host.World.LoadSceneNow(GameContent.CityScene);
        host.RunFor(seconds);

        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
        var bodies = SceneObject.FindObjectsOfType<Rigidbody>()
            .Where(rb => !rb.IsKinematic)
            .OrderBy(rb => rb.SceneObject.Name, StringComparer.Ordinal)
            .ThenBy(rb => rb.Transform.Position.X).ThenBy(rb => rb.Transform.Position.Z)
            .ToList();
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) Mix(f);
        }
        return (hash, bodies.Count);
    }

    [Fact]
    public void A_city_run_twice_with_one_seed_ends_with_every_car_in_the_same_pose()
    {
        var first = RunCity(5, 40f);
        var second = RunCity(5, 40f);
        Assert.True(first.Bodies > 5, $"only {first.Bodies} moving bodies");
        Assert.Equal(first, second);
    }
}
