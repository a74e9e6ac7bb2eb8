using System.Diagnostics;

namespace Korvanta.TestSupport;

/// <summary>Starts a program built next to the tests (PROGRAM.dll) as a process of its own.</summary>
public static class ChildProgram
{
    /// <summary>The dotnet host that runs these tests, else the one on the path.</summary>
    public static string DotnetHost { get; } =
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// The start of <c>dotnet PROGRAM.dll args</c> in the tests' directory with both outputs redirected;
    /// with <paramref name="underXvfb"/> it runs under xvfb-run on a virtual screen.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, bool underXvfb = false)
    {
        var psi = new ProcessStartInfo
        {
            FileName = underXvfb ? "xvfb-run" : DotnetHost,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
            psi.ArgumentList.Add(DotnetHost);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // the game keeps per-user files (a push token per device) in the user's configuration
        // directory: the tests' runs keep theirs out of the real one
        psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        return psi;
    }

    /// <summary>The configuration directory (XDG_CONFIG_HOME) the child programs get.</summary>
    public static readonly string ConfigHome = Path.Combine(Path.GetTempPath(), "korvanta-tests-config");

    /// <summary>Whether a tool is on the path.</summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));
}
