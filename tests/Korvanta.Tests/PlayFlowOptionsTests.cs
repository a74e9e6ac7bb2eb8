using System.Text.Json;

namespace Korvanta.Tests;

public class PlayFlowOptionsTests
{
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

    [Theory]
    [InlineData(new[] { "--level", "-1" }, "--level wants a whole number of at least 0, not \"-1\"")]
    [InlineData(new[] { "--level", "x" }, "--level wants a whole number of at least 0")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--endless=1" }, "--endless takes no value")]
    [InlineData(new[] { "--level", "2", "--endless" }, "choose one")]
    [InlineData(new[] { "--endless", "--scene", "test" }, "not of --scene")]
    public void Bad_run_options_are_refused(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Contains(message, error);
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
        if (value is not null) args.Add(value);
        args.AddRange(["--script", file, "--data-dir", Path.Combine(dir, "data")]);

        var r = ProgramRun.Run(args);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using var dump = JsonDocument.Parse(r.Stdout.Trim());
        var panels = dump.RootElement.GetProperty("panels").EnumerateArray().Select(p => p.GetString()).ToList();
        Assert.Contains(header, panels);
        Assert.DoesNotContain("Canvas/home_panel", panels);
        Assert.DoesNotContain("Canvas/tutorial_0", panels);
        // the run has the first run's turrets, placed before it started
        Assert.Equal(3, dump.RootElement.GetProperty("game").GetProperty("turrets").GetArrayLength());
    }
}
