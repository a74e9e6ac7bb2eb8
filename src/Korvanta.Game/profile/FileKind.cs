using System.Runtime.InteropServices;

namespace Korvanta.Game.Profile;

/// <summary>
/// What kind of file system entry stands at a path, asked without opening it: opening a pipe
/// waits for a writer, and a device can hand out bytes without end.
/// </summary>
internal static class FileKind
{
    const int AtCurrentDirectory = -100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int TypeMask = 0xF000, RegularFile = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    static bool _noStatx;

    /// <summary>
    /// False when <paramref name="path"/> (links followed) is something other than a regular file —
    /// a pipe, a socket, a device — with its kind in <paramref name="kind"/>. True for a regular file,
    /// for a path that does not exist (opening it will say so), and where the system cannot tell.
    /// </summary>
    public static bool IsRegularOrMissing(string path, out string kind)
    {
        kind = "a regular file";
        if (!OperatingSystem.IsLinux() || _noStatx) return true;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return true;
        }
        int type = BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
        kind = type switch
        {
            RegularFile => "a regular file",
            0x4000 => "a directory",
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
        return type == RegularFile;
    }
}
