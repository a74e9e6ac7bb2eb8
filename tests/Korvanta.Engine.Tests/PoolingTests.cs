namespace Korvanta.Engine.Tests;

/// <summary>A shot-like component: state set by its builder, state it gathers while it lives, and its lifecycle.</summary>
sealed class Shot : Component
{
    public List<string> Journal = null!;
    public float Power = 1;
    public int Hits;
    public Vector3 Seen;
    int _ticks;
    protected internal override void OnCreate() => Journal.Add($"create power={Power} hits={Hits} steps={_ticks}");
    protected internal override void OnEnable() => Journal.Add("enable");
    protected internal override void OnStart() => Journal.Add($"start at {transform.position}");
    protected internal override void OnFixedStep() { _ticks++; Hits += 2; Power *= 3; Seen = transform.position; }
    protected internal override void OnDisable() => Journal.Add("disable");
    protected internal override void OnDestroyed() => Journal.Add($"destroy steps={_ticks}");
}

public class PoolingTests
{
    static Template ShotTemplate(List<string> journal) => new("shot", root =>
    {
        root.layer = 5;
        root.tag = "Shot";
        var body = root.AddComponent<RigidBody>();
        body.useGravity = false;
        root.AddComponent<SphereCollider>().radius = 0.5f;
        root.Attach(new Shot { Journal = journal, Power = 2 });
        var glow = new SceneObject(root.World, "glow");
        glow.transform.SetParent(root.transform, false);
        glow.transform.localPosition = new Vector3(0, 1, 0);
        glow.Attach(new MeshRenderer { color = Color.white });
    })
    { Pooled = true };

    /// <summary>Everything a player's code can see of a shot tree.</summary>
    static string State(SceneObject o)
    {
        var shot = o.GetComponent<Shot>()!;
        var body = o.GetComponent<RigidBody>()!;
        var glow = o.transform.GetChild(0);
        var r = glow.gameObject.GetComponent<MeshRenderer>()!;
        return $"{o.name} {o.tag} {o.layer} {o.activeSelf} {o.transform.position} {o.transform.lossyScale} children={o.transform.childCount} " +
               $"power={shot.Power} hits={shot.Hits} seen={shot.Seen} enabled={shot.enabled} v={body.velocity} kinematic={body.isKinematic} " +
               $"glow={glow.gameObject.name} {glow.localPosition} {glow.position} {r.color} {glow.gameObject.activeInHierarchy}";
    }

    /// <summary>Lives a shot through: pushed, turned, coloured, its glow hidden, its collider switched, then destroyed.</summary>
    static void Live(HeadlessHost host, SceneObject o)
    {
        var body = o.GetComponent<RigidBody>()!;
        body.velocity = new Vector3(0, 0, 20);
        body.AddForce(new Vector3(5, 0, 0), ForceMode.Impulse);
        host.Step(3);
        o.transform.localScale = new Vector3(2);
        o.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.color = Color.red;
        o.transform.GetChild(0).gameObject.SetActive(false);
        o.GetComponent<Shot>()!.enabled = false;
        body.isKinematic = true;
        o.layer = 9;
        SceneObject.Destroy(o);
        host.Step();
        _ = host.World.Objects; // the lists are cleared of it: it is kept for reuse
    }

    [Fact]
    public void A_reused_tree_starts_exactly_as_a_new_one_in_fields_lifecycle_physics_and_shape()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var template = ShotTemplate(journal);
        var at = new Vector3(1, 2, 3);

        var first = world.Instantiate(template, at, Quaternion.Identity, null);
        host.Step();
        var fresh = (State(first), string.Join("|", journal));
        Live(host, first);
        Assert.Equal(1, world.PooledCount(template));

        journal.Clear();
        var second = world.Instantiate(template, at, Quaternion.Identity, null);
        Assert.Same(first, second);
        Assert.True(second.Exists && second.activeInHierarchy);
        host.Step();
        Assert.Equal(fresh, (State(second), string.Join("|", journal)));

        // it is in the physics again, where it was put, and moves like a new body
        Assert.True(world.Physics.Raycast(at + new Vector3(0, 0, -5), MathX.Forward, out var hit, 10));
        Assert.Same(second, hit.collider.gameObject);
        Assert.Same(second, world.FindWithTag("Shot"));
        Assert.Contains(second.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!, world.MeshRenderers.Items);

        // the same steps as a tree built anew (in a scene that builds every one) give the same state
        using var other = new HeadlessHost();
        other.World.Pooling = false;
        var built = other.World.Instantiate(ShotTemplate(new List<string>()), at, Quaternion.Identity, null);
        other.Step();
        host.Step(4);
        other.Step(4);
        Assert.Equal(State(built), State(second));
    }

    [Fact]
    public void What_was_scheduled_for_an_earlier_life_leaves_the_next_alone_and_a_reshaped_tree_is_not_kept()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var template = ShotTemplate(new List<string>());

        var o = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        SceneObject.Destroy(o, 1f);      // due after it is already gone
        SceneObject.Destroy(o);
        host.Step();
        _ = world.Objects;
        var again = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Assert.Same(o, again);
        host.StepSeconds(2);
        Assert.True(again.Exists);

        // a child added while it lived: the tree no longer has its built shape and is let go
        var extra = new SceneObject(world, "extra");
        extra.transform.SetParent(again.transform, false);
        SceneObject.Destroy(again);
        host.Step();
        _ = world.Objects;
        Assert.Equal(0, world.PooledCount(template));
        var next = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Assert.NotSame(again, next);
        Assert.False(again.Exists);
        Assert.Equal(1, next.transform.childCount);
    }

    [Fact]
    public void A_tree_with_a_pooled_tree_hung_under_it_is_kept_both_come_back_apart_and_an_old_reference_sees_it_gone()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var template = ShotTemplate(new List<string>());
        var tag = new Template("tag", root => root.Attach(new MeshRenderer { color = Color.red })) { Pooled = true };

        var o = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        var held = ObjectRef.Of(o);
        var label = world.Instantiate(tag, Vector3.Zero, Quaternion.Identity, o.transform);
        host.Step();
        Assert.True(held.Alive);
        SceneObject.Destroy(o);
        host.Step();
        _ = world.Objects;
        Assert.False(held.Alive);
        // the label went with it, each tree into its own pool
        Assert.Equal((1, 1), (world.PooledCount(template), world.PooledCount(tag)));

        var again = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        host.Step();
        Assert.Same(o, again);
        Assert.True(again.Exists);
        Assert.Equal(1, again.transform.childCount); // its glow, not the label
        Assert.False(held.Alive); // the same object, in a use the old reference did not mean
        Assert.Null(held.Live);
        Assert.True(ObjectRef.Of(again).Alive);
        var label2 = world.Instantiate(tag, Vector3.Zero, Quaternion.Identity, null);
        Assert.Same(label, label2);
        Assert.Null(label2.transform.parent);
    }

    [Fact]
    public void A_pool_filled_ahead_keeps_trees_that_never_woke_and_gives_them_out_as_new_ones()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var journal = new List<string>();
        var template = ShotTemplate(journal);
        world.FillPool(template, 3);
        world.FillPool(template, 3); // already there, once the step ends: nothing more is built
        host.Step();
        _ = world.Objects;
        Assert.Equal(3, world.PooledCount(template));
        Assert.Empty(journal); // built, never woken, never destroyed as far as a component can tell
        Assert.Null(world.FindWithTag("Shot"));

        var o = world.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, null);
        host.Step();
        Assert.Equal(2, world.PooledCount(template));
        using var other = new HeadlessHost();
        other.World.Pooling = false;
        var built = other.World.Instantiate(ShotTemplate(new List<string>()), new Vector3(1, 2, 3), Quaternion.Identity, null);
        other.Step();
        Assert.Equal(State(built), State(o));
        Assert.Equal(["create power=2 hits=0 steps=0", "enable", "start at <1, 2, 3>"], journal);
    }

    [Fact]
    public void A_pool_filled_at_a_loading_moment_hands_its_trees_out_in_the_same_step_and_builds_none()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var template = ShotTemplate(new List<string>());
        world.FillPool(template, 3);
        Assert.Equal((3, 3), (world.PooledCount(template), world.PoolSize(template)));
        // the run starts right after its pools are filled: its first shots are the filled trees
        var shots = Enumerable.Range(0, 3).Select(i => world.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity, null)).ToList();
        host.Step();
        Assert.Equal((0, 3), (world.PooledCount(template), world.PoolSize(template)));
        Assert.All(shots, s => Assert.True(s.Exists));
        Assert.Equal(3, world.FindAllWithTag("Shot").Length);
    }

    [Fact]
    public void A_pool_in_a_large_scene_frees_its_destroyed_trees_when_it_runs_low_instead_of_growing_with_every_burst()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // a scene of many objects: on its own, the scene clears its lists of the destroyed only after hundreds have gone
        for (int i = 0; i < 4000; i++) _ = new SceneObject(world, "scenery");
        var template = ShotTemplate(new List<string>());
        world.FillPool(template, 40);
        var live = new Queue<SceneObject>();
        for (int frame = 0; frame < 200; frame++)
        {
            // bursts of ten, each living three frames: 30 in use at the most
            for (int i = 0; i < 10; i++) live.Enqueue(world.Instantiate(template, Vector3.Zero, Quaternion.Identity, null));
            while (live.Count > 30) SceneObject.Destroy(live.Dequeue());
            host.Step();
        }
        Assert.Equal(40, world.PoolSize(template));
    }
}
