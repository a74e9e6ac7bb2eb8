/*
 * Checks the options that open a menu screen or reset the stored profile, at two levels. The
 * theories call LaunchOptions.Parse in the test process and look at the parsed values or at the
 * error text. The reset test starts the real program through ProgramRun several times on one data
 * directory, so what one start stores there is what the next one loads.
 */
using System.Text.Json;

namespace Korvanta.Tests;

public class MenuOptionsTests
{
    [Theory]
    [InlineData(new[] { "--open", "upgrade" }, "upgrade", false)]
    [InlineData(new[] { "--open=gem-turrets" }, "gem-turrets", false)]
    [InlineData(new[] { "--reset-profile", "--data-dir", "x" }, null, true)]
    public void Menu_and_maintenance_options_parse(string[] args, string? screen, bool reset)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((screen, reset), (o!.OpenScreen, o.ResetProfile));
    }

    /// <summary>
    /// A refusal is a null result with the error set. The expected text is only a fragment of that
    /// error, so the wording around it may change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--open", "shop" }, "--open wants one of home, upgrade")]
    [InlineData(new[] { "--open", "store", "--level", "2" }, "not with --scene, --level or --endless")]
    [InlineData(new[] { "--reset-profile", "--open", "store" }, "takes no other option but --data-dir")]
    [InlineData(new[] { "--reset-profile=1" }, "--reset-profile takes no value")]
    [InlineData(new[] { "--replay", "run.log", "--endless" }, "takes no other option but --verbose")]
    public void Bad_menu_options_are_refused(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    static JsonElement RunAndDump(string data, string script)
    {
        // The script lies beside the data directory, not in it, and its fresh name keeps repeated
        // calls on the same data apart.
        var file = Path.Combine(Path.GetDirectoryName(data)!, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var r = ProgramRun.Run(["--headless", "--offline", "--script", file, "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The dump has to be the last line printed. A start that prints nothing yields an empty
        // object, which suits a script run only for what it stores.
        var last = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "{}";
        // Clone gives an element that does not depend on the lifetime of its document.
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    [Fact]
    public void Reset_profile_clears_the_marker_and_keeps_the_rest()
    {
        var data = Path.Combine(ProgramRun.TempDir(), "data");
        // the welcome's button stores the marker; the quit writes it
        RunAndDump(data, "wait 30\nclick Canvas/tutorial_0/ok_button\nwait 2\nquit\n");
        // The state before the reset: unless the marker is set here, finding it cleared later
        // would prove nothing.
        var before = RunAndDump(data, "wait 30\ndump\n").GetProperty("game");
        Assert.True(before.GetProperty("hassave").GetBoolean());

        var reset = ProgramRun.Run(["--reset-profile", "--data-dir", data]);
        Assert.True(reset.ExitCode == 0, reset.Stderr);
        Assert.Contains("profile reset", reset.Stdout);

        var after = RunAndDump(data, "wait 30\ndump\n").GetProperty("game");
        Assert.False(after.GetProperty("hassave").GetBoolean());
        foreach (var key in new[] { "level", "coin", "gem", "occupied_slot", "bombtype_slot" })
            Assert.Equal(before.GetProperty(key).ToString(), after.GetProperty(key).ToString());
        Assert.Equal(3, after.GetProperty("turrets").GetArrayLength()); // nothing is granted again
    }
}
