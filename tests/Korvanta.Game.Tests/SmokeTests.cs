/*
 * Checks that the game assembly loads and reports its expected title.
 */
namespace Korvanta.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void Game_assembly_loads() => Assert.Equal("Korvanta", GameAssembly.Title);
}
