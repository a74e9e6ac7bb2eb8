/*
 * Tests the server program at two levels. The first tests call its configuration and option
 * parsing in the test process, where a wrong setting surfaces as an exception. The others start
 * the built program as a child process through RunAsync and judge its exit code, its output and
 * the files it leaves. Each run gets its own working and data folder, so a test can tell from the
 * disk whether a database directory was made.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Korvanta.Server.Tests;

/// <summary>The standalone program: its command line, settings and console log.</summary>
public sealed class ServerProgramTests
{
    /// <summary>
    /// The message names the key as typed, except in the Price case, where the path stops at Price
    /// and leaves out DA.
    /// </summary>
    [Theory]
    [InlineData("--databse=x.db", "'databse'")]
    [InlineData("--Limits:MaxKeys=3", "'Limits:MaxKeys'")]
    [InlineData("--Title:Currencies:DA:Intial=3", "'Title:Currencies:DA:Intial'")]
    [InlineData("--Title:Catalogs:system:daysclaimed:Price:DA=1", "'Title:Catalogs:system:daysclaimed:Price'")]
    [InlineData("--Database:ConectionString=Host=x", "'Database:ConectionString'")]
    [InlineData("--Clock=x", "'Clock'")]
    public void A_setting_the_server_does_not_know_is_refused_by_its_name(string arg, string named)
    {
        var e = Assert.Throws<InvalidOperationException>(() => ServerProgram.Options(ServerProgram.Configuration([arg])));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Known_settings_maps_and_the_logging_section_pass_and_the_default_database_is_in_the_user_data_directory()
    {
        // Keys match without regard to case, as rateLimits:enabled shows, and a value may follow
        // its option as a separate argument, as with --seed false.
        var options = ServerProgram.Options(ServerProgram.Configuration([
            "--Title:Currencies:GO:Initial=5", "--Title:Statistics:speed:Aggregation=Max", "--Logging:LogLevel:Default=Warning",
            "--rateLimits:enabled=false", "--seed", "false",
        ]));
        Assert.Equal(5, options.Title.Currencies["GO"].Initial);
        Assert.False(options.RateLimits.Enabled);
        Assert.False(options.Seed);
        // DoNotVerify gives the path even when the directory does not exist yet, which can be so
        // on a fresh machine.
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(data, "korvanta-server", "backend.db"), options.DatabasePath);
        Assert.Equal("/srv/k.db", ServerProgram.Options(ServerProgram.Configuration(["--database", "/srv/k.db"])).DatabasePath);
    }

    /// <summary>Runs the built program in a fresh folder; answers its exit code, output and errors.</summary>
    private static async Task<(int Code, string Output, string Errors, string Folder)> RunAsync(string[] args, Func<string, bool>? stopAt = null,
        string? environment = null)
    {
        var folder = TestDirectory.NewPath("program");
        Directory.CreateDirectory(folder);
        var psi = ChildProgram.StartInfo("Korvanta.Server.Host", args);
        psi.WorkingDirectory = folder;
        // On Linux .NET takes the local application data directory from this variable, so the
        // default database lands inside the fresh folder, where the tests look for it.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        // Other programs' variables under the prefix are no settings and are left alone.
        psi.Environment["KORVANTA_SOMETOOL_HOME"] = "/x";
        // Pairs are separated by spaces, so a value cannot contain one; further equals signs stay
        // part of the value.
        foreach (var pair in (environment ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            psi.Environment[pair.Split('=')[0]] = pair.Split('=', 2)[1];
        using var p = Process.Start(psi)!;
        // Reading the errors starts before the output loop, since a child that fills an unread
        // error pipe would block and the loop would stall until the timeout.
        var errors = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        // One limit of 60 seconds covers both reading the output and waiting for the exit; past it
        // the awaits throw.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await p.StandardOutput.ReadLineAsync(patience.Token) is { } line)
        {
            output.AppendLine(line);
            if (stopAt?.Invoke(line) == true)
            {
                // A server that started well would run on. After a kill the exit code says nothing
                // about the program, so the callers that pass stopAt discard it.
                p.Kill();
                break;
            }
        }
        await p.WaitForExitAsync(patience.Token);
        return (p.ExitCode, output.ToString(), await errors, folder);
    }

    [Fact]
    public async Task Help_prints_the_options_and_exits_without_starting_anything()
    {
        var (code, output, errors, folder) = await RunAsync(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--urls", output);
        Assert.Contains("--database", output);
        Assert.Empty(errors);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>
    /// In the second case the argument is good and the environment variable is at fault: its prefix
    /// is dropped and the double underscore separates section from key.
    /// </summary>
    [Theory]
    [InlineData("--Limits:MaxKeys=3", "Unknown setting 'Limits:MaxKeys'", null)]
    [InlineData("--seed=true", "Unknown setting 'Health:RETRYAFTR'", "KORVANTA_HEALTH__RETRYAFTR=00:00:09")]
    [InlineData("--Database:Provider=oracle", "Database:Provider 'oracle' is unknown", null)]
    [InlineData("--urls=http://127.0.0.1:{port}", "is in use by another program", null)]
    public async Task A_start_that_cannot_go_on_says_why_on_one_line_and_leaves_no_database(string arg, string message, string? environment)
    {
        // Port 0 lets the system choose a free port, which stays occupied until the test ends.
        // Only the last case puts it into its argument, through {port}.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var (code, output, errors, folder) = await RunAsync([arg.Replace("{port}", ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString())],
            environment: environment);
        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The back-end cannot start: ", line);
        Assert.Contains(message, line);
        // This text opens the frames of a .NET stack trace, which must reach neither stream.
        Assert.DoesNotContain("   at ", output + errors);
        Assert.False(Directory.Exists(Path.Combine(folder, "data", "korvanta-server")));
    }

    [Fact]
    public async Task The_log_is_json_lines_with_dated_timestamps_when_the_configuration_says_so_and_names_the_store_used()
    {
        var (_, output, _, folder) = await RunAsync(["--urls", "http://127.0.0.1:0", "--Logging:Console:FormatterName=json"],
            line => line.Contains("Korvanta back-end listening on"));
        // Parse throws on a line that is not JSON, so a single plain line among the entries fails
        // the test.
        var entries = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(entries, e => Assert.True(DateTimeOffset.TryParse(e.GetProperty("Timestamp").GetString(), out var t) && t.Year > 2000));
        var banner = Assert.Single(entries, e => e.GetProperty("Message").GetString()!.Contains("Korvanta back-end listening on"));
        Assert.Contains(Path.Combine(folder, "data", "korvanta-server", "backend.db"), banner.GetProperty("Message").GetString());

        var (_, simple, _, _) = await RunAsync(["--urls", "http://127.0.0.1:0"], line => line.StartsWith("Korvanta back-end on", StringComparison.Ordinal));
        // Without the multiline option the caret matches only at the start of the whole output, so
        // the very first line must carry the timestamp.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d", simple);
    }
}
