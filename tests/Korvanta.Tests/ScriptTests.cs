/*
 * Checks the program from its caller's side: exit code, standard output and standard error. The
 * script tests write commands to a file, run them headless in a child process and read the state
 * back from the JSON that dump prints, one line per dump. Option rules are mostly tested in
 * process through LaunchOptions.Parse, where a refusal is a null result plus an error text; the
 * remaining tests start the program to see how it reports and exits. Across them 0 means a
 * completed run and 2 means input it could not use, be it a script, an option, a scene name or a
 * directory.
 */
using System.Text.Json;

namespace Korvanta.Tests;

public class ScriptTests
{
    /// <summary>
    /// Puts the script and the data directory under one directory, taken from TempDir unless the
    /// caller passes its own. The result comes back unchecked, so the helper serves runs that
    /// should succeed and runs that should exit with 2.
    /// </summary>
    static ProgramRun.Result RunScript(string script, string? dir = null)
    {
        dir ??= ProgramRun.TempDir();
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        return ProgramRun.Run(["--headless", "--scene", "test", "--script", file, "--data-dir", Path.Combine(dir, "data")]);
    }

    [Fact]
    public void Scripted_run_clicks_the_test_button_and_the_dump_shows_it()
    {
        // The button is clicked by two routes, once by object path and once by a pointer press and
        // release at its centre, so clicks goes from 0 to 2. The dump after quit is there to prove
        // that quit stops the script.
        var r = RunScript("""
            dump
            click Canvas/test_panel/test_button
            wait 2
            # by the pointer: the button's centre in reference pixels, origin top-left
            pointer-down 320 315
            pointer-up
            wait 2
            click Canvas/test_panel/test_toggle
            fire-down
            wait 3
            fire-up
            wait 1
            dump
            quit
            dump
            """);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length); // only dump lines on standard output, none after quit
        using var before = JsonDocument.Parse(lines[0]);
        using var after = JsonDocument.Parse(lines[1]);
        Assert.Equal(0, before.RootElement.GetProperty("test").GetProperty("clicks").GetInt32());
        var t = after.RootElement.GetProperty("test");
        Assert.Equal(2, t.GetProperty("clicks").GetInt32());
        Assert.False(t.GetProperty("toggle").GetBoolean());
        // Fire is held across "wait 3", which gives at least three frames; the lower bound leaves
        // room for one more at the press or release.
        Assert.True(t.GetProperty("fireFrames").GetInt32() >= 3);
        Assert.Equal(["Canvas/test_panel"], after.RootElement.GetProperty("panels").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(7, after.RootElement.GetProperty("tags").GetProperty("Target").GetInt32());
        // Waits alone move the frame count: 2 + 2 + 3 + 1 = 8. A click or pointer command that
        // used up a frame of its own would break this sum.
        Assert.Equal(8, after.RootElement.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void A_wait_on_a_condition_ends_on_the_frame_it_holds()
    {
        // All three conditions already hold after the click, so the wait must end without stepping
        // and the dump still reads frame 0. A path with no object counts as hidden, which is why
        // no_such_panel satisfies the last one.
        var r = RunScript("""
            click Canvas/test_panel/test_button
            wait-until test.clicks=1 and shown Canvas/test_panel and hidden Canvas/no_such_panel
            dump
            quit
            """);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Parses the whole output as one JSON value, so a stray log line on standard output would
        // fail the test here.
        using var dump = JsonDocument.Parse(r.Stdout.Trim());
        Assert.Equal(1, dump.RootElement.GetProperty("test").GetProperty("clicks").GetInt32());
        Assert.Equal(0, dump.RootElement.GetProperty("frame").GetInt32());
    }

    [Theory]
    [InlineData("wait 1\nfly away\n", "line 2: unknown command \"fly\"")]
    [InlineData("wait\n", "line 1: wait takes 1 argument")]
    [InlineData("\n# comment\nwait -3\n", "line 3: wait wants a whole number")]
    [InlineData("pointer-down 10\n", "line 1: pointer-down takes 2 arguments")]
    [InlineData("key Hyperspace\n", "line 1: unknown key \"Hyperspace\"")]
    [InlineData("pad Turbo\n", "line 1: unknown pad button \"Turbo\"")]
    [InlineData("wait 2\nclick Canvas/no_such_button\n", "line 2: click: no object at \"Canvas/no_such_button\"")]
    [InlineData("click Canvas/test_panel\n", "line 1: click: \"Canvas/test_panel\" is not a button")]
    [InlineData("screenshot shot.jpg\n", "line 1: screenshot wants a .png file name")]
    [InlineData("wait 1\nscreenshot shot.png\n", "line 2: screenshot needs the window")]
    [InlineData("scroll up\n", "line 1: scroll wants a number")]
    [InlineData("wait-until\n", "line 1: wait-until needs text")]
    [InlineData("dump\nwait-until sunrise\n", "line 2: wait-until: unknown condition \"sunrise\"")]
    [InlineData("wait-until idle and\n", "line 1: wait-until: an empty condition around \"and\"")]
    [InlineData("wait-until idle within forever\n", "line 1: within wants seconds")]
    [InlineData("wait-idle soon\n", "line 1: wait-idle takes nothing or \"within S\"")]
    [InlineData("wait-until shown Canvas/no_such_panel within 0.3\n", "line 1: wait-until: \"shown Canvas/no_such_panel\" did not come within 0.3 s")]
    [InlineData("wait-until test.clicks=1 within 0.3\n", "line 1: wait-until: \"test.clicks=1\" did not come within 0.3 s")]
    // the test scene has no back-end: it never answers
    [InlineData("wait-idle within 0.3\n", "line 1: wait-idle: \"idle\" did not come within 0.3 s")]
    public void Bad_script_lines_are_named_and_exit_2(string script, string message)
    {
        var r = RunScript(script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Data_directory_that_cannot_be_made_exits_2()
    {
        var dir = ProgramRun.TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a directory");
        File.WriteAllText(Path.Combine(dir, "script.txt"), "dump\n");
        // The data path goes through a regular file, so the directory cannot be created whatever
        // rights the user has. RunScript is no use here, since it picks a data path that works.
        var r = ProgramRun.Run(["--headless", "--scene", "test", "--script", Path.Combine(dir, "script.txt"), "--data-dir", Path.Combine(file, "data")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot be used", r.Stderr);
    }

    [Fact]
    public void Script_that_cannot_be_read_exits_2()
    {
        var r = ProgramRun.Run(["--headless", "--script", "/nonexistent/korvanta/script.txt", "--data-dir", Path.Combine(ProgramRun.TempDir(), "data")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot read the script", r.Stderr);
    }

    /// <summary>
    /// The order of the checks shows in the messages: "--script x --frames 3" gets one text, and
    /// the same options with --headless get another. NaN has its own row because it parses as a
    /// number yet compares false with both 0 and 600, so a range test written as "below 0 or above
    /// 600" would let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frob" }, "unknown option \"--frob\"")]
    [InlineData(new[] { "--windowed", "720by1280" }, "--windowed wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--windowed" }, "--windowed needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames wants a whole number of at least 1")]
    [InlineData(new[] { "--screenshot", "a.jpg", "--frames", "2" }, "--screenshot wants a .png")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--headless" }, "--headless needs --script")]
    [InlineData(new[] { "--script", "x", "--frames", "3" }, "--frames and --screenshot do not apply")]
    [InlineData(new[] { "--headless", "--script", "x", "--frames", "3" }, "--headless has no window")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--bonus-wait", "-1" }, "--bonus-wait wants seconds from 0 to 600")]
    [InlineData(new[] { "--bonus-wait", "NaN" }, "--bonus-wait wants seconds from 0 to 600")]
    [InlineData(new[] { "--no-bonus-breaks=1" }, "--no-bonus-breaks takes no value")]
    public void Bad_options_are_refused(string[] args, string message)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Options_are_parsed_in_both_spellings()
    {
        // Mixes "--name=value" with "--name value" in one call, so reading one form must not upset
        // the arguments that follow it.
        var o = LaunchOptions.Parse(["--windowed=1280x720", "--frames", "5", "--screenshot", "out/s.png", "--data-dir", "/tmp/d"], out var error);
        Assert.Null(error);
        Assert.Equal((1280, 720), o!.Windowed);
        Assert.Equal(5, o.Frames);
        Assert.Equal("out/s.png", o.Screenshot);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Help_and_bad_option_exit_codes()
    {
        var help = ProgramRun.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("Exit codes", help.Stdout);
        Assert.Contains("pointer-down X Y", help.Stdout);
        var bad = ProgramRun.Run(["--level-of-doom"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown option", bad.Stderr);
        // The script option is there because --headless is refused without it; that leaves the
        // scene name as the fault to be reported.
        var scene = ProgramRun.Run(["--scene", "moon", "--headless", "--script", "x"]);
        Assert.Equal(2, scene.ExitCode);
        Assert.Contains("no scene \"moon\" (scenes: test, gallery, stress)", scene.Stderr);
    }

    [Fact]
    public void Help_names_the_command_of_the_build_and_every_scene()
    {
        // the tests run the built program as a published one: through the dotnet host and by its own executable
        var hosted = ProgramRun.Run(["--help"]);
        Assert.Contains("usage: dotnet Korvanta.dll [options]", hosted.Stdout);
        Assert.DoesNotContain("dotnet run", hosted.Stdout);
        foreach (var scene in new[] { "test (", "gallery (", "stress (" }) Assert.Contains(scene, hosted.Stdout);

        var apphost = Path.Combine(AppContext.BaseDirectory, "Korvanta");
        Assert.True(File.Exists(apphost), "the program's own executable is built beside the tests");
        // Starts the executable directly instead of through the dotnet host, because the usage
        // line must name the command that was really used.
        var psi = new System.Diagnostics.ProcessStartInfo(apphost, "--help") { RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the output pipe blocks until someone
        // reads, and waiting first could then hang both.
        var own = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("usage: Korvanta [options]", own);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_script_writes_debug_lines_only_when_verbose(bool verbose)
    {
        var dir = ProgramRun.TempDir();
        // The script has no quit, so reaching its last line must also end the run with exit code
        // 0.
        var file = Path.Combine(dir, "script.txt");
        // the level's track reports what it found every step: a debug line
        File.WriteAllText(file, "wait 50\ndump\n");
        var args = new List<string> { "--headless", "--offline", "--level", "1", "--script", file, "--data-dir", Path.Combine(dir, "data") };
        if (verbose) args.Add("--verbose");

        var r = ProgramRun.Run(args);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("INFO ", r.Stderr);
        // The two checks support each other. With --verbose, "DEBUG found" proves that the track
        // really reported; without it, the wider "DEBUG " proves that no other debug line slipped
        // through either.
        Assert.Equal(verbose, r.Stderr.Contains("DEBUG found", StringComparison.Ordinal));
        Assert.Equal(verbose, r.Stderr.Contains("DEBUG ", StringComparison.Ordinal));
    }
}
