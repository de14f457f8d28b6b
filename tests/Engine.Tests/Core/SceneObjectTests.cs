/*
 * Checks that lookup by name and by tag answers with the earliest created active match while
 * names, tags and active state change underneath it. Both tests create three objects on a fresh
 * HeadlessHost, change one thing at a time and ask again, so an assert depends on the state left
 * by the lines before it. Destroy is followed by a host step before the next lookup.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.Core;

public class SceneObjectTests
{
    [Fact]
    public void Find_answers_the_first_active_object_by_creation_order_through_renames_and_destroys()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("target");
        Assert.Same(c, SceneObject.Find("target"));

        b.Name = "target"; // created before c, so it answers first now
        Assert.Same(b, SceneObject.Find("target"));
        Assert.Null(SceneObject.Find("b"));

        b.SetActive(false);
        Assert.Same(c, SceneObject.Find("target"));
        b.SetActive(true);

        SceneObject.Destroy(b);
        host.Step(0.02f);
        Assert.Same(c, SceneObject.Find("target"));

        c.Name = "other";
        Assert.Null(SceneObject.Find("target"));
        // Both a and c are now called "other"; a answers because it was created first, although it
        // took the name last.
        a.Name = "other";
        Assert.Same(a, SceneObject.Find("other"));
        Assert.Null(SceneObject.Find("missing"));
    }

    [Fact]
    public void FindWithTag_answers_in_creation_order_through_retags_destroys_and_the_default_tag()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c") { Tag = "Player" };
        Assert.Same(c, SceneObject.FindWithTag("Player"));

        b.Tag = "Player"; // created before c, so it answers first now
        Assert.Same(b, SceneObject.FindWithTag("Player"));
        Assert.Equal(new[] { b, c }, SceneObject.FindAllWithTag("Player"));
        Assert.Same(a, SceneObject.FindWithTag(SceneObject.DefaultTag));

        b.SetActive(false);
        Assert.Same(c, SceneObject.FindWithTag("Player"));
        b.SetActive(true);

        SceneObject.Destroy(b);
        host.Step(0.02f);
        Assert.Same(c, SceneObject.FindWithTag("Player"));

        c.Tag = SceneObject.DefaultTag;
        Assert.Null(SceneObject.FindWithTag("Player"));
        // The list follows creation order, not the order of tagging: c regained the default tag
        // last, and b is missing because it was destroyed.
        Assert.Equal(new[] { a, c }, SceneObject.FindAllWithTag(SceneObject.DefaultTag));
        Assert.Null(SceneObject.FindWithTag("missing"));
    }
}
