/*
 * Measures what one simulation step costs when many fast shots meet a moving field of blocks. Run
 * reads the options, builds the scene in a headless host, lets it settle for 300 steps, then times
 * each host.Step and adds up the physics statistics read after it. Level moves the parent of the
 * boxes, while each Shot checks its own path and relaunches itself from inside the step. The shots
 * report through static counters on Shot, which Run clears after the warm-up, so one run at a time
 * may use them.
 */
using System.Diagnostics;
using Korvanta.Engine;

namespace Korvanta.Bench;

/// <summary>
/// A field of 500 unit boxes under one parent sliding toward the turrets, and 2000 small shots at
/// 150–250 units per second. Each shot casts its swept ray every step (as the game's hit test does)
/// and starts again from the turret row when it hits something, touches something or flies off.
/// </summary>
static class PhysicsBench
{
    const int Boxes = 500, Shots = 2000;
    const int ShotLayer = PhysicsWorld.IgnoreRaycastLayer;
    const int BlockLayer = 9;

    sealed class Level : Component
    {
        public float Speed = 3f;
        protected internal override void OnFixedStep()
        {
            var p = transform.position;
            p.Z -= Speed * Time.deltaTime;
            // Starting again at 0 shifts the field by 12 units, six rows at the 2-unit row
            // spacing, so the boxes land back on the same grid lines. Their rows lie between about
            // 8 and 58 units down the field.
            if (p.Z < -12f) p.Z += 12f; // loop the field
            transform.position = p;
        }
    }

    sealed class Shot : Component
    {
        public RigidBody Body = null!;
        public Vector3 Previous;
        public bool Touched;
        public uint Seed;
        public static long Hits, Contacts, Misses;

        /// <summary>
        /// Tests the stretch travelled since the last step rather than the point reached. At 50
        /// steps a second a shot covers 3 to 5 units per step, so a point test could jump over a
        /// unit box.
        /// </summary>
        protected internal override void OnFixedStep()
        {
            var now = transform.position;
            bool hit = Physics.Linecast(Previous, now, out var info);
            if (hit) Hits++;
            // A shot can be stopped by its ray and have touched a box before the same step; it
            // then counts in both totals, so their sum may exceed the number of relaunches.
            if (Touched) Contacts++;
            if (hit || Touched || now.Z > 80f || MathF.Abs(now.X) > 40f)
            {
                if (!hit && !Touched) Misses++;
                Launch();
                return;
            }
            // Reached only by shots still in flight. A relaunched shot returned earlier because
            // Launch has already set Previous to its new start.
            Previous = now;
        }

        /// <summary>
        /// Only raises a flag; the count and the relaunch wait for the shot's next OnFixedStep, so
        /// the body is not moved from inside the contact callback.
        /// </summary>
        protected internal override void OnContact(Contact contact) => Touched = true;

        /// <summary>
        /// Needs Body and a non-zero Seed set beforehand. Previous moves along with the position,
        /// otherwise the next ray would run from the old place back to the start row and report
        /// false hits.
        /// </summary>
        public void Launch()
        {
            float x = Next() * 40f - 20f;
            float angle = (Next() - 0.5f) * 0.3f;
            float speed = 150f + Next() * 100f;
            var start = new Vector3(x, 0.5f, -10f - Next() * 4f);
            transform.position = start;
            // a new shot: no spin left from the last one's contact
            Body.velocity = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * speed;
            Body.angularVelocity = Vector3.Zero;
            Previous = start;
            Touched = false;
        }

        /// <summary>
        /// Xorshift generator owned by each shot, so its random sequence doesn't depend on the
        /// order in which shots relaunch. The low 24 bits divided by 2^24 fit a float exactly,
        /// giving a value from 0 up to but not including 1.
        /// </summary>
        float Next()
        {
            Seed ^= Seed << 13; Seed ^= Seed >> 17; Seed ^= Seed << 5;
            return (Seed & 0xFFFFFF) / 16777216f;
        }
    }

    public static int Run(string[] args)
    {
        int steps = 2000;
        bool allCores = false, raysOnly = false;
        float cell = 2f;
        for (int i = 0; i < args.Length; i++)
        {
            // A missing or unusable value fails the condition and falls through to the
            // unknown-option exit with code 2. Steps must be positive because the figures index
            // and divide by that count.
            if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) { steps = n; i++; }
            else if (args[i] == "--all-cores") allCores = true;
            else if (args[i] == "--rays-only") raysOnly = true;
            else if (args[i] == "--cell" && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var c)) { cell = c; i++; }
            else { Console.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        if (!allCores && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            // The affinity is a bit mask, so 1 means the first core alone. A refusal is printed
            // and the run continues.
            try { Process.GetCurrentProcess().ProcessorAffinity = 1; }
            catch (Exception e) { Console.WriteLine($"could not pin to one core: {e.Message}"); }
        }

        using var host = new HeadlessHost();
        var world = host.World;
        world.Physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
        world.Physics.cellSize = cell;
        // with --rays-only shots fly through the blocks and only their swept rays find them
        if (raysOnly) world.Physics.IgnoreLayerCollision(ShotLayer, BlockLayer);

        var level = new SceneObject("level");
        level.transform.position = new Vector3(0, 0, 0);
        level.AddComponent<Level>();
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("block") { layer = BlockLayer };
            box.transform.SetParent(level.transform, false);
            // Column is i % 25 and row is i / 25: box 26 sits in column 1, row 1, at x = -17.6 and
            // z = 22. The 20 rows span 38 units and the columns run from -19.2 to 19.2.
            box.transform.localPosition = new Vector3(-19.2f + (i % 25) * 1.6f, 0.5f, 20f + (i / 25) * 2f);
            box.AddComponent<BoxCollider>();
        }
        uint seed = 2463534242;
        for (int i = 0; i < Shots; i++)
        {
            var o = new SceneObject("shot") { layer = ShotLayer };
            o.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = o.AddComponent<RigidBody>();
            rb.useGravity = false;
            var shot = o.AddComponent<Shot>();
            shot.Body = rb;
            // The fixed starting seed gives the shots the same launch sequences on each run. The
            // multiplication is meant to wrap at 32 bits.
            seed = seed * 1664525 + 1013904223;
            // Setting the lowest bit keeps the seed from being zero, a state xorshift would never
            // leave.
            shot.Seed = seed | 1;
            shot.Launch();
            // spread the first volley along the way
            var p = o.transform.position;
            // Offsets of 0 to 38 units in steps of 2 keep the shots from arriving as one wave.
            // Previous has to follow, or the first ray would cover the whole offset.
            p.Z += (i % 20) * 2f;
            o.transform.position = p;
            shot.Previous = p;
        }

        const int warmUp = 300;
        for (int i = 0; i < warmUp; i++) host.Step();

        var frame = new double[steps];
        var physics = new double[steps];
        // Cleared after the warm-up so that the counts divided by steps belong to the timed steps
        // alone.
        Shot.Hits = Shot.Contacts = Shot.Misses = 0;
        long sweeps = 0, sweepHits = 0, pairs = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        // Holds the starting reading until the loop ends and then becomes the difference. It is
        // read after the result arrays exist, so they aren't included, and it covers this thread's
        // allocations only.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            physics[i] = world.Physics.Stats.StepMilliseconds;
            sweeps += world.Physics.Stats.Sweeps;
            sweepHits += world.Physics.Stats.SweepHits;
            pairs += world.Physics.Stats.CandidatePairs;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int d0 = GC.CollectionCount(0) - gc0, d1 = GC.CollectionCount(1) - gc1, d2 = GC.CollectionCount(2) - gc2;
        Console.WriteLine($"physics: {Boxes} sliding boxes, {Shots} shots at 150-250 u/s with a swept ray each ({(raysOnly ? "shots pass through the boxes: only rays hit" : "shots collide with the boxes")}), {steps} fixed steps after {warmUp} of warm-up");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {(allCores ? "all cores" : "pinned to one core")}, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        Print("whole fixed step (frame with one step: shots' rays + physics)", frame);
        Print("physics step alone (callbacks excluded)", physics);
        double rays = 0;
        // Pairs each frame with the physics time of the same step, which works because Print sorts
        // a copy and leaves these arrays in step order.
        for (int i = 0; i < steps; i++) rays += frame[i] - physics[i];
        Console.WriteLine($"  rest of the frame (components, {Shots} rays, callbacks): mean {rays / steps:F3} ms");
        Console.WriteLine($"per step: {pairs / (double)steps:F0} candidate pairs, {sweeps / (double)steps:F0} sweeps, {sweepHits / (double)steps:F1} sweep stops; ray hits {Shot.Hits / (double)steps:F1}, contacts {Shot.Contacts / (double)steps:F1}, flew off {Shot.Misses / (double)steps:F1}");
        Console.WriteLine($"allocated: {allocated} bytes in {steps} steps ({allocated / (double)steps:F1} bytes per step); GC collections gen0 {d0}, gen1 {d1}, gen2 {d2}");
        return 0;
    }

    static void Print(string what, double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Takes the element at q times the length, rounded down and held to the last index: with
        // 2000 steps, p99 is index 1980.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"  {what}: median {P(0.5):F3} ms, p90 {P(0.9):F3} ms, p99 {P(0.99):F3} ms, max {sorted[^1]:F3} ms");
    }
}
