/*
 * Holds the title text as a constant visible only inside this assembly.
 */
namespace Korvanta.Game;

internal static class GameAssembly
{
    public const string Title = "Korvanta";
}
