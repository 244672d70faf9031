using Hopfall.Engine;

namespace Hopfall.Tests.Diag;

public class TestRunFolderTests
{
    /// <summary>Readers and tools tested without a game world of their own still log somewhere: never into the player's folder.</summary>
    [Fact]
    public void OutsideATestWorld_TheLogAndTheSavesGoToTheRunsTemporaryFolder()
    {
        var temp = Path.GetFullPath(Path.GetTempPath());
        var player = Path.GetFullPath(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Hopfall"));
        foreach (var path in new[] { Path.GetFullPath(Debug.filePath), Application.persistentDataPath })
        {
            Assert.StartsWith(temp, path);
            Assert.False(path.StartsWith(player + Path.DirectorySeparatorChar, StringComparison.Ordinal) || path == player, path);
        }
        Assert.Equal(TestDataFolder.Path, Environment.GetEnvironmentVariable(Application.DataDirEnvironmentVariable));
    }
}
