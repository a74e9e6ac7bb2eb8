using System.Diagnostics;
using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The haptic switch's object and its service: a light tap when a block breaks. The caller checks
/// the switch (this object active) and the block's value.
/// </summary>
public sealed class hapticmanager : Component
{
    /// <summary>The service; null means the application's (<see cref="DeviceServices.Haptics"/>).</summary>
    public IHaptics? haptics;

    /// <summary>The pulse line is written at most this often; the lines between are counted.</summary>
    public static readonly TimeSpan LogInterval = TimeSpan.FromSeconds(10);

    IHaptics Service => haptics ?? DeviceServices.Haptics;
    long _lastLogged;
    int _notLogged;
    bool _loggedOnce;

    protected override void OnCreate() => Service.Initialise();

    /// <summary>One light-impact pulse.</summary>
    public void LightHaptic()
    {
        Service.Pulse(HapticKind.LightImpact);
        long now = Stopwatch.GetTimestamp();
        if (_loggedOnce && Stopwatch.GetElapsedTime(_lastLogged, now) < LogInterval)
        {
            _notLogged++;
            return;
        }
        Log.Info(_notLogged > 0 ? $"vibarating (and {_notLogged} more since the last line)" : "vibarating");
        _loggedOnce = true;
        _lastLogged = now;
        _notLogged = 0;
    }
}
