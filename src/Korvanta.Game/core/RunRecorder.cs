using Korvanta.Engine;

namespace Korvanta.Game.Core;

/// <summary>
/// Keeps the log of the endless run being played (<see cref="RunLog"/>: its record, seed, firing row, continue and
/// the input of every fixed step) and its trace: a running hash of what the rules did up to every step (the step's
/// input, shots, hits, damage, blocks broken, the run's coins, the blocks on the field). A replay keeps the same
/// trace, so a replay that strays from its run differs from the first step it strays at. The hash is our own, the
/// same in every process (no per-process seed).
/// </summary>
public sealed class RunRecorder
{
    readonly World _world;
    RunLog.Builder? _log;
    RunTally _tally = new();
    long _shots, _hits, _damage, _broken;
    ulong _trace;

    RunRecorder(World world) => _world = world;

    /// <summary>The scene's.</summary>
    public static RunRecorder Of(World world) => world.Service(static w => new RunRecorder(w));

    /// <summary>A run is being recorded.</summary>
    public bool Recording => _log is not null;

    /// <summary>Fixed steps of the run so far.</summary>
    public int Steps => _log?.Steps ?? 0;

    /// <summary>The trace of the run so far (of the last run after it ended).</summary>
    public ulong Trace => _trace;

    /// <summary>The trace after every step of the run, when asked for before it began (tests).</summary>
    public List<ulong>? StepTraces { get; set; }

    /// <summary>Starts the log of a run whose rules follow <paramref name="seed"/>; its first step is the scene's next.</summary>
    public void Begin(string content, int seed, string runId, IReadOnlyList<MountLoadout> mounts)
    {
        Stop();
        _log = new RunLog.Builder(GameRules.Version, content, runId, seed, mounts);
        _tally = RunTally.Of(_world);
        (_shots, _hits, _damage, _broken) = (_tally.Shots, _tally.Hits, _tally.Damage, _tally.Broken);
        _trace = Mix(14695981039346656037UL, (ulong)(uint)seed);
        StepTraces?.Clear();
        RunInput.Of(_world).StepStarting += OnStep;
    }

    /// <summary>The run was continued past the line after the steps played so far.</summary>
    public void Continued() => _log?.ContinueAt(_log.Steps);

    /// <summary>The run ended: its log, or null when none was being kept.</summary>
    public RunLog? Finish(gamemanager gm)
    {
        if (_log is not { } log) return null;
        Fold(gm);
        Stop();
        return log.Build();
    }

    /// <summary>The run was left without a result: its log goes.</summary>
    public void Stop()
    {
        if (_log is null) return;
        RunInput.Of(_world).StepStarting -= OnStep;
        _log = null;
    }

    void OnStep(StepInput input)
    {
        if (_log is not { } log) return;
        var gm = _world.FindService<gamemanager>();
        if (gm is null || !gm.inendless || !gm.inlevel)
        {
            Stop();
            return;
        }
        // what the step before left, as this step's rules find it
        if (log.Steps > 0) Fold(gm);
        log.Add(input);
        _trace = Mix(_trace, (ulong)(uint)StepInput.Units(input.Aim.X));
        _trace = Mix(_trace, (ulong)(uint)StepInput.Units(input.Aim.Y) << 1 | (input.Fire ? 1UL : 0UL));
    }

    void Fold(gamemanager gm)
    {
        ulong h = _trace;
        h = Mix(h, (ulong)_log!.Steps);
        h = Mix(h, (ulong)(_tally.Shots - _shots));
        h = Mix(h, (ulong)(_tally.Hits - _hits));
        h = Mix(h, (ulong)(_tally.Damage - _damage));
        h = Mix(h, (ulong)(_tally.Broken - _broken));
        h = Mix(h, (ulong)(uint)gm.level_tempcoin);
        h = Mix(h, (ulong)_world.CountWithTag(spawner.Tag));
        _trace = h;
        StepTraces?.Add(h);
    }

    /// <summary>Blocks broken since the run began.</summary>
    public long Broken => _tally.Broken - _broken;

    /// <summary>One value into the hash: FNV-1a's prime over the value's eight bytes at once, then a final mix.</summary>
    static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return h;
    }
}
