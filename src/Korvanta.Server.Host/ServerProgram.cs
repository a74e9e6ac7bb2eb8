using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Logging.Console;

namespace Korvanta.Server;

/// <summary>
/// The standalone program: its command line, its settings (appsettings.json beside the program, then KORVANTA_*
/// environment variables, then the command line, later sources winning), the console log and the start banner.
/// </summary>
public static class ServerProgram
{
    internal const string HelpText = """
        Korvanta back-end: the game's server (device login, cloud data, rankings, display names, inventory, push).

        Usage:
          Korvanta.Server.Host [options]                serve until Ctrl+C
          Korvanta.Server.Host --help                   print this and exit
          Korvanta.Server.Host backup FILE [options]    copy the SQLite database to FILE while the server may be serving
                                                        (the same settings find the database; PostgreSQL: pg_dump)

        Options (each is also a setting; any setting can be given as --Section:Key=value):
          --urls URLS            addresses to listen on, separated by ';' (http://127.0.0.1:5080)
          --database FILE        the SQLite file (default: backend.db in the user's data directory,
                                 $XDG_DATA_HOME/korvanta-server or ~/.local/share/korvanta-server)
          --seed true|false      seed a new, empty database with opponent players (true)

        Settings sections: Urls, DatabasePath, Seed, AdminKey, TrustedProxies, Database (Provider sqlite|postgres,
        ConnectionString, MaxWriteBatch, SyncCommits), Redis (Configuration, KeyPrefix), Health (CheckTimeout,
        ProbeInterval, RetryAfter), Metrics (Prometheus, PrometheusPath, OtlpEndpoint), Tls (CertificateFile, KeyFile,
        Password), Title, Limits, RateLimits, Logging (Logging:Console:FormatterName simple|json|systemd).
        Environment: KORVANTA_Section__Key=value (e.g. KORVANTA_Database__Provider=postgres).
        A setting the server does not know stops the start, naming it. README.md describes every setting.
        """;

    /// <summary>Top-level configuration sections that are not ServerOptions but still ours to accept.</summary>
    private static readonly string[] OtherSections = ["Logging"];

    /// <summary>Runs the program; answers its exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/?"))
        {
            await output.WriteAsync(HelpText);
            return 0;
        }
        if (args.Length > 0 && args[0] == "backup") return await BackupAsync(args[1..], output, errors);
        try
        {
            var config = Configuration(args);
            var options = Options(config);
            options.ConfigureLogging = b => ConsoleLog(b, config.GetSection("Logging"));
            await using var server = await KorvantaServer.StartAsync(options);
            // A JSON log stays JSON lines only: its own entry names the addresses and stores.
            if (config["Logging:Console:FormatterName"] is null or ConsoleFormatterNames.Simple)
                await output.WriteLineAsync($"Korvanta back-end on {string.Join(", ", server.Addresses)} ({server.Description}). Ctrl+C stops it.");
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or FormatException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            await errors.WriteLineAsync($"The back-end cannot start: {OneLine(e.Message)}");
            return 1;
        }
    }

    /// <summary>
    /// Copies the SQLite database page by page through SQLite's online backup, a consistent copy of the last commit
    /// that writers of a running server do not wait for. The copy is written beside its name and renamed into place
    /// once whole and checked, so an interrupted backup leaves no file that looks complete.
    /// </summary>
    private static async Task<int> BackupAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            await errors.WriteLineAsync("Usage: Korvanta.Server.Host backup FILE [--database SOURCE] (Korvanta.Server.Host --help)");
            return 2;
        }
        var target = Path.GetFullPath(args[0]);
        try
        {
            var options = Options(Configuration(args[1..]));
            if (!options.Database.Provider.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("The database is PostgreSQL: back it up with pg_dump (README.md, \"Backup and restore\").");
            var source = Path.GetFullPath(options.DatabasePath);
            if (!File.Exists(source)) throw new InvalidOperationException($"There is no database at {source}.");
            if (File.Exists(target)) throw new InvalidOperationException($"{target} exists already; name a new file.");
            var partial = target + ".partial";
            File.Delete(partial);
            var started = System.Diagnostics.Stopwatch.StartNew();
            using (var from = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={source};Mode=ReadWrite;Pooling=False"))
            using (var to = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={partial};Pooling=False"))
            {
                from.Open();
                to.Open();
                from.BackupDatabase(to);
                using var check = to.CreateCommand();
                check.CommandText = "PRAGMA integrity_check;";
                if (check.ExecuteScalar() as string is not "ok" and var problem)
                    throw new InvalidOperationException($"The copy does not check out ({problem}); the source may be damaged.");
            }
            File.Move(partial, target);
            await output.WriteLineAsync($"Backed up {source} to {target} ({new FileInfo(target).Length / 1024} KiB) in {started.Elapsed.TotalSeconds:0.0} s.");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            File.Delete(target + ".partial");
            await errors.WriteLineAsync($"The backup failed: {OneLine(e.Message)}");
            return 1;
        }
    }

    private static string OneLine(string text) => string.Join(" ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    internal static IConfigurationRoot Configuration(string[] args) => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables("KORVANTA_")
        .AddCommandLine(args, new Dictionary<string, string>
        {
            ["--urls"] = "Urls",
            ["--database"] = "DatabasePath",
            ["--seed"] = "Seed",
        })
        .Build();

    /// <summary>The options the configuration gives; a key the server does not know is refused, named.</summary>
    internal static ServerOptions Options(IConfigurationRoot config)
    {
        // Other programs' variables share the environment's prefix (KORVANTA_TEST_POSTGRES, KORVANTA_DATA_DIR, ...): a
        // top-level name found only there is not taken for a setting. Under a section of ours every key is checked.
        var named = config.Providers.Where(p => p is not Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationProvider)
            .SelectMany(p => p.GetChildKeys([], null)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var ignored = config.GetChildren().Select(c => c.Key)
            .Where(k => !named.Contains(k) && typeof(ServerOptions).GetProperty(k, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase) is null);
        CheckKeys(config, typeof(ServerOptions), "", [.. OtherSections, .. ignored]);
        var options = new ServerOptions().WithStandaloneParts();
        config.Bind(options);
        if (config["DatabasePath"] is null) options.DatabasePath = DefaultDatabasePath();
        return options;
    }

    /// <summary>backend.db in the user's data directory (XDG_DATA_HOME, else ~/.local/share), in a folder of its own.</summary>
    internal static string DefaultDatabasePath()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data))
            throw new InvalidOperationException("There is no user data directory (HOME is not set); give the database with --database FILE.");
        return Path.Combine(data, "korvanta-server", "backend.db");
    }

    /// <summary>
    /// Refuses a configuration key that names no setting of <paramref name="type"/> (a misspelled key would otherwise
    /// be ignored in silence). Maps of names (statistics, currencies, catalogs) take any key; their values are checked.
    /// </summary>
    private static void CheckKeys(IConfiguration section, Type type, string path, string[]? alsoAllowed = null)
    {
        if (MapValueType(type) is { } valueType)
        {
            foreach (var child in section.GetChildren()) CheckKeys(child, valueType, path + child.Key + ":");
            return;
        }
        if (!IsSection(type)) return;
        var settings = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.GetSetMethod() is not null && IsSetting(p.PropertyType))
            .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var child in section.GetChildren())
        {
            if (alsoAllowed?.Contains(child.Key, StringComparer.OrdinalIgnoreCase) == true) continue;
            if (!settings.TryGetValue(child.Key, out var p))
                throw new InvalidOperationException(
                    $"Unknown setting '{path}{child.Key}'; known {(path.Length == 0 ? "at the top" : "under " + path.TrimEnd(':'))}: {string.Join(", ", settings.Keys.Order())}.");
            CheckKeys(child, p.PropertyType, path + p.Name + ":");
        }
    }

    private static bool IsSection(Type t) => t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);

    // Delegates and the clock are set in code only.
    private static bool IsSetting(Type t) => !typeof(Delegate).IsAssignableFrom(t) && t != typeof(TimeProvider);

    private static Type? MapValueType(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[1] is var v && (IsSection(v) || MapValueType(v) is not null)
            ? v : null;

    /// <summary>
    /// The console log: one line per entry with the date in its time stamp, or JSON lines; the configuration's
    /// Logging section chooses (Logging:Console:FormatterName simple|json|systemd, Logging:Console:FormatterOptions:...).
    /// </summary>
    internal static void ConsoleLog(ILoggingBuilder b, IConfiguration logging)
    {
        var formatter = logging["Console:FormatterName"] ?? ConsoleFormatterNames.Simple;
        if (formatter is not (ConsoleFormatterNames.Simple or ConsoleFormatterNames.Json or ConsoleFormatterNames.Systemd))
            throw new InvalidOperationException($"Logging:Console:FormatterName '{formatter}' is unknown; use simple, json or systemd.");
        var formatting = logging.GetSection("Console:FormatterOptions");
        // Our defaults first, then what the configuration says.
        b.AddConfiguration(logging);
        b.AddConsole(o => o.FormatterName = formatter);
        b.Services.Configure<SimpleConsoleFormatterOptions>(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff zzz ";
            formatting.Bind(o);
        });
        b.Services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffzzz";
            formatting.Bind(o);
        });
    }
}
