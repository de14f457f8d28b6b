/*
 * Checks how scenes are loaded and swapped: a load spread over frames, an object kept across a
 * reload, and the moment creation hooks run. The tests register scenes under their own build
 * indexes with SceneManager, load a first one through the host's world and then step the host to
 * let later loads proceed. Small behaviours record what they saw in OnCreate, and the asserts read
 * those records afterwards.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.Core;

public class SceneTests
{
    private sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;
        public static int CreatedCount;
        protected override void OnCreate()
        {
            // Counted before the duplicate check, so a copy that destroys itself still shows up:
            // one for the first load and one for the reload gives the 2 asserted below.
            CreatedCount++;
            if (Instance != null && Instance != this)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            Instance = this;
            SceneObject.KeepAcrossScenes(SceneObject);
        }
    }

    private static IEnumerable<float> SlowScene()
    {
        for (int i = 1; i <= 4; i++)
        {
            new SceneObject($"part{i}");
            // Yields 0.2, 0.4, 0.6 and 0.8 after the four parts, so a progress of 1 can't come
            // from the scene's own steps.
            yield return i / 5f;
        }
    }

    [Fact]
    public void Asynchronous_load_reports_progress_and_switches_scenes()
    {
        var host = new HeadlessHost();
        SceneManager.Register(10, "first", () => { new SceneObject("old"); });
        SceneManager.Register(11, "second", SlowScene);
        host.World.LoadSceneNow(10);
        var load = SceneManager.LoadSceneAsync(11)!;
        var seen = new List<float>();
        // The limit of 20 steps turns a load that doesn't finish into a failed assert instead of
        // an endless loop.
        for (int i = 0; i < 20 && !load.IsDone; i++)
        {
            host.Step(1f / 60f);
            seen.Add(load.Progress);
            if (!load.IsDone)
            {
                Assert.NotNull(SceneObject.Find("old"));
                Assert.Null(SceneObject.Find("part1")); // still being built: not in play
            }
        }
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(11, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(SceneObject.Find("old"));
        Assert.NotNull(SceneObject.Find("part4"));
        Assert.True(seen.Count >= 4);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Contains(seen, p => p > 0 && p < 1);
    }

    [Fact]
    public void Kept_object_survives_the_switch_and_the_copy_from_the_reloaded_scene_removes_itself()
    {
        // Static fields outlive a host; a leftover instance would make the first Manager destroy
        // itself as a duplicate.
        Singleton.Instance = null;
        Singleton.CreatedCount = 0;
        var host = new HeadlessHost();
        SceneManager.Register(12, "with manager", () =>
        {
            new SceneObject("Manager").AddComponent<Singleton>();
            new SceneObject("Scenery");
        });
        host.World.LoadSceneNow(12);
        var first = Singleton.Instance;
        host.Step(1f / 60f);
        SceneManager.LoadScene(12);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        Assert.Same(first, Singleton.Instance);
        Assert.False(first!.SceneObject.IsDestroyed);
        Assert.Equal(2, Singleton.CreatedCount);
        Assert.Single(SceneObject.FindObjectsOfType<Singleton>());
        Assert.NotNull(SceneObject.Find("Scenery"));
    }

    private sealed class Finder : Behaviour
    {
        public int Seen = -1;
        /// <summary>
        /// Records 2 when both finders exist before the hooks run; a hook run straight from
        /// AddComponent would record 1 for "a".
        /// </summary>
        protected override void OnCreate() => Seen = SceneObject.FindObjectsOfType<Finder>().Count;
    }

    [Fact]
    public void Creation_hooks_at_scene_start_see_every_object_of_the_new_scene()
    {
        var host = new HeadlessHost();
        SceneManager.Register(13, "finders", () =>
        {
            new SceneObject("a").AddComponent<Finder>();
            new SceneObject("b").AddComponent<Finder>();
        });
        host.World.LoadSceneNow(13);
        foreach (var f in SceneObject.FindObjectsOfType<Finder>()) Assert.Equal(2, f.Seen);
    }
}
