using Korvanta.Desktop;
using Korvanta.Engine;

namespace Korvanta.Tests;

/// <summary>How the renderer orders and packs mesh instances into its instanced calls (no window needed).</summary>
public class MeshBatchTests
{
    static MeshRenderer Shape(World w, PrimitiveMesh mesh, Vector3 at, Color color, float emission = 0, float scale = 1)
    {
        var o = new SceneObject(w, mesh.ToString());
        o.transform.position = at;
        o.transform.localScale = new Vector3(scale);
        return o.Attach(new MeshRenderer { mesh = mesh, color = color, emission = emission });
    }

    static (Color Color, float Emission, float Specular, Vector3 Position) Decode(Matrix4x4 m)
    {
        int rgb = (int)m.M41;
        var c = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, m.M42);
        // the graphics library's matrices carry the translation in the last column (z mirrored)
        return (c, m.M43, m.M44, new Vector3(m.M14, m.M24, -m.M34));
    }

    [Fact]
    public void Opaque_instances_are_grouped_by_mesh_nearest_first_and_carry_their_own_look()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var far = Shape(w, PrimitiveMesh.Cube, new Vector3(0, 0, 9), new Color(1, 0, 0), emission: 0.5f);
        var ball = Shape(w, PrimitiveMesh.Sphere, new Vector3(0, 0, 5), new Color(0, 1, 0), scale: 3);
        var near = Shape(w, PrimitiveMesh.Cube, new Vector3(2, 0, 1), new Color(0, 0.2f, 1));
        var pill = Shape(w, PrimitiveMesh.Capsule, new Vector3(0, 0, 3), Color.white);
        var batches = new MeshBatches();
        foreach (var r in new[] { far, ball, near, pill }) batches.Add(r, r.transform.position.Z, 0.3f);
        batches.SortNearestFirst();
        batches.BuildGroups();

        var groups = Enumerable.Range(0, batches.GroupCount).Select(batches.Group).ToArray();
        // the nearest object's mesh comes first; the capsule is a cylinder and two half spheres,
        // drawn with the other sphere
        Assert.Equal([(MeshSlot.Cube, 2), (MeshSlot.Cylinder, 1), (MeshSlot.Sphere, 3)],
            groups.Select(g => (g.Key.Mesh, g.Count)));
        var cubes = batches.Matrices.Skip(groups[0].Start).Take(2).Select(Decode).ToArray();
        Assert.Equal(new Vector3(2, 0, 1), cubes[0].Position);
        Assert.Equal((new Color(0, 51 / 255f, 1), 0f), (cubes[0].Color, cubes[0].Emission));
        Assert.Equal((new Color(1, 0, 0), 0.5f, 0.35f), (cubes[1].Color, cubes[1].Emission, cubes[1].Specular));
        // the capsule's spheres sit half a unit above and below its centre
        Assert.Equal([3.5f, 2.5f], batches.Matrices.Skip(groups[2].Start).Take(2).Select(m => Decode(m).Position.Y + 3));
    }

    [Theory]
    // a sphere is ray-cast in its outline unless that reaches the near plane, where its faces are cut away
    [InlineData(PrimitiveMesh.Sphere, 1f, 5f, false)]
    [InlineData(PrimitiveMesh.Sphere, 1f, 1.1f, true)]   // the outline's corners may lie 1.09 from the centre
    [InlineData(PrimitiveMesh.Sphere, 1f, 1.5f, false)]
    [InlineData(PrimitiveMesh.Sphere, 8f, 7f, true)]     // the camera inside a large effect
    [InlineData(PrimitiveMesh.Sphere, 0.2f, 2f, true, 15f)]  // a shot drawn out to 3 units: its tip reaches 1.9 ahead
    [InlineData(PrimitiveMesh.Capsule, 1f, 1.5f, true)]  // its ends lie half a unit off its centre
    [InlineData(PrimitiveMesh.Capsule, 1f, 2f, false)]
    public void A_sphere_near_the_camera_is_drawn_with_the_mesh(PrimitiveMesh mesh, float scale, float depth, bool tessellated, float stretch = 1)
    {
        using var host = new HeadlessHost();
        var ball = Shape(host.World, mesh, new Vector3(0, 0, depth), Color.white, scale: scale);
        ball.transform.localScale = new Vector3(scale, scale, scale * stretch);
        var batches = new MeshBatches();
        batches.Add(ball, depth, 0.3f);
        batches.SortNearestFirst();
        batches.BuildGroups();
        var slots = Enumerable.Range(0, batches.GroupCount).Select(g => batches.Group(g).Key.Mesh).ToArray();
        Assert.Contains(tessellated ? MeshSlot.SphereMesh : MeshSlot.Sphere, slots);
        if (mesh == PrimitiveMesh.Sphere) Assert.Single(slots);
    }

    [Theory]
    // seen along +z from 10 units at 1 000 pixels a unit: a shot drawn out across the view is thin toward the eye
    [InlineData(0.7f, 0.2f, 0.2f, 1000f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, 1000f, false)]       // round: a dome, an effect's ball
    [InlineData(0.2f, 0.2f, 2f, 1000f, false)]         // drawn out toward the eye: 100 pixels deep
    [InlineData(7f, 2f, 2f, 1000f, false)]             // drawn out across, but as deep as 100 pixels
    [InlineData(7f, 2f, 2f, 300f, true)]         // the same far smaller on the screen
    [InlineData(0.7f, 0.2f, 0.2f, 0f, false)]          // no screen given: none is small
    public void Only_spheres_drawn_out_and_thin_toward_the_eye_keep_the_depth_of_their_quad(float x, float y, float z, float pixelsPerUnit, bool small)
    {
        using var host = new HeadlessHost();
        var shot = Shape(host.World, PrimitiveMesh.Sphere, new Vector3(0, 0, 10), Color.white);
        shot.transform.localScale = new Vector3(x, y, z);
        var batches = new MeshBatches();
        batches.Add(shot, 10, 0.3f, pixelsPerUnit, new Vector3(0, 0, -1));
        batches.SortNearestFirst();
        batches.BuildGroups();
        Assert.Equal(small ? MeshSlot.SmallSphere : MeshSlot.Sphere, Assert.Single(Enumerable.Range(0, batches.GroupCount).Select(g => batches.Group(g).Key.Mesh)));
    }

    [Fact]
    public void The_sphere_outline_encloses_the_ball_and_faces_outward()
    {
        var (corners, faces) = SphereOutline.Build();
        Assert.Equal(60, faces.Length);
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = corners[faces[f]], b = corners[faces[f + 1]], c = corners[faces[f + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // counter-clockwise from outside (back faces are culled), and the ball of radius 0.5 lies inside its plane
            Assert.InRange(Vector3.Dot(n, a), 0.5f, 0.5005f);
        }
        // each edge belongs to two faces, once in each direction: a closed surface
        var edges = Enumerable.Range(0, 20).SelectMany(f => new[] { (faces[3 * f], faces[3 * f + 1]), (faces[3 * f + 1], faces[3 * f + 2]), (faces[3 * f + 2], faces[3 * f]) }).ToHashSet();
        Assert.Equal(60, edges.Count);
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.25f)]
    public void The_cylinder_and_cone_are_closed_face_outward_and_keep_to_their_unit_size(bool cone, float middle)
    {
        const int Slices = 24;
        var (pos, normals, faces) = cone ? RoundSolids.Cone(Slices) : RoundSolids.Cylinder(Slices);
        var inside = new Vector3(0, middle, 0);
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = pos[faces[f]], b = pos[faces[f + 1]], c = pos[faces[f + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Length() > 1e-6f, $"face {f / 3} is degenerate");
            // counter-clockwise seen from outside, and every vertex normal on the face's side
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - inside) > 0, $"face {f / 3} faces inward");
            foreach (var i in faces.AsSpan(f, 3)) Assert.True(Vector3.Dot(normals[i], n) > 0, $"normal of vertex {i} on face {f / 3}");
        }
        Assert.All(pos, p => Assert.True(p.Y is >= 0 and <= 1 && MathF.Sqrt(p.X * p.X + p.Z * p.Z) <= 0.5001f, $"{p} outside the unit solid"));
        // closed: every edge (by position; the seams repeat vertices) is walked once each way
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new List<((int, int, int), (int, int, int))>();
        for (int f = 0; f < faces.Length; f += 3)
            for (int e = 0; e < 3; e++)
                edges.Add((Key(pos[faces[f + e]]), Key(pos[faces[f + (e + 1) % 3]])));
        var set = edges.ToHashSet();
        Assert.Equal(edges.Count, set.Count);
        Assert.All(set, e => Assert.Contains((e.Item2, e.Item1), set));
        // a side of one band and flat caps: a fraction of the window library's 432 and 408 triangles
        Assert.Equal(cone ? Slices + Slices - 2 : 2 * Slices + 2 * (Slices - 2), faces.Length / 3);
    }

    [Fact]
    public void Labels_are_drawn_in_one_run_per_atlas_the_ones_on_top_last()
    {
        using var host = new HeadlessHost();
        var atlases = new[] { 16, 24, 32 }.Select(size => new FontAtlas(new Raylib_cs.Font { BaseSize = size }, null)).ToArray();
        var labels = new (int Atlas, bool OnTop)[] { (1, false), (0, false), (2, true), (1, false), (0, true), (2, false), (0, false) }
            .Select((l, i) => new Renderer.Label(new SceneLabel { Text = "7", AlwaysOnTop = l.OnTop }, atlases[l.Atlas], 1, 1, 10, i))
            .ToList();
        labels.Sort(Renderer.LabelOrder);
        // depth-tested labels first, smaller (farther) sizes first, the scene's order within an atlas
        Assert.Equal([1, 6, 0, 3, 5, 4, 2], labels.Select(l => l.Index));
        int runs = 1 + labels.Zip(labels.Skip(1)).Count(p => p.First.Font != p.Second.Font || p.First.Text.AlwaysOnTop != p.Second.Text.AlwaysOnTop);
        Assert.Equal(5, runs);
    }

    [Fact]
    public void Transparent_instances_keep_farthest_first_and_mixed_effects_are_bounded_in_calls()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var glass = new Color(1, 1, 1, 0.5f);
        var batches = new MeshBatches();
        void Fill(int n)
        {
            batches.Clear();
            for (int i = 0; i < n; i++)
                batches.Add(Shape(w, i % 2 == 0 ? PrimitiveMesh.Cube : PrimitiveMesh.Cylinder, new Vector3(0, 0, i), glass), i, 100);
            batches.SortFarthestFirst();
        }

        Fill(4);
        batches.BuildRuns(18);
        Assert.Equal(4, batches.GroupCount);  // cube, cylinder, cube, cylinder: each its own run, far to near
        Assert.Equal([3f, 2f, 1f, 0f], batches.Matrices.Take(4).Select(m => Decode(m).Position.Z));

        Fill(200);
        batches.BuildRuns(18);
        Assert.InRange(batches.GroupCount, 2, 18);
        Assert.Equal(200, Enumerable.Range(0, batches.GroupCount).Sum(g => batches.Group(g).Count));
        // each slice's groups stay behind the next slice's: depth decreases from group to group start
        var firstOfGroup = Enumerable.Range(0, batches.GroupCount).Select(g => Decode(batches.Matrices[batches.Group(g).Start]).Position.Z).ToArray();
        Assert.True(firstOfGroup[0] > firstOfGroup[^1]);
    }
}
