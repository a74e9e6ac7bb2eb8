namespace Korvanta.TestSupport;

/// <summary>
/// A directory of one test under the system's temporary directory ("korvanta-tests/AREA/…"), made
/// when created and deleted, as far as it can be, when disposed.
/// </summary>
public sealed class TestDirectory : IDisposable
{
    TestDirectory(string path) => Path = path;

    public string Path { get; }

    /// <summary>Keeps the directory when disposed (a test that opens it again after its owner is gone).</summary>
    public bool Keep { get; set; }

    /// <summary>A new, empty directory.</summary>
    public static TestDirectory Create(string area)
    {
        var dir = new TestDirectory(NewPath(area));
        Directory.CreateDirectory(dir.Path);
        return dir;
    }

    /// <summary>A fresh path that does not exist yet; nothing deletes it.</summary>
    public static string NewPath(string area) =>
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvanta-tests", area, Guid.NewGuid().ToString("N"));

    /// <summary>A path inside the directory.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (!Keep) Delete(Path);
    }

    /// <summary>Deletes a directory with what it holds; a file still open somewhere only leaves it behind.</summary>
    public static void Delete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public override string ToString() => Path;
}
