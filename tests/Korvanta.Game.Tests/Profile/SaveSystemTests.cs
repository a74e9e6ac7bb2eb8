/*
 * Exercises SaveSystem, the game's static key and value store, through real files in the directory
 * that StoreDirectory provides. A typical test opens the store with Initialize, sets values, calls
 * SaveToDisk and then Reopen, so that later reads come from the file and not from memory. The
 * first tests cover how values are turned into text and back, the next ones opening, saving and
 * record order, and the last ones damaged files, files that cannot be opened and saves the disk
 * refuses. The failure tests share one demand: the player's existing data stays intact and the log
 * tells what happened.
 */
using System.Text;
using Korvanta.Engine;

namespace Korvanta.Game.Tests.Profile;

public sealed class SaveSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so each one gets its own StoreDirectory,
    /// and Dispose runs even after a failed assertion. This matters because SaveSystem is static
    /// and would otherwise carry its state from one case into the next.
    /// </summary>
    readonly StoreDirectory _store = new();

    public void Dispose() => _store.Dispose();

    // ---- typed values ----

    /// <summary>Setter, getter, the text the record holds, and the value read back after a reopen.</summary>
    public static TheoryData<string, Action<string>, Func<string, object>, string, object> Typed => new()
    {
        { "text", k => SaveSystem.SetString(k, "a|b ü"), k => SaveSystem.GetString(k), "a|b ü", "a|b ü" },
        { "true", k => SaveSystem.SetBool(k, true), k => SaveSystem.GetBool(k), "1", true },
        { "false", k => SaveSystem.SetBool(k, false), k => SaveSystem.GetBool(k, true), "0", false },
        { "negative int", k => SaveSystem.SetInt(k, -42), k => SaveSystem.GetInt(k), "-42", -42 },
        { "smallest int", k => SaveSystem.SetInt(k, int.MinValue), k => SaveSystem.GetInt(k), "-2147483648", int.MinValue },
        { "float", k => SaveSystem.SetFloat(k, 1.5f), k => SaveSystem.GetFloat(k), "1.5", 1.5f },
        { "float 0.1", k => SaveSystem.SetFloat(k, 0.1f), k => SaveSystem.GetFloat(k), "0.1", 0.1f },
        { "float past 7 digits", k => SaveSystem.SetFloat(k, 16777217f), k => SaveSystem.GetFloat(k), "1.677722E+07", 16777220f },
        { "small float", k => SaveSystem.SetFloat(k, -0.000123f), k => SaveSystem.GetFloat(k), "-0.000123", -0.000123f },
        { "vector2", k => SaveSystem.SetVector2(k, new Vector2(1, -2.5f)), k => SaveSystem.GetVector2(k), "1|-2.5", new Vector2(1, -2.5f) },
        { "vector3", k => SaveSystem.SetVector3(k, new Vector3(0.5f, 1, 1e-8f)), k => SaveSystem.GetVector3(k), "0.5|1|1E-08", new Vector3(0.5f, 1, 1e-8f) },
        { "colour", k => SaveSystem.SetColor(k, new Color(0.1f, 0.2f, 0.3f, 1)), k => SaveSystem.GetColor(k), "0.1|0.2|0.3|1", new Color(0.1f, 0.2f, 0.3f, 1) },
    };

    /// <summary>
    /// Checks the stored text as well as the value, since a setter and getter that share a mistake
    /// would still agree with each other. The text also shows where precision ends: 16777217f is
    /// stored with seven digits as "1.677722E+07" and comes back as 16777220. The false case reads
    /// with a default of true, so a lost record could not pass for a stored false.
    /// </summary>
    [Theory, MemberData(nameof(Typed))]
    public void Typed_values_round_trip_through_the_file(string _, Action<string> set, Func<string, object> get, string text, object expected)
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        set("k");
        // Has to come before Reopen, which reads the file again; values that were only set in
        // memory would be gone.
        SaveSystem.SaveToDisk();
        _store.Reopen();

        Assert.Equal([("k", text)], StoreDirectory.Records());
        Assert.Equal(expected, get("k"));
    }

    /// <summary>What a getter makes of a stored text, and of a missing record.</summary>
    public static TheoryData<string, string?, Func<object>, object> Reads => new()
    {
        { "bool as int", "1", () => SaveSystem.GetInt("k"), 1 },
        { "int 0 as bool", "0", () => SaveSystem.GetBool("k", true), false },
        { "\"true\" as bool", "true", () => SaveSystem.GetBool("k", true), false },
        { "non-integer ignores the default", "abc", () => SaveSystem.GetInt("k", 5), 0 },
        { "missing int takes the default", null, () => SaveSystem.GetInt("k", 5), 5 },
        { "int with spaces and sign", " -17 ", () => SaveSystem.GetInt("k"), -17 },
        { "exponent is no integer", "1e3", () => SaveSystem.GetInt("k"), 0 },
        { "float with exponent", "1e3", () => SaveSystem.GetFloat("k"), 1000f },
        { "float with group separator", "1,234.5", () => SaveSystem.GetFloat("k"), 1234.5f },
        { "float with currency sign", "¤3.5", () => SaveSystem.GetFloat("k"), 3.5f },
        { "non-number float ignores the default", "abc", () => SaveSystem.GetFloat("k", 9f), 0f },
        { "vector part that is no number", "x|2", () => SaveSystem.GetVector2("k"), new Vector2(0, 2) },
        { "vector with missing parts", "7", () => SaveSystem.GetVector3("k"), new Vector3(7, 0, 0) },
        { "colour with extra parts", "1|0|0|0.5|9", () => SaveSystem.GetColor("k"), new Color(1, 0, 0, 0.5f) },
        { "missing text", null, () => SaveSystem.GetString("k"), "" },
        { "missing colour is opaque white", null, () => SaveSystem.GetColor("k"), Color.white },
        { "missing vector3", null, () => SaveSystem.GetVector3("k"), Vector3.Zero },
        { "missing vector2 takes the default", null, () => SaveSystem.GetVector2("k", Vector2.One), Vector2.One },
        { "missing colour takes the default", null, () => SaveSystem.GetColor("k", Color.red), Color.red },
        { "missing bool", null, () => SaveSystem.GetBool("k"), false },
    };

    /// <summary>
    /// Separates a missing record from one that cannot be parsed. The default applies only to a
    /// missing record: GetInt with default 5 gives 5 when nothing is stored but 0 for "abc".
    /// Vectors and colours are parsed part by part, so "x|2" gives (0, 2) and "7" gives (7, 0, 0).
    /// </summary>
    [Theory, MemberData(nameof(Reads))]
    public void Getters_parse_stored_text(string _, string? stored, Func<object> read, object expected)
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        // A null in the row stands for a record that does not exist, so nothing is stored. An
        // empty string would be a record and test something else.
        if (stored is not null) SaveSystem.SetString("k", stored);
        Assert.Equal(expected, read());
    }

    [Fact]
    public void Empty_or_missing_names_write_nothing_and_read_defaults()
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        foreach (var name in new[] { "", null! })
        {
            SaveSystem.SetString(name, "x");
            SaveSystem.SetInt(name, 1);
            SaveSystem.SetColor(name, Color.red);
            Assert.False(SaveSystem.HasKey(name));
            Assert.Equal("d", SaveSystem.GetString(name, "d"));
            Assert.Equal(0, SaveSystem.GetInt(name));
            Assert.Equal(Color.white, SaveSystem.GetColor(name));
        }
        // Checked after both rounds, because a setter that stored a record under an empty or null
        // name would not show in the getters, which return their defaults for such names anyway.
        Assert.Empty(SaveSystem.data!.items);

        // The lookup step has no name check: a record stored under "" is found by it, not by the getter.
        SaveSystem.ReplaceItem("", "x");
        Assert.Equal("x", SaveSystem.iString("", "d"));
        Assert.Equal("d", SaveSystem.GetString("", "d"));
    }

    /// <summary>
    /// Initialize is not called here, so the store stays closed throughout. Getters answer with
    /// their defaults, and setting or saving must neither throw nor open the store nor create a
    /// file. The error in the log is the only trace that a write was lost.
    /// </summary>
    [Fact]
    public void A_closed_store_reads_defaults_and_writes_nothing()
    {
        Assert.False(SaveSystem.HasKey("k"));
        Assert.Equal(7, SaveSystem.GetInt("k", 7));
        Assert.Equal(7, SaveSystem.iInt("k", 7));
        // Nothing in memory can take this value. The checks below show that the call does not
        // create the data object as a side effect.
        SaveSystem.SetInt("k", 1);
        SaveSystem.SaveToDisk();

        Assert.False(SaveSystem.loaded);
        Assert.Null(SaveSystem.data);
        Assert.False(File.Exists(_store.ProfilePath));
        Assert.True(_store.Log.Contains("not open", LogLevel.Error));
    }

    // ---- opening and saving ----

    [Fact]
    public void Opening_twice_keeps_the_first_file_and_records()
    {
        SaveSystem.Initialize("First.bin");
        SaveSystem.SetInt("level", 3);
        // The store is already open, so this call must change neither the file name nor the
        // records. If it switched files, level 3 would be lost or end up in the wrong profile.
        SaveSystem.Initialize("Second.bin");

        Assert.Equal("First.bin", SaveSystem.file);
        Assert.Equal(_store.Dir + "/First.bin", SaveSystem.GetPath());
        Assert.Equal(3, SaveSystem.GetInt("level"));
        // The save shows which file the store really uses: First.bin has to appear and Second.bin
        // must not.
        SaveSystem.SaveToDisk();
        Assert.True(File.Exists(_store.Dir + "/First.bin"));
        Assert.False(File.Exists(_store.Dir + "/Second.bin"));
    }

    [Fact]
    public void Saving_with_no_records_writes_nothing()
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        // The store is open but holds no records, so the save is skipped and no file appears.
        SaveSystem.SaveToDisk();
        Assert.False(File.Exists(_store.ProfilePath));

        // A profile file without records stays exactly as it is.
        SerializatorBinary.SaveBinary(new DataState(), _store.ProfilePath);
        var before = File.ReadAllBytes(_store.ProfilePath);
        // Equal bytes alone would not reveal a rewrite, because saving the same empty list could
        // give the same content. The write time shows whether the file was touched at all.
        var stamp = File.GetLastWriteTimeUtc(_store.ProfilePath);
        _store.Reopen();
        SaveSystem.SaveToDisk();
        Assert.Equal(before, File.ReadAllBytes(_store.ProfilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_store.ProfilePath));
        Assert.False(_store.Log.Contains("Save game data"));
    }

    [Fact]
    public void Loading_and_saving_log_their_lines()
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        // No file exists on the first start, so there is nothing to load and the loading line must
        // be missing.
        Assert.False(_store.Log.Contains("Loading the save file"));
        SaveSystem.SetInt("coin", 10);
        SaveSystem.SaveToDisk();
        _store.Reopen();

        var path = _store.Dir + "/Profile.bin";
        Assert.Equal(path, SaveSystem.GetPath());
        // Compares the whole log, so any additional line fails the test as well. Saving comes
        // first because the first start loaded nothing; the loading line comes from Reopen.
        Assert.Equal(
            [(LogLevel.Info, "[SaveGame] --> Save game data: " + path), (LogLevel.Info, "[SaveGame] --> Loading the save file: " + path)],
            _store.Log.Lines);
        Assert.Equal(10, SaveSystem.GetInt("coin"));
    }

    /// <summary>
    /// Writing "b" a second time has to replace its value in place, even though the type changes
    /// from integer to text. Removing and appending it would move it behind "c". A new key goes to
    /// the end, and "A" counts as new beside "a".
    /// </summary>
    [Fact]
    public void Records_keep_their_order_in_memory_and_in_the_file()
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        SaveSystem.SetInt("a", 1);
        SaveSystem.SetInt("b", 2);
        SaveSystem.SetInt("c", 3);
        SaveSystem.SetString("b", "two");
        SaveSystem.SetBool("d", true);
        SaveSystem.SetInt("A", 9); // keys are case-sensitive
        SaveSystem.SaveToDisk();
        _store.Reopen();

        Assert.Equal([("a", "1"), ("b", "two"), ("c", "3"), ("d", "1"), ("A", "9")], StoreDirectory.Records());
    }

    [Fact]
    public void Values_are_scrambled_and_keys_are_not()
    {
        // Holds each of the 65,536 UTF-16 code units once, including surrogates, which are not
        // valid text in this order. Applying Crypt twice must still give back the same string,
        // because the same method both scrambles and restores.
        var all = new string(Enumerable.Range(0, 0x10000).Select(c => (char)c).ToArray());
        foreach (var text in new[] { "", "level", "f,t,f,", "🎯 Zoë", all })
            Assert.Equal(text, SaveSystem.Crypt(SaveSystem.Crypt(text)));
        // Compares position by position, over the characters that stored numbers and vectors
        // consist of. None of them may stay as it was, or parts of a value would be readable in
        // the file.
        Assert.All(SaveSystem.Crypt("0123456789|.-E").Zip("0123456789|.-E"), p => Assert.NotEqual(p.First, p.Second));

        SaveSystem.Initialize(SaveSystem.DefaultFile);
        SaveSystem.SetString("level", "secret-42");
        // The record in memory already holds the scrambled value, so the scrambling happens when a
        // value is set and not only when it is saved.
        Assert.Equal(SaveSystem.Crypt("secret-42"), SaveSystem.data!.items[0].Value);
        SaveSystem.SaveToDisk();

        var file = File.ReadAllBytes(_store.ProfilePath);
        Assert.True(Contains(file, "level"));
        Assert.False(Contains(file, "secret-42"));
        Assert.True(Contains(file, SaveSystem.Crypt("secret-42")));
    }

    /// <summary>
    /// Searches for the UTF-8 bytes of the text, the encoding in which the file holds its strings.
    /// The file is not decoded, so the check does not depend on the reader.
    /// </summary>
    static bool Contains(byte[] file, string text) => file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;

    // ---- damage and failures ----

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "garbage", Encoding.UTF8.GetBytes("level=12\ncoin=400\n") },
        { "truncated", SerializatorBinary.Serialize(FormatterTwin.BuildGame([("level", "12"), ("coin", "400")], 4))[..150] },
        { "root that is not a DataState", FormatterTwin.Serialize("just a string") },
        { "larger than a profile can be", new byte[SerializatorBinary.MaxFileBytes + 1] },
    };

    /// <summary>
    /// Damage leads to a fresh start without losing the evidence: the file is moved aside under a
    /// new name, its bytes unchanged, and the store opens with no records. The cases range from an
    /// empty file and cut-off data to a valid message with the wrong root and a file one byte over
    /// the size limit.
    /// </summary>
    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_and_the_store_opens_empty(string _, byte[] content)
    {
        File.WriteAllBytes(_store.ProfilePath, content);
        SaveSystem.Initialize(SaveSystem.DefaultFile);

        Assert.True(SaveSystem.loaded);
        Assert.Empty(SaveSystem.data!.items);
        var kept = Assert.Single(_store.DamagedFiles());
        // The name ends in a UTC stamp of eight digits, a T, six digits and a Z. The pattern is
        // anchored at the end, so nothing may follow the stamp.
        Assert.Matches(@"/Profile\.bin\.damaged-\d{8}T\d{6}Z$", kept);
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.True(_store.Log.Contains(kept, LogLevel.Error));

        // The store has to remain usable after the damage. A new save goes to the normal path, is
        // read back by the next start and leaves the file kept aside as it was.
        SaveSystem.SetInt("level", 1);
        SaveSystem.SaveToDisk();
        _store.Reopen();
        Assert.Equal(1, SaveSystem.GetInt("level"));
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Both files are set aside in quick succession, while the stamp in the name counts whole
    /// seconds. The two names can therefore collide, and the second file must not overwrite the
    /// first.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first()
    {
        File.WriteAllBytes(_store.ProfilePath, [1]);
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        File.WriteAllBytes(_store.ProfilePath, [2]);
        _store.Reopen();

        var kept = _store.DamagedFiles();
        Assert.Equal(2, kept.Length);
        // The single byte in each file tells them apart. The values are sorted because the order
        // in which the files are listed does not matter here.
        Assert.Equal([(byte)1, (byte)2], kept.Select(f => File.ReadAllBytes(f).Single()).Order().ToArray());
    }

    /// <summary>
    /// Runs a program that a case needs for its setup and waits for it. A non-zero exit code fails
    /// the test here, so that a missing pipe is not mistaken for a result of the store.
    /// </summary>
    static void Run(string program, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A profile that cannot be opened, set up at the path; the returned action undoes what holds it.
    /// The content of the file, if any, is an intact profile.
    /// </summary>
    public static TheoryData<string, Func<string, IDisposable?>> Unopenable => new()
    {
        { "locked by another writer", path =>
            {
                // The value is scrambled first because BuildGame takes records as the file holds
                // them. A plain "9" would be read back as another text, and the check for level 9
                // at the end of the test would fail.
                SerializatorBinary.SaveBinary(FormatterTwin.BuildGame([("level", SaveSystem.Crypt("9"))], 4), path);
                // The stream is the lock: FileShare.None keeps others from opening the file until
                // the test disposes it.
                return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            } },
        { "a named pipe", path => { Run("mkfifo", path); return null; } },
        { "a link to a device", path => { File.CreateSymbolicLink(path, "/dev/zero"); return null; } },
    };

    /// <summary>
    /// A file that cannot be opened is treated differently from a damaged one: its content is
    /// unknown and may be intact, so it is neither moved aside nor replaced. The session runs on an
    /// empty store, and its saves are refused.
    /// </summary>
    [Theory, MemberData(nameof(Unopenable))]
    public void A_profile_that_cannot_be_opened_is_kept_in_place_and_never_saved_over(string _, Func<string, IDisposable?> hold)
    {
        using var holder = hold(_store.ProfilePath);
        var before = new FileInfo(_store.ProfilePath);
        // Recorded before the store touches the path, so that the test can tell later whether a
        // save has replaced the link with a regular file.
        bool wasLink = before.LinkTarget is not null;

        // a pipe would wait for a writer if it were opened: the store must not wait
        var open = new Thread(() =>
        {
            // The store is opened on a thread of its own, so the world is made current there
            // before Initialize runs.
            _store.World.MakeCurrent();
            SaveSystem.Initialize(SaveSystem.DefaultFile);
        })
        { IsBackground = true };
        // As a background thread it cannot keep the test process alive if opening blocks for good.
        // The time limit on Join then turns the hang into a failed assertion.
        open.Start();
        Assert.True(open.Join(TimeSpan.FromSeconds(20)), "opening the store blocked");

        Assert.True(SaveSystem.loaded);
        Assert.Empty(SaveSystem.data!.items);
        Assert.Empty(_store.DamagedFiles());
        Assert.True(_store.Log.Contains("could not be opened", LogLevel.Error));
        Assert.False(_store.Log.Contains("damaged-", LogLevel.Error));

        // Saves twice with different values. Both saves have to be refused, but the warning may
        // appear only once per session, so that repeated saves do not flood the log.
        SaveSystem.SetInt("level", 1);
        SaveSystem.SaveToDisk();
        SaveSystem.SetInt("level", 2);
        SaveSystem.SaveToDisk();
        Assert.Equal(1, _store.Log.Lines.Count(l => l.Line.Contains("Not saving this session")));
        Assert.False(_store.Log.Contains("Save game data"));
        Assert.Equal(wasLink, new FileInfo(_store.ProfilePath).LinkTarget is not null);

        // Releases the lock before the profile is opened again. The using declaration disposes the
        // stream a second time at the end, which has no effect on a closed stream.
        holder?.Dispose();
        // Only the locked file passes this condition: the link is excluded by wasLink and the pipe
        // by its length of 0. Opening either of them again would prove nothing about a kept
        // profile.
        if (!wasLink && File.Exists(_store.ProfilePath) && new FileInfo(_store.ProfilePath).Length > 0)
        {
            // the locked profile was intact and is still there for the next start
            _store.Reopen();
            // The value is the one written before the session. A 1 or a 2 would mean that one of
            // the refused saves had reached the file.
            Assert.Equal(9, SaveSystem.GetInt("level"));
        }
    }

    /// <summary>Ways the disk can refuse a save once the store holds records and an earlier save.</summary>
    public static TheoryData<string, Action<string>> Refusals => new()
    {
        { "temporary file blocked", dir => Directory.CreateDirectory(dir + "/Profile.bin.tmp") },
        { "a directory where the file goes", dir => { File.Delete(dir + "/Profile.bin"); Directory.CreateDirectory(dir + "/Profile.bin/x"); } },
        { "data directory gone, a file in its place", dir => { Directory.Delete(dir, true); File.WriteAllText(dir, "x"); } },
    };

    /// <summary>
    /// Makes one good save, changes the value in memory and then blocks the next save in one of
    /// three ways. The save must not throw; it logs an error, keeps the records in memory and
    /// leaves an earlier file as it was.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public void A_failed_save_is_logged_and_changes_nothing(string _, Action<string> refuse)
    {
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        SaveSystem.SetInt("level", 1);
        SaveSystem.SaveToDisk();
        var earlier = File.ReadAllBytes(_store.ProfilePath);
        SaveSystem.SetInt("level", 2);

        refuse(_store.Dir);
        SaveSystem.SaveToDisk();

        Assert.True(_store.Log.Contains("Could not save", LogLevel.Error));
        // The failed save must not roll back or drop the records: memory still holds the newer
        // value 2, so a later attempt could write it.
        Assert.Equal([("level", "2")], StoreDirectory.Records());
        // Applies only where the profile is still a file, which is the case of the blocked
        // temporary file. The other two cases remove it themselves, and File.Exists is false for a
        // directory.
        if (File.Exists(_store.ProfilePath)) Assert.Equal(earlier, File.ReadAllBytes(_store.ProfilePath));
        // In the last case a file stands where the data directory was. It is removed so that the
        // path is free again when the test is cleaned up.
        if (File.Exists(_store.Dir)) File.Delete(_store.Dir);
    }

    /// <summary>
    /// Covers relative and absolute paths, the two dot names and blank names. The backslash is
    /// refused as well, even where the platform does not treat it as a separator. A refusal does
    /// not keep the store closed: it falls back to the default file name and logs an error.
    /// </summary>
    [Theory]
    [InlineData("../Profile.bin")]
    [InlineData("saves/Profile.bin")]
    [InlineData("..\\Profile.bin")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("/etc/passwd")]
    public void A_file_name_that_could_leave_the_data_directory_is_refused(string name)
    {
        SaveSystem.Initialize(name);
        Assert.Equal(SaveSystem.DefaultFile, SaveSystem.file);
        Assert.Equal(_store.ProfilePath, SaveSystem.GetPath());
        Assert.True(_store.Log.Contains("Refused the save file name", LogLevel.Error));
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_off_save_is_ignored_and_removed()
    {
        SerializatorBinary.SaveBinary(FormatterTwin.BuildGame([("level", SaveSystem.Crypt("4"))], 4), _store.ProfilePath);
        // Three bytes that form no profile stand in the temporary file beside an intact one, as if
        // a save had stopped halfway. Opening must read the real file and remove the temporary one
        // without keeping it aside as damaged.
        File.WriteAllBytes(SerializatorBinary.TempPath(_store.ProfilePath), [0, 1, 2]);

        SaveSystem.Initialize(SaveSystem.DefaultFile);
        Assert.Equal(4, SaveSystem.GetInt("level"));
        Assert.False(File.Exists(SerializatorBinary.TempPath(_store.ProfilePath)));
        Assert.Empty(_store.DamagedFiles());
    }

    /// <summary>
    /// Initialize and SaveToDisk are not called here. Adding the component has to open the store
    /// under its default file name, and quitting the world has to write the record.
    /// </summary>
    [Fact]
    public void The_setup_component_opens_the_store_and_saves_on_quit()
    {
        using (var host = new Korvanta.Engine.HeadlessHost())
        {
            var setup = new Korvanta.Engine.SceneObject("save").AddComponent<SaveSystemSetup>();
            Assert.Equal("Profile.bin", setup.fileName);
            Assert.False(setup.keepAcrossScenes);
            Assert.True(SaveSystem.loaded);
            SaveSystem.SetInt("gem", 5);
            host.World.Quit();
        }

        // Runs after the host is disposed and reads the file again, so the 5 can only come from
        // the save made on quitting.
        _store.Reopen();
        Assert.Equal(5, SaveSystem.GetInt("gem"));
    }
}
