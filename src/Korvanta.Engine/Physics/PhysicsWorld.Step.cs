/*
 * Advances the simulation by one fixed step and reports what touched. SyncColliders refreshes
 * displacements and grid bounds, Integrate turns forces into velocities and end poses, SolveBody
 * corrects both body by body in slot order, WriteBack commits them to the transforms, and
 * DeliverEvents calls the components last. Bodies and colliders carry a start pose (P, Q, C, Ax)
 * and an end pose (P1, Q1, C1, Ax1); solving alters only the end pose, and WritePoses then copies
 * it over the start. The tables _pairs and _lastPairs are compared to find contacts and triggers
 * that begin and triggers that end.
 */
using System.Diagnostics;

namespace Korvanta.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Margin handed to the sweeps of the continuous pass; trigger crossings and SphereCast pass 0
    /// instead.
    /// </summary>
    const float Skin = 0.001f;
    /// <summary>
    /// Overlap that is left uncorrected, so bodies at rest stay in touch instead of being pushed
    /// fully apart. At a separation of -0.005 the correction is 0.003.
    /// </summary>
    const float PenetrationSlop = 0.002f;

    /// <summary>
    /// One fixed step: poses from the transforms, forces and gravity, integration, swept and
    /// discrete contacts with their impulses, trigger overlaps, the transforms written back,
    /// then the callbacks.
    /// </summary>
    internal void Step(float dt)
    {
        // The negated comparison refuses NaN as well as zero and negative steps. A call made while
        // the solver is running returns without doing anything.
        if (!(dt > 0f) || !float.IsFinite(dt) || _inStep) return;
        long started = Stopwatch.GetTimestamp();
        _inStep = true;
        Stats = default;
        try
        {
            SyncColliders();
            Integrate(dt);
            _epoch++; // grids are built afresh, on demand, from the bounds just computed
            (_lastPairs, _pairs) = (_pairs, _lastPairs);
            // Normally empty already, because CollectExits cleared it when it was the last table;
            // the call matters after an exception cut a step short.
            _pairs.Clear();
            _eventCount = 0;
            for (int b = 0; b < _bodyCount; b++)
                if (_bodies[b].Rb is not null) SolveBody(b);
            WriteBack();
            // Has to wait until all bodies are solved, since any of them may still mark an old
            // pair as seen.
            CollectExits();
        }
        finally { _inStep = false; }
        Stats.Bodies = BodyCount;
        Stats.Colliders = ColliderCount;
        Stats.Events = _eventCount;
        Stats.StepMilliseconds = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Runs after the poses are written and _inStep is cleared, so handlers find the transforms
        // where the step left them.
        DeliverEvents();
    }

    void SyncColliders()
    {
        // poses changed since the last step come in through the moved transforms
        if (_movedCount > 0) TakeUpMoves();
        ClearPending();
        _pendingOverflow = false;
        var pad = new Vector3(contactOffset);
        for (int s = 0; s < _colCount; s++)
        {
            ref var c = ref _cols[s];
            var col = c.Col;
            if (col is null) continue;
            // Keeps the number within the 32 bits of a layer mask; layer 33 is treated as layer 1.
            int layer = col._owner!.layer & 31;
            // The slot leaves while c.Layer still names the old layer and joins once it names the
            // new one, so the three statements must stay in this order.
            if (layer != c.Layer) { LeaveLayer(s); c.Layer = layer; JoinLayer(s); }
            // How far the centre travelled since the previous step. It gives the grid bounds their
            // room below, and SolveBody uses it to sweep bodies against moving obstacles.
            c.Disp = c.C - c.StepC;
            c.StepC = c.C;
            if (c.Body >= 0 && !_bodies[c.Body].Kinematic) continue; // a dynamic body's motion sets them
            // room for the same motion again before the next step, for the queries in between (a jump
            // farther than a cell is not expected again: queries take such colliders as pending)
            var room = c.Disp.LengthSquared() <= _cellSize * _cellSize ? c.Disp : Vector3.Zero;
            // Splits the displacement by sign so that bounds grow only on the side moved toward:
            // (0.5, 0, -0.2) gives dmin (0, 0, -0.2) and dmax (0.5, 0, 0).
            var dmin = Vector3.Min(Vector3.Zero, room);
            var dmax = Vector3.Max(Vector3.Zero, room);
            c.GridMin = c.Min + dmin - pad;
            c.GridMax = c.Max + dmax + pad;
        }
    }

    /// <summary>Each body: its pose from the transform when something else moved it, then forces, gravity, drag and the motion of the step.</summary>
    void Integrate(float dt)
    {
        float inv = 1f / dt;
        var g = gravity;
        for (int b = 0; b < _bodyCount; b++)
        {
            ref var bd = ref _bodies[b];
            var rb = bd.Rb;
            if (rb is null) continue;
            bd.Kinematic = rb.isKinematic;
            // The version test filters out the physics' own writes, whose version WritePoses has
            // recorded. A body without colliders is checked by version alone, whether or not it is
            // flagged as moved.
            if ((bd.Moved || bd.FirstCollider < 0) && bd.Tf.Version != bd.TfVersion)
            {
                var p = bd.Tf.position;
                // A kinematic body's velocity is inferred from how far its transform moved: 0.1
                // units in a step of 0.02 s gives 5 units per second. SolvePair uses it to push
                // and drag dynamic bodies. A dynamic body placed elsewhere gains no speed from the
                // jump.
                if (bd.Kinematic) bd.V = (p - bd.P) * inv;
                bd.P = p;
                bd.Q = bd.Tf.rotation;
                bd.TfVersion = bd.Tf.Version;
            }
            else if (bd.Kinematic) bd.V = Vector3.Zero;
            bd.Moved = false;
            // The end pose starts out equal to the start pose; WritePoses later takes equality to
            // mean that the body did not move.
            bd.P1 = bd.P; bd.Q1 = bd.Q;
            if (bd.Kinematic)
            {
                // Zero inverse mass and inertia make the body immovable in the impulse formulas
                // without a special case there.
                bd.InvMass = 0; bd.InvInertia = 0; bd.W = Vector3.Zero;
                var pad = new Vector3(contactOffset);
                for (int ci = bd.FirstCollider; ci >= 0; ci = _cols[ci].NextInBody)
                {
                    ref var c = ref _cols[ci];
                    // These bounds can only grow here, so the room that SyncColliders left for
                    // motion is kept.
                    c.GridMin = Vector3.Min(c.GridMin, c.Min - pad);
                    c.GridMax = Vector3.Max(c.GridMax, c.Max + pad);
                }
                continue;
            }
            // The floor keeps a zero or negative mass from dividing by zero or turning the
            // response around.
            bd.InvMass = 1f / MathF.Max(rb.mass, 1e-6f);
            // Inertia is numerically equal to mass, whatever the collider's shape or size; zero
            // inverse inertia stops contacts from turning a frozen body.
            bd.InvInertia = rb.freezeRotation ? 0f : bd.InvMass; // unit inertia per mass

            var v = rb.velocity;
            // Velocity is updated before position, so the step already moves with the new speed:
            // from rest with gravity -10 and dt 0.02, v is -0.2 and the body drops 0.004.
            if (rb.useGravity) v += g * dt;
            var force = rb.PendingForce;
            var acceleration = rb.PendingAcceleration;
            var torque = rb.PendingTorque;
            if (force != Vector3.Zero || acceleration != Vector3.Zero || torque != Vector3.Zero)
            {
                // Force is divided by mass and acceleration is not. Both are cleared afterwards,
                // so a push acts for one step only.
                v += (force * bd.InvMass + acceleration) * dt;
                rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = Vector3.Zero;
            }
            // The factor stays between 0 and 1 however large the drag, so drag can slow a body but
            // never reverse it: drag 2 with dt 0.5 gives 1/2.
            if (rb.drag > 0) v *= 1f / (1f + rb.drag * dt);
            var w = rb.angularVelocity;
            if (rb.freezeRotation) w = Vector3.Zero;
            else
            {
                w += torque * dt;
                if (rb.angularDrag > 0) w *= 1f / (1f + rb.angularDrag * dt);
                float max = MathF.Max(rb.maxAngularVelocity, 0f);
                float wl = w.LengthSquared();
                // Scales the whole vector, so the axis of rotation is kept: a spin of 14 under a
                // limit of 7 is halved. A negative limit counts as zero.
                if (wl > max * max) w *= max / MathF.Sqrt(wl);
            }
            // A NaN or infinite velocity is dropped here, before it can spread into the end pose
            // and the grid bounds.
            if (!Finite(v)) v = Vector3.Zero;
            if (!Finite(w)) w = Vector3.Zero;
            bd.V = v; bd.W = w;
            bd.P1 = bd.P + v * dt;
            if (w != Vector3.Zero)
            {
                // q' = q + dt/2 · ω q, renormalised: exact enough for the turn of one step
                var spin = new Quaternion(w * (0.5f * dt), 0f) * bd.Q;
                bd.Q1 = Quaternion.Normalize(new Quaternion(bd.Q.X + spin.X, bd.Q.Y + spin.Y, bd.Q.Z + spin.Z, bd.Q.W + spin.W));
            }
            MoveColliders(b, true);
        }
    }

    /// <summary>Puts the body's colliders at the body's end pose; with <paramref name="widen"/> their grid bounds cover the whole motion.</summary>
    void MoveColliders(int b, bool widen)
    {
        ref var bd = ref _bodies[b];
        bool turns = bd.Q1 != bd.Q;
        // The turn from Q to Q1 in world space: undo the start rotation, then apply the end one.
        // The conjugate equals the inverse only for unit quaternions.
        var dq = turns ? Quaternion.Concatenate(Quaternion.Conjugate(bd.Q), bd.Q1) : Quaternion.Identity;
        // Measured from the start pose, as is all that follows, so calling this again after the
        // end pose changed replaces the earlier result and does not add to it.
        var move = bd.P1 - bd.P;
        float pad = contactOffset;
        for (int ci = bd.FirstCollider; ci >= 0; ci = _cols[ci].NextInBody)
        {
            ref var c = ref _cols[ci];
            if (c.Box is null)
            {
                // spheres have no axes to turn
                c.C1 = turns ? bd.P1 + Vector3.Transform(c.C - bd.P, dq) : c.C + move;
                // Without widening the grid bounds must stay as they are, because the step's grids
                // may already be built from them.
                if (!widen) continue;
                var e = new Vector3(c.R + pad);
                // Covers the sphere at both ends of the motion. With R 0.5 and a pad of 0.01, a
                // move from x 0 to x 2 gives bounds from -0.51 to 2.51.
                c.GridMin = Vector3.Min(c.C, c.C1) - e;
                c.GridMax = Vector3.Max(c.C, c.C1) + e;
                continue;
            }
            if (turns)
            {
                c.C1 = bd.P1 + Vector3.Transform(c.C - bd.P, dq);
                c.Ax1 = Vector3.Transform(c.Ax, dq); c.Ay1 = Vector3.Transform(c.Ay, dq); c.Az1 = Vector3.Transform(c.Az, dq);
            }
            else
            {
                c.C1 = c.C + move;
                c.Ax1 = c.Ax; c.Ay1 = c.Ay; c.Az1 = c.Az;
            }
            if (!widen) continue;
            EndBounds(ref c, out var min1, out var max1);
            c.GridMin = Vector3.Min(c.Min, min1) - new Vector3(pad);
            c.GridMax = Vector3.Max(c.Max, max1) + new Vector3(pad);
        }
    }

    static void EndBounds(ref ColliderSlot c, out Vector3 min, out Vector3 max)
    {
        if (c.Box is not null) Geometry.BoxBounds(c.C1, c.Ax1, c.Ay1, c.Az1, c.H, out min, out max);
        else { min = c.C1 - c.H; max = c.C1 + c.H; }
    }

    /// <summary>Shifts a body's end pose (and its colliders') by a correction.</summary>
    void Shift(int b, Vector3 delta)
    {
        ref var bd = ref _bodies[b];
        // Only positions change; velocity is left alone, so pushing bodies apart does not add
        // speed to them.
        bd.P1 += delta;
        for (int ci = bd.FirstCollider; ci >= 0; ci = _cols[ci].NextInBody) _cols[ci].C1 += delta;
    }

    // ---- the pairs of one body ----

    int _candCount;

    /// <summary>Collects the colliders near the body's colliders on layers they collide with, each pair once in the scene.</summary>
    void GatherCandidates(int b)
    {
        _candCount = 0;
        bool kinematic = _bodies[b].Kinematic;
        for (int ci = _bodies[b].FirstCollider; ci >= 0; ci = _cols[ci].NextInBody)
        {
            int layers = _collidesWith[_cols[ci].Layer] & _populated;
            if (layers == 0) continue;
            // A new number for each collider of the body, not one for the whole body, because
            // every one of them needs its own full set of candidates.
            int q = ++_queryId;
            // Marks the collider as visited, so it is not paired with itself.
            _cols[ci].Stamp = q;
            var min = _cols[ci].GridMin;
            var max = _cols[ci].GridMax;
            bool selfTrigger = _cols[ci].Trigger;
            while (layers != 0)
            {
                var g = Grid(NextLayer(ref layers));
                for (int k = 0; k < g.LargeCount; k++) Consider(b, ci, g.Large[k], q, min, max, kinematic, selfTrigger);
                for (int k = 0; k < g.PendingCount; k++) Consider(b, ci, g.Pending[k], q, min, max, kinematic, selfTrigger);
                if (g.Empty || !Geometry.Overlaps(min, max, g.BoundsMin, g.BoundsMax)) continue;
                int x0 = g.CellOf(min.X), y0 = g.CellOf(min.Y), z0 = g.CellOf(min.Z);
                int x1 = g.CellOf(max.X), y1 = g.CellOf(max.Y), z1 = g.CellOf(max.Z);
                // Same limit as in Gather; the long product keeps the cell count from overflowing
                // for very fast bodies.
                if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > 4096)
                {
                    // a huge sweep: cheaper to look at the layer's colliders one by one
                    for (int m = 0; m < g.MemberCount; m++) Consider(b, ci, g.Members[m], q, min, max, kinematic, selfTrigger);
                    continue;
                }
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                        {
                            var cell = g.Cell(x, y, z);
                            for (int k = 0; k < cell.Length; k++)
                                if (Geometry.Overlaps(min, max, cell[k].Min, cell[k].Max)) Consider(b, ci, cell[k].Slot, q, min, max, kinematic, selfTrigger);
                        }
            }
        }
    }

    void Consider(int b, int ci, int cj, int q, Vector3 min, Vector3 max, bool kinematic, bool selfTrigger)
    {
        ref var o = ref _cols[cj];
        if (o.Stamp == q || o.Col is null) return;
        o.Stamp = q;
        int bj = o.Body;
        // Colliders of the same body never collide with each other.
        if (bj == b) return;
        if (selfTrigger || o.Trigger)
        {
            // With bodies 2 and 5, the pair is taken while solving 2 and skipped while solving 5.
            // A static collider has body -1, so it never causes a skip.
            if (bj >= 0 && bj < b) return; // the other body reports it
        }
        else
        {
            if (kinematic) return; // kinematic bodies touch only dynamic ones, which handle it
            // Two dynamic bodies are handled by the lower slot. A kinematic partner is left to the
            // dynamic body whatever their slots, since the kinematic side returned above.
            if (bj >= 0 && !_bodies[bj].Kinematic && bj < b) return;
        }
        // Both sides are compared by padded bounds that cover their motion, so pairs that meet
        // only during the step are kept.
        if (!Geometry.Overlaps(min, max, o.GridMin, o.GridMax)) return;
        if (_candCount == _candI.Length)
        {
            Array.Resize(ref _candI, _candCount * 2);
            Array.Resize(ref _candJ, _candCount * 2);
        }
        // The two arrays run in parallel: entry k of _candI belongs to this body, and entry k of
        // _candJ is what it may touch.
        _candI[_candCount] = ci;
        _candJ[_candCount] = cj;
        _candCount++;
    }

    void SolveBody(int b)
    {
        bool kinematic = _bodies[b].Kinematic;
        // A kinematic body has no contacts to solve for itself, so without any triggers there is
        // nothing to look for.
        if (kinematic && _triggerCount == 0) return;
        if (_bodies[b].FirstCollider < 0) return;
        GatherCandidates(b);
        if (_candCount == 0) return;
        Stats.CandidatePairs += _candCount;

        bool swept = !kinematic && _bodies[b].Rb!.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (!kinematic)
        {
            // swept pass: a collider moving more than half its size against another stops where it first
            // touches. Motion is taken relative to static and kinematic colliders that moved since the last
            // step (a sliding level), so a body they ran into is met at the face they came with.
            float tHit = 1f;
            var hitRel = Vector3.Zero;
            for (int k = 0; k < _candCount; k++)
            {
                ref var a = ref _cols[_candI[k]];
                ref var o = ref _cols[_candJ[k]];
                if (!swept) break;
                if (o.Trigger || a.Trigger) continue;
                var rel = a.C1 - a.C;
                // A displacement larger than the obstacle's own R is treated as a jump and not as
                // sliding, so it is not taken into the sweep.
                if ((o.Body < 0 || _bodies[o.Body].Kinematic) && o.Disp.LengthSquared() <= o.R * o.R) rel -= o.Disp;
                // Compares squares, so 0.25 stands for half of R: at R 0.5 a relative motion of
                // 0.25 or less is left to the discrete pass.
                if (rel.LengthSquared() <= a.R * a.R * 0.25f) continue;
                Stats.Sweeps++;
                // The start as seen from the obstacle's present place, which works out to a.C +
                // o.Disp. A resting body reached by a wall is thereby swept from the side of the
                // wall it was on before.
                var from = a.C1 - rel;
                var oc = OtherCenter(ref o);
                Vector3 ox = OtherAx(ref o), oy = OtherAy(ref o), oz = OtherAz(ref o);
                bool hit = o.Box is not null
                    ? Geometry.SweepSphereBox(from, rel, a.R, Skin, oc, ox, oy, oz, o.H, out float t)
                    : Geometry.SweepSphereSphere(from, rel, a.R, Skin, oc, o.R, out t);
                // Only the earliest contact among all candidates decides where the body stops.
                if (!hit || t >= tHit) continue;
                if (t <= 0f)
                {
                    // touching at the start: stop only when the motion goes deeper than the body's size, as
                    // through the obstacle; sliding along it is left to the discrete pass
                    Vector3 n0;
                    if (o.Box is not null) Geometry.SphereBox(from, a.R, oc, ox, oy, oz, o.H, out n0, out _);
                    else Geometry.SphereSphere(from, a.R, oc, o.R, out n0, out _);
                    // The normal points away from the obstacle, so a negative product means moving
                    // into it. At R 0.5, going 0.6 deeper stops the body, while 0.3 is left to the
                    // discrete pass.
                    if (Vector3.Dot(rel, n0) >= -a.R) continue;
                }
                tHit = t;
                hitRel = rel;
            }
            if (tHit < 1f)
            {
                Stats.SweepHits++;
                ref var bd = ref _bodies[b];
                // Takes back the part of the relative motion after the touch: with tHit 0.25 and a
                // motion of 8 along x, P1 goes back by 6. Velocity is untouched; SolvePair changes
                // it.
                bd.P1 -= hitRel * (1f - tHit);
                bd.Q1 = Quaternion.Slerp(bd.Q, bd.Q1, tHit);
                MoveColliders(b, false);
            }
            for (int k = 0; k < _candCount; k++)
            {
                if (_cols[_candI[k]].Trigger || _cols[_candJ[k]].Trigger) continue;
                // Pairs are solved one after another in a single pass, and each sees the poses and
                // velocities the previous ones left, so candidate order influences the result.
                SolvePair(b, _candI[k], _candJ[k]);
            }
        }
        for (int k = 0; k < _candCount; k++)
        {
            // Triggers come after the solid pairs, so overlaps are judged at the end pose this
            // body has once its contacts have corrected it.
            if (!_cols[_candI[k]].Trigger && !_cols[_candJ[k]].Trigger) continue;
            TriggerPair(b, _candI[k], _candJ[k]);
        }
    }

    // the pose of the other side of a pair: bodies at their end pose, the rest where they stand
    Vector3 OtherCenter(ref ColliderSlot o) => o.Body >= 0 && !_bodies[o.Body].Kinematic ? o.C1 : o.C;
    Vector3 OtherAx(ref ColliderSlot o) => o.Body >= 0 && !_bodies[o.Body].Kinematic ? o.Ax1 : o.Ax;
    Vector3 OtherAy(ref ColliderSlot o) => o.Body >= 0 && !_bodies[o.Body].Kinematic ? o.Ay1 : o.Ay;
    Vector3 OtherAz(ref ColliderSlot o) => o.Body >= 0 && !_bodies[o.Body].Kinematic ? o.Az1 : o.Az;

    /// <summary>Separation of collider <paramref name="ci"/> (at its end pose when <paramref name="aMoves"/>) from <paramref name="cj"/>, with the normal from cj toward ci.</summary>
    float Separation(int ci, int cj, bool aMoves, out Vector3 n, out Vector3 point)
    {
        ref var a = ref _cols[ci];
        ref var o = ref _cols[cj];
        var ac = aMoves ? a.C1 : a.C;
        var oc = OtherCenter(ref o);
        if (a.Box is null)
        {
            if (o.Box is null) return Geometry.SphereSphere(ac, a.R, oc, o.R, out n, out point);
            return Geometry.SphereBox(ac, a.R, oc, OtherAx(ref o), OtherAy(ref o), OtherAz(ref o), o.H, out n, out point);
        }
        Vector3 ax = aMoves ? a.Ax1 : a.Ax, ay = aMoves ? a.Ay1 : a.Ay, az = aMoves ? a.Az1 : a.Az;
        if (o.Box is null)
        {
            // The sphere has to come first in this test, so the roles are swapped; the normal then
            // points from ci toward cj and is negated to keep the promised direction.
            float sep = Geometry.SphereBox(oc, o.R, ac, ax, ay, az, a.H, out var nb, out var pb);
            n = -nb;
            point = pb;
            return sep;
        }
        return Geometry.BoxBox(ac, ax, ay, az, a.H, oc, OtherAx(ref o), OtherAy(ref o), OtherAz(ref o), o.H, out n, out point);
    }

    void SolvePair(int b, int ci, int cj)
    {
        float sep = Separation(ci, cj, true, out var n, out var point);
        // Pairs closer than contactOffset count as contacts even with a small gap, so a resting
        // pair stays known from step to step and raises no new event.
        if (sep >= contactOffset) return;
        Stats.Contacts++;
        int bj = _cols[cj].Body;
        ref var A = ref _bodies[b];
        bool otherDynamic = bj >= 0 && !_bodies[bj].Kinematic;
        Vector3 vB = Vector3.Zero, wB = Vector3.Zero, rB = Vector3.Zero;
        float invMB = 0, invIB = 0;
        if (bj >= 0)
        {
            ref var B = ref _bodies[bj];
            vB = B.V; wB = B.W;
            // Measured from the end pose, like rA below, because the contact point was found there
            // too.
            rB = point - B.P1;
            invMB = B.InvMass; invIB = B.InvInertia;
        }
        var rA = point - A.P1;
        // The velocity of the body's material at the contact point: its linear velocity plus what
        // the spin adds at that distance from the centre.
        var vAp = A.V + Vector3.Cross(A.W, rA);
        var vBp = vB + Vector3.Cross(wB, rB);
        var vrel = vAp - vBp;
        // Negative when the two sides approach each other, since n points from cj toward ci.
        float vn = Vector3.Dot(vrel, n);
        var impulse = Vector3.Zero;
        // Sides that are separating, or more than 0.004 apart, get no impulse; such a contact is
        // still recorded below with an impulse of zero.
        if (vn < 0f && sep <= PenetrationSlop * 2f)
        {
            var ma = _cols[ci].Col!.material ?? PhysicMaterial.Default;
            var mb = _cols[cj].Col!.material ?? PhysicMaterial.Default;
            // Slow impacts do not bounce, which lets a body settle instead of hopping on under
            // gravity.
            float e = -vn > bounceThreshold ? (ma.bounciness + mb.bounciness) * 0.5f : 0f;
            float mu = (ma.dynamicFriction + mb.dynamicFriction) * 0.5f;
            var rnA = Vector3.Cross(rA, n);
            var rnB = Vector3.Cross(rB, n);
            float k = A.InvMass + invMB + A.InvInertia * rnA.LengthSquared() + invIB * rnB.LengthSquared();
            if (k > 1e-12f)
            {
                // Example: mass 2 hits a static collider in line with its centre at vn -4 with e
                // 0.5. Then k is 0.5 and jn is 1.5 * 4 / 0.5 = 12, which changes the speed by 6,
                // from -4 to +2.
                float jn = -(1f + e) * vn / k;
                impulse = n * jn;
                var vt = vrel - n * vn;
                float vtl = vt.Length();
                if (vtl > 1e-6f && mu > 0f)
                {
                    var t = vt / vtl;
                    var rtA = Vector3.Cross(rA, t);
                    var rtB = Vector3.Cross(rB, t);
                    float kt = A.InvMass + invMB + A.InvInertia * rtA.LengthSquared() + invIB * rtB.LengthSquared();
                    // Friction at most stops the sliding, and never exceeds mu times the normal
                    // impulse. With vtl 3 and kt 0.5, stopping takes 6, but mu 0.4 and jn 12 allow
                    // only 4.8.
                    float jt = MathF.Min(vtl / kt, mu * jn);
                    impulse -= t * jt;
                }
                A.V += impulse * A.InvMass;
                A.W += Vector3.Cross(rA, impulse) * A.InvInertia;
                if (otherDynamic)
                {
                    ref var B = ref _bodies[bj];
                    // The opposite impulse goes to the other body only when it is dynamic; static
                    // and kinematic sides keep their velocity.
                    B.V -= impulse * B.InvMass;
                    B.W -= Vector3.Cross(rB, impulse) * B.InvInertia;
                }
            }
        }
        if (sep < -PenetrationSlop)
        {
            float depth = -sep - PenetrationSlop;
            if (otherDynamic)
            {
                // The lighter body gives way more: masses 1 and 3 give a share of 1 / (1 + 1/3) =
                // 0.75, so the first moves three quarters of the depth.
                float share = A.InvMass / (A.InvMass + _bodies[bj].InvMass);
                Shift(b, n * (depth * share));
                Shift(bj, -n * (depth * (1f - share)));
            }
            else Shift(b, n * depth);
        }
        // vAp and vBp were taken before the impulse, so the event reports the speed of approach
        // and not the speed after the bounce.
        RecordPair(ci, cj, false, point, n, vBp - vAp, impulse);
    }

    void TriggerPair(int b, int ci, int cj)
    {
        bool moves = !_bodies[b].Kinematic;
        float sep = Separation(ci, cj, moves, out _, out _);
        // Strictly negative, so a collider that merely touches a trigger has not entered it.
        bool overlap = sep < 0f;
        if (!overlap && moves && !_cols[ci].Trigger)
        {
            // a fast body crossing a trigger within one step still enters it
            ref var a = ref _cols[ci];
            ref var o = ref _cols[cj];
            var delta = a.C1 - a.C;
            // The same half-of-R threshold as in the swept pass; shorter motions rely on the
            // end-pose test alone.
            if (delta.LengthSquared() > a.R * a.R * 0.25f)
            {
                overlap = o.Box is not null
                    ? Geometry.SweepSphereBox(a.C, delta, a.R, 0f, o.C, o.Ax, o.Ay, o.Az, o.H, out _)
                    : Geometry.SweepSphereSphere(a.C, delta, a.R, 0f, o.C, o.R, out _);
            }
        }
        if (overlap) RecordPair(ci, cj, true, default, default, default, default);
    }

    void RecordPair(int ci, int cj, bool trigger, Vector3 point, Vector3 normal, Vector3 relVel, Vector3 impulse)
    {
        var a = _cols[ci].Col!;
        var o = _cols[cj].Col!;
        ulong key = PairTable.Key(ci, cj);
        var ra = _cols[ci].Body >= 0 ? _bodies[_cols[ci].Body].Rb : null;
        var rb = _cols[cj].Body >= 0 ? _bodies[_cols[cj].Body].Rb : null;
        // A pair already recorded in this step raises no second event; the key is the same
        // whichever collider comes first.
        if (!_pairs.Add(key, a, o, ra, rb, trigger)) return;
        int last = _lastPairs.Find(key);
        // A slot can pass to another collider between steps, so a matching key is not enough and
        // the references are compared too. A pair that switched between solid and trigger counts
        // as new.
        if (last >= 0 && SamePair(last, a, o) && _lastPairs.Trigger[last] == trigger)
        {
            _lastPairs.Seen[last] = true;
            // A continuing pair raises no event, so OnContact and OnTriggerEnter announce
            // beginnings only.
            return;
        }
        ref var ev = ref NewEvent();
        ev.Kind = trigger ? PhysicsEvent.TriggerEnterKind : PhysicsEvent.ContactKind;
        ev.A = a; ev.B = o; ev.BodyA = ra; ev.BodyB = rb;
        ev.Point = point; ev.Normal = normal; ev.RelativeVelocity = relVel; ev.Impulse = impulse;
    }

    /// <summary>
    /// Accepts either order, because which collider comes first depends on which body recorded the
    /// pair.
    /// </summary>
    bool SamePair(int last, Collider a, Collider o)
        => (ReferenceEquals(_lastPairs.A[last], a) && ReferenceEquals(_lastPairs.B[last], o)) ||
           (ReferenceEquals(_lastPairs.A[last], o) && ReferenceEquals(_lastPairs.B[last], a));

    ref PhysicsEvent NewEvent()
    {
        // Resizing moves the array, so the returned reference is good only until the next NewEvent
        // call; fill the event before asking for another.
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        ref var ev = ref _events[_eventCount++];
        ev = default;
        return ref ev;
    }

    /// <summary>Trigger overlaps of the last step that did not come again have ended.</summary>
    void CollectExits()
    {
        var last = _lastPairs;
        for (int i = 0; i < last.Count; i++)
        {
            // Solid contacts that ended are passed over, since only triggers have an exit event.
            if (last.Seen[i] || !last.Trigger[i]) continue;
            ref var ev = ref NewEvent();
            ev.Kind = PhysicsEvent.TriggerExitKind;
            ev.A = last.A[i]; ev.B = last.B[i]; ev.BodyA = last.BodyA[i]; ev.BodyB = last.BodyB[i];
        }
        // Drops the references to colliders and bodies, and leaves the table empty for the swap at
        // the start of the next step.
        last.Clear();
    }

    void WriteBack()
    {
        _writingPoses = true;
        try { WritePoses(); }
        finally { _writingPoses = false; }
    }

    void WritePoses()
    {
        for (int b = 0; b < _bodyCount; b++)
        {
            ref var bd = ref _bodies[b];
            var rb = bd.Rb;
            if (rb is null || bd.Kinematic) continue;
            if (rb.velocity != bd.V) rb.velocity = bd.V;
            if (rb.angularVelocity != bd.W) rb.angularVelocity = bd.W;
            bool moved = bd.P1 != bd.P, turned = bd.Q1 != bd.Q;
            // A body that stayed put writes nothing, so its transform's version does not change on
            // its account.
            if (!moved && !turned) continue;
            if (moved) bd.Tf.position = bd.P1;
            if (turned) bd.Tf.rotation = bd.Q1;
            bd.P = bd.P1; bd.Q = bd.Q1;
            // Read after the writes, so the next Integrate does not take the physics' own change
            // for a move made from outside.
            bd.TfVersion = bd.Tf.Version;
            for (int ci = bd.FirstCollider; ci >= 0; ci = _cols[ci].NextInBody)
            {
                ref var c = ref _cols[ci];
                // The end pose becomes the start pose of the next step; the bounds below are
                // worked out from it before KeepInGrid is called.
                c.C = c.C1;
                if (c.Box is not null)
                {
                    c.Ax = c.Ax1; c.Ay = c.Ay1; c.Az = c.Az1;
                    Geometry.BoxBounds(c.C, c.Ax, c.Ay, c.Az, c.H, out c.Min, out c.Max);
                }
                else { c.Min = c.C - c.H; c.Max = c.C + c.H; }
                c.TfVersion = c.Tf.Version;
                KeepInGrid(ci);
            }
        }
    }

    // ---- callbacks ----

    void DeliverEvents()
    {
        // callbacks may add events of their own only through later steps; new colliders join the grids as pending
        for (int i = 0; i < _eventCount; i++)
        {
            var ev = _events[i];
            // The entry is cleared before the handlers run, so the queue keeps no references to
            // colliders once they are reported.
            _events[i] = default;
            switch (ev.Kind)
            {
                case PhysicsEvent.ContactKind:
                    SendContact(ev.A, ev.BodyA, new Contact(ev.A, ev.B, ev.Point, ev.Normal, ev.RelativeVelocity, ev.Impulse));
                    // The second side gets the mirrored view: normal, relative velocity and
                    // impulse change sign, while the point stays the same.
                    SendContact(ev.B, ev.BodyB, new Contact(ev.B, ev.A, ev.Point, -ev.Normal, -ev.RelativeVelocity, -ev.Impulse));
                    break;
                case PhysicsEvent.TriggerEnterKind:
                    SendTrigger(ev.A, ev.BodyA, ev.B, true);
                    SendTrigger(ev.B, ev.BodyB, ev.A, true);
                    break;
                default:
                    SendTrigger(ev.A, ev.BodyA, ev.B, false);
                    SendTrigger(ev.B, ev.BodyB, ev.A, false);
                    break;
            }
        }
        _eventCount = 0;
    }

    void SendContact(Collider self, RigidBody? body, in Contact contact)
    {
        var obj = self._owner;
        if (obj is not null) SendContactTo(obj, contact);
        var bodyObj = body?._owner;
        // When the collider sits on another object than its body, both objects are told; the
        // comparison prevents a double call when they are the same.
        if (bodyObj is not null && bodyObj != obj) SendContactTo(bodyObj, contact);
    }

    void SendContactTo(SceneObject obj, in Contact contact)
    {
        var comps = obj._components;
        // Goes by index and reads Count anew each turn, so the loop stays within the list if a
        // handler adds or removes components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Receives(c)) continue;
            // An exception in one handler is reported and the next component still gets its call,
            // unless RethrowExceptions lets it escape.
            try { c.OnContact(contact); }
            catch (Exception e) when (!_world.RethrowExceptions) { _world.ReportException(c, "contact", e); }
        }
    }

    void SendTrigger(Collider self, RigidBody? body, Collider other, bool enter)
    {
        var obj = self._owner;
        if (obj is not null) SendTriggerTo(obj, other, enter);
        var bodyObj = body?._owner;
        if (bodyObj is not null && bodyObj != obj) SendTriggerTo(bodyObj, other, enter);
    }

    void SendTriggerTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Receives(c)) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) when (!_world.RethrowExceptions) { _world.ReportException(c, enter ? "trigger enter" : "trigger exit", e); }
        }
    }

    /// <summary>
    /// Handlers run earlier in the same delivery can disable or destroy a component, so this is
    /// checked right before each call and not when the event is queued.
    /// </summary>
    static bool Receives(Component c) => c.enabled && c._enabledCalled && !c._destroyed && c is not Collider && c is not RigidBody;

    /// <summary>
    /// Shared with the queries, which use it to refuse NaN and infinite input before touching the
    /// grids.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
