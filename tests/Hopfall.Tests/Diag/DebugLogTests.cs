/*
 * Exercises the Debug log through real files. The constructor points Debug.filePath into a unique
 * temporary folder that does not exist yet, so the first log call has to create it. Each test then
 * logs and reads the file straight back, with no flush in between.
 */
namespace Hopfall.Tests.Diag;

public class DebugLogTests : IDisposable
{
    // The log file set below is this engine's alone.
    readonly Hopfall.Engine.Engine engine = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopfall-log-" + Guid.NewGuid().ToString("N"));
    readonly string path;

    public DebugLogTests()
    {
        path = Path.Combine(dir, "Hopfall/Log/Debug.txt");
        Debug.filePath = path;
    }

    public void Dispose()
    {
        // The path is cleared before the folder goes, so later log calls do not write there again.
        Debug.filePath = null!;
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void Levels_AreTagged_AndFormatFillsPlaceholders()
    {
        Debug.Log("a");
        Debug.LogWarningFormat("b{0}", 1);
        Debug.LogError("c");
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("][LOG] a", lines[0]);
        Assert.EndsWith("][WARNING] b1", lines[1]);
        Assert.EndsWith("][ERROR] c", lines[2]);
        Assert.StartsWith("[", lines[0]);
    }

    [Theory]
    [InlineData(0, false)]   // exactly 20 MiB: appended to
    [InlineData(1, true)]    // one byte more: the next Log starts anew
    public void SizeRule_AtTwentyMebibytes(int extra, bool startsAnew)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // SetLength gives the file its exact size without writing 20 MiB of content.
        using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(Debug.MaxLogBytes + extra);
        Debug.Log("next");
        var length = new FileInfo(path).Length;
        // A length under 200 bytes leaves room for the new line alone, so the old content must be
        // gone.
        if (startsAnew) Assert.True(length < 200);
        else Assert.True(length > Debug.MaxLogBytes);
    }

    [Fact]
    public void ConcurrentWriters_LoseNoLineAndMixNone()
    {
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++) Debug.Log($"t{t}-{i}-" + new string('x', 50));
        });
        var lines = File.ReadAllLines(path);
        // 8 writers times 200 lines; a torn or merged line would break this count or the pattern
        // below.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"\]\[LOG\] t\d-\d+-x{50}$", l));
    }

    [Fact]
    public void LinesDuringPlay_AreAllWritten_AndAFileRemovedMeanwhileIsMadeAgain()
    {
        Debug.Log("first");
        for (var i = 0; i < 100; i++) Debug.Log("结束冰块关卡");
        Assert.Equal(101, File.ReadAllLines(path).Length);

        File.Delete(path);
        Debug.LogWarning("after");
        // Assert.Single proves that the new file holds only the line logged after the deletion.
        Assert.EndsWith("][WARNING] after", Assert.Single(File.ReadAllLines(path)));
    }
}
