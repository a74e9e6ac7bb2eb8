using System.Diagnostics;

namespace Korvanta.Tests;

/// <summary>Runs the built program (next to the tests) as its own process and collects what it printed.</summary>
static class ProgramRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs <c>dotnet Korvanta.dll args</c>, or under xvfb-run with <paramref name="underXvfb"/>.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = ChildProgram.StartInfo("Korvanta", args, underXvfb);
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static readonly string Root = MakeRoot();

    static string MakeRoot()
    {
        var root = TestDirectory.NewPath("program");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TestDirectory.Delete(root);
        return root;
    }

    /// <summary>A fresh directory for one test's files (removed when the test run ends).</summary>
    public static string TempDir()
    {
        var d = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>A test that needs an X server: xvfb-run on the path (CI installs it) or a DISPLAY. Skipped, with the reason shown, where there is neither.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static bool UseXvfb => ChildProgram.OnPath("xvfb-run");
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public WindowFactAttribute()
    {
        if (!UseXvfb && !HasDisplay)
            Skip = "no X server here: xvfb-run is not installed and DISPLAY is not set (.ci/run installs xvfb)";
    }
}

/// <summary>A theory that needs an X server, skipped like <see cref="WindowFactAttribute"/> where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.UseXvfb && !WindowFactAttribute.HasDisplay)
            Skip = "no X server here: xvfb-run is not installed and DISPLAY is not set (.ci/run installs xvfb)";
    }
}
