using System.Diagnostics;

namespace Korvanta.Tests;

/// <summary>The window's devices as a player uses them: real pointer events sent to the X server, not a script.</summary>
public class WindowInputTests
{
    /// <summary>The program in its window on one virtual screen, shown and settled; its window id in $window.</summary>
    const string Start = """
        #!/bin/bash
        "$3" "$1" --scene test --windowed 360x640 --frames 100000 --data-dir "$2/data" > "$2/out.txt" 2>&1 &
        program=$!
        window=$(timeout 60 xdotool search --sync --name '^Korvanta$' | head -1)
        for i in $(seq 600); do grep -q "first frame shown" "$2/out.txt" && break; sleep 0.1; done
        sleep 0.3

        """;

    /// <summary>A polite stop.</summary>
    const string Stop = """

        kill -TERM $program
        wait $program
        """;

    /// <summary>
    /// A shell run on one virtual screen: the program in its window, then the clicks (xdotool's
    /// click presses and releases at once, so both arrive between two frames), then a polite stop.
    /// </summary>
    const string Clicks = Start + """
        # the test button, then the field below the panel
        xdotool mousemove --window "$window" 107 95 click 1
        for i in $(seq 100); do grep -q "test button pressed" "$2/out.txt" && break; sleep 0.1; done
        xdotool mousemove --window "$window" 180 500 click 1
        for i in $(seq 100); do grep -q "Fire1 pressed" "$2/out.txt" && break; sleep 0.1; done
        """ + Stop;

    [XdotoolFact]
    public void A_click_whose_press_and_release_come_between_two_frames_presses_the_button_and_fires()
    {
        var log = RunInWindow(Clicks);
        Assert.Contains("test button pressed: 1 clicks", log);
        Assert.Single(log.Split('\n'), l => l.Contains("test button pressed", StringComparison.Ordinal));
        // the click on the field is one press of the fire button: held for its one frame
        Assert.Contains("Fire1 pressed (1 frames of fire so far)", log);
        Assert.DoesNotContain("a click shorter than a frame may be missed", log);
    }

    /// <summary>Key taps as xdotool sends them: each press and its release at once, between two frames.</summary>
    const string Taps = Start + """
        for n in 1 2 3 4 5; do
            xdotool mousemove --window "$window" 180 320 key --window "$window" --delay 0 k
            for i in $(seq 20); do grep -q "test key pressed: $n times" "$2/out.txt" && break; sleep 0.1; done
        done
        """ + Stop;

    [XdotoolFact]
    public void A_key_tap_whose_press_and_release_come_between_two_frames_is_one_press()
    {
        var log = RunInWindow(Taps);
        Assert.Contains("test key pressed: 5 times", log);
        Assert.DoesNotContain("test key pressed: 6 times", log);
    }

    static string RunInWindow(string shell)
    {
        var dir = ProgramRun.TempDir();
        var script = Path.Combine(dir, "input.sh");
        File.WriteAllText(script, shell.ReplaceLineEndings("\n") + "\n");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1200x2000x24", "bash", script, Path.Combine(AppContext.BaseDirectory, "Korvanta.dll"), dir, ChildProgram.DotnetHost })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = ChildProgram.ConfigHome;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the window run did not end");
        var log = File.ReadAllText(Path.Combine(dir, "out.txt"));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{log}\n{stderr.Result}");
        return log;
    }
}

/// <summary>A window test that sends real pointer events: needs an X server and xdotool (CI installs both).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!WindowFactAttribute.UseXvfb) Skip = "xvfb-run is not installed (.ci/run installs xvfb)";
        else if (!ChildProgram.OnPath("xdotool")) Skip = "xdotool is not installed (.ci/run installs it)";
    }
}
