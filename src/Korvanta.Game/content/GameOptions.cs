namespace Korvanta.Game;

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
}
