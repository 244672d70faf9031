using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>
/// Loads and saves whole records. A copy in the persistent folder wins over the shipped resource
/// of the same name, so a file dropped there overrides the data that ships with the game.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    /// <summary>The persistent copy, else the resource; none (logged) when neither can be read.</summary>
    public T? Load<T>(string filePath, string fileName, SerializaedType serType) where T : class
    {
        var t = LoadBackUpPath<T>(filePath, fileName, serType) ?? LoadDefaultPath<T>(filePath, fileName, serType);
        if (t == null) Debug.LogErrorFormat("DataManager LoadData filePath:{0}  fileName:{1} failled", filePath, fileName);
        return t;
    }

    /// <summary>A binary record as <see cref="Load{T}"/> finds it, with the bytes it was read from.</summary>
    public T? LoadWithBytes<T>(string filePath, string fileName, out byte[]? bytes) where T : class
    {
        var t = NormalSerializaed.Load<T>(DataPath.GetDataPath(filePath, true) + "/" + fileName, false, out bytes)
                ?? NormalSerializaed.Load<T>(DataPath.GetDataPath(filePath, false) + "/" + fileName, true, out bytes);
        if (t == null) Debug.LogErrorFormat("DataManager LoadData filePath:{0}  fileName:{1} failled", filePath, fileName);
        return t;
    }

    /// <summary>The copy under the persistent folder (or its backup when the file is damaged), or none.</summary>
    public T? LoadBackUpPath<T>(string filePath, string fileName, SerializaedType serType) where T : class
    {
        var dirPath = DataPath.GetDataPath(filePath, true);
        return serType switch
        {
            SerializaedType.Normal => NormalSerializaed.Load<T>(dirPath, fileName, false),
            SerializaedType.Json => JsonSerializaed.Load<T>(dirPath, fileName, false),
            _ => null,
        };
    }

    /// <summary>The shipped resource, or none.</summary>
    public T? LoadDefaultPath<T>(string filePath, string fileName, SerializaedType serType) where T : class
    {
        var dirPath = DataPath.GetDataPath(filePath, false);
        return serType switch
        {
            SerializaedType.Normal => NormalSerializaed.Load<T>(dirPath, fileName, true),
            SerializaedType.Json => JsonSerializaed.Load<T>(dirPath, fileName, true),
            _ => null,
        };
    }

    /// <summary>
    /// Saves <paramref name="t"/>; with <paramref name="isResPath"/> false (every caller) under the
    /// persistent folder. False when nothing was written.
    /// </summary>
    public bool Save<T>(T t, string filePath, string fileName, SerializaedType serType, bool isResPath)
    {
        var dirPath = DataPath.GetDataPath(filePath, !isResPath);
        switch (serType)
        {
            case SerializaedType.Json: return JsonSerializaed.Save(t, dirPath, fileName, false);
            case SerializaedType.Normal: return NormalSerializaed.Save(t, dirPath, fileName);
            default: return false;
        }
    }
}
