using Hopfall.Fuzz;

namespace Hopfall.Tests;

/// <summary>A short, seeded run of the fuzz tool's targets: nothing the wire can carry crashes either side.</summary>
public sealed class FuzzTests : IDisposable
{
    readonly GameWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("reader")]
    [InlineData("client-frame")]
    [InlineData("server-request")]
    [InlineData("server-frame")]
    public void MutatedMessages_AreRefusedSoftly(string target)
    {
        using var fuzz = new FuzzTargets(seed: 7);
        for (var i = 0; i < 1500; i++)
        {
            var input = fuzz.NextInput(target);
            var outcome = fuzz.Run(target, input);
            Assert.True(outcome.Crash == null, $"input {Convert.ToHexString(input)}: {outcome.Crash}");
        }
    }
}
