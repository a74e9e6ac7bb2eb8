using System.Reflection;

namespace Korvanta.Game.Content;

/// <summary>
/// Settings of the build that are not scene content, written into the game's assembly when it is
/// built (the properties ShareContentLink and SharePictureLink of Korvanta.Game.csproj; a build
/// sets its own with <c>-p:ShareContentLink=https://...</c>).
/// </summary>
public static class BuildSettings
{
    /// <summary>The link the share dialog offers (https only; anything else switches sharing off, logged).</summary>
    public static string ShareContentLink { get; } = Read(nameof(ShareContentLink));

    /// <summary>A picture of the game that goes with the shared link.</summary>
    public static string SharePictureLink { get; } = Read(nameof(SharePictureLink));

    /// <summary>A setting as the build wrote it; empty when the build wrote none.</summary>
    static string Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
