namespace Korvanta.Game;

/// <summary>The kinds of haptic feedback, numbered as the feedback service numbers them.</summary>
public enum HapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>The device's haptic feedback.</summary>
public interface IHaptics
{
    /// <summary>Prepares the service where the platform needs it; called once.</summary>
    void Initialise();

    /// <summary>One pulse of the kind; false where there is nothing to pulse.</summary>
    bool Pulse(HapticKind kind);
}

/// <summary>No haptic device: every pulse is a no-op.</summary>
public sealed class NoHaptics : IHaptics
{
    public static readonly NoHaptics Instance = new();
    public void Initialise() { }
    public bool Pulse(HapticKind kind) => false;
}

/// <summary>The device services of the running application; the desktop program installs its own.</summary>
public static class DeviceServices
{
    public static IHaptics Haptics { get; set; } = NoHaptics.Instance;

    /// <summary>Push messages; set by the online start-up when there is a back-end.</summary>
    public static IPushService Push { get; set; } = NoPush.Instance;

    /// <summary>The clipboard and the browser for the share dialog; the desktop program installs its own.</summary>
    public static IShareTarget Share { get; set; } = NoShareTarget.Instance;
}
