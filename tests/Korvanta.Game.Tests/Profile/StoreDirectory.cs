using Korvanta.Engine;

namespace Korvanta.Game.Tests.Profile;

/// <summary>A closed store over a fresh temporary data directory, with the log captured.</summary>
internal sealed class StoreDirectory : IDisposable
{
    readonly bool _console = Engine.Log.ToConsole;

    public string Dir { get; }
    public LogCapture Log { get; }
    public string ProfilePath => Dir + "/" + SaveSystem.DefaultFile;

    public StoreDirectory()
    {
        Dir = Directory.CreateTempSubdirectory("korvanta-profile-").FullName;
        AppData.Configure(Dir);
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
        Log.Dispose();
        Engine.Log.ToConsole = _console;
        TestDirectory.Delete(Dir);
    }
}
