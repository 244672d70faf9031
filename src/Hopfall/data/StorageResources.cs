namespace Hopfall;

/// <summary>
/// How the serializers reach the shipped data files: the raw bytes of the text asset at a
/// resource path (no extension), or none. The resource manager installs it.
/// </summary>
public static class StorageResources
{
    public static Func<string, byte[]?>? LoadBytes { get; set; }

    internal static byte[]? Bytes(string path)
    {
        try { return LoadBytes?.Invoke(path); }
        catch (Exception e)
        {
            StorageLog.Error($"[StorageResources] {path}: {e.Message}");
            return null;
        }
    }
}
