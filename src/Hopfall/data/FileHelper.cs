using System.Collections.Concurrent;
using System.Text;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Plain file work for the serializers. Saves are atomic: the new content goes to a temporary
/// file beside the target, is flushed to disk, and then replaces the target while the old copy
/// becomes the backup, so a crash or a full disk mid-save never leaves us without a good copy.
/// </summary>
public static class FileHelper
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";

    static readonly UTF8Encoding utf8 = new(false);
    // Files that failed to load while their backup read well: their next save must not become the backup.
    // Known to the engine (run) that loaded them.
    static readonly EngineLocal<ConcurrentDictionary<string, byte>> unreadableFiles = new(() => new());
    static ConcurrentDictionary<string, byte> unreadable => unreadableFiles.Value;

    /// <summary>Creates the folder that holds <paramref name="path"/> (a file path when <paramref name="isfilePath"/>).</summary>
    public static void CreateDirectory(string path, bool isfilePath)
    {
        var dir = isfilePath ? Path.GetDirectoryName(path) : path;
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>Writes <paramref name="data"/> as the whole file path + extension (UTF-8). False when it could not.</summary>
    public static bool WriteFile(string data, string path, string extension) =>
        WriteBytes(path + extension, utf8.GetBytes(data ?? ""));

    /// <summary>The whole text of path + extension; its backup when the file itself is gone; none when neither exists.</summary>
    public static string? ReadFile(string path, string extension)
    {
        var full = path + extension;
        var bytes = ReadBytes(full) ?? ReadBytes(full + BackupSuffix);
        return bytes == null ? null : DecodeText(bytes);
    }

    public static bool WriteBytes(string fullPath, byte[] data) => WriteAtomic(fullPath, stream => stream.Write(data));

    /// <summary>
    /// Saves what <paramref name="write"/> puts into the stream as <paramref name="fullPath"/>, atomically.
    /// If anything fails the previous file is left as it was and the result is false.
    /// </summary>
    public static bool WriteAtomic(string fullPath, Action<Stream> write)
    {
        var temp = fullPath + TempSuffix;
        try
        {
            CreateDirectory(fullPath, true);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            var rotate = !unreadable.ContainsKey(Path.GetFullPath(fullPath));
            if (rotate && File.Exists(fullPath)) File.Replace(temp, fullPath, fullPath + BackupSuffix, ignoreMetadataErrors: true);
            else File.Move(temp, fullPath, overwrite: true);
            unreadable.TryRemove(Path.GetFullPath(fullPath), out _);
            return true;
        }
        catch (Exception e)
        {
            StorageLog.Error($"[FileHelper] save of {fullPath} failed: {e.Message}");
            try { File.Delete(temp); } catch { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>
    /// Reads <paramref name="fullPath"/> through <paramref name="read"/> (none means unreadable), and
    /// the backup the same way when the file is missing or unreadable.
    /// </summary>
    public static T? ReadWithBackup<T>(string fullPath, Func<byte[], T?> read, int limit = StorageSettings.MaxPayloadBytes) where T : class
    {
        var main = ReadBytes(fullPath, limit);
        if (main != null)
        {
            var value = TryRead(main, read);
            if (value != null) return value;
        }
        var backupPath = fullPath + BackupSuffix;
        var backup = ReadBytes(backupPath, limit);
        if (backup == null) return null;
        var fromBackup = TryRead(backup, read);
        if (fromBackup == null) return null;
        var damaged = main != null || File.Exists(fullPath);
        StorageLog.Warning($"[FileHelper] {fullPath} {(damaged ? "is unreadable" : "is missing")}, read its backup");
        // A save would turn the damaged file into the backup and throw the good copy away.
        if (damaged) unreadable.TryAdd(Path.GetFullPath(fullPath), 0);
        return fromBackup;
    }

    static T? TryRead<T>(byte[] bytes, Func<byte[], T?> read) where T : class
    {
        try { return read(bytes); }
        catch (Exception e) { StorageLog.Warning($"[FileHelper] unreadable: {e.Message}"); return null; }
    }

    /// <summary>The file's bytes; none when it is missing, over the size limit or cannot be read.</summary>
    public static byte[]? ReadBytes(string fullPath, int limit = StorageSettings.MaxPayloadBytes)
    {
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists) return null;
            if (info.Length > limit)
            {
                StorageLog.Warning($"[FileHelper] {fullPath} is {info.Length} bytes, over the limit");
                return null;
            }
            return File.ReadAllBytes(fullPath);
        }
        catch (Exception e)
        {
            StorageLog.Warning($"[FileHelper] cannot read {fullPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>UTF-8 text, without a byte-order mark if the file starts with one.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return utf8.GetString(bytes);
    }
}
