namespace Korvanta.Game.Profile;

/// <summary>
/// Reads and writes "Profile.bin". Saving is atomic: the message is written to a temporary file
/// beside the target, flushed to disk and renamed over the target, so an interrupted save leaves
/// either the old file or the new one, never a partial file.
/// </summary>
public static class SerializatorBinary
{
    /// <summary>Largest profile file accepted; real profiles are a few kilobytes. Bounds what a hostile file can make the reader allocate.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The temporary file a save writes before it replaces <paramref name="dataPath"/>.</summary>
    public static string TempPath(string dataPath) => dataPath + ".tmp";

    /// <summary>Replaces the file at <paramref name="dataPath"/> with <paramref name="state"/>. Throws IOException or UnauthorizedAccessException on failure, leaving the old file as it was.</summary>
    public static void SaveBinary(DataState state, string dataPath)
    {
        byte[] message = Serialize(state);
        string temp = TempPath(dataPath);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(message);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, dataPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads the file at <paramref name="dataPath"/>. Throws ProfileFormatException for bad content
    /// (a file cut short included), IOException or UnauthorizedAccessException when the file cannot be
    /// read — among them a path that is not a regular file, which is refused without opening it.
    /// </summary>
    public static DataState LoadBinary(string dataPath)
    {
        if (!FileKind.IsRegularOrMissing(dataPath, out var kind))
            throw new IOException($"{dataPath} is {kind}, not a regular file; it was not opened");
        using var stream = new FileStream(dataPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        if (length > MaxFileBytes) throw new ProfileFormatException($"Profile data: the file is {length} bytes, more than a profile can be");
        var bytes = new byte[length];
        // a file that shrinks while it is read is content cut short, not an access error
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return Deserialize(read == bytes.Length ? bytes : bytes[..read]);
    }

    /// <summary>The message bytes for <paramref name="state"/>.</summary>
    public static byte[] Serialize(DataState state) => ProfileWriter.Write(state);

    /// <summary>The record list held in a message; ProfileFormatException when it is not a well-formed profile.</summary>
    public static DataState Deserialize(byte[] message) => ProfileReader.Read(message);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
