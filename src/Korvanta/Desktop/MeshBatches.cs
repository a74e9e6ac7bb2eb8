using Korvanta.Engine;

namespace Korvanta.Desktop;

/// <summary>
/// The renderer's unit meshes. A sphere is ray-cast inside a few faces round it (<see cref="Sphere"/>,
/// drawn with an icosahedron or a quad facing the camera); only one whose outline reaches in front of
/// the camera's near plane, where its faces would be cut away, is drawn with the tessellated
/// <see cref="SphereMesh"/>. A <see cref="SmallSphere"/> is one drawn out along an axis (a shot along
/// its flight: one axis at least twice as long as another) whose depth along the view is no more than
/// <see cref="MeshBatches.SmallSpherePixels"/> would be across the screen: on its quad it keeps the
/// quad's depth — the plane touching its front — instead of writing its surface's, so the pixels of
/// it hidden behind what was drawn before (the storm of shots drawn nearest first) are dropped before
/// they are shaded. Round ones (a turret's dome, an effect's ball) keep their surface's depth.
/// </summary>
enum MeshSlot { Cube, Sphere, Cylinder, Cone, Plane, SphereMesh, SmallSphere, Count }

/// <summary>
/// The faces a ray-cast sphere is drawn with: an icosahedron round the ball of radius 0.5, its
/// faces touching the ball, so it covers about a fifth more pixels than the ball where a box
/// would cover nine tenths more. Twelve corners, twenty faces counter-clockwise seen from outside.
/// </summary>
static class SphereOutline
{
    /// <summary>How far the corners lie from the centre.</summary>
    public const float Circumradius = 0.6293f;

    public static (Vector3[] Corners, ushort[] Faces) Build()
    {
        const float Phi = 1.618034f;
        var unit = new Vector3[12];
        for (int i = 0; i < 4; i++)
        {
            float a = (i & 1) == 0 ? -1 : 1, b = (i & 2) == 0 ? -Phi : Phi;
            unit[i] = new Vector3(0, a, b);
            unit[4 + i] = new Vector3(a, b, 0);
            unit[8 + i] = new Vector3(b, 0, a);
        }
        var corners = unit.Select(c => c * (Circumradius / c.Length())).ToArray();
        var faces = new List<ushort>(60);
        // the faces are the triples of corners a whole edge (2 before scaling) apart from each other
        static bool Edge(Vector3 p, Vector3 q) => MathF.Abs(Vector3.Distance(p, q) - 2) < 0.01f;
        for (int i = 0; i < 12; i++)
            for (int j = i + 1; j < 12; j++)
                for (int k = j + 1; k < 12; k++)
                {
                    if (!Edge(unit[i], unit[j]) || !Edge(unit[j], unit[k]) || !Edge(unit[i], unit[k])) continue;
                    bool outward = Vector3.Dot(Vector3.Cross(corners[j] - corners[i], corners[k] - corners[i]), corners[i]) > 0;
                    faces.AddRange([(ushort)i, (ushort)(outward ? j : k), (ushort)(outward ? k : j)]);
                }
        return (corners, faces.ToArray());
    }
}

/// <summary>
/// The round solids of the scene with as few faces as their outline needs: a cylinder (radius 0.5,
/// from y = 0 to 1) and a cone (base radius 0.5 at y = 0, tip at y = 1) of <c>slices</c> sides, one
/// band of faces up the side (its normals do not change with the height) and flat caps. The window
/// library's own have eight bands: four times the triangles for the same picture.
/// Faces are counter-clockwise seen from outside; the sides' normals are smooth round the axis.
/// </summary>
static class RoundSolids
{
    public static (Vector3[] Positions, Vector3[] Normals, ushort[] Faces) Cylinder(int slices) => Build(slices, cone: false);

    public static (Vector3[] Positions, Vector3[] Normals, ushort[] Faces) Cone(int slices) => Build(slices, cone: true);

    static (Vector3[], Vector3[], ushort[]) Build(int slices, bool cone)
    {
        const float R = 0.5f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var faces = new List<ushort>();
        // the side: a ring at the bottom and one at the top (the tip's ring, one vertex a side, for a cone)
        int side = 0;
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices, c = MathF.Cos(a), sn = MathF.Sin(a);
            // a cone's side leans in by its radius over its height
            var n = Vector3.Normalize(cone ? new Vector3(c, R, sn) : new Vector3(c, 0, sn));
            pos.Add(new Vector3(R * c, 0, R * sn)); nrm.Add(n);
            if (cone)
            {
                // the tip takes the normal of the middle of its face
                float m = MathF.Tau * (i + 0.5f) / slices;
                pos.Add(new Vector3(0, 1, 0)); nrm.Add(Vector3.Normalize(new Vector3(MathF.Cos(m), R, MathF.Sin(m))));
            }
            else
            {
                pos.Add(new Vector3(R * c, 1, R * sn)); nrm.Add(n);
            }
        }
        for (int i = 0; i < slices; i++)
        {
            ushort b0 = (ushort)(side + 2 * i), t0 = (ushort)(b0 + 1), b1 = (ushort)(b0 + 2), t1 = (ushort)(b0 + 3);
            if (cone) faces.AddRange([b0, t0, b1]);
            else faces.AddRange([b0, t0, b1, b1, t0, t1]);
        }
        void Cap(float y, bool up)
        {
            int first = pos.Count;
            var n = new Vector3(0, up ? 1 : -1, 0);
            for (int i = 0; i < slices; i++)
            {
                float a = MathF.Tau * i / slices;
                pos.Add(new Vector3(R * MathF.Cos(a), y, R * MathF.Sin(a))); nrm.Add(n);
            }
            for (int i = 1; i + 1 < slices; i++)
            {
                ushort a0 = (ushort)first, a1 = (ushort)(first + i), a2 = (ushort)(first + i + 1);
                if (up) faces.AddRange([a0, a2, a1]);
                else faces.AddRange([a0, a1, a2]);
            }
        }
        Cap(0, up: false);
        if (!cone) Cap(1, up: true);
        return (pos.ToArray(), nrm.ToArray(), faces.ToArray());
    }
}

/// <summary>What objects must share to be drawn in one instanced call: the mesh and the winding (colour and shine go with each instance).</summary>
readonly record struct BatchKey(MeshSlot Mesh, bool Mirrored);

/// <summary>
/// One frame's mesh instances, gathered from the scene's renderers and put in the order they are
/// drawn: sorted by depth, then either grouped by <see cref="BatchKey"/> (opaque objects: each
/// group keeps the depth order) or cut into runs of consecutive alike instances (transparent
/// objects, whose order matters). The instance matrices of a group lie next to each other in
/// <see cref="Matrices"/>. Nothing is allocated once the arrays have grown to the scene's size.
/// </summary>
sealed class MeshBatches
{
    BatchKey[] _keys = new BatchKey[256];
    Matrix4x4[] _pieces = new Matrix4x4[256];
    float[] _depths = new float[256];
    int[] _order = new int[256];
    int[] _slot = new int[256];
    int _count;

    public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[256];

    readonly Dictionary<BatchKey, int> _keyIndex = new();
    readonly List<(BatchKey Key, int Start, int Count)> _groups = new();
    int[] _fill = new int[16];

    public int Count => _count;

    public int GroupCount => _groups.Count;
    public (BatchKey Key, int Start, int Count) Group(int i) => _groups[i];

    public void Clear()
    {
        _count = 0;
        _groups.Clear();
    }

    /// <summary>The largest depth of a <see cref="MeshSlot.SmallSphere"/> along the view, from its front to its centre, in screen pixels were it across.</summary>
    public const float SmallSpherePixels = 64;

    /// <summary>
    /// Adds a renderer's pieces at its depth along the camera's view; <paramref name="nearClip"/>
    /// is the camera's near plane (a sphere whose outline reaches past it gets the mesh);
    /// <paramref name="pixelsPerUnit"/> the screen pixels of a unit at distance 1 (or anywhere, seen
    /// <paramref name="orthographic"/>ally) and <paramref name="view"/> the camera's forward direction
    /// (the graphics library's space) tell the small spheres; 0: none is small.
    /// </summary>
    public void Add(MeshRenderer r, float depth, float nearClip, float pixelsPerUnit = 0, Vector3 view = default, bool orthographic = false)
    {
        var w = r.transform.localToWorldMatrix;
        bool mirrored = w.GetDeterminant() < 0;
        Span<(MeshSlot Slot, Matrix4x4 M)> pieces = stackalloc (MeshSlot, Matrix4x4)[3];
        int n = Renderer.Pieces(r.mesh, w, pieces);
        var c = Renderer.ToRl(r.color);
        float look = c.R * 65536 + c.G * 256 + c.B;
        for (int i = 0; i < n; i++)
        {
            if (_count == _keys.Length) Grow();
            var m = pieces[i].M;
            var slot = pieces[i].Slot;
            if (slot == MeshSlot.Sphere)
            {
                // no corner of the outline lies farther out than its radius times the longest axis,
                // nor than that times the axes' combined length (the instance matrix's columns)
                float reach = SphereOutline.Circumradius * MathF.Sqrt(m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31 + m.M12 * m.M12 + m.M22 * m.M22
                    + m.M32 * m.M32 + m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33);
                // a capsule's end lies off the object's position (the graphics library's z is mirrored)
                reach += Vector3.Distance(new Vector3(m.M14, m.M24, -m.M34), w.Translation);
                if (depth - reach <= nearClip * 1.01f) slot = MeshSlot.SphereMesh;
                else if (pixelsPerUnit > 0 && DrawnOut(m))
                {
                    // how far the ball reaches along the view: half the length of the view through its transposed axes
                    float ax = m.M11 * view.X + m.M21 * view.Y + m.M31 * view.Z, ay = m.M12 * view.X + m.M22 * view.Y + m.M32 * view.Z,
                        az = m.M13 * view.X + m.M23 * view.Y + m.M33 * view.Z;
                    float along = 0.5f * MathF.Sqrt(ax * ax + ay * ay + az * az);
                    if (along * pixelsPerUnit / (orthographic ? 1 : depth) <= SmallSpherePixels) slot = MeshSlot.SmallSphere;
                }
            }
            // the bottom row of an affine matrix is (0, 0, 0, 1): the shader reads the look there
            m.M41 = look; m.M42 = c.A / 255f; m.M43 = r.emission; m.M44 = r.specular;
            _keys[_count] = new BatchKey(slot, mirrored);
            _pieces[_count] = m;
            _depths[_count] = depth;
            _order[_count] = _count;
            _count++;
        }
    }

    /// <summary>One axis of the instance at least twice as long as another.</summary>
    static bool DrawnOut(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31, y = m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32,
            z = m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33;
        return MathF.Max(x, MathF.Max(y, z)) >= 4 * MathF.Min(x, MathF.Min(y, z));
    }

    void Grow()
    {
        int size = _keys.Length * 2;
        Array.Resize(ref _keys, size);
        Array.Resize(ref _pieces, size);
        Array.Resize(ref _depths, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _slot, size);
        var m = Matrices;
        Array.Resize(ref m, size);
        Matrices = m;
    }

    public void SortNearestFirst() => Array.Sort(_depths, _order, 0, _count);

    public void SortFarthestFirst()
    {
        for (int i = 0; i < _count; i++) _depths[i] = -_depths[i];
        Array.Sort(_depths, _order, 0, _count);
    }

    /// <summary>One group per key, in the order the keys first appear; each group in the sorted order.</summary>
    public void BuildGroups() => Group(0, _count);

    /// <summary>Groups the sorted instances from <paramref name="from"/> up to <paramref name="to"/> by key, after the groups made so far.</summary>
    void Group(int from, int to)
    {
        _keyIndex.Clear();
        int first = _groups.Count;
        for (int i = from; i < to; i++)
        {
            var key = _keys[_order[i]];
            if (!_keyIndex.TryGetValue(key, out int k))
            {
                k = _groups.Count;
                _keyIndex[key] = k;
                _groups.Add((key, 0, 0));
            }
            _slot[i] = k;
            var g = _groups[k];
            _groups[k] = g with { Count = g.Count + 1 };
        }
        if (_fill.Length < _groups.Count) _fill = new int[_groups.Count * 2];
        int start = from;
        for (int k = first; k < _groups.Count; k++)
        {
            var g = _groups[k];
            _groups[k] = g with { Start = start };
            _fill[k] = start;
            start += g.Count;
        }
        for (int i = from; i < to; i++) Matrices[_fill[_slot[i]]++] = _pieces[_order[i]];
    }

    /// <summary>
    /// Transparent instances in the sorted order as runs of consecutive alike ones. When that makes
    /// more than <paramref name="maxCalls"/> runs (effects of different shapes mixed in depth), the
    /// sorted list is cut into a few slices of equal length, farthest first, and each slice is
    /// grouped by key: instances of one slice lie close in depth, so drawing one shape of a slice
    /// before another changes the picture only where effects of a slice overlap.
    /// </summary>
    public void BuildRuns(int maxCalls)
    {
        BuildRuns();
        if (_groups.Count <= maxCalls) return;
        _keyIndex.Clear();
        for (int i = 0; i < _count; i++) _keyIndex.TryAdd(_keys[_order[i]], 0);
        int slices = Math.Max(1, maxCalls / Math.Max(1, _keyIndex.Count));
        _groups.Clear();
        for (int sl = 0; sl < slices; sl++)
            Group((int)((long)_count * sl / slices), (int)((long)_count * (sl + 1) / slices));
    }

    /// <summary>Runs of consecutive instances with the same key, in the sorted order.</summary>
    public void BuildRuns()
    {
        _groups.Clear();
        for (int i = 0; i < _count; i++)
        {
            var key = _keys[_order[i]];
            Matrices[i] = _pieces[_order[i]];
            if (_groups.Count > 0 && _groups[^1].Key == key)
            {
                var g = _groups[^1];
                _groups[^1] = g with { Count = g.Count + 1 };
            }
            else _groups.Add((key, i, 1));
        }
    }
}
