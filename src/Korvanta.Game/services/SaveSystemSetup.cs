using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>Opens the profile store when its scene object is created and writes it when the application quits.</summary>
public class SaveSystemSetup : Component
{
    public string fileName = SaveSystem.DefaultFile;

    /// <summary>When set, the component's scene object survives scene loads.</summary>
    public bool keepAcrossScenes;

    protected override void OnCreate() => SaveSystem.Initialize(fileName);

    protected override void OnQuit() => SaveSystem.SaveToDisk();
}
