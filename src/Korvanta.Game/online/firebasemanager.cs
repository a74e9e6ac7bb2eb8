using Korvanta.Engine;

namespace Korvanta.Game.Online;

/// <summary>Checks at start that push messaging can work on this device; only the log hears the answer.</summary>
public sealed class firebasemanager : Component
{
    /// <summary>The service; null means the application's (<see cref="DeviceServices.Push"/>).</summary>
    public IPushService? push;

    public const string Available = "available";

    protected override void OnStart()
    {
        (push ?? DeviceServices.Push).CheckAvailability(World, status =>
        {
            // without a back-end there is nothing to fail: the start said why there is none
            if (status == NoPush.Status) Log.Info($"push messaging is not available: {status}");
            else if (status != Available) Log.Error($"push messaging is not available: {status}");
        });
    }
}
