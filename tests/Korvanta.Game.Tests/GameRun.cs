using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>
/// One run of the real game scene in the headless host, on its own data directory. A restart
/// quits the run (the store writes itself on quit) and starts a new one on the same directory.
/// </summary>
sealed class GameRun : IDisposable
{
    public readonly string DataDir;
    public readonly HeadlessHost Host;
    public readonly SceneContext Scene;
    bool _disposed;

    public gamemanager GM => Scene.GM;
    public World World => Host.World;

    GameRun(string dataDir, Action<string>? prepare, int startFrames, GameOptions? options = null)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        // the player's data directory is the world's: runs side by side keep to their own
        Host = new HeadlessHost();
        Host.World.DataDirectory = dataDir;
        // the scene starts the game state and the profile store afresh; a prepared profile is written before it
        SaveSystem.ResetForTests();
        prepare?.Invoke(dataDir);
        Host.World.RethrowExceptions = true;
        Scene = GameScene.Build(Host.World, options ?? new GameOptions { Offline = true });
        Host.Step(startFrames);
    }

    /// <summary>A first start on an empty data directory; runs until the profile is loaded.</summary>
    public static GameRun Fresh(int startFrames = 3) =>
        new(TestDirectory.NewPath("game"), null, startFrames);

    /// <summary>A start on an existing data directory, as it is.</summary>
    public static GameRun OnDirectory(string dir, int startFrames = 3) => new(dir, null, startFrames);

    /// <summary>A start on a data directory holding the given profile keys.</summary>
    public static GameRun WithProfile(Action<ProfileKeys> write, int startFrames = 3, GameOptions? options = null)
    {
        var dir = TestDirectory.NewPath("game");
        return new GameRun(dir, d =>
        {
            SaveSystem.Initialize("Profile.bin");
            write(new ProfileKeys());
            SaveSystem.SaveToDisk();
            SaveSystem.ResetForTests();
        }, startFrames, options);
    }

    public GameRun Restart(int startFrames = 3)
    {
        Quit();
        return new GameRun(DataDir, null, startFrames);
    }

    public void Quit()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
    }

    /// <summary>The profile as the file on disk holds it.</summary>
    public DiskProfile Disk() => DiskProfile.Read(Path.Combine(DataDir, "Profile.bin"));

    /// <summary>The balance notices shown at a label, oldest first (they lie on the notices layer, where the label is).</summary>
    public SceneObject[] NoticesAt(SceneObject label) =>
        GM.UI_notices!.transform.Children.Select(c => c.gameObject)
            .Where(o => !o.IsDestroying && MathF.Abs(o.transform.position.X - label.transform.position.X) < 1).ToArray();

    public projectileActor? TurretOn(int slot) =>
        GM.PlayerTurrets().SingleOrDefault(t => t.original_slot_num == slot);

    public void Dispose()
    {
        Quit();
        TestDirectory.Delete(DataDir);
    }
}

sealed class ProfileKeys
{
    public ProfileKeys Bool(string key, bool v) { SaveSystem.SetBool(key, v); return this; }
    public ProfileKeys Int(string key, int v) { SaveSystem.SetInt(key, v); return this; }
    public ProfileKeys Text(string key, string v) { SaveSystem.SetString(key, v); return this; }
}

/// <summary>The records of a profile file, read independently of the running store.</summary>
sealed class DiskProfile
{
    readonly Dictionary<string, string> _values = new();

    public static DiskProfile Read(string path)
    {
        var p = new DiskProfile();
        foreach (var item in SerializatorBinary.LoadBinary(path).items)
            if (item is not null && !p._values.ContainsKey(item.Key)) p._values[item.Key] = SaveSystem.Crypt(item.Value);
        return p;
    }

    public bool Has(string key) => _values.ContainsKey(key);
    public string Text(string key) => _values.TryGetValue(key, out var v) ? v : "";
    public int Int(string key) => int.Parse(_values[key]);
    public bool Bool(string key) => _values.TryGetValue(key, out var v) && v == "1";
}

/// <summary>
/// A profile store of its own over a data directory, outside any game (to write a profile before a start):
/// a bare scene current on this thread until disposed, when the scene current before is again.
/// </summary>
sealed class ScratchStore : IDisposable
{
    readonly World? _previous = World.CurrentOrNull;

    public ScratchStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        new World { DataDirectory = dataDir }.MakeCurrent();
        SaveSystem.ResetForTests();
    }

    public void Dispose()
    {
        if (_previous is not null) _previous.MakeCurrent();
        else World.ClearCurrent();
    }
}
