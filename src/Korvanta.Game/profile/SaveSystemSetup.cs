using Korvanta.Engine;

namespace Korvanta.Game.Profile;

/// <summary>Opens the profile store when its scene object is created and writes it when the application quits.</summary>
public class SaveSystemSetup : Component
{
    public string fileName = SaveSystem.DefaultFile;

    /// <summary>
    /// When set, the component's scene object survives scene loads. The game has one scene for
    /// the whole process, so every object survives already; the flag is kept for the scene's data.
    /// </summary>
    public bool keepAcrossScenes;

    protected override void OnCreate() => SaveSystem.Initialize(fileName);

    protected override void OnQuit() => SaveSystem.SaveToDisk();
}
