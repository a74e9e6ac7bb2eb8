/*
 * Checks how the game finds its device identifier, starts or does without a back-end, and reads
 * the matching command-line options. The start-up tests pass OnlineOptions to
 * OnlineServices.Start, build a scene on the resulting client and step it until the login succeeds
 * or fails. Databases and configuration go into one temporary directory per test instance, so two
 * starts within a test see each other's files. Disposing the online services ends a start, and
 * several tests rely on that before they probe the port or replace the database.
 */
using System.Net.Sockets;
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>
/// Tests here change process-wide state, such as BackendClient.Current and an environment variable.
/// xUnit does not run tests of one collection in parallel with each other, so those sharing this
/// name cannot disturb one another.
/// </summary>
[Collection(ApplicationWide.Name)]
public sealed class OnlineStartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so no row sees the database
    /// or identifier of another.
    /// </summary>
    readonly string _dir = TestDirectory.NewPath("online-startup");

    public OnlineStartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        TestDirectory.Delete(_dir);
    }

    string MachineIdFile(string content)
    {
        // The random suffix keeps several files written by one test apart.
        var path = Path.Combine(_dir, "machine-id-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, content);
        return path;
    }

    // ---- device identifier ----

    [Fact]
    public void The_device_identifier_comes_from_the_machine_keyed_to_the_title_and_never_shows_the_machine_identifier()
    {
        const string machine = "0123456789abcdef0123456789abcdef";
        var file = MachineIdFile(machine + "\n");
        var missing = Path.Combine(_dir, "none");
        var config = Path.Combine(_dir, "config");

        // The first candidate does not exist and must be passed over. The next call, given only
        // the real file, has to return the same identifier, so the result rests on the content
        // found and not on the list.
        var id = DeviceIdentity.Resolve("korvanta", null, [missing, file], config);
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.DoesNotContain(machine, id);
        Assert.Equal(id, DeviceIdentity.Resolve("korvanta", null, [file], config));
        Assert.NotEqual(id, DeviceIdentity.Resolve("other-title", null, [file], config));
        // The user name goes into the derivation too: with another name, the same machine and
        // title give another identifier.
        Assert.NotEqual(id, DeviceIdentity.Derive(machine, "korvanta", Environment.UserName + "x"));
        // Nothing is stored when the machine supplies an identifier; the configuration directory
        // is not even created.
        Assert.False(Directory.Exists(config));

        // a given identifier wins as it stands
        Assert.Equal("player-two-device", DeviceIdentity.Resolve("korvanta", "player-two-device", [file], config));

        var print = DeviceIdentity.Fingerprint(id);
        Assert.Equal(8, print.Length);
        // The fingerprint must not be a piece of the identifier, so simply cutting out eight of
        // its characters would fail here.
        Assert.DoesNotContain(print, id);
    }

    /// <summary>
    /// An empty file and one reading "uninitialized" both count as having no machine identifier,
    /// though the file exists.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("uninitialized\n")]
    public void Without_a_machine_identifier_a_random_one_is_kept_for_the_user_outside_the_game_data(string machineFile)
    {
        var file = MachineIdFile(machineFile);
        var config = Path.Combine(_dir, "config", "korvanta");

        var id = DeviceIdentity.Resolve("korvanta", null, [file], config);
        var kept = Path.Combine(config, DeviceIdentity.FileName);
        Assert.True(File.Exists(kept));
        // The kept identifier is readable and writable by its owner alone. Windows has no Unix
        // file modes, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        // The second call must read the kept file, as a newly drawn random identifier would
        // differ.
        Assert.Equal(id, DeviceIdentity.Resolve("korvanta", null, [file], config));

        // a damaged file is replaced (a new account) rather than used
        File.WriteAllText(kept, "garbage");
        // Capturing starts after the first two calls, so the warning can only come from meeting
        // the damaged file.
        using var log = Log.Capture();
        var replaced = DeviceIdentity.Resolve("korvanta", null, [file], config);
        Assert.NotEqual(id, replaced);
        Assert.True(log.Contains("is damaged", LogLevel.Warning));
        // Shows that the replacement was written back: without that, each start would bring a new
        // identifier and so a new account.
        Assert.Equal(replaced, DeviceIdentity.Resolve("korvanta", null, [file], config));
    }

    [Fact]
    public void The_user_configuration_directory_follows_XDG_CONFIG_HOME()
    {
        // The variable belongs to the whole process, so its earlier value is put back in the
        // finally block. A null there removes it again.
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "korvanta"), DeviceIdentity.ConfigDirectory());
            // A relative path is not accepted and the default under .config is used. Only the end
            // is compared, because the home directory differs between machines.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/dir");
            Assert.EndsWith(Path.Combine(".config", "korvanta"), DeviceIdentity.ConfigDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }

    // ---- start-up ----

    [Fact]
    public void By_default_the_back_end_runs_inside_the_game_with_its_database_in_the_data_directory_and_stops_at_the_end()
    {
        var device = LoopbackServer.NewDevice();
        using var log = Log.Capture();
        // Declared outside the using block, because the port is probed after the server has been
        // disposed.
        Uri address;
        using (var online = OnlineServices.Start(new OnlineOptions { DeviceId = device, DataDirectory = _dir, ConfigDirectory = _dir, TitleId = "korvanta-staging", StartEmbedded = EmbeddedBackend.Start }))
        {
            Assert.NotNull(online.Server);
            // Start also publishes its client as BackendClient.Current, which is what the scene
            // below is built on.
            Assert.Same(online.Backend, BackendClient.Current);
            address = online.Server!.BaseAddress;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.True(File.Exists(Path.Combine(_dir, OnlineOptions.DatabaseFile)));

            // the whole game against it: the scene's back-end component uses the application's client
            using var scene = OnlineScene.Build(BackendClient.Current);
            scene.DM.backend = null;
            scene.WaitFor(() => online.Backend.IsSignedIn && scene.ProfileLoads == 1, "login to the in-game back-end");
            // a configured title identifier is used as it stands, by the client and by the in-game back-end alike
            Assert.Equal("korvanta-staging", online.Backend.Settings.TitleId);
        }
        Assert.False(BackendClient.Current.IsSignedIn);
        using var probe = new TcpClient();
        // A refused connection shows that the listener itself is gone, not merely that the client
        // was signed out.
        Assert.ThrowsAny<SocketException>(() => probe.Connect(address.Host, address.Port));
        // the credential never reaches the log
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains(device));
        // The log names the device by its fingerprint, so a session can still be recognised
        // without the identifier.
        Assert.True(log.Contains("device " + DeviceIdentity.Fingerprint(device)));
    }

    /// <summary>
    /// Each row holds a name, the options that make the start fail or skip the back-end, and the
    /// expected log text. The test fills in the directories, device and embedded start itself.
    /// </summary>
    public static TheoryData<string, OnlineOptions, string> OfflineStarts() => new()
    {
        { "offline", new OnlineOptions { Offline = true }, "offline: no back-end is used" },
        { "bad address", new OnlineOptions { ServerUrl = "ftp://example.org" }, "is not an http or https address" },
        // a database that cannot be opened at all may be intact: it is left as it is (a damaged one is set aside, below)
        { "database out of reach", new OnlineOptions(), "cannot start inside the game" },
    };

    [Theory]
    [MemberData(nameof(OfflineStarts))]
    public void A_start_without_a_usable_back_end_plays_offline_and_every_login_fails_at_once(string name, OnlineOptions options, string line)
    {
        var database = Path.Combine(_dir, OnlineOptions.DatabaseFile);
        // A directory in the place of the database file makes opening it fail. The later check
        // that it still exists shows it was not moved aside.
        if (name == "database out of reach") Directory.CreateDirectory(database);
        options.DataDirectory = _dir;
        options.ConfigDirectory = _dir;
        options.DeviceId = LoopbackServer.NewDevice();
        options.StartEmbedded = EmbeddedBackend.Start;
        using var log = Log.Capture();
        using var online = OnlineServices.Start(options);
        Assert.Null(online.Server);
        Assert.True(log.Contains(line), name);
        if (name == "database out of reach") Assert.True(Directory.Exists(database));

        using var scene = OnlineScene.Build(online.Backend);
        // Three frames must be enough for the login to fail. There is no WaitFor, because offline
        // play should not wait on a network.
        scene.Host.Step(3);
        Assert.True(scene.DM.serverlogin_failed);
        // A failed login still leads to exactly one profile load, so the game begins instead of
        // hanging at the start.
        Assert.Equal(1, scene.ProfileLoads);
        Assert.True(scene.Log.Contains("login failed: NoBackend (code 4)", LogLevel.Error));
        Assert.True(scene.Tutorial0.activeSelf);
    }

    /// <summary>A real database of the in-game back-end with a player in it, then damaged as a crash or a full disk leaves it.</summary>
    string DamagedDatabase(string damage)
    {
        var database = Path.Combine(_dir, OnlineOptions.DatabaseFile);
        var server = EmbeddedBackend.Start(database, "korvanta");
        using (var client = new HttpBackend(server.BaseAddress, new BackendSettings { DeviceId = LoopbackServer.NewDevice() }))
        using (var scene = OnlineScene.Build(client))
        {
            scene.WaitFor(() => client.IsSignedIn && scene.ProfileLoads == 1 && client.PendingRequests == 0, "a player in the database");
            scene.GM.Give_Currency("coin", 10);
            // The coin change has to reach the server before it stops, so that the database about
            // to be damaged holds real player data.
            scene.WaitFor(() => client.PendingRequests == 0, "his cloud copy");
        }
        // The server must have stopped and the pooled SQLite connections must be closed before the
        // bytes are read. A pooled connection keeps the file open after its user has closed it.
        server.StopAsync().Wait();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(database);
        // "truncated" keeps the first third, so 9000 bytes become 3000. "header" zeroes the first
        // 100 bytes, the SQLite file header, and keeps the length and the rest. Other names
        // replace the whole content with plain text.
        File.WriteAllBytes(database, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 3)],
            "header" => [.. new byte[100], .. bytes[100..]],
            _ => "this is not a database"u8.ToArray(),
        });
        return database;
    }

    /// <summary>
    /// The flag selects a start in the background, so the "header" row also covers damage found
    /// while the game is already running.
    /// </summary>
    [Theory]
    [InlineData("not a database", false)]
    [InlineData("truncated", false)]
    [InlineData("header", true)]
    public void A_damaged_in_game_database_is_kept_aside_a_fresh_one_starts_and_the_player_is_told_once(string damage, bool beside)
    {
        var database = DamagedDatabase(damage);
        var damaged = File.ReadAllBytes(database);
        // The first start finds the damage and sets the file aside; the second opens the fresh
        // database left by the first and must stay quiet.
        for (int start = 1; start <= 2; start++)
        {
            using var log = Log.Capture();
            using var online = OnlineServices.Start(new OnlineOptions
            {
                DeviceId = LoopbackServer.NewDevice(), DataDirectory = _dir, ConfigDirectory = _dir, StartInBackground = beside,
                StartEmbedded = EmbeddedBackend.Start,
            });
            using var scene = OnlineScene.Build(online.Backend);
            // Called after the scene is built because the notice needs its world. With a
            // background start, the damage may not have been found yet at this point.
            online.TellPlayerWhenStarted(scene.Host.World);
            scene.WaitFor(() => online.Backend.IsSignedIn && scene.ProfileLoads == 1, "login to a fresh in-game back-end");
            scene.Host.Step(2);

            // Exactly one file at both starts: the second must neither set aside the fresh
            // database nor remove the damaged copy.
            var aside = Assert.Single(Directory.GetFiles(_dir, OnlineOptions.DatabaseFile + ".damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            var notice = scene.GM.Menus!.UI_pvp_offline_prompt!;
            // told at the start that found the damage, and only then
            Assert.Equal(start == 1, notice.activeSelf && notice.transform.GetChild(menumanager.NoticeBackendReset).gameObject.activeSelf);
            Assert.Equal(start == 1, log.Contains("is damaged", LogLevel.Error));
        }
    }

    [Fact]
    public void Started_beside_the_window_the_back_end_holds_the_first_requests_until_it_listens_and_a_database_out_of_reach_leaves_the_game_offline()
    {
        var device = LoopbackServer.NewDevice();
        // Holds the embedded start until the test opens it. The wait in the delegate ends after
        // ten seconds at the latest, so a failing test does not block it for good.
        var gate = new ManualResetEventSlim();
        using (var online = OnlineServices.Start(new OnlineOptions
        {
            DeviceId = device, DataDirectory = _dir, ConfigDirectory = _dir, StartInBackground = true,
            StartEmbedded = (db, title) => { gate.Wait(TimeSpan.FromSeconds(10)); return EmbeddedBackend.Start(db, title); },
        }))
        {
            // the game is up and plays while the back-end is still starting
            Assert.Null(online.Server);
            using var scene = OnlineScene.Build(BackendClient.Current);
            scene.DM.backend = null;
            scene.Host.Step(10);
            // Neither signed in nor failed after ten frames: the login request is being held until
            // the back-end listens.
            Assert.False(online.Backend.IsSignedIn);
            Assert.False(scene.DM.serverlogin_failed);
            gate.Set();
            scene.WaitFor(() => online.Backend.IsSignedIn && scene.ProfileLoads == 1, "login once the in-game back-end listens");
            Assert.NotNull(online.Server);
        }

        var database = Path.Combine(_dir, OnlineOptions.DatabaseFile);
        // The first services are disposed by now. Their database gives way to a directory, so the
        // next background start fails when opening it.
        File.Delete(database);
        Directory.CreateDirectory(database);
        using var log = Log.Capture();
        using (var online = OnlineServices.Start(new OnlineOptions
        {
            DeviceId = device, DataDirectory = _dir, ConfigDirectory = _dir, StartInBackground = true, StartEmbedded = EmbeddedBackend.Start,
        }))
        {
            using var scene = OnlineScene.Build(online.Backend);
            // The held login must end in a failure once the start has failed; otherwise the player
            // would wait without end.
            scene.WaitFor(() => scene.DM.serverlogin_failed, "the login fails once the start has failed");
            Assert.Null(online.Server);
            Assert.Equal(1, scene.ProfileLoads);
            Assert.True(scene.Tutorial0.activeSelf);
        }
        Assert.True(log.Contains("cannot start inside the game"));
        Assert.True(Directory.Exists(database));
    }

    [Fact]
    public void Started_after_the_first_frame_the_back_end_waits_for_it_and_holds_the_login_and_a_game_closed_before_never_starts_one()
    {
        var device = LoopbackServer.NewDevice();
        int starts = 0;
        // Counts the starts for both halves of the test. Interlocked and Volatile are used because
        // a background start can run on another thread than the assertions.
        IEmbeddedBackend Counted(string db, string title)
        {
            Interlocked.Increment(ref starts);
            return EmbeddedBackend.Start(db, title);
        }
        // Stands for the first frame being shown. With asynchronous continuations, SetResult does
        // not run the waiting start on the test's own thread.
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (var online = OnlineServices.Start(new OnlineOptions
        {
            DeviceId = device, DataDirectory = _dir, ConfigDirectory = _dir, StartInBackground = true, StartAfter = shown.Task, StartEmbedded = Counted,
        }))
        {
            using var scene = OnlineScene.Build(BackendClient.Current);
            scene.DM.backend = null;
            scene.Host.Step(10);
            // Frames stepped by the test may pass in almost no real time. The pause gives a start
            // that wrongly ignores StartAfter the chance to run and be counted.
            Thread.Sleep(200);
            scene.Host.Step(2);
            // nothing started yet; the login is held, not failed
            Assert.Equal(0, Volatile.Read(ref starts));
            Assert.False(scene.DM.serverlogin_failed);
            shown.SetResult();
            scene.WaitFor(() => online.Backend.IsSignedIn && scene.ProfileLoads == 1, "login once the back-end started after the first frame");
            Assert.Equal(1, Volatile.Read(ref starts));
        }

        // the window never showed a frame: the game ends without starting a back-end, and a request
        // made meanwhile fails as unreachable
        var never = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var log = Log.Capture();
        using (var online = OnlineServices.Start(new OnlineOptions
        {
            DeviceId = device, DataDirectory = _dir, ConfigDirectory = _dir, StartInBackground = true, StartAfter = never.Task, StartEmbedded = Counted,
        }))
        {
            using var scene = OnlineScene.Build(online.Backend);
            scene.Host.Step(3);
            // Cancelling the task stands for a window closed before its first frame; it must
            // release the held login as a failure.
            never.SetCanceled();
            scene.WaitFor(() => scene.DM.serverlogin_failed, "the held login fails once the start is called off");
            Assert.Null(online.Server);
            Assert.Equal(1, scene.ProfileLoads);
        }
        // Still 1 from the first half, so the cancelled start never reached the delegate.
        Assert.Equal(1, Volatile.Read(ref starts));
        Assert.True(log.Contains("the in-game back-end was not started"));
    }

    // ---- command line ----

    public static TheoryData<string[], string?> CommandLines() => new()
    {
        { ["--server", "http://127.0.0.1:5080"], null },
        { ["--offline"], null },
        { ["--device-id", "player-two-device"], null },
        { ["--server", "127.0.0.1:5080"], "--server wants an http or https address" },
        { ["--server", "http://h/?a=1"], "--server wants an http or https address" },
        { ["--offline", "--server", "http://127.0.0.1:5080"], "--offline uses no back-end" },
        { ["--device-id", "short"], "--device-id wants 8 to 256 printable characters" },
        { ["--device-id", "has a space"], "--device-id wants 8 to 256 printable characters" },
        { ["--device-id=" + new string('x', 257)], "--device-id wants 8 to 256 printable characters" },
    };

    /// <summary>
    /// A null error marks a line that must be accepted. Refused ones include an address without a
    /// scheme, one with a query, --offline together with --server, and identifiers of 5 and 257
    /// characters, on either side of the range 8 to 256.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_back_end_options_are_checked_on_the_command_line(string[] args, string? error)
    {
        var options = LaunchOptions.Parse(args, out var message);
        if (error is null)
        {
            Assert.NotNull(options);
            Assert.Equal(args.Contains("--offline"), options!.Offline);
            if (args[0] == "--server") Assert.Equal("http://127.0.0.1:5080/", options.ServerUrl);
            if (args[0] == "--device-id") Assert.Equal("player-two-device", options.DeviceId);
        }
        else
        {
            // A refused line yields no options at all, so a caller cannot go on with half of them;
            // the reason is in the message.
            Assert.Null(options);
            Assert.StartsWith(error, message);
            // a device identifier is a credential: the message does not repeat it
            Assert.DoesNotContain("has a space", message);
        }
    }
}
