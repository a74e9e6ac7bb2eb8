namespace Korvanta.Game.Platform;

/// <summary>A load request; the default one carries no options.</summary>
public sealed class AdRequest
{
}
