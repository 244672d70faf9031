using System.Text;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The JSON form of records in ".txt" files (config tables in debug builds). Fields go by name in
/// declaration order; a field missing from the text keeps its default. Failures come back as none.
/// </summary>
public static class JsonSerializaed
{
    public static readonly string extension = ".txt";

    /// <summary>The JSON text of <paramref name="obj"/>, or none when it cannot be stored.</summary>
    public static string? Serialize<T>(T obj)
    {
        var bytes = SerializeUtf8(obj);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Writes the UTF-8 JSON of <paramref name="obj"/> into <paramref name="stream"/>, which stays open.</summary>
    public static bool Serialize<T>(T obj, Stream stream)
    {
        var bytes = SerializeUtf8(obj);
        if (bytes == null) return false;
        try { stream.Write(bytes); return true; }
        catch (Exception e) { StorageLog.Error($"[JsonSerializaed] Serialize<{typeof(T).Name}> failed: {e.Message}"); return false; }
    }

    static byte[]? SerializeUtf8<T>(T obj)
    {
        try
        {
            if (obj == null) throw new ArgumentNullException(nameof(obj), "nothing to store");
            return JsonRecordForm.Write(obj, RecordShape.For(obj.GetType()), StorageSettings.MaxDepth);
        }
        catch (Exception e)
        {
            StorageLog.Error($"[JsonSerializaed] Serialize<{typeof(T).Name}> failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The T in <paramref name="text"/>, or none when the text is empty or unreadable.</summary>
    public static T? Deserialize<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length > StorageSettings.MaxJsonBytes) // more bytes still: the reader refuses those
        {
            StorageLog.Warning($"[JsonSerializaed] Deserialize<{typeof(T).Name}> unreadable: text is over the size limit");
            return null;
        }
        return Deserialize<T>(Encoding.UTF8.GetBytes(text), ReadLimits.Default);
    }

    /// <summary>Reads the UTF-8 JSON in the rest of <paramref name="stream"/>; the stream stays open.</summary>
    public static T? Deserialize<T>(Stream stream) where T : class
    {
        var bytes = NormalSerializaed.ReadBounded(stream, StorageSettings.MaxJsonBytes, out var fault);
        if (bytes == null)
        {
            StorageLog.Warning($"[JsonSerializaed] Deserialize<{typeof(T).Name}> unreadable: {fault}");
            return null;
        }
        // Straight from the bytes: a detour through a string would cost three times the text again.
        var utf8 = bytes.AsMemory();
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (utf8.IsEmpty) return null;
        return Deserialize<T>(utf8, ReadLimits.Default);
    }

    internal static T? Deserialize<T>(ReadOnlyMemory<byte> utf8, ReadLimits limits) where T : class =>
        (T?)Deserialize(utf8, typeof(T), limits);

    internal static object? Deserialize(ReadOnlyMemory<byte> utf8, Type type, ReadLimits limits)
    {
        try
        {
            return JsonRecordForm.Read(utf8, RecordShape.For(type), limits);
        }
        catch (Exception e)
        {
            StorageLog.Warning($"[JsonSerializaed] Deserialize<{type.Name}> unreadable: {e.Message}");
            return null;
        }
    }

    public static T? Load<T>(string dirPath, string fileName, bool isResPath) where T : class =>
        Load<T>(dirPath + "/" + fileName, isResPath);

    /// <summary>The record at <paramref name="path"/>: a resource when <paramref name="isResPath"/>, else path + ".txt" on disk (or its backup).</summary>
    public static T? Load<T>(string path, bool isResPath) where T : class
    {
        byte[]? shipped = null;
        if (isResPath && (shipped = StorageResources.Bytes(path, extension)) == null) return null;
        StorageLog.Log("[JsonSerializaed Load][TYPE]:" + typeof(T).Name);
        StorageLog.Log("[File]:" + path + extension);
        return shipped != null ? Read<T>(shipped) : FileHelper.ReadWithBackup(path + extension, Read<T>, StorageSettings.MaxJsonBytes);
    }

    static T? Read<T>(byte[] bytes) where T : class
    {
        EngineLog.Info("[FileContent]:" + FileHelper.DecodeText(bytes));
        ReadOnlyMemory<byte> utf8 = bytes;
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        return utf8.IsEmpty ? null : Deserialize<T>(utf8, ReadLimits.Default);
    }

    public static bool Save<T>(T t, string dirPath, string fileName, bool isResPath) =>
        Save(t, dirPath + "/" + fileName, isResPath);

    /// <summary>Saves <paramref name="t"/> as path + ".txt", keeping the previous file as its backup. <paramref name="isResPath"/> is not used.</summary>
    public static bool Save<T>(T t, string path, bool isResPath)
    {
        var text = Serialize(t);
        StorageLog.Log("[JsonSerializaed Save][TYPE]:" + typeof(T).Name);
        StorageLog.Log("[File]:" + path + extension);
        return text != null && FileHelper.WriteFile(text, path, extension);
    }
}
