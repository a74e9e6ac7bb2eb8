/*
 * Exercises the physics world through HeadlessHost: ray and sphere queries, swept fast bodies,
 * contacts, triggers, forces and the link between transforms and bodies. The Box and Ball helpers
 * build the objects, a step of the host moves them, and PhysicsProbe keeps the callbacks for the
 * assertions. Queries are asked directly on host.World.Physics, often with no step in between,
 * because they must see transforms as they are at that moment. Distances are worked out from the
 * fixed step Dt of 0.02 s, so a speed of 200 covers 4 units per step.
 */
using static Korvanta.TestSupport.Approx;

namespace Korvanta.Engine.Tests;

/// <summary>Writes down the physics callbacks its object receives.</summary>
sealed class PhysicsProbe : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> Enters = new(), Exits = new();
    /// <summary>
    /// Lets a test act from inside the callback. The contact is stored before this runs, so it is
    /// kept even when the action destroys the object.
    /// </summary>
    public Action<Contact>? OnHit;
    protected internal override void OnContact(Contact contact) { Contacts.Add(contact); OnHit?.Invoke(contact); }
    protected internal override void OnTriggerEnter(Collider other) => Enters.Add(other);
    protected internal override void OnTriggerExit(Collider other) => Exits.Add(other);
}

/// <summary>Slides its object along z every fixed step, like a level.</summary>
sealed class Slider : Component
{
    public Vector3 Velocity;
    /// <summary>
    /// Moves the transform and leaves any body's velocity alone, so the physics has to notice the
    /// motion from the changed pose.
    /// </summary>
    protected internal override void OnFixedStep() => transform.position += Velocity * Time.deltaTime;
}

sealed class Thrower : Component
{
    protected internal override void OnContact(Contact contact) => throw new InvalidOperationException("boom");
}

public class PhysicsTests
{
    const float Dt = GameClock.DefaultFixedDeltaTime;

    /// <summary>
    /// The position and rotation are in world space, even under a parent. SetParent with false
    /// keeps the local scale, so a scaled parent enlarges the box; a caller that wants the parent's
    /// own place resets localPosition afterwards.
    /// </summary>
    static BoxCollider Box(Vector3 position, Vector3? size = null, Quaternion? rotation = null, Transform? parent = null, int layer = 0, string name = "box")
    {
        var o = new SceneObject(name) { layer = layer };
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.position = position;
        if (rotation is not null) o.transform.rotation = rotation.Value;
        // Added after the object has been placed, so the collider comes into being at its final
        // pose.
        var b = o.AddComponent<BoxCollider>();
        if (size is not null) b.size = size.Value;
        return b;
    }

    /// <summary>
    /// Gravity is off unless asked for, so a ball keeps its given velocity and the tests can work
    /// out where it is from speed times time.
    /// </summary>
    static RigidBody Ball(Vector3 position, float radius = 0.5f, Vector3 velocity = default, bool gravity = false, int layer = 0, string name = "ball")
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = gravity;
        rb.velocity = velocity;
        return rb;
    }

    // ---- ray casts ----

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> BoxRays => new()
    {
        // name, origin, direction, expected point, expected normal, distance; the box: centre (0, 0, 5), size (2, 1, 4)
        { "front face", new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ, new Vector3(0.3f, 0.2f, 3), -Vector3.UnitZ, 3f },
        { "back face", new Vector3(0, 0, 10), -Vector3.UnitZ, new Vector3(0, 0, 7), Vector3.UnitZ, 3f },
        { "left side", new Vector3(-6, 0.1f, 5.5f), Vector3.UnitX, new Vector3(-1, 0.1f, 5.5f), -Vector3.UnitX, 5f },
        { "right side", new Vector3(4, 0, 4), -Vector3.UnitX, new Vector3(1, 0, 4), Vector3.UnitX, 3f },
        { "top", new Vector3(0.5f, 3, 6), -Vector3.UnitY, new Vector3(0.5f, 0.5f, 6), Vector3.UnitY, 2.5f },
        { "bottom", new Vector3(0, -2, 5), Vector3.UnitY, new Vector3(0, -0.5f, 5), -Vector3.UnitY, 1.5f },
        { "slanted onto the top", new Vector3(0, 2.5f, 3), Vector3.Normalize(new Vector3(0, -1, 1)), new Vector3(0, 0.5f, 5), Vector3.UnitY, 2f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void A_ray_hits_a_box_face_at_the_exact_point_and_normal(string name, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, float distance)
    {
        using var host = new HeadlessHost();
        var box = Box(new Vector3(0, 0, 5), new Vector3(2, 1, 4));
        // The case name is passed as the failure message, so a failing row can be told apart.
        Assert.True(host.World.Physics.Raycast(origin, direction, out var hit), name);
        Assert.Same(box, hit.collider);
        Assert.Same(box.gameObject, hit.gameObject);
        Near(point, hit.point);
        Near(normal, hit.normal);
        Assert.Equal(distance, hit.distance, 4);
    }

    [Fact]
    public void Rays_hit_rotated_and_scaled_boxes_and_spheres_exactly()
    {
        using var host = new HeadlessHost();
        var physics = host.World.Physics;
        // a unit cube turned 45° about y: its edge faces the ray
        Box(new Vector3(0, 0, 10), rotation: MathX.Euler(0, 45, 0));
        // Half the diagonal of a unit square is the root of 0.5, about 0.707, so the edge lies at
        // z = 9.293.
        Assert.True(physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Near(new Vector3(0, 0, 10 - MathF.Sqrt(0.5f)), hit.point);
        // the ray meets the edge; slightly off it, a face whose normal is turned by 45°
        Assert.True(physics.Raycast(new Vector3(0.2f, 0, 0), Vector3.UnitZ, out hit));
        // The face runs away from the edge at 45°, so 0.2 to the side is also 0.2 deeper: z =
        // 9.493.
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), hit.normal);
        Near(new Vector3(0.2f, 0, 10 - MathF.Sqrt(0.5f) + 0.2f), hit.point);

        // a box under a scaled, rotated parent
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(20, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        var child = Box(Vector3.Zero, parent: parent.transform);
        // Box placed the child at the world origin; this brings it back to the parent's centre at
        // x = 20.
        child.transform.localPosition = Vector3.Zero;
        Assert.True(physics.Raycast(new Vector3(20, 0, -5), Vector3.UnitZ, out hit));
        Assert.Same(child, hit.collider);
        // The parent's scale of 2 turns the unit cube into one with a half extent of 1. The
        // quarter turn about y leaves its faces on the axes, so the ray from z = -5 meets it at z
        // = -1.
        Near(new Vector3(20, 0, -1), hit.point);
        Near(-Vector3.UnitZ, hit.normal);

        var sphere = new SceneObject("sphere");
        sphere.transform.position = new Vector3(0, 10, 0);
        sphere.AddComponent<SphereCollider>().radius = 2f;
        Assert.True(physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitY, out hit));
        Near(new Vector3(0, 8, 0), hit.point);
        Near(-Vector3.UnitY, hit.normal);
        Assert.Equal(8f, hit.distance, 4);
        // off-centre: the normal is the radius through the point
        Assert.True(physics.Raycast(new Vector3(1, 0, 0), Vector3.UnitY, out hit));
        // At 1 unit off the centre of a sphere of radius 2, the surface lies the root of 4 - 1,
        // about 1.732, below the centre: y = 8.268.
        Near(new Vector3(1, 10 - MathF.Sqrt(3f), 0), hit.point);
        Near(Vector3.Normalize(hit.point - new Vector3(0, 10, 0)), hit.normal);
    }

    [Fact]
    public void Rays_respect_distance_layers_triggers_and_start_inside()
    {
        using var host = new HeadlessHost();
        var physics = host.World.Physics;
        // The unit boxes stand in line with front faces at 0.5 (ignored), 1.5 (trigger), 4.5
        // (near) and 9.5 (far), so the distance of a hit tells which filter applied.
        var near = Box(new Vector3(0, 0, 5), layer: 3, name: "near");
        var far = Box(new Vector3(0, 0, 10), name: "far");
        var trigger = Box(new Vector3(0, 0, 2), name: "trigger");
        trigger.isTrigger = true;
        var ignored = Box(new Vector3(0, 0, 1), layer: PhysicsWorld.IgnoreRaycastLayer, name: "ignored");

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider); // nearest; the trigger and the ignore-raycast layer are skipped by default
        // Stops short of the near box's face at 4.5; the next ray, at 4.6, just reaches it.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 4.6f));
        // Clears bit 3, the near box's layer, from the default mask, so the ray goes on to the far
        // box.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, PhysicsWorld.DefaultRaycastLayers & ~(1 << 3)));
        Assert.Same(far, hit.collider);
        // The layer mask alone doesn't bring triggers back; they need this flag as well.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, PhysicsWorld.DefaultRaycastLayers & ~(1 << 3), hitTriggers: true));
        Assert.Same(trigger, hit.collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, PhysicsWorld.AllLayers));
        Assert.Same(ignored, hit.collider);
        // No collider is on layer 7, so there is nothing left to hit.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << 7));

        // a ray starting inside a collider does not report it
        Assert.True(physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit));
        Assert.Same(far, hit.collider);
        // The ray starts at the centre of the near box and runs from z = 5 to the far face at 9.5.
        Assert.Equal(4.5f, hit.distance, 4);

        // every hit, nearest first
        var all = new RaycastHit[8];
        // The buffer has room for more than the four hits, so the returned count, not the array
        // length, says which entries are valid.
        int n = physics.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.UnitZ, all, 100f, PhysicsWorld.AllLayers, hitTriggers: true);
        Assert.Equal(new[] { "ignored", "trigger", "near", "far" }, all.Take(n).Select(h => h.collider.name));

        // a disabled collider is gone for rays
        near.enabled = false;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.collider);
        near.enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(near, hit.collider);

        // the collider's own test ignores layers and triggers
        Assert.True(trigger.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 10f));
        // The trigger's centre is at 2 and its half depth is 0.5.
        Assert.Equal(1.5f, hit.distance, 4);

        // bad input finds nothing and does not throw
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
    }

    [Fact]
    public void Rays_see_colliders_where_their_transforms_are_now()
    {
        using var host = new HeadlessHost();
        var physics = host.World.Physics;
        var level = new SceneObject("level");
        level.AddComponent<Slider>().Velocity = new Vector3(0, 0, -5);
        var boxes = new List<BoxCollider>();
        // Boxes one unit wide at a spacing of two leave gaps of one unit, so a ray along a box's
        // own x can only meet that box.
        for (int i = 0; i < 20; i++) boxes.Add(Box(new Vector3(i * 2 - 20, 0, 30), parent: level.transform));
        host.Step(10);
        for (int step = 0; step < 60; step++)
        {
            // the level moved in this frame's fixed step: the ray sees every box at its current pose
            foreach (var b in boxes)
            {
                var p = b.transform.position;
                Assert.True(physics.Raycast(new Vector3(p.X, 0, -40), Vector3.UnitZ, out var hit));
                Assert.Same(b, hit.collider);
                // The front face is half a unit before the centre. An index still holding the
                // previous pose would be off by the 0.1 units the level moves per step.
                Assert.Equal(p.Z - 0.5f, hit.point.Z, 3);
            }
            host.Step();
        }
        // the level jumps sideways between steps: rays that never cross the old place still find every box
        level.transform.position += new Vector3(100, 0, 0);
        foreach (var b in boxes)
        {
            var p = b.transform.position;
            Assert.True(physics.Raycast(new Vector3(p.X, 0, -40), Vector3.UnitZ, out var jumped));
            Assert.Same(b, jumped.collider);
        }
        // a box created and moved just now, then resized
        var fresh = Box(new Vector3(0, 0, 0));
        fresh.transform.position = new Vector3(50, 0, 0);
        Assert.True(physics.Raycast(new Vector3(50, 0, -10), Vector3.UnitZ, out var h2));
        // Asked twice in a row, because the answer must also hold once the first query has dealt
        // with the pending move.
        Assert.True(physics.Raycast(new Vector3(50, 0, -10), Vector3.UnitZ, out h2));
        Assert.Same(fresh, h2.collider);
        fresh.size = new Vector3(1, 1, 5);
        Assert.True(physics.Raycast(new Vector3(50, 0, -10), Vector3.UnitZ, out h2));
        // With a depth of 5 the front face moves to z = -2.5, which is 7.5 from the start. The
        // resize counts without a step.
        Assert.Equal(7.5f, h2.distance, 4);
    }

    [Fact]
    public void Sphere_cast_and_overlap_find_the_touching_colliders()
    {
        using var host = new HeadlessHost();
        var physics = host.World.Physics;
        var a = Box(new Vector3(0, 0, 10));
        var b = Box(new Vector3(1.2f, 0, 5), name: "side");
        Assert.True(physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(a, hit.collider);
        // The distance is how far the sphere's centre travels: the face at 9.5 less the radius of
        // 0.5. The hit point lies on the face itself.
        Assert.Equal(9f, hit.distance, 3);
        Near(new Vector3(0, 0, 9.5f), hit.point, 1e-3f);
        // The side box begins at x = 0.7. A radius of 0.5 slips past it, while 0.8 touches it
        // before the box behind.
        Assert.True(physics.SphereCast(new Vector3(0, 0, 0), 0.8f, Vector3.UnitZ, out hit, 50f));
        Assert.Same(b, hit.collider);
        var found = new Collider[4];
        // The gap from z = 9.2 to the face at 9.5 is 0.3, so a radius of 0.4 overlaps and 0.2 does
        // not.
        Assert.Equal(1, physics.OverlapSphereNonAlloc(new Vector3(0, 0, 9.2f), 0.4f, found));
        Assert.Same(a, found[0]);
        Assert.Equal(0, physics.OverlapSphereNonAlloc(new Vector3(0, 0, 9.2f), 0.2f, found));
    }

    // ---- fast bodies ----

    const int ShotLayer = 8;

    /// <summary>A unit box under a level sliding toward -z at 5 units per second; shots on their own layer ignore each other.</summary>
    static BoxCollider SlidingTarget(HeadlessHost host, float z, out PhysicsProbe probe)
    {
        // Without this the shots, which start close together, would hit each other and disturb the
        // contact counts.
        host.World.Physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
        var level = new SceneObject("level");
        level.transform.position = new Vector3(0, 0, z);
        level.AddComponent<Slider>().Velocity = new Vector3(0, 0, -5);
        var target = Box(Vector3.Zero, parent: level.transform, name: "target");
        // The box was created at the world origin; this puts it at the level's own position, so it
        // slides along with the level.
        target.transform.localPosition = Vector3.Zero;
        probe = target.gameObject.AddComponent<PhysicsProbe>();
        return target;
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(200f, 0f)]
    [InlineData(200f, 20f)]
    [InlineData(250f, 40f)]
    [InlineData(400f, 10f)]
    public void Fast_shots_never_pass_through_a_moving_unit_box(float speed, float maxAngle)
    {
        using var host = new HeadlessHost();
        var target = SlidingTarget(host, 20f, out var targetProbe);

        // A fixed seed gives the same shots on each run, so a failure can be repeated.
        var random = new Random(7);
        var shots = new List<(RigidBody Body, PhysicsProbe Probe)>();
        for (int i = 0; i < 400; i++)
        {
            // aim at a point of the box's front face from a spread of starts; start depths vary the phase against the steps
            var aim = new Vector3((float)random.NextDouble() * 0.9f - 0.45f, (float)random.NextDouble() * 0.9f - 0.45f, 19.5f);
            // Turns the path by up to maxAngle to either side, so shots also arrive at a slant;
            // walking back along the same direction keeps the aim point on the line.
            var angle = ((float)random.NextDouble() * 2 - 1) * maxAngle * MathX.Deg2Rad;
            var yaw = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            // Starts lie 4 to 10 units back. At speed 400 a step covers 8 units, so the shots meet
            // the box at different fractions of a step, where a check of end positions alone would
            // miss it.
            float back = 4f + (float)random.NextDouble() * 6f;
            var start = aim - yaw * back;
            var rb = Ball(start, 0.05f, yaw * speed, layer: ShotLayer, name: "shot");
            shots.Add((rb, rb.gameObject.AddComponent<PhysicsProbe>()));
        }
        // after every step no shot is inside the box, nor has it jumped from before the box to behind it
        var before = shots.Select(s => target.transform.InverseTransformPoint(s.Body.transform.position)).ToArray();
        // Enough steps for the longest start distance of 10, plus three spare. At speed 400 that
        // is 10 / 400 / 0.02 = 1.25, rounded up to 2, so 5 in all.
        int steps = (int)MathF.Ceiling(10f / speed / Dt) + 3;
        for (int step = 0; step < steps; step++)
        {
            host.Step();
            for (int i = 0; i < shots.Count; i++)
            {
                var local = target.transform.InverseTransformPoint(shots[i].Body.transform.position);
                // Allows 0.02 units of overlap, so a shot resting against the face isn't taken for
                // one inside.
                float inside = 0.5f - 0.02f;
                Assert.False(MathF.Abs(local.X) < inside && MathF.Abs(local.Y) < inside && MathF.Abs(local.Z) < inside, $"a shot is inside the box at {local}");
                // A shot that flies past the side of the box is no error, so both the start and
                // the end of a step have to lie within the face's outline to count as passing
                // through.
                bool wasInFront = before[i].Z < -0.5f && MathF.Abs(before[i].X) < 0.5f && MathF.Abs(before[i].Y) < 0.5f;
                bool isBehind = local.Z > 0.5f && MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Y) < 0.5f;
                Assert.False(wasInFront && isBehind, $"a shot passed through the box from {before[i]} to {local}");
                // Moves the reference on, so each check covers the path of a single step.
                before[i] = local;
            }
        }
        foreach (var (body, probe) in shots) Assert.Contains(probe.Contacts, c => c.collider == target);
        // One contact per shot on the box's side: none missed, and none reported again while a
        // shot rests against it.
        Assert.Equal(shots.Count, targetProbe.Contacts.Count);
    }

    [Fact]
    public void A_discrete_body_may_pass_through_a_thin_box()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, 0, 3), new Vector3(2, 2, 0.5f));
        // At 200 units per second the shot goes from z = 0 to 4 in the first step and so clears
        // the box, which spans 2.75 to 3.25, without ever ending a step in it.
        var shot = Ball(Vector3.Zero, 0.05f, new Vector3(0, 0, 200));
        shot.collisionDetectionMode = CollisionDetectionMode.Discrete;
        var probe = shot.gameObject.AddComponent<PhysicsProbe>();
        host.Step(3);
        Assert.Empty(probe.Contacts);
        // Three steps of 4 units bring it to 12, so it was not held up.
        Assert.True(shot.transform.position.Z > 10f);
    }

    [Fact]
    public void Two_thousand_shots_at_200_units_per_second_all_stop_at_a_moving_box()
    {
        using var host = new HeadlessHost();
        var target = SlidingTarget(host, 30f, out var probe);
        var random = new Random(11);
        var shots = new List<RigidBody>();
        for (int i = 0; i < 2000; i++)
        {
            // Starts stay within 0.48 of the axis, inside the box's half width of 0.5, and are
            // spread over 20 units of depth, so the hits fall in different steps.
            var start = new Vector3((float)random.NextDouble() * 0.96f - 0.48f, (float)random.NextDouble() * 0.96f - 0.48f, (float)random.NextDouble() * 20f);
            shots.Add(Ball(start, 0.02f, new Vector3(0, 0, 200), layer: ShotLayer));
        }
        // Ten steps cover 40 units, enough for a shot starting at z = 0 to reach the face near
        // 29.5.
        host.Step(10);
        Assert.Equal(2000, probe.Contacts.Count);
        // Taken after the steps, when the face has moved 1 unit toward the shots; they have to be
        // in front of where it is now, not only of where they hit it.
        float face = target.transform.position.Z - 0.5f;
        Assert.All(shots, s => Assert.True(s.transform.position.Z < face, $"{s.transform.position.Z} beyond {face}"));
    }

    // ---- contacts ----

    [Fact]
    public void A_contact_reports_once_with_normal_point_and_relative_velocity_on_both_sides()
    {
        using var host = new HeadlessHost();
        var wall = Box(new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var wallProbe = wall.gameObject.AddComponent<PhysicsProbe>();
        var ball = Ball(new Vector3(0, 0, 0), 0.5f, new Vector3(0, 0, 10));
        var ballProbe = ball.gameObject.AddComponent<PhysicsProbe>();
        // At 0.2 units per step the ball touches after about 20 steps. The other 20 keep it
        // against the wall, where the pair must not report again.
        host.Step(40);
        var c = Assert.Single(ballProbe.Contacts);
        Assert.Same(wall, c.collider);
        Assert.Same(ball.GetComponent<SphereCollider>(), c.thisCollider);
        Near(-Vector3.UnitZ, c.normal, 1e-3f); // from the wall toward the ball
        Near(new Vector3(0, 0, -10), c.relativeVelocity, 1e-3f); // the wall's velocity minus the ball's
        Near(new Vector3(0, 0, 4.5f), c.point, 0.01f);
        // The impulse is the one acting on the ball, so it points back toward -z; it takes away a
        // speed of 10, and the limit leaves some room.
        Assert.True(c.impulse.Z < -9f);
        var w = Assert.Single(wallProbe.Contacts);
        // The wall's callback describes the same contact from its own side, so the normal and the
        // relative velocity change sign.
        Near(Vector3.UnitZ, w.normal, 1e-3f);
        Near(new Vector3(0, 0, 10), w.relativeVelocity, 1e-3f);
        Assert.Same(ball.gameObject, w.gameObject);
        Assert.Same(ball, w.rigidbody);
        // no bounce by default: the ball stays against the wall
        Assert.True(ball.velocity.Z <= 1e-3f && ball.transform.position.Z < 4.5f);
    }

    [Fact]
    public void Bodies_bounce_with_bounciness_and_rest_on_a_floor()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(-50, -0.5f, 0), new Vector3(20, 1, 20)).material = new PhysicMaterial { bounciness = 1f };
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The ball starts exactly touching the floor, whose top is at y = 0, so the bounce falls
        // in the first steps. Floor and ball both have full bounciness.
        var bouncy = Ball(new Vector3(-50, 0.5f, 0), 0.5f, new Vector3(0, -10, 0));
        bouncy.GetComponent<SphereCollider>()!.material = new PhysicMaterial { bounciness = 1f };
        host.Step(3);
        Assert.True(bouncy.velocity.Y > 9f, $"{bouncy.velocity}");

        var resting = Ball(new Vector3(5, 3, 0), 0.5f, gravity: true);
        var box = new SceneObject("crate");
        box.transform.position = new Vector3(-5, 2, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>();
        var probe = resting.gameObject.AddComponent<PhysicsProbe>();
        // Four seconds give both bodies time to fall and settle. Their half height is 0.5 and the
        // floor's top is at 0, so both centres end near 0.5.
        host.Step(200);
        Assert.Equal(0.5f, resting.transform.position.Y, 1);
        Assert.Equal(0.5f, box.transform.position.Y, 1);
        Assert.True(resting.velocity.Length() < 0.1f);
        Assert.Single(probe.Contacts); // resting keeps the pair: one contact only
    }

    [Fact]
    public void Two_bodies_meeting_head_on_exchange_momentum()
    {
        using var host = new HeadlessHost();
        var bouncy = new PhysicMaterial { bounciness = 1f, dynamicFriction = 0f };
        var a = Ball(new Vector3(-3, 0, 0), 0.5f, new Vector3(5, 0, 0));
        var b = Ball(new Vector3(3, 0, 0), 0.5f, new Vector3(-5, 0, 0));
        a.GetComponent<SphereCollider>()!.material = bouncy;
        b.GetComponent<SphereCollider>()!.material = bouncy;
        // This second pair runs at y = 5, out of reach of the first, and keeps the default
        // material.
        var light = Ball(new Vector3(-1, 5, 0), 0.5f, new Vector3(5, 0, 0));
        var heavy = Ball(new Vector3(3, 5, 0), 0.5f);
        heavy.mass = 4f;
        var pa = a.gameObject.AddComponent<PhysicsProbe>();
        var pb = b.gameObject.AddComponent<PhysicsProbe>();
        // The first pair closes a gap of 5 at speed 10 and meets after 25 steps; the second closes
        // 3 at speed 5 and meets after 30. Both are over well before step 50.
        host.Step(50);
        // Equal masses in a full bounce swap their velocities.
        Assert.Equal(-5f, a.velocity.X, 2);
        Assert.Equal(5f, b.velocity.X, 2);
        var ca = Assert.Single(pa.Contacts);
        var cb = Assert.Single(pb.Contacts);
        Assert.Same(b, ca.rigidbody);
        // The other body's velocity minus one's own: -5 - 5 = -10.
        Near(new Vector3(-10, 0, 0), ca.relativeVelocity, 1e-3f);
        Near(-Vector3.UnitX, ca.normal, 1e-3f);
        Near(Vector3.UnitX, cb.normal, 1e-3f);
        // no bounce: the pair moves on together with the momentum of the light one
        Assert.Equal(5f, light.velocity.X + 4f * heavy.velocity.X, 2);
        // Momentum 1 × 5 is shared by a mass of 1 + 4, which leaves both at speed 1.
        Assert.Equal(1f, light.velocity.X, 2);
        Assert.Equal(1f, heavy.velocity.X, 2);
        // rays find bodies where the step left them
        Assert.True(host.World.Physics.Raycast(b.transform.position - new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Same(b.GetComponent<SphereCollider>(), hit.collider);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        using var host = new HeadlessHost();
        var pusher = new SceneObject("pusher");
        pusher.transform.position = new Vector3(-2, 0, 0);
        pusher.AddComponent<BoxCollider>();
        pusher.AddComponent<RigidBody>().isKinematic = true;
        // The pusher's velocity is never set; its speed has to be derived from how far the
        // transform moved, 0.06 units per step.
        pusher.AddComponent<Slider>().Velocity = new Vector3(3, 0, 0);
        var ball = Ball(new Vector3(0, 0, 0), 0.5f);
        // With drag the ball would slow down between pushes, and its speed could fall below the
        // checked 2.9.
        ball.drag = 0;
        host.Step(100);
        // the pusher advanced 6 units: the ball is ahead of it, not inside
        Assert.True(ball.transform.position.X >= pusher.transform.position.X + 0.5f + 0.5f - 0.05f, $"{ball.transform.position} vs {pusher.transform.position}");
        // The ball has to take over the pusher's speed of 3, not just be moved out of the way.
        Assert.True(ball.velocity.X >= 2.9f);
        Assert.Equal(-2f + 6f, pusher.transform.position.X, 2);
    }

    [Fact]
    public void The_layer_matrix_and_disabled_colliders_prevent_contacts()
    {
        using var host = new HeadlessHost();
        host.World.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers in the other order, because the ignore setting holds for both
        // directions.
        Assert.True(host.World.Physics.GetIgnoreLayerCollision(9, 8));
        Box(new Vector3(0, 0, 3), layer: 9);
        var off = Box(new Vector3(5, 0, 3));
        off.enabled = false;
        var a = Ball(Vector3.Zero, 0.5f, new Vector3(0, 0, 10), layer: 8);
        var b = Ball(new Vector3(5, 0, 0), 0.5f, new Vector3(0, 0, 10));
        var pa = a.gameObject.AddComponent<PhysicsProbe>();
        var pb = b.gameObject.AddComponent<PhysicsProbe>();
        host.Step(25);
        Assert.Empty(pa.Contacts);
        Assert.Empty(pb.Contacts);
        // 25 steps at 0.2 units make 5, so both balls are past the centre of their box at z = 3.
        Assert.True(a.transform.position.Z > 4f && b.transform.position.Z > 4f);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_body_and_reports_to_both_objects()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        var root = new SceneObject("ship");
        var rb = root.AddComponent<RigidBody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 10);
        var rootProbe = root.AddComponent<PhysicsProbe>();
        var hull = new SceneObject("hull");
        hull.transform.SetParent(root.transform, false);
        hull.transform.localPosition = new Vector3(0, 0, 1);
        var col = hull.AddComponent<SphereCollider>();
        var hullProbe = hull.AddComponent<PhysicsProbe>();
        // The hull has no body of its own, so its collider belongs to the nearest one above it, on
        // the ship.
        Assert.Same(rb, col.attachedRigidbody);
        host.Step(40);
        // One touch is delivered both to the object with the collider and to the object with the
        // body, once each.
        Assert.Single(rootProbe.Contacts);
        Assert.Single(hullProbe.Contacts);
        Assert.Same(col, rootProbe.Contacts[0].thisCollider);
        // The wall's face is at 5.5; the hull's radius of 0.5 and its offset of 1 keep the root at
        // 4.
        Assert.Equal(5.5f - 0.5f - 1f, root.transform.position.Z, 1);
        // moving the body's object moves it (its collider on the child tells the physics)
        rb.velocity = Vector3.Zero;
        // The velocity is zeroed first, so a position that differs after the step could only come
        // from the physics putting the body back to its old place.
        root.transform.position = new Vector3(0, 0, -20);
        host.Step();
        Near(new Vector3(0, 0, -20), root.transform.position, 1e-4f);
        Near(new Vector3(0, 0, -19), hull.transform.position, 1e-4f);

        // re-parented under no body, the collider is static and stays put
        hull.transform.SetParent(null, true);
        var before = hull.transform.position;
        rb.velocity = new Vector3(0, 0, -10);
        host.Step(5);
        // Compared exactly, without a tolerance: the old body moves off and must not carry the
        // hull along.
        Assert.Equal(before, hull.transform.position);
    }

    [Fact]
    public void Callbacks_that_throw_or_destroy_do_not_stop_the_step()
    {
        using var host = new HeadlessHost();
        var wall = Box(new Vector3(0, 0, 5), new Vector3(40, 4, 1));
        wall.gameObject.AddComponent<Thrower>();
        var probes = new List<PhysicsProbe>();
        for (int i = 0; i < 5; i++)
        {
            // The balls are 2 units apart with a radius of 0.5, so they don't touch each other,
            // and all reach the wall in the same step.
            var ball = Ball(new Vector3(i * 2, 0, 0), 0.5f, new Vector3(0, 0, 10));
            var p = ball.gameObject.AddComponent<PhysicsProbe>();
            // each ball destroys itself and the next ball's collider on contact
            p.OnHit = _ => { SceneObject.Destroy(ball.gameObject); };
            probes.Add(p);
        }
        int errors = host.World.ErrorCount;
        host.Step(30);
        Assert.All(probes, p => Assert.Single(p.Contacts));
        Assert.All(probes, p => Assert.False(p.gameObject.Exists));
        // The wall's component throws once for each of the five contacts. Each is counted, and
        // none keeps a ball from getting its own callback.
        Assert.Equal(errors + 5, host.World.ErrorCount);
        host.Step(5);
        // Destroyed objects must also leave the physics world, not just the scene.
        Assert.Equal(0, host.World.Physics.BodyCount);
    }

    // ---- triggers ----

    [Fact]
    public void Triggers_report_enter_and_exit_once_for_slow_and_fast_bodies()
    {
        using var host = new HeadlessHost();
        var zone = Box(new Vector3(0, 0, 5), new Vector3(4, 4, 2), name: "zone");
        zone.isTrigger = true;
        var zoneProbe = zone.gameObject.AddComponent<PhysicsProbe>();
        var slow = Ball(new Vector3(0, 0, 0), 0.5f, new Vector3(0, 0, 5), name: "slow");
        // At 6 units per step the ball stands at z = -4, 2 and then 8, so it is never inside the
        // zone from 4 to 6 at the end of a step. Only the swept path can find it.
        var fast = Ball(new Vector3(1, 0, -10), 0.1f, new Vector3(0, 0, 300), name: "fast");
        var slowProbe = slow.gameObject.AddComponent<PhysicsProbe>();
        var fastProbe = fast.gameObject.AddComponent<PhysicsProbe>();
        host.Step(150);
        Assert.Equal(new[] { zone }, slowProbe.Enters);
        Assert.Equal(new[] { zone }, slowProbe.Exits);
        Assert.Equal(new[] { zone }, fastProbe.Enters);
        Assert.Equal(new[] { zone }, fastProbe.Exits);
        // One for the slow ball and one for the fast one, seen from the zone's side.
        Assert.Equal(2, zoneProbe.Enters.Count);
        Assert.Equal(2, zoneProbe.Exits.Count);
        Assert.Empty(slowProbe.Contacts); // triggers never push
        // Its speed is unchanged, so passing through the trigger cost it nothing.
        Assert.Equal(5f, slow.velocity.Z, 3);
    }

    [Fact]
    public void Deactivating_a_collider_inside_a_trigger_reports_its_exit_once()
    {
        using var host = new HeadlessHost();
        var zone = Box(Vector3.Zero, new Vector3(4, 4, 4), name: "zone");
        zone.isTrigger = true;
        var zoneProbe = zone.gameObject.AddComponent<PhysicsProbe>();
        var guest = Ball(Vector3.Zero, 0.5f, name: "guest");
        var guestCollider = guest.GetComponent<SphereCollider>()!;
        var other = Ball(new Vector3(1, 0, 0), 0.3f, name: "other");
        // Fetched before the object is destroyed, so the exit reported afterwards can be compared
        // with the same collider.
        var otherCollider = other.GetComponent<SphereCollider>();
        host.Step(3);
        Assert.Equal(2, zoneProbe.Enters.Count);
        guestCollider.enabled = false;
        host.Step(3);
        // Switching the collider off ends the overlap although nothing moved, and three steps
        // report that only once.
        Assert.Equal(new Collider[] { guestCollider }, zoneProbe.Exits);
        guestCollider.enabled = true;
        host.Step(3);
        // Switched on again inside the zone, it counts as a new entry: two at first, now three.
        Assert.Equal(3, zoneProbe.Enters.Count);
        SceneObject.Destroy(other.gameObject);
        host.Step(3);
        // Destroying the other ball gives an exit too, and the callback still names its collider.
        Assert.Equal(2, zoneProbe.Exits.Count);
        Assert.Same(otherCollider, zoneProbe.Exits[1]);
    }

    [Fact]
    public void Trigger_events_need_a_body_on_one_side()
    {
        using var host = new HeadlessHost();
        var zone = Box(Vector3.Zero, new Vector3(4, 4, 4), name: "zone");
        zone.isTrigger = true;
        var zoneProbe = zone.gameObject.AddComponent<PhysicsProbe>();
        Box(new Vector3(0.5f, 0, 0), name: "static"); // no body: never reported
        var kin = new SceneObject("kinematic");
        // Starts well outside the zone, so the first steps can show that the static box alone
        // causes no event.
        kin.transform.position = new Vector3(0, 10, 0);
        kin.AddComponent<SphereCollider>();
        kin.AddComponent<RigidBody>().isKinematic = true;
        var kinProbe = kin.AddComponent<PhysicsProbe>();
        host.Step(3);
        Assert.Empty(zoneProbe.Enters);
        // Set straight to its place rather than moved there; the next step has to find the overlap
        // from the new pose.
        kin.transform.position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(new Collider[] { kin.GetComponent<SphereCollider>()! }, zoneProbe.Enters);
        Assert.Equal(new Collider[] { zone }, kinProbe.Enters);
        Assert.Empty(kinProbe.Contacts); // a kinematic body inside a static box touches nothing
        kin.transform.position = new Vector3(0, 10, 0);
        host.Step(3);
        Assert.Single(zoneProbe.Exits);
    }

    // ---- forces ----

    public static TheoryData<ForceMode, Vector3> Modes => new()
    {
        { ForceMode.Force, new Vector3(10, 0, 0) * Dt / 2f },
        { ForceMode.Acceleration, new Vector3(10, 0, 0) * Dt },
        { ForceMode.Impulse, new Vector3(10, 0, 0) / 2f },
        { ForceMode.VelocityChange, new Vector3(10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Force_modes_change_velocity_once(ForceMode mode, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var rb = Ball(Vector3.Zero);
        // A mass other than 1 separates the modes: Force gives 10 × 0.02 / 2 = 0.1 and Impulse 10
        // / 2 = 5, while Acceleration (0.2) and VelocityChange (10) ignore the mass.
        rb.mass = 2f;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        host.Step();
        Near(expected, rb.velocity, 1e-5f);
        // The velocity is updated before the position, so the first step already moves the body by
        // the full new velocity times Dt.
        Near(expected * Dt, rb.transform.position, 1e-5f);
        host.Step(); // the force acted for one step only
        Near(expected, rb.velocity, 1e-5f);
    }

    [Fact]
    public void Gravity_drag_torque_and_explosions()
    {
        using var host = new HeadlessHost();
        var falling = Ball(new Vector3(0, 100, 0), gravity: true);
        var floating = Ball(new Vector3(10, 100, 0));
        var dragged = Ball(new Vector3(20, 100, 0), velocity: new Vector3(10, 0, 0));
        dragged.drag = 5f;
        var spun = Ball(new Vector3(30, 100, 0));
        // Without this, drag would bring the spin below the limit and the exact value of 7 could
        // not be checked.
        spun.angularDrag = 0;
        spun.AddTorque(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        host.Step();
        Near(host.World.Physics.gravity * Dt, falling.velocity, 1e-5f);
        Near(Vector3.Zero, floating.velocity);
        // Drag divides the velocity by 1 + drag × Dt: 10 / 1.1 is about 9.091.
        Near(new Vector3(10f / (1f + 5f * Dt), 0, 0), dragged.velocity, 1e-4f);
        Near(new Vector3(0, 7f, 0), spun.angularVelocity, 1e-4f); // clamped to the largest spin
        var f = spun.transform.forward;
        // The angle is read back from the forward axis: 7 radians per second over one step turn it
        // by 0.14 radians.
        Assert.Equal(7f * Dt, MathF.Atan2(f.X, f.Z), 3);

        // a body put somewhere by its transform goes on from there
        floating.transform.position = new Vector3(50, 0, 0);
        floating.velocity = new Vector3(0, 0, 1);
        host.Step();
        // One step at speed 1 from the new place; had the body kept its own old position, it would
        // be back near x = 10.
        Near(new Vector3(50, 0, Dt), floating.transform.position, 1e-5f);

        // full force at the centre, falling linearly to nothing at the radius
        var centre = new Vector3(0, -50, 0);
        var bodies = new[] { 0.5f, 1f, 1.5f, 2.5f }.Select(d => Ball(centre + new Vector3(d, 0, 0), 0.1f)).ToArray();
        // The strength is 100 × (1 - d / 2): 75 at 0.5, 50 at 1, 25 at 1.5, and nothing at 2.5,
        // beyond the radius. No step follows, so the velocity has to change within the call.
        foreach (var b in bodies) b.AddExplosionForce(100f, centre, 2f, 0f, ForceMode.VelocityChange);
        Near(new Vector3(75, 0, 0), bodies[0].velocity, 1e-3f);
        Near(new Vector3(50, 0, 0), bodies[1].velocity, 1e-3f);
        Near(new Vector3(25, 0, 0), bodies[2].velocity, 1e-3f);
        Near(Vector3.Zero, bodies[3].velocity);
    }

    [Fact]
    public void A_collider_moved_under_a_body_belongs_to_that_body()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var carrier = new SceneObject("carrier");
        carrier.transform.position = new Vector3(0, 3, 0);
        var body = carrier.AddComponent<RigidBody>();
        var probe = carrier.AddComponent<PhysicsProbe>();
        // Created without a parent, so it is a static collider in the first step; the carrier has
        // a body but no collider of its own until the re-parenting.
        var loose = Box(new Vector3(0, 3, 0), name: "loose");
        host.Step();
        loose.transform.SetParent(carrier.transform, worldPositionStays: true);
        host.StepSeconds(1.5f);
        // the body fell with its new collider and stopped on the floor, and the contact reached the body's object
        Assert.InRange(carrier.transform.position.Y, 0.4f, 0.6f);
        Assert.Contains(probe.Contacts, c => c.collider.name == "floor");
    }
}
