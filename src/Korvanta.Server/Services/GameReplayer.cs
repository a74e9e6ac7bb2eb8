using Korvanta.Game.Content;
using Korvanta.Game.Core;

namespace Korvanta.Server;

/// <summary>
/// The game's own rules as the back-end's replayer: the log is the game's <see cref="RunLog"/>, and a replay plays
/// the real game scene headless (<see cref="RunReplayer"/>).
/// </summary>
internal sealed class GameReplayer : IRunReplayer
{
    /// <summary>The replayer of the game rules this back-end links.</summary>
    public static IRunReplayer? Create() => new GameReplayer();

    public string RulesVersion => GameRules.Version;

    public long RulesSeed(long recordSeed) => Game.Online.datamanager.RulesSeed(new RunRecord("", recordSeed, default));

    public RunLogHeader ReadHeader(byte[] log) =>
        RunLog.TryParse(log, out var parsed, out var error)
            ? new RunLogHeader(parsed.RunId, parsed.Seed, parsed.RulesVersion, parsed.Steps, parsed.Steps * FixedStepSeconds)
            : throw new InvalidDataException(error);

    public long Replay(byte[] log)
    {
        var outcome = RunReplayer.Replay(log);
        return outcome.Replayed ? outcome.Score : throw new InvalidDataException(outcome.Message);
    }

    /// <summary>The game's fixed step: a log holds one input per step.</summary>
    const double FixedStepSeconds = 0.02;
}
