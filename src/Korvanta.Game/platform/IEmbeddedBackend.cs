namespace Korvanta.Game.Platform;

/// <summary>A back-end running inside the game's process, on a loopback address.</summary>
public interface IEmbeddedBackend
{
    Uri BaseAddress { get; }

    /// <summary>What the player must be told about this start (its damaged database was set aside for a fresh one); null: nothing.</summary>
    string? StartNotice => null;

    /// <summary>Stops serving and closes the database.</summary>
    Task StopAsync();
}
