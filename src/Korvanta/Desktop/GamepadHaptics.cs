using Korvanta.Engine;
using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>
/// Haptic feedback through the vibration of the first connected gamepad; without one a pulse does
/// nothing. Only called on the main thread while the window is open.
/// </summary>
sealed class GamepadHaptics : IHaptics
{
    const int MaxGamepads = 4;
    bool _noPadLogged;

    public void Initialise() { }

    public bool Pulse(HapticKind kind)
    {
        var (strength, seconds) = kind switch
        {
            HapticKind.Selection => (0.15f, 0.03f),
            HapticKind.LightImpact => (0.25f, 0.05f),
            HapticKind.MediumImpact => (0.5f, 0.08f),
            HapticKind.HeavyImpact => (0.9f, 0.12f),
            HapticKind.Success => (0.35f, 0.1f),
            HapticKind.Warning => (0.5f, 0.15f),
            _ => (0.7f, 0.2f),
        };
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            Raylib.SetGamepadVibration(pad, strength, strength, seconds);
            _noPadLogged = false;
            return true;
        }
        if (!_noPadLogged) Log.Info("haptics: no gamepad is connected, so pulses are not felt");
        _noPadLogged = true;
        return false;
    }
}
