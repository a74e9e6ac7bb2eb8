/*
 * Checks how a headless host drives components: lifecycle order, activation, destruction, scaled
 * time, routines, invokes, tags, failures, posted work and quitting. Small components record what
 * the engine calls on them, in a shared list or in counters, and each test steps the host and
 * compares the record with what it expects. Scene objects are created without naming a world, so
 * these tests create the host first. The last test class uses two worlds directly and puts back
 * the current world it found.
 */
using System.Collections;

namespace Korvanta.Engine.Tests;

/// <summary>Records the lifecycle calls of components into a shared journal.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Has no usable default: set it in the object initializer, before Attach, because OnCreate
    /// already writes to it.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "p";
    /// <summary>
    /// These limit each step callback to one entry per probe, so a journal stays the same length
    /// however many steps run. The other callbacks record every call, which is how a repeated
    /// enable shows up.
    /// </summary>
    public bool FixedOnce, FrameOnce, LateOnce;
    void Add(string s) => Journal.Add($"{Label}.{s}");
    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnFixedStep() { if (!FixedOnce) { FixedOnce = true; Add("fixed"); } }
    protected internal override void OnFrame() { if (!FrameOnce) { FrameOnce = true; Add("frame"); } }
    protected internal override void OnLateFrame() { if (!LateOnce) { LateOnce = true; Add("late"); } }
    protected internal override void OnDestroyed() => Add("destroy");
}

sealed class Counter : Component
{
    public int Fixed, Frames;
    public float LastFixedDelta;
    /// <summary>
    /// Time.deltaTime is read inside the fixed step, so the field holds the delta that fixed-step
    /// code sees.
    /// </summary>
    protected internal override void OnFixedStep() { Fixed++; LastFixedDelta = Time.deltaTime; }
    protected internal override void OnFrame() => Frames++;
}

public class LifecycleTests
{
    [Fact]
    public void Instantiate_runs_create_and_enable_at_once_and_start_before_the_first_step()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var t = new Template("thing", root =>
        {
            root.Attach(new Probe { Journal = journal, Label = "root" });
            var child = new SceneObject("child");
            child.transform.SetParent(root.transform, false);
            child.Attach(new Probe { Journal = journal, Label = "child" });
            // nothing runs while the tree is being built
            Assert.Empty(journal);
        });
        var obj = SceneObject.Instantiate(t);
        // Creation goes object by object: the root is both created and enabled before its child is
        // created. No step has run yet, so no start appears.
        Assert.Equal(new[] { "root.create", "root.enable", "child.create", "child.enable" }, journal);
        journal.Clear();
        host.Step();
        // Stepping goes phase by phase instead: both starts, then both fixed steps, then both
        // frames, then both late frames.
        Assert.Equal(new[] { "root.start", "child.start", "root.fixed", "child.fixed", "root.frame", "child.frame", "root.late", "child.late" }, journal);
        Assert.True(obj.Exists);
    }

    [Fact]
    public void An_inactive_object_is_created_on_first_activation_only()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("o");
        // Must come before Attach, so that the probe joins an object that is already inactive.
        o.SetActive(false);
        o.Attach(new Probe { Journal = journal });
        host.Step(3);
        Assert.Empty(journal);
        o.SetActive(true);
        // No step lies between activation and this check, so create and enable run inside
        // SetActive itself.
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        // The second activation adds disable and enable but no second create. Start waits for the
        // step, and comes once although the object was enabled twice.
        Assert.Equal(new[] { "p.create", "p.enable", "p.disable", "p.enable", "p.start", "p.fixed", "p.frame", "p.late" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_stops_their_steps()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var c = child.AddComponent<Counter>();
        host.Step(5);
        int frames = c.Frames;
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        Assert.True(child.activeSelf);
        host.Step(5);
        Assert.Equal(frames, c.Frames);
        parent.SetActive(true);
        host.Step(5);
        // Exactly five more: the frames missed while inactive are not made up, and the first step
        // after reactivation counts.
        Assert.Equal(frames + 5, c.Frames);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_step_that_asked()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = new SceneObject("victim");
        victim.Attach(new Probe { Journal = journal, Label = "v" });
        var killer = new SceneObject("killer").Attach(new DestroyInFixed { Target = victim });
        var list = new List<SceneObject> { victim };
        host.Step();
        // destroyed in the fixed step: it was still there during that step, gone after it
        Assert.True(killer.SawTargetDuringStep);
        Assert.False(victim.Exists);
        // The frame phase follows the fixed phase within one host step, so a missing frame entry
        // shows that the victim went between the two.
        Assert.DoesNotContain("v.frame", journal);
        Assert.Contains("v.destroy", journal);
        Assert.DoesNotContain(list, o => o.Exists);
    }

    sealed class DestroyInFixed : Component
    {
        public SceneObject Target = null!;
        public bool SawTargetDuringStep;
        protected internal override void OnFixedStep()
        {
            // Without this return, a later fixed step would ask for the destruction again and
            // overwrite SawTargetDuringStep with false.
            if (!Target.Exists) return;
            SceneObject.Destroy(Target);
            // Read straight after Destroy: the target must still exist and already be marked as
            // going.
            SawTargetDuringStep = Target.Exists && Target.IsDestroying;
        }
    }

    [Fact]
    public void Destroy_after_a_delay_follows_scaled_time_and_takes_the_children_along()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        SceneObject.Destroy(o, 0.5f);
        host.StepSeconds(0.4f);
        Assert.True(o.Exists);
        // With the 0.5 s delay, 0.4 s have passed here. The 2 s at scale zero add nothing, and the
        // last 0.2 s bring the scaled total to 0.6 s, past the delay.
        host.World.Time.timeScale = 0;
        host.StepSeconds(2f);
        Assert.True(o.Exists);
        host.World.Time.timeScale = 1;
        host.StepSeconds(0.2f);
        Assert.False(o.Exists);
        // The child was never passed to Destroy; it goes because its parent does.
        Assert.False(child.Exists);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_waits_but_not_frames()
    {
        using var host = new HeadlessHost(framesPerSecond: 50);
        var c = new SceneObject("c").AddComponent<Counter>();
        var waiter = new SceneObject("w").AddComponent<RoutineProbe>();
        host.Step(50); // one simulated second
        // 50 frames of 0.02 s make one second, or about 50 fixed steps of 0.02 s. The range leaves
        // room for one step lost or gained by rounding.
        Assert.InRange(c.Fixed, 49, 51);
        Assert.Equal(0.02f, c.LastFixedDelta, 5);
        host.World.Time.timeScale = 0;
        int fixedBefore = c.Fixed, framesBefore = c.Frames;
        // Begun while time stands still: "begin" is logged, a plain yield still passes with the
        // next frame, and the scaled one-second wait holds. The 100 frames amount to 2 s unscaled,
        // well over the 0.5 s real-time wait.
        waiter.Begin();
        host.Step(100);
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(framesBefore + 100, c.Frames);
        Assert.Equal(new[] { "begin", "next-frame" }, waiter.Log);
        Assert.True(waiter.RealDone); // real-time waits still pass
        host.World.Time.timeScale = 1;
        host.StepSeconds(1.1f);
        Assert.Equal(new[] { "begin", "next-frame", "after-1s" }, waiter.Log);
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_time_and_a_long_frame_is_capped()
    {
        using var host = new HeadlessHost(framesPerSecond: 200); // 5 ms frames: a fixed step every 4th frame
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(400);
        // 400 frames of 5 ms make 2 s, and 2 / 0.02 gives 100 fixed steps, give or take one for
        // rounding.
        Assert.InRange(c.Fixed, 99, 101);
        int before = c.Fixed;
        host.World.Frame(5f); // a 5 s hitch counts as a third of a second at most
        // A third of a second over 0.02 s is 16.67 steps, so 16, or 17 when time left over from
        // earlier frames fills up the last one. Uncapped, 5 s would give 250.
        Assert.InRange(c.Fixed - before, 16, 17);
    }

    sealed class RoutineProbe : Component
    {
        public List<string> Log = new();
        public bool RealDone;
        /// <summary>
        /// Two separate routines, so the real-time wait is not held up behind the scaled one.
        /// </summary>
        public void Begin() { StartRoutine(Body()); StartRoutine(Real()); }
        IEnumerator Body()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("next-frame");
            yield return new WaitSeconds(1f);
            Log.Add("after-1s");
        }
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            RealDone = true;
        }
    }

    [Fact]
    public void Routines_wait_for_end_of_frame_fixed_step_and_nested_routines_and_can_be_stopped()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var o = new SceneObject("o");
        var c = o.AddComponent<OrderProbe>();
        // Setting this after AddComponent is fine here, because the callbacks touch Order only
        // once Sequence has set _watch.
        c.Order = order;
        host.Step(); // start
        order.Clear();
        var r = c.StartRoutine(c.Sequence());
        // StartRoutine runs the body up to its first yield before it returns, so the entry is
        // there without a step.
        Assert.Equal(new[] { "seq-begin" }, order);
        host.Step();
        // One step resumes the routine twice: after the OnFixedStep callbacks, and again after
        // OnFrame at the end of the frame.
        Assert.Equal(new[] { "seq-begin", "fixed-step", "after-fixed", "frame", "end-of-frame" }, order);
        host.Step(3);
        Assert.Contains("nested-done", order);
        // The outer routine goes on only when the nested one has finished, so its entry is the
        // last.
        Assert.Equal("after-nested", order[^1]);
        var loop = c.StartRoutine(c.Forever());
        host.Step(3);
        int ticks = c.Ticks;
        c.StopRoutine(loop);
        host.Step(3);
        Assert.Equal(ticks, c.Ticks);
        c.StartRoutine(c.Forever());
        o.SetActive(false); // deactivation stops routines
        o.SetActive(true);
        // Read after the reactivation, so the tick that StartRoutine itself caused is included. An
        // unchanged count then shows that activating the object again does not resume its
        // routines.
        ticks = c.Ticks;
        host.Step(3);
        Assert.Equal(ticks, c.Ticks);
    }

    sealed class OrderProbe : Component
    {
        public List<string> Order = null!;
        public int Ticks;
        /// <summary>
        /// Set by Sequence and cleared by the first OnFrame after it, so later steps add no
        /// callback entries behind the routine's own.
        /// </summary>
        bool _watch;
        protected internal override void OnFixedStep() { if (_watch) Order.Add("fixed-step"); }
        protected internal override void OnFrame() { if (_watch) { Order.Add("frame"); _watch = false; } }
        public IEnumerator Sequence()
        {
            Order.Add("seq-begin");
            _watch = true;
            yield return WaitFixedStep.Instance;
            Order.Add("after-fixed");
            yield return WaitEndOfFrame.Instance;
            Order.Add("end-of-frame");
            yield return Nested();
            Order.Add("after-nested");
        }
        IEnumerator Nested()
        {
            yield return null;
            Order.Add("nested-done");
        }
        public IEnumerator Forever()
        {
            // The count goes up before the yield, so starting the routine already adds one tick.
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void Invokes_run_after_scaled_delay_and_cancel()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("o").AddComponent<InvokeProbe>();
        c.Invoke(nameof(InvokeProbe.Ping), 0.5f);
        // Pong is private to the nested class, so nameof cannot reach it from here.
        c.Invoke("Pong", 0.5f);
        host.StepSeconds(0.3f);
        Assert.Equal(0, c.Pings);
        Assert.True(c.IsInvoking(nameof(InvokeProbe.Ping)));
        c.CancelInvoke("Pong");
        host.StepSeconds(0.3f);
        // 0.3 s and 0.3 s make 0.6 s, past the 0.5 s delay. Pong had the same delay but was
        // cancelled halfway.
        Assert.Equal(1, c.Pings);
        Assert.Equal(0, c.Pongs);
        c.InvokeRepeating(nameof(InvokeProbe.Ping), 0.1f, 0.1f);
        host.StepSeconds(0.55f);
        // One ping came before. Repeats at 0.1, 0.2, 0.3, 0.4 and 0.5 s bring the total to 6, or 5
        // if rounding pushes the last one out.
        Assert.InRange(c.Pings, 5, 6);
        c.CancelInvoke();
        int p = c.Pings;
        host.StepSeconds(0.5f);
        Assert.Equal(p, c.Pings);
        using var cap = Log.Capture();
        c.Invoke("NoSuchMethod", 0.1f);
        // No step runs after the Invoke, so an unknown name is reported at the call and not when
        // the delay ends.
        Assert.True(cap.Contains("NoSuchMethod", LogLevel.Error));
    }

    sealed class InvokeProbe : Component
    {
        public int Pings, Pongs;
        public void Ping() => Pings++;
        void Pong() => Pongs++;
    }

    [Fact]
    public void Tags_find_only_active_objects_and_forget_destroyed_ones()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a") { tag = "Target" };
        var b = new SceneObject("b") { tag = "Target" };
        var c = new SceneObject("c") { tag = "Other" };
        b.SetActive(false);
        Assert.Equal(new[] { a }, SceneObject.FindGameObjectsWithTag("Target"));
        b.SetActive(true);
        SceneObject.Destroy(a);
        // Destroy has only been asked for, so the count still includes a until the step has run.
        Assert.Equal(2, host.World.CountWithTag("Target"));
        host.Step();
        Assert.Equal(new[] { b }, SceneObject.FindGameObjectsWithTag("Target"));
        c.tag = "Target";
        // Changing a tag moves the object between tags: b and c now count as targets, and nothing
        // is left under "Other".
        Assert.Equal(2, host.World.CountWithTag("Target"));
        Assert.Null(SceneObject.FindWithTag("Other"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var cap = Log.Capture();
        new SceneObject("bad").AddComponent<Thrower>();
        var ok = new SceneObject("good").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, ok.Frames);
        Assert.True(cap.Contains("boom", LogLevel.Error));
        // The thrower fails in each of the three steps, so one failure does not switch a component
        // off.
        Assert.True(host.World.ErrorCount >= 3);
    }

    sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_the_start_of_a_frame()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step();
        int seenFrames = -1;
        var t = new Thread(() => host.World.Post(() => seenFrames = c.Frames));
        t.Start(); t.Join();
        // Join has made sure the work is queued, so -1 shows that Post does not run it on the
        // calling thread.
        Assert.Equal(-1, seenFrames);
        host.Step();
        // One frame was counted in the first step; a value of 2 would mean the work ran after
        // OnFrame.
        Assert.Equal(1, seenFrames); // ran before this frame's frame step
    }

    [Fact]
    public void Quit_reaches_every_created_component_once()
    {
        // Disposed by hand, because disposal after two Quit calls is part of what must not raise
        // the count again.
        var host = new HeadlessHost();
        var q = new SceneObject("q").AddComponent<QuitProbe>();
        host.Step();
        host.World.Quit();
        host.World.Quit();
        host.Dispose();
        Assert.Equal(1, q.Quits);
    }

    sealed class QuitProbe : Component
    {
        public int Quits;
        protected internal override void OnQuit() => Quits++;
    }
}

public class WorldServiceTests
{
    sealed class Wallet
    {
        public int Coins;
    }

    [Fact]
    public void Each_scene_keeps_its_own_objects_made_once_and_its_own_data_directory()
    {
        var a = new World { DataDirectory = "/tmp/player-a" };
        var b = new World { DataDirectory = "/tmp/player-b" };
        int made = 0;
        Wallet Make() { made++; return new Wallet(); }

        a.Service(Make).Coins = 5;
        Assert.Equal(5, a.Service(Make).Coins);
        Assert.Equal(0, b.Service(Make).Coins);
        // Four calls but two wallets: the first call on each world builds one, and later calls
        // return it, which is why the 5 coins were still there.
        Assert.Equal(2, made);

        b.SetService<Wallet>(null);
        Assert.Null(b.FindService<Wallet>());
        // Clearing the service in b leaves a's wallet in place, so Make is not needed here.
        Assert.Same(a.FindService<Wallet>(), a.Service(Make));

        // The current world outlives this test, so it is restored in the finally block even when
        // an assertion fails.
        var previous = World.CurrentOrNull;
        try
        {
            a.MakeCurrent();
            Assert.Equal("/tmp/player-a", AppData.PersistentDataPath);
            b.MakeCurrent();
            Assert.Equal("/tmp/player-b", AppData.PersistentDataPath);
        }
        finally
        {
            if (previous is null) World.ClearCurrent();
            else previous.MakeCurrent();
        }
    }
}
