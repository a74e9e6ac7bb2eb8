/*
 * Plays an endless run from a script, saves its log and has a second process replay it. The score
 * and step count from the first start's dump are the values the replay must print. The other test
 * covers the failures: saving before a run has ended, and replaying a file that does not exist.
 */
using System.Text.Json;

namespace Korvanta.Tests;

/// <summary>The program's run log on the command line: an endless run's log saved by a script and replayed by another start.</summary>
public class ReplayCommandTests
{
    [Fact]
    public void An_endless_run_played_by_a_script_replays_in_another_start_to_its_score()
    {
        var dir = ProgramRun.TempDir();
        var log = Path.Combine(dir, "run.log");
        // The script dumps the state before it saves the log, and both happen only after the
        // game-over panel has been shown and its button clicked.
        var script = Path.Combine(dir, "play.txt");
        // the starting turrets, the pointer moved and fire worked by hand, until a block reaches the line
        File.WriteAllText(script, $"""
            wait 10
            pointer-move 300 900
            fire-down
            wait 120
            fire-up
            pointer-down 700 900
            pointer-up
            pointer-move 540 700
            fire-down
            wait 150
            fire-up
            wait-until shown Canvas/GameOver_pause_panel within 300
            click Canvas/GameOver_pause_panel/card/endmission_button
            wait 2
            dump
            save-run-log {log}
            quit
            """);
        var played = ProgramRun.Run(["--headless", "--offline", "--endless", "--script", script, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(played.ExitCode == 0, played.Stderr);
        var lines = played.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The message about the saved log is printed after the dump, so the last line is not the
        // JSON; the last line that opens with a brace is taken instead.
        var game = JsonDocument.Parse(lines.Last(l => l.StartsWith('{'))).RootElement.GetProperty("game");
        int score = game.GetProperty("level_tempcoin").GetInt32(), steps = game.GetProperty("last_run_log_steps").GetInt32();
        Assert.Contains(lines, l => l.StartsWith($"run log saved: {log} ({steps} steps)"));

        // The replay is given the log alone, with no script or data directory, so the score has to
        // come out of the log.
        var replayed = ProgramRun.Run(["--replay", log]);
        Assert.True(replayed.ExitCode == 0, replayed.Stderr);
        Assert.StartsWith($"replayed: score {score}, {steps} steps", replayed.Stdout.Trim());
    }

    [Fact]
    public void Without_an_ended_run_there_is_no_log_to_save_and_a_missing_file_is_no_log()
    {
        var dir = ProgramRun.TempDir();
        var script = Path.Combine(dir, "save.txt");
        File.WriteAllText(script, $"wait 5\nsave-run-log {Path.Combine(dir, "none.log")}\n");
        var saved = ProgramRun.Run(["--headless", "--offline", "--script", script, "--data-dir", Path.Combine(dir, "data")]);
        // Any failing exit code will do here, and the message may be on either stream; the missing
        // file below must give exactly 1 and report on stderr.
        Assert.NotEqual(0, saved.ExitCode);
        Assert.Contains("no endless run has ended at the line yet", saved.Stderr + saved.Stdout);

        var missing = ProgramRun.Run(["--replay", Path.Combine(dir, "missing.log")]);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("cannot read the run log", missing.Stderr);
    }
}
