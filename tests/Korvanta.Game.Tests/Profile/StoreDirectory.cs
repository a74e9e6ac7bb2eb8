using Korvanta.Engine;

namespace Korvanta.Game.Tests.Profile;

/// <summary>
/// A closed store over a fresh temporary data directory, with the log captured. The store is that of a scene
/// of its own (current on the test's thread), so stores of tests side by side do not meet.
/// </summary>
internal sealed class StoreDirectory : IDisposable
{
    readonly bool _console = Engine.Log.ToConsole;

    public string Dir { get; }
    /// <summary>The scene whose store this is; another thread makes it current to reach the same store.</summary>
    public World World { get; }
    public LogCapture Log { get; }
    public string ProfilePath => Dir + "/" + SaveSystem.DefaultFile;

    public StoreDirectory()
    {
        Dir = Directory.CreateTempSubdirectory("korvanta-profile-").FullName;
        World = new World { DataDirectory = Dir }.MakeCurrent();
        SaveSystem.ResetForTests();
        Engine.Log.ToConsole = false;
        Log = Engine.Log.Capture();
    }

    /// <summary>Closes the store and opens it again, as a new run of the game would.</summary>
    public void Reopen(string fileName = SaveSystem.DefaultFile)
    {
        SaveSystem.ResetForTests();
        SaveSystem.Initialize(fileName);
    }

    /// <summary>The stored records as (key, plain value).</summary>
    public static List<(string Key, string Value)> Records() =>
        SaveSystem.data!.items.Select(i => (i.Key, SaveSystem.Crypt(i.Value))).ToList();

    public string[] DamagedFiles() => Directory.GetFiles(Dir, SaveSystem.DefaultFile + ".damaged-*");

    public void Dispose()
    {
        SaveSystem.ResetForTests();
        if (World.CurrentOrNull == World) World.ClearCurrent();
        Log.Dispose();
        Engine.Log.ToConsole = _console;
        TestDirectory.Delete(Dir);
    }
}
