namespace Korvanta.Game.Tests;

/// <summary>Endless runs played live, recorded, and replayed from their logs.</summary>
public class RunReplayTests
{
    /// <summary>Plays an endless run to its end with the pointer sweeping and fire worked in bursts; frames of the given length.</summary>
    internal static (RunLog Log, int Score, ulong Trace, List<ulong> Steps) PlayLive(float frameSeconds, string types = "12,13,21,", int maxSeconds = 300)
    {
        using var run = Combat.Player(types: types);
        run.Host.FrameDelta = frameSeconds;
        var gm = run.GM;
        var recorder = RunRecorder.Of(run.World);
        recorder.StepTraces = new List<ulong>();
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        int frames = (int)(maxSeconds / frameSeconds);
        double t = 0;
        for (int i = 0; i < frames && gm.LastRunLog is null; i++)
        {
            // the same hand in game time at any frame rate: the pointer sweeps, fire is held 0.9 s of every 1.2 s
            float x = 7f * MathF.Sin((float)t * 2.2f);
            Combat.AimAt(run, new Vector3(x, gamemanager.TurretHeight, 6f));
            bool fire = t % 1.2 < 0.9;
            if (fire) run.Host.FireDown(); else run.Host.FireUp();
            run.Host.Step();
            t += frameSeconds;
            if (gm.GameOver_pause_panel is { activeSelf: true }) gm.GameOver_Pause_EndMIssion();
        }
        Assert.True(gm.LastRunLog is not null, $"no end: {recorder.Steps} steps, recording {recorder.Recording}, coins {gm.level_tempcoin}, inlevel {gm.inlevel}");
        return (gm.LastRunLog!, gm.level_tempscore, recorder.Trace, recorder.StepTraces);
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
}
