using Hopfall.Tests.EndToEnd;

namespace Hopfall.Tests;

/// <summary>The whole game against the real server: what a player does ends up in the server's database.</summary>
public sealed class PlayedLevelTests : IAsyncLifetime
{
    TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    // The server address is the test's game's own setting; nothing to put back.
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void ALevelPlayedAndLeft_IsRecordedWithItsSnapshot()
    {
        using var p = new Player();
        GameConfig.HttpIP = server.Server.HttpAddress;
        var user = p.PlayLevelOneAndGoHome(server);
        var records = server.Server.Store.RecordsOf(user);
        var ids = records.Select(r => r.EventId).ToList();
        Assert.Equal("Game_Enter", ids[0]);
        Assert.True(ids.IndexOf("Level_1_Play") < ids.IndexOf("Pauseicon_Click"));
        var inLevel = records.First(r => r.EventId == "Pauseicon_Click");
        Assert.Equal("Level_1_Gaming_Dart_0", inLevel.LevelGamingDart);
        Assert.Null(records[0].LevelGamingDart);
        foreach (var once in new[] { "Game_Enter", "Level_1_Play", "Pauseicon_Click", "Pause_Backtoindex", "Level_1_Failed" })
            Assert.Equal(1, ids.Count(i => i == once));
    }
}
