using Korvanta.Engine;

namespace Korvanta.Game.Platform;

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

/// <summary>
/// The device services: the current scene's own where one was set while it was current (a second player in
/// the same process), else the application's; the desktop program installs its own before any scene.
/// </summary>
public static class DeviceServices
{
    static IHaptics _haptics = NoHaptics.Instance;
    static IPushService _push = NoPush.Instance;
    static IShareTarget _share = NoShareTarget.Instance;

    public static IHaptics Haptics { get => Get(ref _haptics); set => Set(ref _haptics, value); }

    /// <summary>Push messages; set by the online start-up when there is a back-end.</summary>
    public static IPushService Push { get => Get(ref _push); set => Set(ref _push, value); }

    /// <summary>The clipboard and the browser for the share dialog; the desktop program installs its own.</summary>
    public static IShareTarget Share { get => Get(ref _share); set => Set(ref _share, value); }

    static T Get<T>(ref T application) where T : class => World.CurrentOrNull?.FindService<T>() ?? Volatile.Read(ref application);

    static void Set<T>(ref T application, T value) where T : class
    {
        if (World.CurrentOrNull is { } world) world.SetService(value);
        else Volatile.Write(ref application, value);
    }
}
