using System.Runtime.CompilerServices;

namespace Korvanta.Engine;

/// <summary>
/// Intersection routines on world-space shapes. Boxes are oriented: a centre, three unit axes
/// and half extents along them. Everything is allocation-free and works on values.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Ray against an oriented box. Misses when the ray starts inside the box. On a hit,
    /// <paramref name="t"/> is the distance along the unit direction and <paramref name="normal"/>
    /// the world normal of the face that was entered.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, float maxT, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h,
        out float t, out Vector3 normal)
    {
        var rel = o - c;
        var lo = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        var ld = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        t = 0; normal = default;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false; // starts inside
        float tmin = 0f, tmax = maxT;
        int axis = -1;
        float sign = 0;
        if (!Slab(lo.X, ld.X, h.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lo.Y, ld.Y, h.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lo.Z, ld.Z, h.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (axis < 0) return false;
        t = tmin;
        normal = axis == 0 ? ax * sign : axis == 1 ? ay * sign : az * sign;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float o, float d, float h, int index, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        float s = -1f; // entering through the -h face when moving in +d
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        if (t1 > tmin) { tmin = t1; axis = index; sign = s; }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>Ray against a sphere; misses when the ray starts inside it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, float maxT, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        if (cc <= 0f) return false; // starts inside
        if (b > 0f) return false;   // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= maxT;
    }

    /// <summary>Closest point of an oriented box to a point, and whether the point lies inside it.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h, out bool inside)
    {
        var rel = p - c;
        float x = Vector3.Dot(rel, ax), y = Vector3.Dot(rel, ay), z = Vector3.Dot(rel, az);
        inside = MathF.Abs(x) <= h.X && MathF.Abs(y) <= h.Y && MathF.Abs(z) <= h.Z;
        x = Math.Clamp(x, -h.X, h.X); y = Math.Clamp(y, -h.Y, h.Y); z = Math.Clamp(z, -h.Z, h.Z);
        return c + ax * x + ay * y + az * z;
    }

    /// <summary>
    /// Sphere against oriented box. Returns the separation (negative when they overlap), the
    /// normal from the box toward the sphere and the contact point on the box surface.
    /// </summary>
    public static float SphereBox(Vector3 sc, float r, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h,
        out Vector3 normal, out Vector3 point)
    {
        var rel = sc - c;
        float x = Vector3.Dot(rel, ax), y = Vector3.Dot(rel, ay), z = Vector3.Dot(rel, az);
        if (MathF.Abs(x) <= h.X && MathF.Abs(y) <= h.Y && MathF.Abs(z) <= h.Z)
        {
            // centre inside: leave through the nearest face
            float dx = h.X - MathF.Abs(x), dy = h.Y - MathF.Abs(y), dz = h.Z - MathF.Abs(z);
            if (dx <= dy && dx <= dz)
            {
                float s = x >= 0 ? 1f : -1f;
                normal = ax * s; point = sc + normal * dx;
                return -(r + dx);
            }
            if (dy <= dz)
            {
                float s = y >= 0 ? 1f : -1f;
                normal = ay * s; point = sc + normal * dy;
                return -(r + dy);
            }
            float sz = z >= 0 ? 1f : -1f;
            normal = az * sz; point = sc + normal * dz;
            return -(r + dz);
        }
        x = Math.Clamp(x, -h.X, h.X); y = Math.Clamp(y, -h.Y, h.Y); z = Math.Clamp(z, -h.Z, h.Z);
        point = c + ax * x + ay * y + az * z;
        var diff = sc - point;
        float dist = diff.Length();
        normal = dist > 1e-9f ? diff / dist : ax;
        return dist - r;
    }

    /// <summary>Sphere against sphere: separation, normal from B toward A, point on B's surface.</summary>
    public static float SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out Vector3 point)
    {
        var diff = ca - cb;
        float dist = diff.Length();
        normal = dist > 1e-9f ? diff / dist : Vector3.UnitY;
        point = cb + normal * rb;
        return dist - ra - rb;
    }

    /// <summary>
    /// Oriented box A against oriented box B by separating axes. Returns the separation along the
    /// axis of least overlap (negative when overlapping), the normal from B toward A on that axis and
    /// a contact point between the two deepest features.
    /// </summary>
    public static float BoxBox(Vector3 ca, Vector3 ax0, Vector3 ax1, Vector3 ax2, Vector3 ha,
        Vector3 cb, Vector3 bx0, Vector3 bx1, Vector3 bx2, Vector3 hb, out Vector3 normal, out Vector3 point)
    {
        var tab = cb - ca;
        float best = float.NegativeInfinity;
        var bestAxis = Vector3.UnitY;
        for (int i = 0; i < 15; i++)
        {
            Vector3 l;
            if (i < 3) l = i == 0 ? ax0 : i == 1 ? ax1 : ax2;
            else if (i < 6) l = i == 3 ? bx0 : i == 4 ? bx1 : bx2;
            else
            {
                int k = i - 6;
                var a = k / 3 == 0 ? ax0 : k / 3 == 1 ? ax1 : ax2;
                var b = k % 3 == 0 ? bx0 : k % 3 == 1 ? bx1 : bx2;
                l = Vector3.Cross(a, b);
                float len = l.Length();
                if (len < 1e-4f) continue; // parallel edges: covered by the face axes
                l /= len;
            }
            float ra = ha.X * MathF.Abs(Vector3.Dot(ax0, l)) + ha.Y * MathF.Abs(Vector3.Dot(ax1, l)) + ha.Z * MathF.Abs(Vector3.Dot(ax2, l));
            float rb = hb.X * MathF.Abs(Vector3.Dot(bx0, l)) + hb.Y * MathF.Abs(Vector3.Dot(bx1, l)) + hb.Z * MathF.Abs(Vector3.Dot(bx2, l));
            float dist = Vector3.Dot(tab, l);
            float sep = MathF.Abs(dist) - ra - rb;
            // prefer face axes a little over edge axes, so resting boxes see their faces
            float biased = i < 6 ? sep : sep - 1e-4f;
            if (biased > best)
            {
                best = biased;
                bestAxis = dist > 0 ? -l : l; // from B toward A
            }
        }
        normal = bestAxis;
        // deepest point of A toward B and of B toward A; axes nearly flat to the normal count their face centre
        var pa = ca - Support(ax0, ha.X, normal) - Support(ax1, ha.Y, normal) - Support(ax2, ha.Z, normal);
        var pb = cb + Support(bx0, hb.X, normal) + Support(bx1, hb.Y, normal) + Support(bx2, hb.Z, normal);
        point = (pa + pb) * 0.5f;
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Support(Vector3 axis, float h, Vector3 n)
    {
        float d = Vector3.Dot(axis, n);
        return MathF.Abs(d) < 1e-3f ? Vector3.Zero : axis * (d > 0 ? h : -h);
    }

    /// <summary>
    /// Moving sphere (centre from <paramref name="p0"/> by <paramref name="delta"/>) against an oriented
    /// box: the first fraction of the motion at which the surfaces come within <paramref name="skin"/>.
    /// Returns false when they never do within the motion, and true with t = 0 when they start so close.
    /// </summary>
    public static bool SweepSphereBox(Vector3 p0, Vector3 delta, float r, float skin, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h, out float t)
    {
        t = 0;
        float sep0 = SphereBox(p0, r, c, ax, ay, az, h, out _, out _);
        if (sep0 <= skin) return true;
        float len = delta.Length();
        if (len < 1e-9f) return false;
        var dir = delta / len;
        // the box grown by the radius holds the rounded box: its entry is never later than the true one
        var grown = h + new Vector3(r + skin);
        var rel = p0 - c;
        float dist = 0f;
        bool insideGrown = MathF.Abs(Vector3.Dot(rel, ax)) <= grown.X && MathF.Abs(Vector3.Dot(rel, ay)) <= grown.Y && MathF.Abs(Vector3.Dot(rel, az)) <= grown.Z;
        if (!insideGrown && !RayBox(p0, dir, len, c, ax, ay, az, grown, out dist, out _)) return false;
        // near edges and corners the grown box is larger than the rounded one: advance to the true contact
        float close = skin + MathF.Max(skin * 0.5f, 1e-4f);
        for (int i = 0; i < 32; i++)
        {
            float sep = SphereBox(p0 + dir * dist, r, c, ax, ay, az, h, out _, out _);
            if (sep <= close) { t = dist / len; return true; }
            dist += sep - skin;
            if (dist > len) return false;
        }
        return false;
    }

    /// <summary>Moving sphere against a sphere: first fraction of the motion at which the gap is <paramref name="skin"/>.</summary>
    public static bool SweepSphereSphere(Vector3 p0, Vector3 delta, float r, float skin, Vector3 c, float rc, out float t)
    {
        t = 0;
        float rr = r + rc + skin;
        var m = p0 - c;
        float cc = Vector3.Dot(m, m) - rr * rr;
        if (cc <= 0f) return true;
        float a = Vector3.Dot(delta, delta);
        if (a < 1e-18f) return false;
        float b = Vector3.Dot(m, delta);
        if (b >= 0f) return false;
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t <= 1f;
    }

    /// <summary>World bounds of an oriented box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void BoxBounds(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h, out Vector3 min, out Vector3 max)
    {
        var e = Vector3.Abs(ax * h.X) + Vector3.Abs(ay * h.Y) + Vector3.Abs(az * h.Z);
        min = c - e; max = c + e;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    /// <summary>Ray against an axis-aligned box: entry and exit distances clipped to [0, maxT].</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, float maxT, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0; t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}
