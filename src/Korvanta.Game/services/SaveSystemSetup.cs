namespace Korvanta.Game;

/// <summary>Opens the profile store when its scene object is created and writes it when the application quits.</summary>
public class SaveSystemSetup
{
    public string fileName = SaveSystem.DefaultFile;

    /// <summary>When set, the component's scene object survives scene loads.</summary>
    public bool keepAcrossScenes;

    public void OnCreate() => SaveSystem.Initialize(fileName);

    public void OnQuit() => SaveSystem.SaveToDisk();
}
