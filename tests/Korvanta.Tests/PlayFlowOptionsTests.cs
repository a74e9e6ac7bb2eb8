/*
 * Checks that a level or an endless run can be started straight from the command line.
 * LaunchOptions.Parse is tried directly for accepted and refused arguments. The program itself is
 * then started headless with a script whose dump shows what is on screen. Each of those starts
 * gets its own temporary directory, so no profile carries over from one case to another.
 */
using System.Text.Json;

namespace Korvanta.Tests;

public class PlayFlowOptionsTests
{
    /// <summary>
    /// A null level means that none was asked for, while 0 is a level of its own, so "--level=0"
    /// must come back as 0 and not as null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "4" }, 4, false)]
    [InlineData(new[] { "--level=0" }, 0, false)]
    [InlineData(new[] { "--endless" }, null, true)]
    [InlineData(new string[0], null, false)]
    public void A_run_can_be_started_from_the_command_line(string[] args, int? level, bool endless)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((level, endless), (o!.StartLevel, o.StartEndless));
    }

    /// <summary>
    /// The cases -1 and 31 lie just outside the accepted range of 0 to 30, and "x" is not a number
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "-1" }, "--level wants a level from 0 to 30, not \"-1\"")]
    [InlineData(new[] { "--level", "x" }, "--level wants a level from 0 to 30")]
    [InlineData(new[] { "--level", "31" }, "--level wants a level from 0 to 30, not \"31\"")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--endless=1" }, "--endless takes no value")]
    [InlineData(new[] { "--level", "2", "--endless" }, "choose one")]
    [InlineData(new[] { "--endless", "--scene", "test" }, "not of --scene")]
    public void Bad_run_options_are_refused(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void The_program_refuses_a_level_the_game_does_not_have_with_exit_2()
    {
        var dir = ProgramRun.TempDir();
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, "wait 5\ndump\n");

        var r = ProgramRun.Run(["--headless", "--level", "99", "--script", file, "--data-dir", Path.Combine(dir, "data")]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--level wants a level from 0 to 30, not \"99\"", r.Stderr);
        // The script asks for a dump, so empty output shows that the refusal came before the
        // script could print it.
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("--level", "5", "Canvas/UI_level")]
    [InlineData("--endless", null, "Canvas/UI_Endlesslevel")]
    public void The_program_starts_the_run_the_command_line_asks_for(string option, string? value, string header)
    {
        var dir = ProgramRun.TempDir();
        var file = Path.Combine(dir, "script.txt");
        // online on the game's own back-end: the run waits for the login's answer, which loads the profile
        File.WriteAllText(file, "wait-idle\nwait 5\ndump\n");
        var args = new List<string> { "--headless", option };
        // An option without a value, such as --endless, must not be followed by an argument.
        if (value is not null) args.Add(value);
        args.AddRange(["--script", file, "--data-dir", Path.Combine(dir, "data")]);

        var r = ProgramRun.Run(args);

        Assert.True(r.ExitCode == 0, r.Stderr);
        // The whole output is parsed as one JSON document, so this start may print nothing besides
        // the dump.
        using var dump = JsonDocument.Parse(r.Stdout.Trim());
        var panels = dump.RootElement.GetProperty("panels").EnumerateArray().Select(p => p.GetString()).ToList();
        Assert.Contains(header, panels);
        // Neither the home screen nor the first run's welcome may be listed beside the run's
        // header.
        Assert.DoesNotContain("Canvas/home_panel", panels);
        Assert.DoesNotContain("Canvas/tutorial_0", panels);
        // the run has the first run's turrets, placed before it started
        Assert.Equal(3, dump.RootElement.GetProperty("game").GetProperty("turrets").GetArrayLength());
    }
}
