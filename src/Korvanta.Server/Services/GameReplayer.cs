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

    /// <summary>The rules and the game data this back-end ships with, as a run's game version names them.</summary>
    public string RulesVersion => Shipped.Value;

    private static readonly Lazy<string> Shipped = new(() => Game.Online.datamanager.RunVersion(GameRules.Version, Content));

    /// <summary>The digest of the game data this back-end ships with (the files of its game build).</summary>
    internal static string Content => ShippedContent.Value;

    private static readonly Lazy<string> ShippedContent = new(() =>
        RulesContent.Digest(WorldLayout.Load(), TurretCatalog.Load(), LevelFiles.LoadAll().Endless));

    public long RulesSeed(long recordSeed) => Game.Online.datamanager.RulesSeed(new RunRecord("", recordSeed, default));

    public RunLogHeader ReadHeader(byte[] log) =>
        RunLog.TryParse(log, out var parsed, out var error)
            ? new RunLogHeader(parsed.RunId, parsed.Seed, Game.Online.datamanager.RunVersion(parsed.RulesVersion, parsed.Content), parsed.Steps, parsed.Steps * FixedStepSeconds)
            : throw new InvalidDataException(error);

    public long Replay(byte[] log, CancellationToken cancel = default)
    {
        var outcome = RunReplayer.Replay(log, new ReplayLimits(Cancel: cancel));
        return outcome.Replayed ? outcome.Score : throw new InvalidDataException(outcome.Message);
    }

    /// <summary>The game's fixed step: a log holds one input per step.</summary>
    const double FixedStepSeconds = 0.02;
}
