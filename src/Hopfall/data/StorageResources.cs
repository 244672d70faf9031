using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// How the serializers reach the shipped data files: the raw bytes of the text asset at a
/// resource path (no extension), or none. By default the engine's resources; tests may swap it.
/// </summary>
public static class StorageResources
{
    /// <summary>The engine's text asset at a resource path, whatever its extension.</summary>
    public static readonly Func<string, byte[]?> EngineResources = path => Resources.Load<TextAsset>(path)?.bytes;

    public static Func<string, byte[]?>? LoadBytes { get => loadBytes.Value; set => loadBytes.Value = value; }

    static readonly EngineLocal<Func<string, byte[]?>?> loadBytes = EngineLocal<Func<string, byte[]?>?>.Setting(EngineResources);

    /// <summary>
    /// The resource's bytes. A data folder may ship both forms of a record under one name, so
    /// with the engine's resources the serializer's own <paramref name="extension"/> is tried first.
    /// </summary>
    internal static byte[]? Bytes(string path, string? extension = null)
    {
        try
        {
            var hook = LoadBytes;
            if (hook == EngineResources && extension != null && Resources.ResolveFile(path, extension) != null)
                return Resources.LoadTextAsset(path, extension)?.bytes;
            return hook?.Invoke(path);
        }
        catch (Exception e)
        {
            StorageLog.Error($"[StorageResources] {path}: {e.Message}");
            return null;
        }
    }
}
