namespace Korvanta.Game;

/// <summary>A back-end running inside the game's process, on a loopback address.</summary>
public interface IEmbeddedBackend
{
    Uri BaseAddress { get; }

    /// <summary>Stops serving and closes the database.</summary>
    Task StopAsync();
}
