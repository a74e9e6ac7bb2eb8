/*
 * Checks that a world built on another thread passes whole to the thread that calls Take. The
 * first test has a component log the thread and current world at its callbacks, then compares the
 * entries from before and after the hand-over. The second makes the build throw and expects Take
 * to pass that failure on. The third starts the whole program on a damaged save. The two
 * in-process tests clear the current world themselves, one after its frames, the other before
 * Take.
 */
using Korvanta.Desktop;
using Korvanta.Engine;

namespace Korvanta.Tests;

/// <summary>The scene built on a thread of its own while the window opens, then run by the thread that takes it.</summary>
public class SceneBesideTests
{
    sealed class Probe : Component
    {
        public readonly List<(string Step, int Thread, World? Current)> Seen = new();

        void Note(string step) => Seen.Add((step, Environment.CurrentManagedThreadId, World.CurrentOrNull));

        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnFrame() => Note("frame");
        protected override void OnLateFrame() => Note("late");
    }

    [Fact]
    public void A_scene_built_beside_wakes_there_and_starts_and_runs_every_frame_on_the_thread_that_takes_it()
    {
        int builder = 0;
        Probe? probe = null;
        var beside = new SceneBeside(() => new World(), world =>
        {
            builder = Environment.CurrentManagedThreadId;
            probe = new SceneObject("probe").AddComponent<Probe>();
            // a timed routine asked for while building runs later on the game thread too
            probe.StartRoutine(Wait(probe));
        });
        var taken = beside.Take();
        int game = Environment.CurrentManagedThreadId;
        try
        {
            Assert.Same(taken, World.Current);
            // Start, the late step and the routine wait for these calls too: the build itself may
            // log create and enable, nothing more.
            for (int i = 0; i < 3; i++) taken.Frame(0.02f);

            Assert.NotEqual(game, builder);
            var steps = probe!.Seen;
            Assert.Equal(["create", "enable"], steps.Take(2).Select(s => s.Step));
            Assert.All(steps.Take(2), s => Assert.Equal((builder, taken), (s.Thread, s.Current)));
            Assert.Equal("start", steps[2].Step);
            // Needed on its own, because the check over Skip(2) would pass just as well if the
            // routine never ran.
            Assert.Contains(steps, s => s.Step == "routine");
            Assert.All(steps.Skip(2), s => Assert.Equal((game, taken), (s.Thread, s.Current)));
            Assert.Equal(3, steps.Count(s => s.Step == "frame"));
        }
        finally
        {
            // Runs after a failed assertion too, so the taken world does not stay current for
            // later code.
            World.ClearCurrent();
        }

        static System.Collections.IEnumerator Wait(Probe probe)
        {
            // Puts the note in the routine's second step, so starting the routine is not enough to
            // log it.
            yield return null;
            probe.Seen.Add(("routine", Environment.CurrentManagedThreadId, World.CurrentOrNull));
        }
    }

    [Fact]
    public void A_build_that_fails_throws_its_own_failure_where_the_scene_is_taken_and_leaves_no_scene_current()
    {
        var beside = new SceneBeside(() => new World(), _ => throw new ContentError("levels.txt line 3: no such block"));
        // Cleared before Take, so the null check below tells what Take left behind, not what was
        // there earlier.
        World.ClearCurrent();
        var e = Assert.Throws<ContentError>(() => beside.Take());
        Assert.Equal("levels.txt line 3: no such block", e.Message);
        Assert.Contains(nameof(A_build_that_fails_throws_its_own_failure_where_the_scene_is_taken_and_leaves_no_scene_current), e.StackTrace);
        Assert.Null(World.CurrentOrNull);
        // A failed build counts as taken: the second call gives InvalidOperationException, not the
        // ContentError again.
        Assert.Throws<InvalidOperationException>(() => beside.Take());
    }

    [WindowFact]
    public void A_damaged_profile_met_while_the_window_opens_is_kept_aside_and_told_and_the_game_starts_on_an_empty_one()
    {
        var dir = ProgramRun.TempDir();
        byte[] damaged = [0, 1, 2, 3, 42, 42, 42];
        File.WriteAllBytes(Path.Combine(dir, "Profile.bin"), damaged);
        var r = ProgramRun.Run(["--windowed", "360x640", "--frames", "20", "--offline", "--data-dir", dir], underXvfb: WindowFactAttribute.UseXvfb);
        var log = r.Stdout + r.Stderr;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        Assert.Contains("first frame shown", log);
        Assert.Matches(@"ERROR .*The save file .*Profile\.bin cannot be read .*kept it as .*Profile\.bin\.damaged-\S+ and started an empty profile", log);
        // One copy, no more, and with the same seven bytes: the unreadable save must survive
        // unchanged.
        var kept = Assert.Single(Directory.GetFiles(dir, "Profile.bin.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.DoesNotContain("unexpected failure", log);
    }
}
