namespace Korvanta.Game.Content;

/// <summary>Settings of the build that are not scene content.</summary>
public static class BuildSettings
{
    /// <summary>The link the share dialog offers (https only).</summary>
    public const string ShareContentLink = "https://korvanta.example/play";

    /// <summary>A picture of the game that goes with the shared link.</summary>
    public const string SharePictureLink = "https://korvanta.example/share.png";
}
