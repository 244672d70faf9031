/*
 * Boots the game in a test world, makes a component and a direct call report exceptions, and reads
 * back what reached the engine's log file. A second test drives a small `EngineLogFile` on its own
 * in a temporary folder until it has rolled over several times. The third checks the test world's
 * own rule that disposing it throws when an engine error was logged that no `ExpectEngineError`
 * call announced.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.Diag;

/// <summary>What the engine reports (a component's exception, <see cref="Debug.LogException"/>) reaches a bounded file beside the game's log.</summary>
public class EngineLogFileTests
{
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("thrown by a component");
    }

    [Fact]
    public void AComponentsException_AndLogException_ReachTheEngineFile_BesideTheGamesLog()
    {
        using var world = new GameWorld();
        // Both errors are announced before they happen; otherwise disposing the world at the end
        // would fail the test.
        world.ExpectEngineError("thrown by a component");
        world.ExpectEngineError("handed over");
        // A player's build: nothing has routed the engine's lines before the game boots.
        EngineLog.Sink = EngineLog.StandardError;
        HopfallGame.Boot(world.Engine);
        world.Step(3);
        new GameObject("Thrower").AddComponent<Thrower>();
        world.Step(2);
        Debug.LogException(new InvalidOperationException("handed over"), "Shop");

        Assert.Equal(Path.GetDirectoryName(Debug.filePath), Path.GetDirectoryName(Debug.engineFilePath));
        var text = world.EngineLogText;
        Assert.Contains("Thrower.Update on 'Thrower' failed: System.InvalidOperationException: thrown by a component", text);
        Assert.Contains("[Error] Shop: System.InvalidOperationException: handed over", text);
        Assert.DoesNotContain("handed over", world.LogText);
    }

    [Fact]
    public void TheFile_StaysWithinItsBound_KeepingTwoEarlierOnes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopfall-enginelog-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A thousand lines take at least 15,890 bytes even without a prefix (12 characters,
            // the digits and a newline each), more than the 12,288 that three files of 4096 may
            // hold, so the oldest lines have to be dropped.
            using var file = new EngineLogFile(Path.Combine(dir, "Engine.txt"), maxBytes: 4096, kept: 2);
            for (var i = 0; i < 1000; i++) file.Write(EngineLogLevel.Info, "line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(new[] { "Engine.1.txt", "Engine.2.txt", "Engine.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
            Assert.EndsWith("[Info] line 999", File.ReadAllLines(file.Path)[^1]);
            // The earlier files are the stretches just before, in order.
            var previous = File.ReadAllLines(file.PathOf(1));
            var first = int.Parse(File.ReadAllLines(file.Path)[0].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.EndsWith("line " + (first - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), previous[^1]);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheTestWorld_FailsOnAnEngineErrorNobodyExpected()
    {
        // Held without `using`, because Dispose is the call expected to throw.
        var world = new GameWorld();
        EngineLog.Error("a fault in the engine");
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(world.Dispose);

        using var expecting = new GameWorld();
        // Part of the message is enough to match; the check is that disposing this world at the
        // end of the test does not throw.
        expecting.ExpectEngineError("a fault");
        EngineLog.Error("a fault in the engine");
    }
}
