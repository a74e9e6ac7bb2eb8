namespace Korvanta.Game.Tests;

/// <summary>Endless runs played live, recorded, and replayed from their logs.</summary>
public class RunReplayTests
{
    /// <summary>Plays an endless run to its end with the pointer sweeping and fire worked in bursts; frames of the given length.</summary>
    internal static (RunLog Log, int Score, ulong Trace, List<ulong> Steps) PlayLive(float frameSeconds, string types = "11,12,", int maxSeconds = 300)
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
            // the same hand in game time at any frame rate: the pointer sweeps, fire is held 0.3 s of every 0.5 s
            float x = 7f * MathF.Sin((float)t * 2.2f);
            Combat.AimAt(run, new Vector3(x, gamemanager.TurretHeight, 6f));
            bool fire = t % 0.5 < 0.3;
            if (fire) run.Host.FireDown(); else run.Host.FireUp();
            run.Host.Step();
            t += frameSeconds;
            if (gm.GameOver_pause_panel is { activeSelf: true }) gm.GameOver_Pause_EndMIssion();
        }
        Assert.True(gm.LastRunLog is not null, $"no end: {recorder.Steps} steps, recording {recorder.Recording}, coins {gm.level_tempcoin}, inlevel {gm.inlevel}");
        return (gm.LastRunLog!, gm.level_tempscore, recorder.Trace, recorder.StepTraces);
    }

    [Fact]
    public void A_run_played_live_replays_from_its_log_to_the_same_score_and_trace()
    {
        var live = PlayLive(0.02f);
        Assert.True(live.Score > 0);
        var outcome = RunReplayer.Replay(live.Log.ToBytes());
        Assert.Equal((ReplayError.None, ""), (outcome.Error, outcome.Message));
        Assert.Equal((live.Score, live.Log.Steps, live.Trace), (outcome.Score, outcome.Steps, outcome.TraceHash));
    }
}
