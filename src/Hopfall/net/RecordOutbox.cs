using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hopfall;

/// <summary>One event record waiting for the server's acknowledgement.</summary>
public sealed class OutboxRecord
{
    /// <summary>Made once, when the record is made; every attempt carries it, so a server stores the record once.</summary>
    public string Id { get; set; } = "";
    public string EventId { get; set; } = "";
    public string SubJson { get; set; } = "";

    internal int Size => Id.Length + EventId.Length + SubJson.Length + 40;
}

/// <summary>
/// The records not yet acknowledged, in the order they were made, kept on disk so that a quit, a
/// crash or a session without any server loses none. The file is rewritten atomically (as the saves
/// are) at most once a frame. Bounded in count and bytes: when full, the oldest go, logged once.
/// </summary>
public sealed class RecordOutbox
{
    public const string RelativePath = "GameData/UserData/RecordOutbox.json";
    public const int MaxCount = 1000;
    public const int MaxBytes = 512 * 1024;

    readonly List<OutboxRecord> records = new();
    readonly string path;
    int bytes;
    bool dirty, fullLogged;

    public RecordOutbox(string fullPath)
    {
        path = fullPath;
        foreach (var r in Read(fullPath)) Append(r);
        dirty = false;
    }

    public int Count => records.Count;
    public int Bytes => bytes;
    public OutboxRecord? First => records.Count > 0 ? records[0] : null;
    public IReadOnlyList<OutboxRecord> Records => records;

    /// <summary>Adds a record at the end, or, with <paramref name="first"/>, before every other.</summary>
    public void Add(OutboxRecord record, bool first = false)
    {
        if (first) records.Insert(0, record);
        else records.Add(record);
        bytes += record.Size;
        dirty = true;
        var dropped = 0;
        while (records.Count > 1 && (records.Count > MaxCount || bytes > MaxBytes))
        {
            var oldest = first ? records[1] : records[0];
            records.Remove(oldest);
            bytes -= oldest.Size;
            dropped++;
        }
        if (dropped == 0) fullLogged = false;
        else if (!fullLogged)
        {
            fullLogged = true;
            Debug.LogWarning($"Record outbox full ({MaxCount} records or {MaxBytes} bytes): the oldest are dropped");
        }
    }

    /// <summary>Takes an acknowledged record out.</summary>
    public void Remove(OutboxRecord record)
    {
        if (!records.Remove(record)) return;
        bytes -= record.Size;
        dirty = true;
    }

    /// <summary>Writes the file when something changed since the last write.</summary>
    public void Flush()
    {
        if (!dirty) return;
        dirty = false;
        byte[] data;
        try { data = JsonSerializer.SerializeToUtf8Bytes(records, OutboxJson.Default.ListOutboxRecord); }
        catch (Exception e) { Debug.LogError("Record outbox not written: " + e.Message); return; }
        if (!FileHelper.WriteBytes(path, data)) dirty = true;
    }

    void Append(OutboxRecord r)
    {
        records.Add(r);
        bytes += r.Size;
    }

    static List<OutboxRecord> Read(string fullPath)
    {
        var list = FileHelper.ReadWithBackup(fullPath, b => JsonSerializer.Deserialize(b, OutboxJson.Default.ListOutboxRecord), MaxBytes * 2);
        if (list == null) return [];
        var kept = new List<OutboxRecord>(Math.Min(list.Count, MaxCount));
        foreach (var r in list)
            if (r != null && r.Id.Length is > 0 and <= 64 && r.EventId.Length > 0 && kept.Count < MaxCount) kept.Add(r);
        return kept;
    }
}

[JsonSerializable(typeof(List<OutboxRecord>))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
internal sealed partial class OutboxJson : JsonSerializerContext;
