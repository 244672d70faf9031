using System.Security.Cryptography;
using System.Text;

namespace Hopfall;

/// <summary>
/// Writes several save files as one durable step. The new bytes of every file first go into one
/// commit record beside them (written to a temporary file, flushed, renamed into place, with a
/// checksum), then each file is written atomically as usual, and then the record is deleted. A
/// record still there when the saves are next loaded is replayed (every file it names is written
/// again from it); one that does not check out is dropped, and then none of its files had been
/// touched yet. Files without a record are taken as they are, so anything that does not know about
/// the record reads and writes the same two files as always.
/// </summary>
public static class SaveCommit
{
    /// <summary>The record's name in the persistent folder, beside the profile's folder.</summary>
    public const string RecordPath = "GameData/UserData/SaveCommit.pending";

    static readonly byte[] Magic = "HFSAVEC1"u8.ToArray();
    const int HashLength = 32;

    static string Full(string relative) => DataPath.GetDataPath(relative, true);

    /// <summary>
    /// Writes every file (a path under the persistent folder, relative, with its extension, and its
    /// bytes). True once all are on disk; false when the step did not finish (the files then hold
    /// either all the old or, after the next load's replay, all the new contents).
    /// </summary>
    public static bool Write(IReadOnlyList<(string RelativePath, byte[] Bytes)> files)
    {
        var record = Full(RecordPath);
        // A step that did not finish goes first, or its record would later undo this one.
        if (File.Exists(record)) FinishPending(record);
        if (files.Count == 0) return true;
        if (files.Count == 1) return FileHelper.WriteBytes(Full(files[0].RelativePath), files[0].Bytes);
        if (!WriteRecord(record, Encode(files))) return false;
        var all = true;
        foreach (var (path, bytes) in files) all &= FileHelper.WriteBytes(Full(path), bytes);
        // A file that failed stays covered by the record: the next load writes it from there.
        if (all) Delete(record);
        return all;
    }

    /// <summary>Finishes a step a crash cut short; called before the save files are read.</summary>
    public static void Recover()
    {
        var record = Full(RecordPath);
        try { File.Delete(record + FileHelper.TempSuffix); } catch (Exception) { /* an unfinished record is nothing */ }
        if (File.Exists(record)) FinishPending(record);
    }

    static void FinishPending(string record)
    {
        var bytes = FileHelper.ReadBytes(record);
        var files = bytes == null ? null : Decode(bytes);
        if (files == null)
        {
            StorageLog.Warning("[SaveCommit] the commit record is damaged; the saves stay as they were");
            Delete(record);
            return;
        }
        var all = true;
        foreach (var (path, data) in files) all &= FileHelper.WriteBytes(Full(path), data);
        if (all)
        {
            StorageLog.Warning("[SaveCommit] finished a save a stop had cut short: " + string.Join(", ", files.Select(f => f.RelativePath)));
            Delete(record);
        }
    }

    static bool WriteRecord(string path, byte[] bytes)
    {
        var temp = path + FileHelper.TempSuffix;
        try
        {
            FileHelper.CreateDirectory(path, true);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            StorageLog.Error("[SaveCommit] the commit record could not be written, nothing saved: " + e.Message);
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) { StorageLog.Error("[SaveCommit] the commit record could not be removed: " + e.Message); }
    }

    internal static byte[] Encode(IReadOnlyList<(string RelativePath, byte[] Bytes)> files)
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(files.Count);
            foreach (var (path, bytes) in files)
            {
                w.Write(path);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }
        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        return stream.ToArray();
    }

    /// <summary>The files of a record, or none when it is damaged or names a file that is not a save.</summary>
    internal static List<(string RelativePath, byte[] Bytes)>? Decode(byte[] record)
    {
        if (record.Length < Magic.Length + 4 + HashLength) return null;
        var body = record.AsSpan(0, record.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(record.AsSpan(record.Length - HashLength))) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(record, 0, body.Length), Encoding.UTF8);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            var count = r.ReadInt32();
            if (count is < 0 or > 8) return null;
            var files = new List<(string, byte[])>(count);
            for (var i = 0; i < count; i++)
            {
                var path = r.ReadString();
                var length = r.ReadInt32();
                if (!IsSavePath(path) || length < 0 || length > StorageSettings.MaxPayloadBytes) return null;
                var bytes = r.ReadBytes(length);
                if (bytes.Length != length) return null;
                files.Add((path, bytes));
            }
            return r.BaseStream.Position == body.Length ? files : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Only the save files themselves: a record can never make the game write anywhere else.
    static bool IsSavePath(string path) =>
        path == UserData.FilePath + "/" + UserData.FileName + NormalSerializaed.extension ||
        path == UserRewardData.FilePath + "/" + UserRewardData.FileName + NormalSerializaed.extension;
}
