/*
 * Reads the game's title to prove that its assembly loads.
 */
namespace Hopfall.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.Equal("Hopfall", GameInfo.Title);
}
