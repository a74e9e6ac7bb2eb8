/*
 * Moves three objects through tags, hiding and destruction in one world and, after each change,
 * compares the found objects and counts. No frame is stepped, so the look-ups must follow every
 * change at once.
 */
using Korvanta.Engine;

namespace Korvanta.Engine.Tests;

/// <summary>Tag look-ups, the default tag (which is not indexed) included.</summary>
public class TagIndexTests
{
    [Fact]
    public void Look_ups_find_active_objects_by_tag_through_retagging_hiding_and_destruction()
    {
        var world = new World().MakeCurrent();
        var a = new SceneObject(world, "a");
        var b = new SceneObject(world, "b") { tag = "Target" };
        var c = new SceneObject(world, "c") { tag = "Target" };

        Assert.Equal((2, 1), (world.CountWithTag("Target"), world.CountWithTag("Untagged")));
        Assert.Same(a, world.FindWithTag("Untagged"));
        Assert.Same(b, world.FindWithTag("Target"));

        // Retagging puts an object at the end of its new tag's list: c was tagged before a, so the
        // result is c, a, not creation order.
        b.tag = "Untagged";
        a.tag = "Target";
        Assert.Equal(new[] { c, a }, world.FindAllWithTag("Target"));
        Assert.Equal(new[] { b }, world.FindAllWithTag("Untagged"));

        c.SetActive(false);
        world.DestroyImmediate(b);
        Assert.Equal(new[] { a }, world.FindAllWithTag("Target"));
        Assert.Null(world.FindWithTag("Untagged"));
        Assert.Equal(0, world.CountWithTag("Untagged"));
        Assert.Null(world.FindWithTag("nothing"));
        World.ClearCurrent();
    }
}
