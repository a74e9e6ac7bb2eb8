using System.Globalization;

namespace Korvanta;

/// <summary>
/// The program's command line, parsed. The desktop program reads the window and script options;
/// the game reads the rest (the scene builder receives the whole record). Add an option by adding
/// a property here and one line to <see cref="Definitions"/>.
/// </summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    /// <summary>Window size from --windowed WxH (client area in pixels).</summary>
    public (int Width, int Height)? Windowed { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public string? Script { get; init; }
    public bool Help { get; init; }
    /// <summary>From --level N: start that numbered level at once (designers).</summary>
    public int? StartLevel { get; init; }
    /// <summary>From --endless: start an endless run at once (designers).</summary>
    public bool StartEndless { get; init; }
    /// <summary>A scene other than the game's, by name (--scene): the desktop program's test scenes.</summary>
    public string? Scene { get; init; }
    /// <summary>From --server URL: the back-end to use instead of the one started inside the game.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>From --verbose: the debug lines go to the log too.</summary>
    public bool Verbose { get; init; }
    /// <summary>From --offline: no back-end at all.</summary>
    public bool Offline { get; init; }
    /// <summary>From --device-id ID: sign in as this device instead of this machine and user.</summary>
    public string? DeviceId { get; init; }
    /// <summary>From --open SCREEN: open a menu screen as soon as the profile is loaded (designers, screenshots).</summary>
    public string? OpenScreen { get; init; }
    /// <summary>From --bonus-wait S: real seconds a bonus break lasts (0: the bonus at once).</summary>
    public float? BonusWaitSeconds { get; init; }
    /// <summary>From --no-bonus-breaks: no bonus break ever becomes ready (every bonus button shows its notice).</summary>
    public bool NoBonusBreaks { get; init; }
    /// <summary>From --reset-profile: clear the profile marker, write the profile and exit (maintenance).</summary>
    public bool ResetProfile { get; init; }
    /// <summary>From --replay FILE: replay the endless run of a run log headless, print its result and exit.</summary>
    public string? Replay { get; init; }

    /// <summary>The screens --open names.</summary>
    public static IReadOnlyList<string> OpenableScreens => Korvanta.Game.Menus.ScreenNames.All;

    sealed record OptionDef(string Name, string? Value, string Help, Func<LaunchOptions, string, LaunchOptions> Apply);

    static readonly OptionDef[] Definitions =
    [
        new("--data-dir", "DIR", "where the profile and the log are kept (default: $KORVANTA_DATA_DIR, else the per-user data directory)",
            (o, v) => o with { DataDir = v }),
        new("--windowed", "WxH", "open a window of this size (e.g. 720x1280) instead of the default",
            (o, v) => o with { Windowed = ParseSize(v) }),
        new("--frames", "N", "run N frames, then exit (with --screenshot: save the last one)",
            (o, v) => o with { Frames = ParseInt(v, "--frames", 1) }),
        new("--screenshot", "FILE.png", "save a PNG of the window after the last frame (needs --frames)",
            (o, v) => o with { Screenshot = v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? v : throw new FormatException("--screenshot wants a .png file name") }),
        new("--headless", null, "run the script without a window (needs --script)",
            (o, _) => o with { Headless = true }),
        new("--script", "FILE", "run the commands of FILE (see below), in the window or with --headless without one",
            (o, v) => o with { Script = v }),
        new("--level", "N", "start numbered level N at once, skipping home (0 is the tutorial level)",
            (o, v) => o with { StartLevel = ParseLevel(v) }),
        new("--endless", null, "start an endless run at once, skipping home",
            (o, _) => o with { StartEndless = true }),
        new("--scene", "NAME", $"run a built-in scene instead: {Scenes.Described}",
            (o, v) => o with { Scene = v }),
        new("--server", "URL", "use the back-end at URL (default: start one inside the game, database in the data directory)",
            (o, v) => o with { ServerUrl = ParseHttpUrl(v) }),
        new("--offline", null, "play without a back-end (the local profile only)",
            (o, _) => o with { Offline = true }),
        new("--device-id", "ID", "sign in as this device (8 to 256 printable characters) instead of this machine and user",
            (o, v) => o with { DeviceId = ParseDeviceId(v) }),
        new("--open", "SCREEN", $"open a menu screen at once: {string.Join(", ", OpenableScreens)}",
            (o, v) => o with { OpenScreen = OpenableScreens.Contains(v) ? v : throw new FormatException($"--open wants one of {string.Join(", ", OpenableScreens)}, not \"{v}\"") }),
        new("--bonus-wait", "S", "seconds a bonus break lasts before its bonus (default 5; 0: at once)",
            (o, v) => o with { BonusWaitSeconds = ParseSeconds(v, "--bonus-wait") }),
        new("--no-bonus-breaks", null, "switch the bonus breaks off: the bonus buttons say no break is ready",
            (o, _) => o with { NoBonusBreaks = true }),
        new("--reset-profile", null, "clear the profile's marker (\"hassave\"), write the profile and exit",
            (o, _) => o with { ResetProfile = true }),
        new("--replay", "FILE", "replay the endless run of the run log FILE without a window, print its result (score, steps, blocks broken, trace) and exit",
            (o, v) => o with { Replay = v }),
        new("--verbose", null, "write the debug lines to the log too",
            (o, _) => o with { Verbose = true }),
        new("--help", null, "show this help",
            (o, _) => o with { Help = true }),
    ];

    /// <summary>Parses the arguments; on a bad one returns null and the message to show.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "-h") a = "--help";
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            var def = Array.Find(Definitions, s => s.Name == a);
            if (def is null) { error = $"unknown option \"{args[i]}\" (see --help)"; return null; }
            string value = "";
            if (def.Value is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) value = args[++i];
                else { error = $"{def.Name} needs a value {def.Value}"; return null; }
                if (value.Length == 0) { error = $"{def.Name} needs a value {def.Value}"; return null; }
            }
            else if (inline is not null) { error = $"{def.Name} takes no value"; return null; }
            try { o = def.Apply(o, value); }
            catch (FormatException e) { error = e.Message; return null; }
        }
        if (o.Help) return o;
        if (o.Replay is not null && o != new LaunchOptions { Replay = o.Replay, Verbose = o.Verbose })
        { error = "--replay only replays a run log: it takes no other option but --verbose"; return null; }
        if (o.Headless && o.Script is null) { error = "--headless needs --script FILE"; return null; }
        if (o.Headless && (o.Windowed is not null || o.Screenshot is not null || o.Frames is not null))
        { error = "--headless has no window: --windowed, --frames and --screenshot do not apply"; return null; }
        if (o.Script is not null && (o.Frames is not null || o.Screenshot is not null))
        { error = "--script runs until its end or its quit and saves pictures with its screenshot command: --frames and --screenshot do not apply"; return null; }
        if (o.Screenshot is not null && o.Frames is null) { error = "--screenshot needs --frames N"; return null; }
        if (o.Offline && o.ServerUrl is not null) { error = "--offline uses no back-end: --server does not apply"; return null; }
        if (o.StartLevel is not null && o.StartEndless) { error = "--level and --endless start different runs: choose one"; return null; }
        if (o.Scene is not null && (o.StartLevel is not null || o.StartEndless)) { error = "--level and --endless start a run of the game, not of --scene"; return null; }
        if (o.OpenScreen is not null && (o.Scene is not null || o.StartLevel is not null || o.StartEndless)) { error = "--open opens a menu of the game: not with --scene, --level or --endless"; return null; }
        if (o.ResetProfile && (o.Headless || o.Windowed is not null || o.Frames is not null || o.Scene is not null || o.OpenScreen is not null || o.StartLevel is not null || o.StartEndless))
        { error = "--reset-profile only writes the profile: it takes no other option but --data-dir"; return null; }
        return o;
    }

    /// <summary>The options part of the help text.</summary>
    public static string OptionsHelp()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in Definitions)
        {
            var left = s.Value is null ? s.Name : $"{s.Name} {s.Value}";
            sb.Append("  ").Append(left.PadRight(26)).Append(s.Help).Append('\n');
        }
        return sb.ToString();
    }

    static int ParseInt(string v, string name, int min)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new FormatException($"{name} wants a whole number of at least {min}, not \"{v}\"");
        return n;
    }

    /// <summary>A level the game has: 0 to the last numbered level.</summary>
    static int ParseLevel(string v)
    {
        int last = Korvanta.Game.Content.LevelFiles.NumberedCount - 1;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > last)
            throw new FormatException($"--level wants a level from 0 to {last}, not \"{v}\"");
        return n;
    }

    static float ParseSeconds(string v, string name)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0 || s > 600)
            throw new FormatException($"{name} wants seconds from 0 to 600, not \"{v}\"");
        return s;
    }

    static string ParseHttpUrl(string v)
    {
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment))
            return u.AbsoluteUri;
        throw new FormatException($"--server wants an http or https address such as http://127.0.0.1:5080, not \"{v}\"");
    }

    static string ParseDeviceId(string v)
    {
        if (v.Length is >= 8 and <= 256 && v.All(c => c > ' ' && c != (char)127 && !char.IsControl(c) && !char.IsSurrogate(c)))
            return v;
        // the value is a credential: it is not repeated in the message
        throw new FormatException("--device-id wants 8 to 256 printable characters without spaces");
    }

    static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"--windowed wants WIDTHxHEIGHT between 64 and 16384, e.g. 720x1280, not \"{v}\"");
    }
}
