namespace Korvanta.Game.Content;

/// <summary>How the game is started.</summary>
public sealed record GameOptions
{
    /// <summary>Start without the back-end, as if the first login had failed; otherwise (the default) the application's client is used.</summary>
    public bool Offline { get; init; }

    /// <summary>Start this numbered level as soon as the profile is loaded (for designers).</summary>
    public int? StartLevel { get; init; }

    /// <summary>Start an endless run as soon as the profile is loaded (for designers).</summary>
    public bool StartEndless { get; init; }

    /// <summary>Open this menu screen as soon as the profile is loaded (for designers and screenshots).</summary>
    public string? OpenScreen { get; init; }

    /// <summary>The window stays as the program opened it: the saved full-screen and size settings are not applied at start.</summary>
    public bool KeepWindow { get; init; }

    /// <summary>How the bonus breaks behind the video buttons behave.</summary>
    public BonusBreakSettings BonusBreaks { get; init; } = new();

    /// <summary>The data files, when the program has read them already (off the main thread, while its window opens); null reads them as the scene is built.</summary>
    public GameContent? Content { get; init; }
}

/// <summary>The game's data files as the scene is built from them: the playing field and the turrets.</summary>
public sealed record GameContent(WorldLayout Layout, TurretCatalog Catalog)
{
    /// <summary>Reads and checks both (a bad designer's copy falls back to the built-in one, logged). Safe on any thread.</summary>
    public static GameContent Load() => new(WorldLayout.Load(), TurretCatalog.Load());
}
