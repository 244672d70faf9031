using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.Data;

/// <summary>
/// A game world with its own shipped-resources folder, so tests place data files both where the
/// game ships them and in the persistent folder that overrides them.
/// </summary>
sealed class DataWorld : IDisposable
{
    public GameWorld World { get; } = new();
    public string ResourceRoot { get; } = Path.Combine(Path.GetTempPath(), "hopfall-res-" + Guid.NewGuid().ToString("N"));

    public DataWorld()
    {
        Directory.CreateDirectory(ResourceRoot);
        Resources.Root = ResourceRoot;
    }

    public string LogText => World.LogText;

    static string Extension(SerializaedType form) => form == SerializaedType.Json ? JsonSerializaed.extension : NormalSerializaed.extension;

    static byte[] Encode(object record, SerializaedType form) => form == SerializaedType.Json
        ? System.Text.Encoding.UTF8.GetBytes(JsonSerializaed.Serialize(record)!)
        : NormalSerializaed.Serialize(record)!;

    /// <summary>Ships <paramref name="record"/> as the resource folder/name in the given form.</summary>
    public void Ship(string folder, string name, object record, SerializaedType form = SerializaedType.Normal) =>
        ShipBytes(folder, name + Extension(form), Encode(record, form));

    public void ShipBytes(string folder, string fileName, byte[] bytes)
    {
        var path = Path.Combine(ResourceRoot, folder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Full path (without extension) of folder/name under the persistent folder.</summary>
    public string Persistent(string folder, string name) => DataPath.GetDataPath(folder, true) + "/" + name;

    /// <summary>Saves <paramref name="record"/> into the persistent folder as the game would.</summary>
    public void Override<T>(string folder, string name, T record, SerializaedType form = SerializaedType.Normal) =>
        Assert.True(DataManager.Instance.Save(record, folder, name, form, false));

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(ResourceRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
