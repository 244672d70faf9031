/*
 * Exercises saving and loading through real files in a temporary folder, and through the resource
 * hook. Most tests run for both serializers: Form picks one, and the Save, Load and Extension
 * helpers hide the differences. The level number in each saved record tells which copy a load
 * returned. Tests save once or twice, damage or delete a file, and then check whether the current
 * copy, the backup or nothing comes back.
 */
namespace Hopfall.Tests.Data;

/// <summary>Saving and loading through files: atomic replace, backup fallback, the log lines.</summary>
public class FileStorageTests : IDisposable
{
    // The storage hooks set below are this engine's alone.
    readonly Hopfall.Engine.Engine engine = new();
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Public because the public test methods take it as a parameter.
    /// </summary>
    public enum Form { Normal, Json }

    static bool Save(Form form, object record, string path) => form == Form.Normal
        ? NormalSerializaed.Save(record, path)
        : JsonSerializaed.Save(record, path, false);

    static Level? Load(Form form, string path) => form == Form.Normal
        ? NormalSerializaed.Load<Level>(path, false)
        : JsonSerializaed.Load<Level>(path, false);

    static string Extension(Form form) => form == Form.Normal ? NormalSerializaed.extension : JsonSerializaed.extension;

    /// <summary>
    /// The number identifies the copy, and the cell count makes the file longer or shorter.
    /// </summary>
    static Level LevelNumber(int n, int cells) => new() { Level_ = n, levelMapList = Enumerable.Range(0, cells).Select(_ => new Cell()).ToList() };

    /// <summary>A stream that fails like a full disk after some bytes.</summary>
    sealed class FailingStream(Stream inner, int allowed) : Stream
    {
        int written;
        /// <summary>
        /// The test calls Write with a whole array, which binds to the span overload; the base
        /// Stream copies the data and forwards it to this method.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // With 20 bytes allowed and a longer buffer, the first 20 reach the inner stream and
            // then the exception follows. With 0 allowed it fails before any byte lands.
            int n = Math.Min(count, allowed - written);
            inner.Write(buffer, offset, n);
            written += n;
            if (n < count) throw new IOException("disk full");
        }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory, InlineData(Form.Normal), InlineData(Form.Json)]
    public void SaveReplacesTheFileKeepsABackupAndLeavesNoTempFile(Form form)
    {
        var path = dir.File("GameData/UserData/UserInfo"); // folders are created on the way
        Assert.True(Save(form, LevelNumber(1, 10), path));
        // Going from 10 cells to 3 would leave old bytes at the end of the file if it were
        // overwritten in place.
        Assert.True(Save(form, LevelNumber(2, 3), path)); // shorter than the first

        Assert.Equal(3, Load(form, path)!.levelMapList.Count);
        Assert.True(File.Exists(path + Extension(form) + FileHelper.BackupSuffix));
        // Comparing the full folder listing also proves that no temporary file stayed behind.
        Assert.Equal(["UserInfo" + Extension(form), "UserInfo" + Extension(form) + FileHelper.BackupSuffix],
            Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(300)]
    public void InterruptedSaveLeavesThePreviousFileReadable(int bytesBeforeFailure)
    {
        var path = dir.File("Level");
        var full = path + NormalSerializaed.extension;
        Assert.True(NormalSerializaed.Save(LevelNumber(1, 5), path));
        // Serialized beforehand, so the only thing that can fail inside WriteAtomic is the stream.
        var next = NormalSerializaed.Serialize(LevelNumber(2, 50))!;

        // The IOException must come out as a false result, not reach the caller.
        Assert.False(FileHelper.WriteAtomic(full, s => new FailingStream(s, bytesBeforeFailure).Write(next)));

        Assert.Equal(1, NormalSerializaed.Load<Level>(path, false)!.Level_);
        Assert.False(File.Exists(full + FileHelper.TempSuffix));
    }

    /// <summary>
    /// Goes through three states: current file cut in half, current file missing, and backup
    /// unreadable too. The first two must give level 1, the last null instead of an exception.
    /// </summary>
    [Theory, InlineData(Form.Normal), InlineData(Form.Json)]
    public void DamagedFileFallsBackToTheBackup(Form form)
    {
        var path = dir.File("Level");
        var full = path + Extension(form);
        Save(form, LevelNumber(1, 5), path);
        Save(form, LevelNumber(2, 5), path);

        var bytes = File.ReadAllBytes(full);
        File.WriteAllBytes(full, bytes[..(bytes.Length / 2)]);
        Assert.Equal(1, Load(form, path)!.Level_);

        File.Delete(full); // as if a crash fell between the two renames of a replace
        Assert.Equal(1, Load(form, path)!.Level_);

        File.WriteAllText(full + FileHelper.BackupSuffix, "junk");
        Assert.Null(Load(form, path));
    }

    /// <summary>
    /// Level 1 sits in the backup and level 2 is damaged. Saving 3 must not move the damaged file
    /// over the good backup, which the final load proves by returning 1 once 3 is deleted.
    /// </summary>
    [Theory]
    [InlineData(Form.Normal, "empty"), InlineData(Form.Normal, "truncated"), InlineData(Form.Normal, "oversize")]
    [InlineData(Form.Json, "empty"), InlineData(Form.Json, "truncated"), InlineData(Form.Json, "oversize")]
    public void SaveAfterARecoveryKeepsTheGoodCopyAsItsBackup(Form form, string damage)
    {
        var path = dir.File("Level");
        var full = path + Extension(form);
        Save(form, LevelNumber(1, 5), path);
        Save(form, LevelNumber(2, 5), path);
        var bytes = File.ReadAllBytes(full);
        // Truncate empties the file on opening, so the "empty" case needs no further step.
        using (var f = new FileStream(full, FileMode.Truncate))
        {
            if (damage == "truncated") f.Write(bytes, 0, bytes.Length / 2);
            if (damage == "oversize") f.SetLength(StorageSettings.MaxPayloadBytes + 1L); // sparse, so cheap
        }
        Assert.Equal(1, Load(form, path)!.Level_);

        Assert.True(Save(form, LevelNumber(3, 5), path));
        Assert.Equal(3, Load(form, path)!.Level_);
        File.Delete(full);
        Assert.Equal(1, Load(form, path)!.Level_);
    }

    [Theory, InlineData(Form.Normal), InlineData(Form.Json)]
    public void MissingFileIsNoneWithoutError(Form form)
    {
        using var log = new LogCapture();
        Assert.Null(Load(form, dir.File("nothing/here")));
        // Only error lines are ruled out; a miss may still log at other levels.
        Assert.DoesNotContain(log.Lines, l => l.Level == StorageLog.LevelError);
    }

    /// <summary>
    /// Compares the complete list, so an extra, missing or reordered line fails. The binary form
    /// logs one line per operation and JSON two.
    /// </summary>
    [Fact]
    public void SerializersLogWhatTheyLoadAndSave()
    {
        var path = dir.File("Star/StarBaseInfo_1");
        using var log = new LogCapture();

        NormalSerializaed.Save(new Cell(), path);
        // Uses the overload taking folder and name, which must log the same joined path as the
        // save above.
        NormalSerializaed.Load<Cell>(dir.Path, "Star/StarBaseInfo_1", false);
        JsonSerializaed.Save(new Cell(), path, false);
        JsonSerializaed.Load<Cell>(path, false);

        Assert.Equal(
        [
            ("Log", "[NormalSerializaed] Save<Cell> " + path + ".bytes"),
            ("Log", "[NormalSerializaed] Load<Cell> " + path + ".bytes"),
            ("Log", "[JsonSerializaed Save][TYPE]:Cell"),
            ("Log", "[File]:" + path + ".txt"),
            ("Log", "[JsonSerializaed Load][TYPE]:Cell"),
            ("Log", "[File]:" + path + ".txt"),
        ], log.Lines);
    }

    /// <summary>
    /// The hook receives folder and name joined by a slash, without an extension, and returns null
    /// for an unknown path, which the loaders must pass on as null.
    /// </summary>
    [Fact]
    public void ResourceCopiesAreReadThroughTheResourceHook()
    {
        var cell = new Cell { StarParameter = Kind.Purple };
        var files = new Dictionary<string, byte[]>
        {
            ["GameData/Star/StarBaseInfo_1"] = NormalSerializaed.Serialize(cell)!,
            ["GameData/Star/Json_1"] = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(JsonSerializaed.Serialize(cell)!)],
        };
        // The hook is static, so the previous one is kept and put back in the finally block even
        // when an assertion fails.
        var previous = StorageResources.LoadBytes;
        StorageResources.LoadBytes = path => files.GetValueOrDefault(path);
        try
        {
            Assert.Equal(Kind.Purple, NormalSerializaed.Load<Cell>("GameData/Star", "StarBaseInfo_1", true)!.StarParameter);
            // This copy starts with a UTF-8 byte order mark, which the JSON loader has to accept.
            Assert.Equal(Kind.Purple, JsonSerializaed.Load<Cell>("GameData/Star", "Json_1", true)!.StarParameter);
            Assert.Null(NormalSerializaed.Load<Cell>("GameData/Star", "StarBaseInfo_2", true));
            Assert.Null(JsonSerializaed.Load<Cell>("GameData/Star", "StarBaseInfo_2", true));
        }
        finally { StorageResources.LoadBytes = previous; }
    }
}
