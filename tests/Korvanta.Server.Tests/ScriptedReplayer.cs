using System.Text.Json;

namespace Korvanta.Server.Tests;

/// <summary>
/// A replayer whose logs say what they replay to, for the tests of the queue's own mechanics (versions, leases,
/// limits) where what the game's rules make is beside the point.
/// </summary>
internal sealed class ScriptedReplayer(string version = "test-rules") : IRunReplayer
{
    private sealed record Script(string RunId, long Seed, string Version, double Seconds, long Score);

    public string RulesVersion => version;

    public long RulesSeed(long recordSeed) => recordSeed;

    public static string Log(RunStarted run, double seconds, long score) =>
        Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(new Script(run.Id, run.Seed, run.Version, seconds, score)));

    /// <summary>The same log replaying to another result, as a changed input would.</summary>
    public static string Tamper(string log)
    {
        var s = Read(Convert.FromBase64String(log));
        return Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(s with { Score = s.Score + 7 }));
    }

    private static Script Read(byte[] log)
    {
        try
        {
            return JsonSerializer.Deserialize<Script>(log) ?? throw new InvalidDataException("empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not a script: " + e.Message);
        }
    }

    public RunLogHeader ReadHeader(byte[] log)
    {
        var s = Read(log);
        return new RunLogHeader(s.RunId, s.Seed, s.Version, (int)(s.Seconds * 50), s.Seconds);
    }

    public long Replay(byte[] log, CancellationToken cancel = default) => Read(log).Score;
}

/// <summary>Holds every replay until the test opens it, so that a test sees a result while it is pending.</summary>
internal sealed class GatedReplayer
{
    private readonly ManualResetEventSlim _open = new();

    public void Open() => _open.Set();

    public IRunReplayer Over(IRunReplayer inner) => new Gated(inner, _open);

    private sealed class Gated(IRunReplayer inner, ManualResetEventSlim open) : IRunReplayer
    {
        public string RulesVersion => inner.RulesVersion;

        public long RulesSeed(long recordSeed) => inner.RulesSeed(recordSeed);

        public RunLogHeader ReadHeader(byte[] log) => inner.ReadHeader(log);

        public long Replay(byte[] log, CancellationToken cancel = default)
        {
            open.Wait(TimeSpan.FromSeconds(30), cancel);
            return inner.Replay(log, cancel);
        }
    }
}
