using System.Diagnostics;
using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>How far a replay may go before it gives up.</summary>
/// <param name="MaxSteps">The most fixed steps played (a log that claims more is refused before it is played).</param>
/// <param name="MaxTime">The most wall time spent, or null for no bound.</param>
/// <param name="Cancel">Stops the replay early (the worker shuts down).</param>
public sealed record ReplayLimits(int MaxSteps = RunLog.MaxSteps, TimeSpan? MaxTime = null, CancellationToken Cancel = default)
{
    public static readonly ReplayLimits None = new();
}

/// <summary>Why a replay gave no result.</summary>
public enum ReplayError
{
    None,
    /// <summary>The bytes are no readable log (damaged, truncated, too long, another layout).</summary>
    Unreadable,
    /// <summary>The log was played by other rules than these (<see cref="GameRules.Version"/>).</summary>
    OtherRules,
    /// <summary>The log was played with other game data (turret records, mounts, the endless piece) than this game has.</summary>
    OtherContent,
    /// <summary>The log's firing row cannot stand on this game's mounts.</summary>
    BadLoadout,
    /// <summary>The run played from the log did not end where the log does: the log is not of a run of these rules.</summary>
    Diverged,
    /// <summary>A bound of <see cref="ReplayLimits"/> was reached.</summary>
    Limit,
    /// <summary>The game failed while replaying (a fault of ours, logged with the outcome).</summary>
    Failed,
}

/// <summary>
/// What replaying a run's log came to: the result (the run's score, its coins), the steps played, the blocks
/// broken and the trace of its steps; or, with <see cref="Error"/> other than none, why there is no result.
/// </summary>
public sealed record ReplayOutcome(int Score, int Steps, long BlocksBroken, ulong TraceHash, ReplayError Error, string Message)
{
    /// <summary>The log replayed to its end: <see cref="Score"/> is what the run made.</summary>
    public bool Replayed => Error == ReplayError.None;

    internal static ReplayOutcome Refused(ReplayError error, string message, int steps = 0) => new(0, steps, 0, 0, error, message);
}

/// <summary>
/// Replays an endless run from its log: the real game scene in the headless host (no window, no sound, nothing
/// drawn), the profile holding the log's firing row, the run's rules seeded from the log and every fixed step fed
/// the logged input, one step a frame, until the run ends at the line. A replay keeps to its own thread: its
/// scene, profile store (in a directory of its own, removed afterwards) and random sources belong to the calling
/// thread while it runs, and whatever was current on that thread before is again afterwards, so back-end workers
/// may replay side by side, and beside a game played in the same process.
/// </summary>
public static class RunReplayer
{
    /// <summary>Frames run while the replay's scene starts (the profile loads).</summary>
    const int StartFrames = 3;

    /// <summary>Replays a log given as bytes (as posted); bytes that are no log give <see cref="ReplayError.Unreadable"/>.</summary>
    public static ReplayOutcome Replay(ReadOnlySpan<byte> log, ReplayLimits? limits = null) =>
        RunLog.TryParse(log, out var parsed, out var error)
            ? Replay(parsed, limits)
            : ReplayOutcome.Refused(ReplayError.Unreadable, error);

    public static ReplayOutcome Replay(RunLog log, ReplayLimits? limits = null) => Replay(log, limits, null);

    /// <summary>Replays a log; <paramref name="stepTraces"/>, when given, receives the trace after every step (to find where two runs part).</summary>
    internal static ReplayOutcome Replay(RunLog log, ReplayLimits? limits, List<ulong>? stepTraces)
    {
        limits ??= ReplayLimits.None;
        if (log.RulesVersion != GameRules.Version)
            return ReplayOutcome.Refused(ReplayError.OtherRules, $"the run was played by the rules \"{log.RulesVersion}\"; these are \"{GameRules.Version}\"");
        if (log.Steps > limits.MaxSteps)
            return ReplayOutcome.Refused(ReplayError.Limit, $"the run lasts {log.Steps} steps, more than the {limits.MaxSteps} a replay may play");
        if (LoadoutProblem(log) is { } problem) return ReplayOutcome.Refused(ReplayError.BadLoadout, problem);

        var previous = World.CurrentOrNull;
        var random = CombatRandom.Capture();
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-replay-" + Guid.NewGuid().ToString("N"));
        using var quiet = Log.Quiet();
        try
        {
            return Play(log, limits, dir, stepTraces);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"replaying run {log.RunId} failed: {e}");
            return ReplayOutcome.Refused(ReplayError.Failed, "the replay failed: " + e.Message);
        }
        finally
        {
            CombatRandom.Restore(random);
            if (previous is not null) previous.MakeCurrent();
            else World.ClearCurrent();
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static string? LoadoutProblem(RunLog log)
    {
        int mounts = gamemanager.LastFiringSlot - gamemanager.FirstFiringSlot + 1;
        if (log.Mounts.Count != mounts) return $"the run's row has {log.Mounts.Count} mounts; this game fires from {mounts}";
        foreach (var m in log.Mounts)
            if (m.Type < -1 || m.Type >= UpgradeLines.TurretTypeCount) return $"the run's row holds a turret of type {m.Type}, which this game has not";
        return null;
    }

    static ReplayOutcome Play(RunLog log, ReplayLimits limits, string dir, List<ulong>? stepTraces)
    {
        var clock = Stopwatch.StartNew();
        using var host = new HeadlessHost(framesPerSecond: 50);
        var world = host.World;
        world.DataDirectory = dir;
        Directory.CreateDirectory(dir);
        WriteProfile(log.Mounts);
        CombatRandom.Seed(log.Seed);
        var scene = GameScene.Build(world, new GameOptions { Offline = true });
        var input = RunInput.Of(world);
        input.Replay = _ => default;
        host.Step(StartFrames);
        var gm = scene.GM;
        if (log.Content != gm.rulesContent)
            return ReplayOutcome.Refused(ReplayError.OtherContent, $"the run was played with other game data ({log.Content}; this game's is {gm.rulesContent})");
        // nothing of the replay reaches the device: no taps of the haptic motor
        gm.hapticmanager?.SetActive(false);

        long firstStep = input.Steps;
        input.Replay = step => log.InputAt((int)(step - firstStep));
        gm.replayLog = log;
        var recorder = RunRecorder.Of(world);
        recorder.StepTraces = stepTraces;
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        gm.replayLog = null;

        while (true)
        {
            host.Step();
            int steps = (int)(input.Steps - firstStep);
            if (gm.GameOver_pause_panel is { activeSelf: true })
            {
                if (log.ContinueStep == steps) gm.GameOver_Pause_Continue_Grant();
                else gm.GameOver_Pause_EndMIssion();
            }
            if (gm.LastRunLog is not null || !gm.inlevel)
            {
                if (steps != log.Steps)
                    return Outcome(gm, recorder, steps, ReplayError.Diverged,
                        $"the replayed run ended after {steps} steps; its log after {log.Steps}");
                if (log.ContinueStep is { } c && gm.LastRunLog?.ContinueStep != c)
                    return Outcome(gm, recorder, steps, ReplayError.Diverged, $"the replayed run did not reach the line after step {c}, where its log continued");
                return Outcome(gm, recorder, steps, ReplayError.None, "");
            }
            if (steps > log.Steps)
                return Outcome(gm, recorder, steps, ReplayError.Diverged, $"the replayed run goes on past the {log.Steps} steps of its log");
            if (steps >= limits.MaxSteps)
                return Outcome(gm, recorder, steps, ReplayError.Limit, $"the replay reached its bound of {limits.MaxSteps} steps");
            if ((steps & 255) == 0)
            {
                limits.Cancel.ThrowIfCancellationRequested();
                if (limits.MaxTime is { } most && clock.Elapsed > most)
                    return Outcome(gm, recorder, steps, ReplayError.Limit, $"the replay took longer than {most.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
            }
        }
    }

    static ReplayOutcome Outcome(gamemanager gm, RunRecorder recorder, int steps, ReplayError error, string message) =>
        new(error == ReplayError.None ? gm.level_tempscore : 0, steps, recorder.Broken, recorder.Trace, error, message);

    /// <summary>The replay's profile, in the current scene's data directory: a player past the first run whose firing mounts hold the row.</summary>
    internal static void WriteProfile(IReadOnlyList<MountLoadout> mounts)
    {
        SaveSystem.Close();
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        SaveSystem.SetBool(gamemanager.Key_hassave, true);
        var occupied = new System.Text.StringBuilder();
        var types = new System.Text.StringBuilder();
        for (int slot = 0; slot < gamemanager.SlotCount; slot++)
        {
            int i = slot - gamemanager.FirstFiringSlot;
            int type = i >= 0 && i < mounts.Count ? mounts[i].Type : -1;
            occupied.Append(type >= 0 ? "t," : "f,");
            types.Append(Math.Max(type, 0).ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        SaveSystem.SetString(gamemanager.Key_occupied_slot, occupied.ToString());
        SaveSystem.SetString(gamemanager.Key_bometype_slot, types.ToString());
        SaveSystem.SaveToDisk();
        SaveSystem.Close();
    }
}
