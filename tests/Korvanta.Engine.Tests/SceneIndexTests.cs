/*
 * Checks that the world's tag look-ups, object list and drawable lists stay right while objects
 * are retagged, hidden, reparented and destroyed. Each test builds its own world, changes it in
 * small steps and compares the lists after them, mostly as ordered sequences, so a wrong order
 * fails as well as a wrong member. Two tests make their world current and clear it at the end; the
 * third leaves that to a disposable host. Destruction through SceneObject.Destroy is followed by a
 * frame or step before the result is read, while DestroyImmediate is checked straight away.
 */
namespace Korvanta.Engine.Tests;

/// <summary>The scene's indexes: tag look-ups (the default tag is not indexed) and the object list after destruction.</summary>
public class SceneIndexTests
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

        b.tag = "Untagged";
        a.tag = "Target";
        // The order is that of tagging, not of creation: b left the list, c stayed, and a joined
        // behind it although a was created first.
        Assert.Equal(new[] { c, a }, world.FindAllWithTag("Target"));
        Assert.Equal(new[] { b }, world.FindAllWithTag("Untagged"));

        c.SetActive(false);
        world.DestroyImmediate(b);
        // Still tagged, c is passed over because it is inactive, which leaves a alone.
        Assert.Equal(new[] { a }, world.FindAllWithTag("Target"));
        Assert.Null(world.FindWithTag("Untagged"));
        Assert.Equal(0, world.CountWithTag("Untagged"));
        Assert.Null(world.FindWithTag("nothing"));
        World.ClearCurrent();
    }

    sealed class Stepper : Component
    {
        /// <summary>
        /// Static, so one counter sums the steps of all ten instances; it has to be zeroed before a
        /// measurement.
        /// </summary>
        public static int Steps;
        protected internal override void OnFixedStep() => Steps++;
    }

    [Fact]
    public void Destroyed_objects_leave_the_object_list_and_the_steps_at_once_though_the_lists_are_cleared_later()
    {
        var world = new World().MakeCurrent();
        var keep = new SceneObject(world, "keep");
        var doomed = Enumerable.Range(0, 10).Select(i => new SceneObject(world, "doomed" + i)).ToList();
        foreach (var o in doomed) o.AddComponent<Stepper>();
        world.Frame(0.02f);
        // The frame above may already have stepped the doomed objects, so counting starts here,
        // just before they are destroyed.
        Stepper.Steps = 0;
        foreach (var o in doomed) SceneObject.Destroy(o);
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(0, Stepper.Steps);
        Assert.Equal(new[] { keep }, world.Objects);
        Assert.Empty(world.FindComponents<Stepper>(includeInactive: true));
        World.ClearCurrent();
    }

    [Fact]
    public void Drawable_lists_follow_enabling_hiding_parenting_and_destruction_in_their_order()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        SceneObject Drawn(string name, Transform? parent = null)
        {
            var o = new SceneObject(world, name);
            if (parent is not null) o.transform.SetParent(parent, false);
            o.AddComponent<MeshRenderer>();
            return o;
        }
        var a = Drawn("a");
        var b = Drawn("b");
        var c = Drawn("c", b.transform);
        var d = Drawn("d");
        var label = new SceneObject(world, "label").AddComponent<TextMesh>();
        // Reads the list afresh on each call, so every assertion sees its current order.
        string Names() => string.Join(",", world.MeshRenderers.Items.Select(r => r.gameObject.name));
        Assert.Equal("a,b,c,d", Names());
        Assert.Same(label, Assert.Single(world.TextMeshes.Items));

        b.SetActive(false);                          // hides its child too
        a.GetComponent<MeshRenderer>()!.enabled = false;
        Assert.Equal("d", Names());
        a.GetComponent<MeshRenderer>()!.enabled = true;  // back at the end of the order
        b.SetActive(true);
        // Whatever drops out rejoins at the end: d never left, a came back first, then b brought
        // its child c with it.
        Assert.Equal("d,a,b,c", Names());

        c.transform.SetParent(null, false);
        b.SetActive(false);                          // c no longer hangs below b
        SceneObject.Destroy(d);
        SceneObject.Destroy(label.gameObject);
        host.Step();
        // From d,a,b,c, hiding b removes only b, since c was unparented beforehand, and destroying
        // d leaves a,c.
        Assert.Equal("a,c", Names());
        Assert.Equal(2, world.MeshRenderers.Count);
        Assert.Empty(world.TextMeshes.Items);
        // the same set a walk of the scene finds
        Assert.Equal(world.FindComponents<MeshRenderer>().Where(r => r.enabled), world.MeshRenderers.Items);
    }
}
