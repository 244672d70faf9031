namespace Hopfall;

/// <summary>
/// The binary form of records: an MS-NRBF object graph in ".bytes" files. Every failure comes
/// back as none or false with a log line; nothing is thrown to the caller.
/// </summary>
public static class NormalSerializaed
{
    public static readonly string extension = ".bytes";

    /// <summary>The graph of <paramref name="obj"/> as bytes, or none when it cannot be stored.</summary>
    public static byte[]? Serialize<T>(T obj)
    {
        var stream = new MemoryStream();
        return Serialize(obj, stream) ? stream.ToArray() : null;
    }

    /// <summary>Writes the graph of <paramref name="obj"/> into <paramref name="stream"/>, which stays open.</summary>
    public static bool Serialize<T>(T obj, Stream stream)
    {
        try
        {
            if (obj == null) throw new ArgumentNullException(nameof(obj), "nothing to store");
            NrbfWriter.Write(stream, obj, RecordShape.For(obj.GetType()));
            return true;
        }
        catch (Exception e)
        {
            StorageLog.Error($"[NormalSerializaed] Serialize<{typeof(T).Name}> failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The T stored in <paramref name="data"/>, or none when it is unreadable or holds something else.</summary>
    public static T? Deserialize<T>(byte[]? data) where T : class =>
        data == null ? null : Deserialize<T>(data, ReadLimits.Default);

    /// <summary>Reads one graph from the rest of <paramref name="stream"/>; the stream stays open.</summary>
    public static T? Deserialize<T>(Stream stream) where T : class
    {
        var bytes = ReadBounded(stream, StorageSettings.MaxPayloadBytes, out var fault);
        if (bytes == null)
        {
            StorageLog.Warning($"[NormalSerializaed] Deserialize<{typeof(T).Name}> unreadable: {fault}");
            return null;
        }
        return Deserialize<T>(bytes, ReadLimits.Default);
    }

    internal static T? Deserialize<T>(ReadOnlyMemory<byte> data, ReadLimits limits) where T : class =>
        (T?)Deserialize(data, typeof(T), limits);

    internal static object? Deserialize(ReadOnlyMemory<byte> data, Type type, ReadLimits limits)
    {
        try
        {
            return NrbfReader.Read(data, RecordShape.For(type), limits);
        }
        catch (Exception e)
        {
            StorageLog.Warning($"[NormalSerializaed] Deserialize<{type.Name}> unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>As <see cref="Load{T}(string, bool)"/>, also giving the bytes the record was read from.</summary>
    public static T? Load<T>(string path, bool isResPath, out byte[]? bytes) where T : class
    {
        StorageLog.Log("[NormalSerializaed] Load<" + typeof(T).Name + "> " + path + extension);
        byte[]? read = null;
        T? record;
        if (isResPath)
        {
            read = StorageResources.Bytes(path, extension);
            record = read == null ? null : Deserialize<T>(read);
        }
        else record = FileHelper.ReadWithBackup(path + extension, b => { var r = Deserialize<T>(b); if (r != null) read = b; return r; });
        bytes = record != null ? read : null;
        return record;
    }

    public static T? Load<T>(string dirPath, string fileName, bool isResPath) where T : class =>
        Load<T>(dirPath + "/" + fileName, isResPath);

    /// <summary>The record at <paramref name="path"/>: a resource when <paramref name="isResPath"/>, else path + ".bytes" on disk (or its backup).</summary>
    public static T? Load<T>(string path, bool isResPath) where T : class
    {
        StorageLog.Log("[NormalSerializaed] Load<" + typeof(T).Name + "> " + path + extension);
        if (isResPath)
        {
            var bytes = StorageResources.Bytes(path, extension);
            return bytes == null ? null : Deserialize<T>(bytes);
        }
        return FileHelper.ReadWithBackup(path + extension, bytes => Deserialize<T>(bytes));
    }

    public static bool Save<T>(T t, string dirPath, string fileName) => Save(t, dirPath + "/" + fileName);

    /// <summary>The bytes a save of <paramref name="t"/> as path + ".bytes" writes (logged as that save), or none.</summary>
    public static byte[]? Encode<T>(T t, string path)
    {
        StorageLog.Log("[NormalSerializaed] Save<" + typeof(T).Name + "> " + path + extension);
        return Serialize(t);
    }

    /// <summary>Saves <paramref name="t"/> as path + ".bytes", keeping the previous file as its backup.</summary>
    public static bool Save<T>(T t, string path)
    {
        var full = path + extension;
        try { FileHelper.CreateDirectory(full, true); }
        catch (Exception e) { StorageLog.Error($"[NormalSerializaed] cannot create the folder of {full}: {e.Message}"); return false; }
        StorageLog.Log("[NormalSerializaed] Save<" + typeof(T).Name + "> " + full);
        // Serialize in memory first: a record that cannot be stored never touches the file.
        var bytes = Serialize(t);
        return bytes != null && FileHelper.WriteBytes(full, bytes);
    }

    /// <summary>The rest of a stream, or none when it is longer than <paramref name="limit"/> or fails.</summary>
    internal static byte[]? ReadBounded(Stream stream, int limit, out string fault)
    {
        fault = "";
        try
        {
            if (stream.CanSeek && stream.Length - stream.Position > limit)
            {
                fault = "stream is over the size limit";
                return null;
            }
            if (stream.CanSeek)
            {
                // The size is known: one array of it, no growing buffer.
                var exact = new byte[stream.Length - stream.Position];
                stream.ReadExactly(exact);
                if (stream.ReadByte() < 0) return exact;
                fault = "stream grew while it was read";
                return null;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > limit) { fault = "stream is over the size limit"; return null; }
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e)
        {
            fault = e.Message;
            return null;
        }
    }
}
