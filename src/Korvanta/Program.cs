using Korvanta.Engine;

namespace Korvanta;

static class Program
{
    static string Usage => $"usage: {Command} [options]";

    /// <summary>
    /// How the player starts this build: the development build from the source tree with the run
    /// command, a published build by its own executable (or through the dotnet host).
    /// </summary>
    static string Command
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            // a development build sits in bin/CONFIGURATION/FRAMEWORK under the project
            if (File.Exists(Path.Combine(dir, "..", "..", "..", "Korvanta.csproj"))) return "dotnet run --project src/Korvanta --";
            var host = Environment.ProcessPath is { } p ? Path.GetFileNameWithoutExtension(p) : null;
            return host is null or "dotnet" ? "dotnet Korvanta.dll" : Path.GetFileName(Environment.ProcessPath!);
        }
    }

    /// <summary>Replays the endless run of a run log file and prints what it came to (the back-end's check, by hand).</summary>
    static int ReplayRun(string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > RunLog.MaxBytes)
            {
                Console.Error.WriteLine($"korvanta: {file} is no run log: it is longer than {RunLog.MaxBytes} bytes");
                return ExitCode.Failure;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"korvanta: cannot read the run log {file}: {e.Message}");
            return ExitCode.Failure;
        }
        Log.ToConsole = false;
        var outcome = RunReplayer.Replay(bytes);
        if (!outcome.Replayed)
        {
            Console.Error.WriteLine($"korvanta: the run log {file} does not replay ({outcome.Error}): {outcome.Message}");
            return ExitCode.Failure;
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"replayed: score {outcome.Score}, {outcome.Steps} steps ({outcome.Steps * GameClock.DefaultFixedDeltaTime:0.00} s), {outcome.BlocksBroken} blocks broken, trace {outcome.TraceHash:x16}"));
        return ExitCode.Ok;
    }

    static int Main(string[] args)
    {
        StartupClock.Begin();
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"korvanta: {error}");
            Console.Error.WriteLine(Usage);
            return ExitCode.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(HelpText());
            return ExitCode.Ok;
        }
        if (options.Replay is { } replay) return ReplayRun(replay);
        if (!Scenes.IsKnown(options.Scene))
        {
            Console.Error.WriteLine($"korvanta: no scene \"{options.Scene}\" (scenes: {string.Join(", ", Scenes.Named.Keys)})");
            return ExitCode.Usage;
        }
        if (!DataDirectoryUsable(options)) return ExitCode.Usage;
        try
        {
            if (options.ResetProfile) return ResetProfile(options);
            return options.Headless ? RunScript(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error($"unexpected failure: {e}");
            return ExitCode.Failure;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    public static string HelpText() => $"""
        Korvanta — a 3D arcade shooter.

        {Usage}

        With no options the game opens in a window (Esc: back, F11: full screen).

        Options:
        {LaunchOptions.OptionsHelp().TrimEnd()}

        Script commands (--headless --script FILE), one a line:
        {ScriptRunner.CommandsHelp.TrimEnd()}

        Exit codes: 0 done; 1 unexpected failure (see the log); 2 bad arguments, no display for a
        window, or a bad script line (the message names the line).
        """;

    static void OpenLog(LaunchOptions options)
    {
        Log.Verbose = options.Verbose;
        Log.OpenFile(AppData.Configure(options.DataDir));
    }

    /// <summary>Whether the data directory exists or can be made; a message when not.</summary>
    static bool DataDirectoryUsable(LaunchOptions options)
    {
        try
        {
            AppData.Configure(options.DataDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"korvanta: the data directory \"{AppData.Resolve(options.DataDir)}\" cannot be used: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads and checks the whole script; false (with the message shown) when it cannot run.</summary>
    static bool ReadScript(LaunchOptions options, out List<ScriptRunner.Command> commands)
    {
        commands = [];
        string text;
        try { text = File.ReadAllText(options.Script!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"korvanta: cannot read the script \"{options.Script}\": {e.Message}");
            return false;
        }
        try { commands = ScriptRunner.Parse(text); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"korvanta: {options.Script}: {e.Message}");
            return false;
        }
        return true;
    }

    static int RunScript(LaunchOptions options)
    {
        if (!ReadScript(options, out var commands)) return ExitCode.Usage;

        // standard output carries only the dump lines; the log goes to standard error and the file
        Log.ToConsole = false;
        // the debug lines only with --verbose, as in the window's console and the log file
        bool verbose = options.Verbose;
        using var toStderr = Log.Listen((level, line) =>
        {
            if (level != LogLevel.Debug || verbose) Console.Error.WriteLine($"{level.ToString().ToUpperInvariant()} {line}");
        });
        OpenLog(options);
        using var online = Online.Start(options);

        using var host = new HeadlessHost();
        Scenes.Build(host.World, options);
        online?.TellPlayerWhenStarted(host.World);
        try
        {
            new ScriptRunner(host, Console.Out).Run(commands);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"korvanta: {options.Script}: {e.Message}");
            return ExitCode.Usage;
        }
        AppData.RaiseQuitting();
        return ExitCode.Ok;
    }

    /// <summary>The maintenance reset: the game's own reset of the profile marker, then a write of the profile.</summary>
    static int ResetProfile(LaunchOptions options)
    {
        OpenLog(options);
        using var host = new HeadlessHost();
        var scene = Korvanta.Game.Content.GameScene.Build(host.World, new Korvanta.Game.Content.GameOptions { Offline = true });
        scene.GM.TEMP_Resetlocalsave();
        Korvanta.Game.Profile.SaveSystem.SaveToDisk();
        Console.WriteLine($"profile reset: {Path.Combine(AppData.PersistentDataPath, Korvanta.Game.Profile.SaveSystem.DefaultFile)}");
        return ExitCode.Ok;
    }

    static int RunWindow(LaunchOptions options)
    {
        if (!Desktop.WindowHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"korvanta: {why}");
            return ExitCode.Usage;
        }
        List<ScriptRunner.Command>? script = null;
        if (options.Script is not null && !ReadScript(options, out script)) return ExitCode.Usage;
        OpenLog(options);
        // the in-game back-end starts once the first frame is on the screen: its start would slow the
        // window's, and the game plays (and holds its first requests) until it listens
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // the client's set-up (the device identifier, the network stack) runs beside the window's
        // opening, and so does the scene's build once it is done
        var onlineStarting = Task.Run(() =>
        {
            var started = Online.Start(options, beside: true, startAfter: shown.Task);
            if (!options.Offline) Korvanta.Game.Platform.HttpBackend.PrepareLogin();
            return started;
        });
        // so are the game's data files read
        var content = options.Scene is null ? Task.Run(() =>
        {
            double began = StartupClock.Now;
            var read = Korvanta.Game.Content.GameContent.Load();
            StartupClock.MarkBeside("data files", began);
            return read;
        }) : null;
        Korvanta.Game.Platform.DeviceServices.Haptics = new Desktop.GamepadHaptics();
        Korvanta.Game.Platform.DeviceServices.Share = new Desktop.DesktopShare();
        StartupClock.Mark("set-up");
        try
        {
            using var window = new Desktop.WindowHost(options) { FirstFrameShown = () => shown.TrySetResult(), BuildBeside = true };
            return window.Run(world =>
            {
                double began = StartupClock.Now;
                var online = onlineStarting.GetAwaiter().GetResult();
                var read = content?.GetAwaiter().GetResult();
                StartupClock.MarkBeside("back-end client and data", began);
                began = StartupClock.Now;
                Scenes.Build(world, options, read);
                online?.TellPlayerWhenStarted(world);
                StartupClock.MarkBeside("scene build", began);
            }, script);
        }
        finally
        {
            // no first frame (the window did not open): no back-end to start
            shown.TrySetCanceled();
            // after the window, as before: an in-game back-end stops cleanly
            Task.WaitAny(onlineStarting);
            if (onlineStarting.IsCompletedSuccessfully) onlineStarting.Result?.Dispose();
        }
    }
}
