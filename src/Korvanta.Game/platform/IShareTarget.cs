namespace Korvanta.Game.Platform;

/// <summary>Where a shared link can go on this device.</summary>
public interface IShareTarget
{
    /// <summary>Puts the text on the clipboard; false with the reason when it cannot.</summary>
    bool CopyText(string text, out string error);

    /// <summary>Opens the link in the user's browser; false with the reason when it cannot.</summary>
    bool OpenLink(Uri link, out string error);
}

/// <summary>No clipboard and no browser (the headless host).</summary>
public sealed class NoShareTarget : IShareTarget
{
    public static readonly NoShareTarget Instance = new();

    public bool CopyText(string text, out string error)
    {
        error = "there is no clipboard here";
        return false;
    }

    public bool OpenLink(Uri link, out string error)
    {
        error = "there is no browser here";
        return false;
    }
}
