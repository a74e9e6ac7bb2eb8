using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>
/// The share dialog's clipboard (the window's) and browser (the desktop's opener, started with the
/// link as its one argument and never through a shell). The clipboard is the window's: asked on the game thread, the
/// text is put there by the window's thread before the next frame.
/// </summary>
sealed class DesktopShare : IShareTarget
{
    public bool CopyText(string text, out string error)
    {
        WindowThread.Run(() => Raylib.SetClipboardText(text));
        error = "";
        return true;
    }

    public bool OpenLink(Uri link, out string error)
    {
        error = "";
        if (link.Scheme != Uri.UriSchemeHttps)
        {
            error = "only https links are opened";
            return false;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // the opener's own messages go where the game's go; its streams are not left for it to write into a closed pipe
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(link.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                error = $"{opener} did not start";
                return false;
            }
            // the opener ends on its own
            return true;
        }
        catch (Win32Exception e)
        {
            error = $"{opener} cannot be started ({e.Message})";
            return false;
        }
    }
}
