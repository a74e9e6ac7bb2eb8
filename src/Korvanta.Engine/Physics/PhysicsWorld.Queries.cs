/*
 * Answers ray, segment, swept-sphere and overlap queries against the colliders in _cols, with the
 * per-layer grids narrowing the candidates. Ray queries set _bestT, _bestSlot, _hitTriggers and
 * _allHits; CastRay then walks the grids, and RayTest writes its findings into the same fields, so
 * two ray queries cannot be interleaved on one world. SphereCast and OverlapSphereNonAlloc go
 * through Gather, which fills _gathered by bounds, and then run exact shape tests on that list.
 * Both routes take up moved transforms first and draw a new _queryId, because a collider can be
 * listed in several cells. RaycastOne bypasses the grids altogether.
 */
namespace Korvanta.Engine;

public sealed partial class PhysicsWorld
{
    // nearest hit of the query under way
    float _bestT;
    /// <summary>
    /// Index into _cols, or -1 while nothing has been hit; _bestT and _bestNormal describe a hit
    /// only once this is zero or more.
    /// </summary>
    int _bestSlot;
    Vector3 _bestNormal;
    bool _hitTriggers;
    // every hit of a RaycastNonAlloc under way
    RaycastHit[]? _allHits;
    /// <summary>
    /// Entries written to _allHits so far; it never passes the array's length.
    /// </summary>
    int _allCount;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers count only with <paramref name="hitTriggers"/>; a collider
    /// the ray starts inside is not reported. Point and normal are exact for boxes and spheres.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!Normalize(origin, direction, maxDistance, out var d)) return false;
        // Serves both as the length limit handed to the shape tests and as the nearest distance so
        // far, so a hit shortens the ray for the tests after it.
        _bestT = maxDistance;
        _bestSlot = -1;
        _hitTriggers = hitTriggers;
        _allHits = null;
        CastRay(origin, d, layerMask);
        if (_bestSlot < 0) return false;
        // The direction has unit length here, so _bestT is a distance in world units and not a
        // multiple of the caller's vector.
        hit = MakeHit(_bestSlot, origin + d * _bestT, _bestNormal, _bestT);
        return true;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var delta = end - start;
        float len = delta.Length();
        // A segment this short has no usable direction, and dividing by a zero length would give
        // NaN. A NaN length gets past this test but is refused by the Finite checks in Normalize.
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, delta / len, out hit, len, layerMask, hitTriggers);
    }

    /// <summary>Every collider the ray hits, nearest first, as many as <paramref name="results"/> holds; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (results is null || results.Length == 0 || !Normalize(origin, direction, maxDistance, out var d)) return 0;
        // Stays at maxDistance for the whole call, since RayTest returns before lowering it in
        // this mode; colliders behind the nearest one therefore still pass the distance limit.
        _bestT = maxDistance;
        _bestSlot = -1;
        _hitTriggers = hitTriggers;
        _allHits = results;
        _allCount = 0;
        CastRay(origin, d, layerMask);
        // Puts RayTest back into nearest-hit mode and lets go of the caller's array.
        _allHits = null;
        int n = _allCount;
        // nearest first (insertion sort: the lists are short)
        for (int i = 1; i < n; i++)
        {
            // Distances 5, 2, 3 become 2, 5, 3 and then 2, 3, 5. The strict comparison leaves hits
            // at equal distance in the order they were found.
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].distance > h.distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return n;
    }

    static bool Normalize(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 d)
    {
        d = default;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones; positive infinity is accepted.
        if (!Finite(origin) || !Finite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        // Guards the division below. A direction of (3, 0, 4) has length 5 and comes out as (0.6,
        // 0, 0.8).
        if (len < 1e-12f) return false;
        d = direction / len;
        return true;
    }

    /// <summary>
    /// The slot must hold a live collider; RayTest and GatherOne ensure this by skipping slots
    /// whose Col is null.
    /// </summary>
    RaycastHit MakeHit(int slot, Vector3 point, Vector3 normal, float distance)
        => new() { collider = _cols[slot].Col!, point = point, normal = normal, distance = distance };

    void CastRay(Vector3 o, Vector3 d, int layerMask)
    {
        if (_movedCount > 0) TakeUpMoves();
        if (_pendingOverflow) FilePending();
        int layers = layerMask & _populated;
        // A new number makes all older stamps stale at once, with no pass over the colliders to
        // reset them.
        int q = ++_queryId;
        while (layers != 0)
        {
            var g = Grid(NextLayer(ref layers));
            // Large and pending colliders are filed in no cell, and pending ones are not covered
            // by the grid's bounds, so both lists must be tested before the Empty and bounds exits
            // below. A hit here also shortens the walk.
            for (int k = 0; k < g.LargeCount; k++) RayTest(g.Large[k], o, d, q);
            for (int k = 0; k < g.PendingCount; k++) RayTest(g.Pending[k], o, d, q);
            if (g.Empty) continue;
            // An unlimited ray is given 1e30 so that the box test works with a finite length. The
            // results t0 and t1 are where the ray enters and leaves the grid's bounds.
            if (!Geometry.RayAabb(o, d, float.IsFinite(_bestT) ? _bestT : 1e30f, g.BoundsMin, g.BoundsMax, out float t0, out float t1)) continue;
            Traverse(g, o, d, t0, t1, q);
        }
    }

    /// <summary>Walks the grid's cells along the ray from <paramref name="t0"/> to <paramref name="t1"/>, nearest first.</summary>
    void Traverse(LayerGrid g, Vector3 o, Vector3 d, float t0, float t1, int q)
    {
        float h = g.CellSize;
        var p = o + d * t0;
        int bx0 = g.CellOf(g.BoundsMin.X), by0 = g.CellOf(g.BoundsMin.Y), bz0 = g.CellOf(g.BoundsMin.Z);
        int bx1 = g.CellOf(g.BoundsMax.X), by1 = g.CellOf(g.BoundsMax.Y), bz1 = g.CellOf(g.BoundsMax.Z);
        // Rounding can put the entry point just outside the bounds, so the starting cell is
        // clamped into the occupied range.
        int x = Math.Clamp(g.CellOf(p.X), bx0, bx1), y = Math.Clamp(g.CellOf(p.Y), by0, by1), z = Math.Clamp(g.CellOf(p.Z), bz0, bz1);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        // Ray distance to the next cell border on x. With h 2, o.X 1, d.X 0.5 and x 0 it is (2 -
        // 1) / 0.5 = 2, and dx below is 2 / 0.5 = 4, giving borders at 2, 6, 10. An axis without
        // motion gets infinity and is never chosen.
        float nx = sx > 0 ? ((x + 1) * h - o.X) / d.X : sx < 0 ? (x * h - o.X) / d.X : float.PositiveInfinity;
        float ny = sy > 0 ? ((y + 1) * h - o.Y) / d.Y : sy < 0 ? (y * h - o.Y) / d.Y : float.PositiveInfinity;
        float nz = sz > 0 ? ((z + 1) * h - o.Z) / d.Z : sz < 0 ? (z * h - o.Z) / d.Z : float.PositiveInfinity;
        float dx = sx != 0 ? h / MathF.Abs(d.X) : 0, dy = sy != 0 ? h / MathF.Abs(d.Y) : 0, dz = sz != 0 ? h / MathF.Abs(d.Z) : 0;
        // The walk never turns back on an axis, so the cell spans bound its length. A range of 3
        // by 1 by 1 cells allows 2 + 0 + 0 + 4 = 6 turns, which ends the loop whatever rounding
        // does.
        int guard = (bx1 - bx0) + (by1 - by0) + (bz1 - bz0) + 4;
        while (guard-- > 0)
        {
            var cell = g.Cell(x, y, z);
            for (int k = 0; k < cell.Length; k++) RayTest(cell[k].Slot, o, d, q);
            float next = MathF.Min(nx, MathF.Min(ny, nz));
            // The nearest hit is final only once the next border lies beyond it. A large collider
            // found in this cell may be hit at 7 while the border is at 4, and a nearer one may
            // still wait in between. When all hits are wanted, only the exit distance t1 ends the
            // walk.
            if (next > t1 || (_allHits is null && next > _bestT)) break;
            // Steps across the nearest border, one axis at a time; on a tie x goes before y and y
            // before z.
            if (nx <= ny && nx <= nz) { x += sx; nx += dx; if (x < bx0 || x > bx1) break; }
            else if (ny <= nz) { y += sy; ny += dy; if (y < by0 || y > by1) break; }
            else { z += sz; nz += dz; if (z < bz0 || z > bz1) break; }
        }
    }

    void RayTest(int s, Vector3 o, Vector3 d, int q)
    {
        ref var c = ref _cols[s];
        if (c.Col is null || c.Stamp == q) return;
        // Stamped before the trigger check, so a rejected trigger is not examined again from its
        // other cells.
        c.Stamp = q;
        if (c.Trigger && !_hitTriggers) return;
        float t;
        Vector3 n;
        if (c.Box is not null)
        {
            if (!Geometry.RayBox(o, d, _bestT, c.C, c.Ax, c.Ay, c.Az, c.H, out t, out n)) return;
        }
        else
        {
            if (!Geometry.RaySphere(o, d, _bestT, c.C, c.R, out t)) return;
            // A sphere's normal runs from its centre to the hit point.
            n = Vector3.Normalize(o + d * t - c.C);
        }
        if (_allHits is not null)
        {
            if (_allCount < _allHits.Length) _allHits[_allCount++] = MakeHit(s, o + d * t, n, t);
            return;
        }
        // The second condition accepts a first hit lying exactly at maxDistance, where t is not
        // less than _bestT.
        if (t < _bestT || _bestSlot < 0)
        {
            _bestT = t; _bestSlot = s; _bestNormal = n;
        }
    }

    /// <summary>Ray against one collider (active or not), triggers included.</summary>
    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (c is null || !c.Exists || !Normalize(ray.origin, ray.direction, maxDistance, out var d)) return false;
        // A temporary slot posed from the component itself, so the collider needs no slot in _cols
        // and the fields shared by the ray queries stay untouched.
        var tmp = new ColliderSlot { Col = c, Box = c as BoxCollider, Sphere = c as SphereCollider, Tf = c.transform };
        if (tmp.Box is null && tmp.Sphere is null) return false;
        ComputePose(ref tmp);
        float t;
        Vector3 n;
        if (tmp.Box is not null)
        {
            if (!Geometry.RayBox(ray.origin, d, maxDistance, tmp.C, tmp.Ax, tmp.Ay, tmp.Az, tmp.H, out t, out n)) return false;
        }
        else
        {
            if (!Geometry.RaySphere(ray.origin, d, maxDistance, tmp.C, tmp.R, out t)) return false;
            n = Vector3.Normalize(ray.origin + d * t - tmp.C);
        }
        hit = new RaycastHit { collider = c, point = ray.origin + d * t, normal = n, distance = t };
        return true;
    }

    /// <summary>
    /// Sweeps a sphere along the ray: the first collider it touches, with the contact point and the
    /// surface normal there. Colliders the sphere starts in are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!(radius >= 0f) || !Normalize(origin, direction, maxDistance, out var d)) return false;
        if (radius == 0f) return Raycast(origin, d, out hit, maxDistance, layerMask, hitTriggers);
        // The sweep needs a finite end point, so an unlimited cast reaches 10,000 units.
        float len = float.IsFinite(maxDistance) ? maxDistance : 1e4f;
        var end = origin + d * len;
        var r = new Vector3(radius);
        int n = Gather(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, layerMask, hitTriggers);
        float best = float.PositiveInfinity;
        int bestSlot = -1;
        // The sweep tests take the whole motion and return a fraction of it: t 0.25 with len 40
        // means contact after 10 units, which is why the distance below is best * len.
        var delta = d * len;
        for (int k = 0; k < n; k++)
        {
            int s = _gathered[k];
            ref var c = ref _cols[s];
            bool touched = c.Box is not null
                ? Geometry.SweepSphereBox(origin, delta, radius, 0f, c.C, c.Ax, c.Ay, c.Az, c.H, out float t)
                : Geometry.SweepSphereSphere(origin, delta, radius, 0f, c.C, c.R, out t);
            // A fraction of zero or less means contact at the start, which this query does not
            // report.
            if (!touched || t <= 0f) continue;
            if (t < best) { best = t; bestSlot = s; }
        }
        if (bestSlot < 0) return false;
        ref var hc = ref _cols[bestSlot];
        // The sweep yields only the time of contact, so point and normal are worked out again with
        // the sphere placed where it touches.
        var at = origin + delta * best;
        Vector3 normal, point;
        if (hc.Box is not null) Geometry.SphereBox(at, radius, hc.C, hc.Ax, hc.Ay, hc.Az, hc.H, out normal, out point);
        else Geometry.SphereSphere(at, radius, hc.C, hc.R, out normal, out point);
        hit = MakeHit(bestSlot, point, normal, best * len);
        return true;
    }

    /// <summary>Colliders touching the sphere, as many as <paramref name="results"/> holds; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (results is null || results.Length == 0 || !Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        var r = new Vector3(radius);
        int n = Gather(center - r, center + r, layerMask, hitTriggers);
        int count = 0;
        for (int k = 0; k < n && count < results.Length; k++)
        {
            ref var c = ref _cols[_gathered[k]];
            float sep = c.Box is not null
                ? Geometry.SphereBox(center, radius, c.C, c.Ax, c.Ay, c.Az, c.H, out _, out _)
                : Geometry.SphereSphere(center, radius, c.C, c.R, out _, out _);
            // Gather compares bounds only, so the exact separation decides here. Mere touching
            // counts: radii 1 and 2 with centres 3 apart give 0.
            if (sep <= 0f) results[count++] = c.Col!;
        }
        return count;
    }

    /// <summary>
    /// Reused by each Gather call and doubled when full; the first _gatheredCount slots are valid
    /// until the next call.
    /// </summary>
    int[] _gathered = new int[64];
    int _gatheredCount;

    /// <summary>Live colliders whose bounds meet the box, on the mask's layers, each once, at their current pose.</summary>
    int Gather(Vector3 min, Vector3 max, int layerMask, bool hitTriggers)
    {
        if (_movedCount > 0) TakeUpMoves();
        if (_pendingOverflow) FilePending();
        _gatheredCount = 0;
        int layers = layerMask & _populated;
        int q = ++_queryId;
        while (layers != 0)
        {
            var g = Grid(NextLayer(ref layers));
            for (int k = 0; k < g.LargeCount; k++) GatherOne(g.Large[k], min, max, q, hitTriggers);
            for (int k = 0; k < g.PendingCount; k++) GatherOne(g.Pending[k], min, max, q, hitTriggers);
            if (g.Empty) continue;
            // Cutting the box down to the occupied bounds avoids visiting cells that cannot hold
            // anything.
            var lo = Vector3.Max(min, g.BoundsMin);
            var hi = Vector3.Min(max, g.BoundsMax);
            if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z) continue;
            int x0 = g.CellOf(lo.X), y0 = g.CellOf(lo.Y), z0 = g.CellOf(lo.Z);
            int x1 = g.CellOf(hi.X), y1 = g.CellOf(hi.Y), z1 = g.CellOf(hi.Z);
            // Past 4096 cells the layer's members are checked directly: 20 by 20 by 20 is 8000 and
            // takes this way, 10 by 10 by 10 does not. The product is formed as a long so that a
            // huge box does not overflow.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > 4096)
            {
                for (int m = 0; m < g.MemberCount; m++) GatherOne(g.Members[m], min, max, q, hitTriggers);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        var cell = g.Cell(x, y, z);
                        for (int k = 0; k < cell.Length; k++)
                            if (Geometry.Overlaps(min, max, cell[k].Min, cell[k].Max)) GatherOne(cell[k].Slot, min, max, q, hitTriggers);
                    }
        }
        return _gatheredCount;
    }

    void GatherOne(int s, Vector3 min, Vector3 max, int q, bool hitTriggers)
    {
        ref var c = ref _cols[s];
        if (c.Col is null || c.Stamp == q) return;
        c.Stamp = q;
        if (c.Trigger && !hitTriggers) return;
        // Uses the collider's own bounds, not the padded grid bounds it was filed under, which may
        // reach well beyond its shape.
        if (!Geometry.Overlaps(min, max, _cols[s].Min, _cols[s].Max)) return;
        if (_gatheredCount == _gathered.Length) Array.Resize(ref _gathered, _gathered.Length * 2);
        _gathered[_gatheredCount++] = s;
    }
}
