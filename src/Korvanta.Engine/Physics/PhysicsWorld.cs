namespace Korvanta.Engine;

/// <summary>
/// The scene's physics: bodies and colliders that are active, stepped once per fixed step.
/// </summary>
/// <remarks>
/// Rules of the model:
/// <list type="bullet">
/// <item>A body's colliders are those on its object and on descendants without a body of their own;
/// a collider with no body above it is static. Static colliders may be moved by their transforms
/// (a level sliding under its parent): each step takes them at their current pose, and queries
/// between steps see them where they are at the moment of the query.</item>
/// <item>Kinematic bodies follow their transforms; their motion over a step is their velocity, with
/// which they push dynamic bodies. Static and kinematic colliders never touch each other.</item>
/// <item>Per step: gravity, the forces of the step (force and acceleration act for this one step),
/// drag as v / (1 + drag · dt), semi-implicit Euler, then contacts. Inertia is one unit per unit of
/// mass. Bounciness and friction of the two sides are averaged; closing speeds below
/// <see cref="bounceThreshold"/> do not bounce.</item>
/// <item>Continuous bodies (the default) moving more than half their size in a step, relative to what
/// they meet, are swept and stop where they first touch: they cannot pass through anything in one
/// step, also not through a collider that slid toward them since the last step.</item>
/// <item>Contact callbacks come once, on the first step of a touching pair, to both sides' objects and to
/// the body's object when the collider sits on a child: point, normal from the other toward this side,
/// velocity of the other side minus this one before the response, impulse on this side. Trigger enter
/// comes once when an overlap begins and exit once when it ends; a trigger event needs a body
/// (kinematic counts) on at least one side. When a collider is disabled, deactivated or destroyed,
/// the exits of its overlaps are reported on the next step. Callbacks run after the step, reach only
/// enabled components on active objects, and an exception in one is logged while the rest go on.</item>
/// <item>Rays ignore triggers unless asked, ignore the colliders they start inside, and by default
/// skip the layer <see cref="IgnoreRaycastLayer"/>.</item>
/// </list>
/// </remarks>
public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 2;
    /// <summary>The mask of queries that name none: every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    readonly World _world;
    readonly bool[,] _ignore = new bool[32, 32];
    /// <summary>Per layer, the layers it collides with (a bit each).</summary>
    readonly int[] _collidesWith = new int[32];

    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Closing speeds below this do not bounce.</summary>
    public float bounceThreshold = 1f;
    /// <summary>Surfaces closer than this count as touching.</summary>
    public float contactOffset = 0.01f;

    float _cellSize = 2f;

    /// <summary>Edge of the broad phase's grid cells; about twice the size of a typical collider.</summary>
    public float cellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0.01f) return;
            _cellSize = value;
            _epoch++;
        }
    }

    internal ColliderSlot[] _cols = new ColliderSlot[64];
    internal int _colCount;
    int[] _freeCols = new int[16];
    int _freeColCount;
    internal BodySlot[] _bodies = new BodySlot[32];
    internal int _bodyCount;
    int[] _freeBodies = new int[16];
    int _freeBodyCount;

    int _populated;
    int _triggerCount;

    readonly LayerGrid?[] _grids = new LayerGrid?[32];
    /// <summary>Bumped at each step: grids built before are stale.</summary>
    int _epoch;
    int _queryId;

    PairTable _pairs = new(), _lastPairs = new();
    PhysicsEvent[] _events = new PhysicsEvent[64];
    int _eventCount;
    int[] _candI = new int[256], _candJ = new int[256];
    bool _inStep;

    /// <summary>Figures of the last step.</summary>
    public PhysicsStats Stats;

    internal PhysicsWorld(World world)
    {
        _world = world;
        for (int i = 0; i < 32; i++) _collidesWith[i] = ~0;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31; b &= 31;
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
        if (ignore) { _collidesWith[a] &= ~(1 << b); _collidesWith[b] &= ~(1 << a); }
        else { _collidesWith[a] |= 1 << b; _collidesWith[b] |= 1 << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => _ignore[a & 31, b & 31];

    /// <summary>Number of active colliders and bodies.</summary>
    public int ColliderCount => _colCount - _freeColCount;
    public int BodyCount => _bodyCount - _freeBodyCount;

    // ---- registration ----

    internal void Activate(ICollidable c)
    {
        if (c is Collider col) ActivateCollider(col);
        else if (c is RigidBody rb) ActivateBody(rb);
    }

    internal void Deactivate(ICollidable c)
    {
        if (c is Collider col) DeactivateCollider(col);
        else if (c is RigidBody rb) DeactivateBody(rb);
    }

    /// <summary>A subtree changed its parent: its colliders may now belong to another body.</summary>
    internal void OnParentChanged(SceneObject obj)
    {
        if (_colCount - _freeColCount == 0) return;
        ResolveSubtree(obj.transform);
    }

    void ActivateCollider(Collider col)
    {
        if (col.Slot >= 0) return;
        int s = TakeSlot(ref _cols, ref _colCount, _freeCols, ref _freeColCount);
        col.Slot = s;
        ref var c = ref _cols[s];
        c = default;
        c.Col = col;
        c.Box = col as BoxCollider;
        c.Sphere = col as SphereCollider;
        c.Tf = col.transform;
        c.Body = -1;
        c.NextInBody = -1;
        c.Layer = col.gameObject.layer & 31;
        c.Tf.ColliderCount++;
        c.Tf.ColliderSlot = s;
        c.Trigger = col.isTrigger;
        ComputePose(ref c);
        c.StepC = c.C;
        c.GridMin = c.Min - new Vector3(contactOffset);
        c.GridMax = c.Max + new Vector3(contactOffset);
        JoinLayer(s);
        if (c.Trigger) _triggerCount++;
        ResolveBody(s);
        NoteNewInGrid(s);
    }

    void DeactivateCollider(Collider col)
    {
        int s = col.Slot;
        if (s < 0) return;
        ref var c = ref _cols[s];
        if (c.Body >= 0) Unlink(s, c.Body);
        LeaveLayer(s);
        if (c.Trigger) _triggerCount--;
        c.Tf.ColliderCount--;
        if (c.Tf.ColliderSlot == s) c.Tf.ColliderSlot = -1;
        c = default;
        c.Body = -1;
        col.Slot = -1;
        FreeSlot(ref _freeCols, ref _freeColCount, s);
    }

    static int TakeSlot<T>(ref T[] slots, ref int count, int[] free, ref int freeCount)
    {
        if (freeCount > 0) return free[--freeCount];
        if (count == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        return count++;
    }

    static void FreeSlot(ref int[] free, ref int freeCount, int s)
    {
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = s;
    }

    void ActivateBody(RigidBody rb)
    {
        if (rb.Slot >= 0) return;
        int s = TakeSlot(ref _bodies, ref _bodyCount, _freeBodies, ref _freeBodyCount);
        rb.Slot = s;
        ref var b = ref _bodies[s];
        b = default;
        b.Rb = rb;
        b.Tf = rb.transform;
        b.P = b.P1 = b.Tf.position;
        b.Q = b.Q1 = b.Tf.rotation;
        b.TfVersion = b.Tf.Version;
        b.Kinematic = rb.isKinematic;
        b.FirstCollider = -1;
        ResolveSubtree(rb.transform);
    }

    void DeactivateBody(RigidBody rb)
    {
        int s = rb.Slot;
        if (s < 0) return;
        rb.Slot = -1;
        // its colliders fall to the next body up, or become static
        int ci = _bodies[s].FirstCollider;
        while (ci >= 0)
        {
            int next = _cols[ci].NextInBody;
            _cols[ci].Body = -1;
            _cols[ci].NextInBody = -1;
            ci = next;
        }
        _bodies[s] = default;
        _bodies[s].FirstCollider = -1;
        FreeSlot(ref _freeBodies, ref _freeBodyCount, s);
        ResolveSubtree(rb.transform);
    }

    void JoinLayer(int s)
    {
        ref var c = ref _cols[s];
        var g = _grids[c.Layer] ??= new LayerGrid(c.Layer);
        c.LayerIndex = g.AddMember(s);
        _populated |= 1 << c.Layer;
    }

    void LeaveLayer(int s)
    {
        ref var c = ref _cols[s];
        var g = _grids[c.Layer]!;
        int moved = g.RemoveMember(c.LayerIndex);
        if (moved >= 0) _cols[moved].LayerIndex = c.LayerIndex;
        if (g.MemberCount == 0) _populated &= ~(1 << c.Layer);
    }

    void ResolveSubtree(Transform t)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col && col.Slot >= 0) ResolveBody(col.Slot);
        for (int i = 0; i < t.childCount; i++) ResolveSubtree(t.GetChild(i));
    }

    /// <summary>Finds the nearest active body at or above the collider and files the collider under it.</summary>
    void ResolveBody(int s)
    {
        int found = -1;
        for (var t = _cols[s].Tf; t is not null && found < 0; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Slot >= 0) { found = rb.Slot; break; }
        }
        ref var c = ref _cols[s];
        if (found == c.Body) return;
        if (c.Body >= 0) Unlink(s, c.Body);
        c.Body = found;
        if (found >= 0)
        {
            c.NextInBody = _bodies[found].FirstCollider;
            _bodies[found].FirstCollider = s;
        }
    }

    void Unlink(int s, int body)
    {
        ref var b = ref _bodies[body];
        if (b.FirstCollider == s) b.FirstCollider = _cols[s].NextInBody;
        else
        {
            int ci = b.FirstCollider;
            while (ci >= 0 && _cols[ci].NextInBody != s) ci = _cols[ci].NextInBody;
            if (ci >= 0) _cols[ci].NextInBody = _cols[s].NextInBody;
        }
        _cols[s].NextInBody = -1;
        _cols[s].Body = -1;
    }

    internal RigidBody? BodyOf(Collider col)
    {
        int b = col.Slot >= 0 ? _cols[col.Slot].Body : -1;
        return b >= 0 ? _bodies[b].Rb : null;
    }

    // ---- poses ----

    /// <summary>Reads the collider's world shape from its transform and component.</summary>
    static void ComputePose(ref ColliderSlot c)
    {
        var m = c.Tf.localToWorldMatrix;
        c.TfVersion = c.Tf.Version;
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        if (c.Box is not null)
        {
            c.LocalCenter = c.Box.center;
            c.LocalSize = c.Box.size;
            c.C = Vector3.Transform(c.LocalCenter, m);
            c.Ax = lx > 1e-12f ? rx / lx : Vector3.UnitX;
            c.Ay = ly > 1e-12f ? ry / ly : Vector3.UnitY;
            c.Az = lz > 1e-12f ? rz / lz : Vector3.UnitZ;
            c.H = Vector3.Abs(c.LocalSize) * 0.5f * new Vector3(lx, ly, lz);
            c.R = MathF.Min(c.H.X, MathF.Min(c.H.Y, c.H.Z));
            Geometry.BoxBounds(c.C, c.Ax, c.Ay, c.Az, c.H, out c.Min, out c.Max);
        }
        else
        {
            var sc = c.Sphere!;
            c.LocalCenter = sc.center;
            c.LocalRadius = sc.radius;
            c.C = Vector3.Transform(c.LocalCenter, m);
            c.Ax = Vector3.UnitX; c.Ay = Vector3.UnitY; c.Az = Vector3.UnitZ;
            c.R = MathF.Abs(c.LocalRadius) * MathF.Max(lx, MathF.Max(ly, lz));
            c.H = new Vector3(c.R);
            c.Min = c.C - c.H; c.Max = c.C + c.H;
        }
        c.C1 = c.C; c.Ax1 = c.Ax; c.Ay1 = c.Ay; c.Az1 = c.Az;
    }

    /// <summary>True when the transform changed since the pose was read (edits of the shape come in through <see cref="ColliderEdited"/>).</summary>
    static bool PoseStale(ref ColliderSlot c) => c.Tf.Version != c.TfVersion;

    /// <summary>Takes a collider at its current pose, and keeps the grid able to find it.</summary>
    void RefreshForQuery(int s)
    {
        ref var c = ref _cols[s];
        if (!PoseStale(ref c)) return;
        ComputePose(ref c);
        KeepInGrid(s);
    }

    /// <summary>An active collider's trigger flag, centre, size or radius changed: it counts at once, for queries too.</summary>
    internal void ColliderEdited(Collider col)
    {
        int s = col.Slot;
        if (s < 0) return;
        ref var c = ref _cols[s];
        if (c.Trigger != col.isTrigger) { c.Trigger = col.isTrigger; _triggerCount += c.Trigger ? 1 : -1; }
        ComputePose(ref c);
        KeepInGrid(s);
    }

    /// <summary>Widens the grid bounds of a collider that left them; a grid already built lists it as pending.</summary>
    void KeepInGrid(int s)
    {
        ref var c = ref _cols[s];
        if (c.Min.X >= c.GridMin.X && c.Min.Y >= c.GridMin.Y && c.Min.Z >= c.GridMin.Z &&
            c.Max.X <= c.GridMax.X && c.Max.Y <= c.GridMax.Y && c.Max.Z <= c.GridMax.Z) return;
        c.GridMin = Vector3.Min(c.GridMin, c.Min);
        c.GridMax = Vector3.Max(c.GridMax, c.Max);
        NoteNewInGrid(s);
    }

    /// <summary>
    /// Lists a collider that appeared or left its cells since the last step as pending: queries test
    /// it one by one, at its pose of the moment, until the next step files it in the grid.
    /// </summary>
    void NoteNewInGrid(int s)
    {
        ref var c = ref _cols[s];
        if (c.Pending) return;
        var g = _grids[c.Layer] ??= new LayerGrid(c.Layer);
        c.Pending = true;
        g.AddPending(s);
        if (g.PendingCount > MaxPending) _pendingOverflow = true;
    }

    const int MaxPending = 24;
    bool _pendingOverflow;

    /// <summary>
    /// Before a query: a layer with many pending colliders (a volley, a level that jumped) gets a
    /// fresh grid that files them where they are now.
    /// </summary>
    void FilePending()
    {
        _pendingOverflow = false;
        var pad = new Vector3(contactOffset);
        for (int l = 0; l < 32; l++)
        {
            var g = _grids[l];
            if (g is null || g.PendingCount <= MaxPending) continue;
            for (int k = 0; k < g.PendingCount; k++)
            {
                ref var p = ref _cols[g.Pending[k]];
                p.Pending = false;
                if (p.Col is null) continue;
                if (PoseStale(ref p)) ComputePose(ref p);
                p.GridMin = p.Min - pad;
                p.GridMax = p.Max + pad;
            }
            g.PendingCount = 0;
            g.BuiltEpoch = -1;
        }
    }

    /// <summary>At a step the grids are rebuilt from fresh bounds: nothing is pending any more.</summary>
    void ClearPending()
    {
        for (int l = 0; l < 32; l++)
        {
            var g = _grids[l];
            if (g is null) continue;
            for (int k = 0; k < g.PendingCount; k++) _cols[g.Pending[k]].Pending = false;
            g.PendingCount = 0;
        }
    }

    /// <summary>Takes the lowest layer out of a mask of layers.</summary>
    static int NextLayer(ref int layers)
    {
        int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
        layers &= layers - 1;
        return layer;
    }

    LayerGrid Grid(int layer)
    {
        var g = _grids[layer] ??= new LayerGrid(layer);
        if (g.BuiltEpoch != _epoch)
        {
            g.Build(_cols, _cellSize, _epoch);
            Stats.GridBuilds++;
        }
        return g;
    }

    Transform[] _moved = new Transform[64];
    int _movedCount;
    bool _writingPoses;

    /// <summary>A transform carrying colliders moved (itself or through a parent) since the physics last looked.</summary>
    internal void TransformMoved(Transform t)
    {
        if (_writingPoses) { t.PhysicsMoved = false; return; } // the physics itself placed it
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = t;
    }

    /// <summary>Before a query: takes the colliders of transforms moved since the last step at their pose of now.</summary>
    void TakeUpMoves()
    {

        for (int i = 0; i < _movedCount; i++)
        {
            var t = _moved[i];
            _moved[i] = null!;
            t.PhysicsMoved = false;
            if (t.ColliderCount == 1 && t.ColliderSlot >= 0) { TakeUpMove(t.ColliderSlot); continue; }
            var comps = t.gameObject._components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider col && col.Slot >= 0) TakeUpMove(col.Slot);
        }
        _movedCount = 0;
    }

    void TakeUpMove(int s)
    {
        RefreshForQuery(s);
        int b = _cols[s].Body;
        if (b >= 0) _bodies[b].Moved = true; // something else moved the body or part of it: read its pose again
    }

    /// <summary>Takes every collider and body at the pose its transform has now (after teleporting things between steps).</summary>
    public void SyncTransforms()
    {
        for (int s = 0; s < _colCount; s++)
        {
            ref var c = ref _cols[s];
            if (c.Col is null) continue;
            if (PoseStale(ref c)) ComputePose(ref c);
            c.GridMin = Vector3.Min(c.GridMin, c.Min);
            c.GridMax = Vector3.Max(c.GridMax, c.Max);
        }
        if (_movedCount > 0) TakeUpMoves();
        for (int b = 0; b < _bodyCount; b++) _bodies[b].Moved = _bodies[b].Rb is not null;
        ClearPending();
        _epoch++;
    }
}

/// <summary>Figures of the last physics step.</summary>
public struct PhysicsStats
{
    public int Bodies, Colliders;
    /// <summary>Collider pairs handed to the exact tests.</summary>
    public int CandidatePairs;
    public int Contacts, Sweeps, SweepHits;
    public int GridBuilds;
    public int Events;
    /// <summary>Time the step took, callbacks excluded.</summary>
    public float StepMilliseconds;
}

/// <summary>The current scene's physics, for code that runs in its steps.</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int IgnoreRaycastLayer = PhysicsWorld.IgnoreRaycastLayer;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRaycastLayers)
        => World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRaycastLayers)
        => World.Current.Physics.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    /// <summary>Ray from <paramref name="start"/> to <paramref name="end"/>: the nearest collider on the segment.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = PhysicsWorld.DefaultRaycastLayers)
        => World.Current.Physics.Linecast(start, end, out hit, layerMask);

    /// <summary>Every collider the ray hits, nearest first, into <paramref name="results"/>; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRaycastLayers)
        => World.Current.Physics.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRaycastLayers)
        => World.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Colliders touching the sphere, into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = PhysicsWorld.AllLayers)
        => World.Current.Physics.OverlapSphereNonAlloc(center, radius, results, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Current.Physics.IgnoreLayerCollision(a, b, ignore);
}
