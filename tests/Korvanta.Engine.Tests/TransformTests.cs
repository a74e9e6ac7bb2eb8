/*
 * Checks transforms against hand-worked poses: parent and child values, movement along an object's
 * own axes, and Euler conversion. The object tests create a HeadlessHost first, since their
 * SceneObjects name no world themselves. Results are compared with Near because rotations leave
 * rounding errors.
 */
using static Korvanta.TestSupport.Approx;

namespace Korvanta.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void World_values_follow_parents_and_set_parent_keeps_or_drops_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.transform.position = new Vector3(10, 0, 5);

        // The child is 5 along +z from the parent. Undoing yaw 90 turns that into -x and undoing
        // scale 2 halves it, hence local x -2.5.
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.transform.position);
        Near(new Vector3(-2.5f, 0, 0), child.transform.localPosition);

        parent.transform.position = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 5), child.transform.position);

        var other = new SceneObject("other");
        other.transform.localPosition = new Vector3(1, 0, 0);
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), other.transform.localPosition);
        Near(new Vector3(0, 1, -2), other.transform.position); // yaw 90 turns +x into -z, scale 2

        Assert.Same(child.transform, parent.transform.GetChild(0));
        Assert.Same(other.transform, parent.transform.GetChild(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.transform.GetChild(2));
    }

    [Fact]
    public void Directions_look_at_rotate_and_translate_use_the_objects_own_axes()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        Near(MathX.Forward, o.transform.forward);
        o.transform.Rotate(0, 90, 0);
        Near(MathX.Right, o.transform.forward);
        Near(MathX.Back, o.transform.right);
        // The yaw of 90 has turned the object's own +z into world +x, so moving 2 forward ends at
        // (2, 0, 0).
        o.transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), o.transform.position);
        o.transform.Rotate(-90, 0, 0); // pitch up about its own right axis
        Near(MathX.Up, o.transform.forward);

        o.transform.position = Vector3.Zero;
        o.transform.LookAt(new Vector3(0, 0, -5));
        Near(MathX.Back, o.transform.forward);
        Near(MathX.Up, o.transform.up);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        // The rotations are compared, not the angles, since different triples can mean the same
        // rotation: a yaw of 350 equals one of -10.
        Assert.True(MathX.Angle(q, MathX.Euler(back)) < 0.05f, $"{back}");
    }
}
