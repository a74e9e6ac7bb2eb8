namespace Korvanta.Game.Tests;

/// <summary>
/// A run pinned to the rules' name: its log replays to the same result for as long as <see cref="GameRules.Version"/>
/// names the same rules. A change that makes it replay otherwise changed the rules, and a back-end of the old build
/// would refuse the new build's honest runs (or take a different result): bump the version with it, and pin a run of
/// the new rules here (play one with a script that ends in "save-run-log FILE", see README's command line; `--replay
/// FILE` gives its figures; the file's bytes in base64 go below).
/// </summary>
public class RulesVersionTests
{
    const string PinnedVersion = "endless-1";
    const int PinnedScore = 385, PinnedSteps = 4546;
    const ulong PinnedTrace = 0xd999e5c3ffa50994;

    /// <summary>Repeater I and Gatling I, the aim stepping across the field every half second, fire held 0.9 s of 1.2 s.</summary>
    const string PinnedLog =
        "S1ZSTAEJZW5kbGVzcy0xEGU0NTI5Y2Q1ZWEzOWY2NjYAyteosQYFGAIqAgEAAQABAADCI68CM/8FgAgpgAMACgAAFIADAB8AADOA" +
        "AwALgAMAHgAACwAAM/8LAB+AAwAUAAAKgAMAKQAAM4ADAB6AAwAVAAAz/wsAFYADAB4AADOAAwApgAMACgAAFIADAB8AADP/CwAL" +
        "gAMAHgAACwAAM4ADAB+AAwAUAAAKgAMAKQAAM/8LAB6AAwAVAAAzgAMAFYADAB4AADOAAwAp/wsACgAAFIADAB8AADOAAwALgAMA" +
        "HgAACwAAM4ADAB//CwAUAAAKgAMAKQAAM4ADAB6AAwAVAAAzgAMAFf8LAB4AADOAAwApgAMACgAAFIADAB8AADOAAwAL/wsAHgAA" +
        "CwAAM4ADAB+AAwAUAAAKgAMAKQAAM4ADAB7/CwAVAAAzgAMAFYADAB4AADOAAwApgAMACgAAFP8LAB8AADOAAwALgAMAHgAACwAA" +
        "M4ADAB+AAwAUAAAK/wsAKQAAM4ADAB6AAwAVAAAzgAMAFYADAB4AADP/CwApgAMACgAAFIADAB8AADOAAwALgAMAHgAACwAAM/8L" +
        "AB+AAwAUAAAKgAMAKQAAM4ADAB6AAwAVAAAz/wsAFYADAB4AADOAAwApgAMACgAAFIADAB8AADP/CwALgAMAHgAACwAAM4ADAB+A" +
        "AwAUAAAKgAMAKQAAM/8LAB6AAwAVAAAzgAMAFYADAB4AADOAAwAp/wsACgAAFIADAB8AADOAAwALgAMAHgAACwAAM4ADAB//CwAU" +
        "AAAKgAMAKQAAM4ADAB6AAwAVAAAzgAMAFf8LAB4AADOAAwApgAMACgAAFIADAB8AADOAAwAL/wsAHgAACwAAM4ADAB+AAwAUAAAK" +
        "gAMAKQAAM4ADAB7/CwAVAAAzgAMAFYADAB4AADOAAwApgAMACgAAFP8LAB8AADOAAwALgAMAHgAACwAAM4ADAB+AAwAUAAAK/wsA" +
        "KQAAM4ADAB6AAwAVAAAzgAMAFYADAB4AADP/CwApgAMACgAAFIADAB8AADOAAwALgAMAHgAACwAAM/8LAB+AAwAUAAAKgAMAKQAA" +
        "M4ADAB6AAwAVAAAz/wsAFYADAB4AADOAAwApgAMACgAAFIADAB8AADP/CwALgAMAHgAACwAAM4ADAB+AAwAUAAAKgAMAKQAAM/8L" +
        "AB6AAwAVAAAzgAMAFYADAB4AADOAAwAp/wsACgAAFIADAB8AADOAAwALgAMAHgAACwAAM4ADAB//CwAUAAAKgAMAKQAAM4ADAB6A" +
        "AwAVAAAzgAMAFf8LAB4AADOAAwApgAMACgAAFIADAB8AADOAAwAL/wsAHgAACwAAM4ADAB+AAwAUAAAKgAMAKQAAM4ADAB7/CwAV" +
        "AAAzgAMAFYADAB4AADOAAwApgAMACgAAFP8LAB8AADOAAwALgAMAHgAACwAAM4ADAB+AAwAUAAAK/wsAKQAAM4ADAB6AAwAVAAAz" +
        "gAMAFYADAB4AADP/CwApgAMAAgAA+UdYvq71v/k=";

    [Fact]
    public void The_pinned_run_replays_as_it_did_while_the_rules_keep_their_name()
    {
        Assert.True(GameRules.Version == PinnedVersion,
            $"the rules are now \"{GameRules.Version}\": pin a run of them here (the run pinned is of \"{PinnedVersion}\")");
        var outcome = RunReplayer.Replay(Convert.FromBase64String(PinnedLog));
        Assert.True((outcome.Error, outcome.Score, outcome.Steps, outcome.TraceHash) == (ReplayError.None, PinnedScore, PinnedSteps, PinnedTrace),
            $"the run pinned for the rules \"{PinnedVersion}\" now replays to {outcome.Error} {outcome.Message}, score {outcome.Score}, " +
            $"{outcome.Steps} steps, trace {outcome.TraceHash:x16} (pinned: {PinnedScore}, {PinnedSteps}, {PinnedTrace:x16}): the rules changed. " +
            "Bump GameRules.Version and pin a run of the new rules.");
    }
}
