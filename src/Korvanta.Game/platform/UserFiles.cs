namespace Korvanta.Game.Platform;

/// <summary>Small files of the user's own (credentials, tokens): written whole, readable by the user only.</summary>
public static class UserFiles
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> through a temporary file, so a
    /// crash leaves the old or the new content, never half of it. Throws IOException or
    /// UnauthorizedAccessException.
    /// </summary>
    public static void WriteUserOnly(string path, string text)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(text);
        File.Move(temp, path, overwrite: true);
    }
}
