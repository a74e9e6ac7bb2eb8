using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Endless runs played live, recorded, and replayed from their logs.</summary>
public class RunReplayTests(RunReplayTests.LiveRun live) : IClassFixture<RunReplayTests.LiveRun>
{
    /// <summary>One run played live at the held frame rate, for the cases that replay it changed.</summary>
    public sealed class LiveRun
    {
        public readonly (RunLog Log, int Score, ulong Trace, List<ulong> Steps) Run = PlayLive(0.02f);
    }

    /// <summary>Plays an endless run to its end with the pointer sweeping and fire worked in bursts; frames of the given length.</summary>
    internal static (RunLog Log, int Score, ulong Trace, List<ulong> Steps) PlayLive(float frameSeconds, string types = "12,13,21,", int maxSeconds = 300,
        bool takeContinue = false, Action<GameRun>? before = null)
    {
        using var run = Combat.Player(types: types);
        run.Host.FrameDelta = frameSeconds;
        before?.Invoke(run);
        var gm = run.GM;
        var recorder = RunRecorder.Of(run.World);
        recorder.StepTraces = new List<ulong>();
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        Hand(run, maxSeconds, takeContinue);
        Assert.True(gm.LastRunLog is not null, $"no end: {recorder.Steps} steps, recording {recorder.Recording}, coins {gm.level_tempcoin}, inlevel {gm.inlevel}");
        return (gm.LastRunLog!, gm.level_tempscore, recorder.Trace, recorder.StepTraces);
    }

    /// <summary>The hand: the same in game time at any frame rate, the pointer sweeping, fire held 0.9 s of every 1.2 s, until the run ends at the line.</summary>
    static void Hand(GameRun run, int maxSeconds, bool takeContinue = false)
    {
        var gm = run.GM;
        float frameSeconds = run.Host.FrameDelta;
        int frames = (int)(maxSeconds / frameSeconds);
        double t = 0;
        for (int i = 0; i < frames && gm.inlevel; i++)
        {
            float x = 7f * MathF.Sin((float)t * 2.2f);
            Combat.AimAt(run, new Vector3(x, gamemanager.TurretHeight, 6f));
            bool fire = t % 1.2 < 0.9;
            if (fire) run.Host.FireDown(); else run.Host.FireUp();
            run.Host.Step();
            t += frameSeconds;
            if (gm.GameOver_pause_panel is not { activeSelf: true }) continue;
            // the continue as the rewarded break grants it, once; else the run ends at the line
            if (takeContinue && !gm.gameover_continue) gm.GameOver_Pause_Continue_Grant();
            else gm.GameOver_Pause_EndMIssion();
        }
        run.Host.FireUp();
    }

    [Theory]
    [InlineData(0.02f)] // one step a frame
    [InlineData(1f / 144)] // most frames without a step
    [InlineData(1f / 30)] // one or two steps a frame
    [InlineData(0.07f)] // three or four steps a frame
    public void A_run_played_live_at_any_frame_rate_replays_from_its_log_to_the_same_score_and_trace(float frameSeconds)
    {
        var live = PlayLive(frameSeconds);
        Assert.True(live.Score > 0);
        var traces = new List<ulong>();
        var outcome = RunReplayer.Replay(live.Log, null, traces);
        int parted = Enumerable.Range(0, Math.Min(traces.Count, live.Steps.Count)).FirstOrDefault(i => traces[i] != live.Steps[i], -1);
        Assert.True(parted < 0, $"the replay parts from the run after step {parted + 1} of {live.Log.Steps}");
        Assert.Equal((ReplayError.None, ""), (outcome.Error, outcome.Message));
        Assert.Equal((live.Score, live.Log.Steps, live.Trace), (outcome.Score, outcome.Steps, outcome.TraceHash));
    }

    [Fact]
    public void A_run_continued_past_the_line_replays_with_its_continue_and_not_without()
    {
        var played = PlayLive(0.02f, takeContinue: true);
        Assert.NotNull(played.Log.ContinueStep);
        var outcome = RunReplayer.Replay(played.Log);
        Assert.Equal((ReplayError.None, played.Score, played.Trace), (outcome.Error, outcome.Score, outcome.TraceHash));

        var without = RunReplayer.Replay(played.Log.With(noContinue: true));
        Assert.Equal(ReplayError.Diverged, without.Error);
    }

    public static TheoryData<string> Tamperings => new() { "fire flipped", "seed", "row raised", "continue claimed" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    // a log changed after the run replays to another run: the back-end never sees the posted result confirmed
    public void A_tampered_log_replays_to_another_run(string tampering)
    {
        var log = live.Run.Log;
        // one shot more: fire pressed for a step in a pause of the hand's, halfway through the run
        int extraShot = Enumerable.Range(log.Steps / 2, log.Steps / 2).First(s => !log.InputAt(s).Fire && !log.InputAt(s - 1).Fire);
        var tampered = tampering switch
        {
            "fire flipped" => log.WithFireFlipped(extraShot),
            "seed" => log.With(seed: log.Seed + 1),
            "row raised" => log.With(mounts: log.Mounts.Select(m => m.Type == 12 ? new MountLoadout(15, 3) : m).ToArray()),
            _ => log.With(continueStep: log.Steps / 2),
        };
        var outcome = RunReplayer.Replay(tampered.ToBytes());
        Assert.False(outcome.Replayed && outcome.Score == live.Run.Score, $"{tampering}: {outcome}");
        // the untouched log still replays to the run
        Assert.Equal(live.Run.Score, RunReplayer.Replay(log.ToBytes()).Score);
    }

    [Fact]
    public void A_log_of_other_rules_other_data_or_an_impossible_row_is_refused_unplayed()
    {
        var log = live.Run.Log;
        var other = new RunLog.Builder("endless-0", log.Content, log.RunId, log.Seed, log.Mounts);
        for (int s = 1; s <= log.Steps; s++) other.Add(log.InputAt(s));
        var cases = new (RunLog Log, ReplayError Error)[]
        {
            (other.Build(), ReplayError.OtherRules),
            (Rebuilt(log, content: "0123456789abcdef"), ReplayError.OtherContent),
            (log.With(mounts: [new(99, 1), .. log.Mounts.Skip(1)]), ReplayError.BadLoadout),
            (log.With(mounts: log.Mounts.Take(2).ToArray()), ReplayError.BadLoadout),
        };
        foreach (var (tampered, error) in cases)
        {
            var outcome = RunReplayer.Replay(tampered);
            Assert.Equal(error, outcome.Error);
            Assert.NotEmpty(outcome.Message);
            Assert.Equal(0, outcome.Score);
        }
        Assert.Equal(ReplayError.Limit, RunReplayer.Replay(log, new ReplayLimits(MaxSteps: log.Steps - 1)).Error);
    }

    static RunLog Rebuilt(RunLog log, string content)
    {
        var b = new RunLog.Builder(log.RulesVersion, content, log.RunId, log.Seed, log.Mounts);
        for (int s = 1; s <= log.Steps; s++) b.Add(log.InputAt(s));
        return b.Build();
    }

    [Fact]
    public async Task The_same_log_replayed_in_two_processes_gives_the_same_trace_and_a_damaged_one_a_clear_refusal()
    {
        var dir = TestDirectory.NewPath("replay");
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "run.log");
            File.WriteAllBytes(file, live.Run.Log.ToBytes());
            var damaged = Path.Combine(dir, "damaged.log");
            var bytes = live.Run.Log.ToBytes();
            bytes[bytes.Length / 2] ^= 0x04;
            File.WriteAllBytes(damaged, bytes);

            var runs = await Task.WhenAll(new[] { file, file, damaged }.Select(ReplayInProcess));
            var (first, second, refused) = (runs[0], runs[1], runs[2]);
            string expected = $"replayed: score {live.Run.Score}, {live.Run.Log.Steps} steps";
            Assert.True(first.Code == 0 && first.Out.StartsWith(expected), $"{first.Code}: {first.Out} {first.Err}");
            Assert.Equal(first, second);
            Assert.EndsWith($"trace {live.Run.Trace:x16}", first.Out);
            Assert.Equal(1, refused.Code);
            Assert.Contains("damaged", refused.Err);
        }
        finally { TestDirectory.Delete(dir); }
    }

    static async Task<(int Code, string Out, string Err)> ReplayInProcess(string file)
    {
        using var p = System.Diagnostics.Process.Start(ChildProgram.StartInfo("Korvanta", ["--replay", file]))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); }
        return (p.ExitCode, (await output).Trim(), (await errors).Trim());
    }

    [Fact]
    // the scene of a session has played a level and an endless run before: its pools, lists and counts are not a
    // fresh scene's, and the run replays all the same
    public void A_run_after_others_in_the_same_session_replays_in_a_fresh_scene()
    {
        var played = PlayLive(1f / 60, before: run =>
        {
            var gm = run.GM;
            gm.home_panel?.SetActive(false);
            gm.LoadLevel(3);
            Hand(run, 20);
            gm.QuitLevel(0);
            gm.QuitLevel_Yes();
            run.Host.Step(2);
            gm.home_panel?.SetActive(false);
            gm.LoadEndless();
            Hand(run, 300);
            Assert.NotNull(gm.LastRunLog);
            gm.GameOver_Caculate_Panel_Close("home");
            run.Host.Step(5);
        });
        var outcome = RunReplayer.Replay(played.Log);
        Assert.Equal((ReplayError.None, played.Score, played.Trace), (outcome.Error, outcome.Score, outcome.TraceHash));
    }

    [Fact]
    public async Task Replays_side_by_side_on_worker_threads_agree_and_leave_a_scene_on_the_same_thread_as_it_was()
    {
        var bytes = live.Run.Log.ToBytes();
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Factory.StartNew(() => RunReplayer.Replay(bytes), TaskCreationOptions.LongRunning)));
        foreach (var o in outcomes) Assert.Equal((ReplayError.None, live.Run.Score, live.Run.Trace), (o.Error, o.Score, o.TraceHash));

        // a game plays on this thread: a replay between two of its frames takes nothing of it
        using var run = Combat.Player(types: "12,");
        CombatRandom.Seed(99);
        float expected = CombatRandom.Range(0f, 1f);
        CombatRandom.Seed(99);
        Assert.True(RunReplayer.Replay(bytes).Replayed);
        Assert.Same(run.World, World.CurrentOrNull);
        Assert.Same(run.GM, gamemanager.GM);
        Assert.Equal(expected, CombatRandom.Range(0f, 1f));
        run.Host.Step(5);
        Assert.Equal(0, run.World.ErrorCount);
    }
}
