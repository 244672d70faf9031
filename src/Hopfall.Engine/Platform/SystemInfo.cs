using System.Runtime.InteropServices;

namespace Hopfall.Engine;

/// <summary>The machine: a stable device id kept in the data folder, its model and operating system.</summary>
public static class SystemInfo
{
    /// <summary>File in the persistent data folder that holds the device id.</summary>
    public const string DeviceIdFileName = "device-id";

    static readonly object gate = new();
    static readonly Lazy<string> fallbackId = new(() => Guid.NewGuid().ToString("N"));
    static readonly Lazy<string> model = new(ReadModel);
    static int fallbackLogged;

    /// <summary>
    /// 32 lower-case hex digits, made once and kept in the data folder; a garbled file is replaced.
    /// When the folder cannot be written the id lasts for this run only.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (gate)
            {
                var file = Path.Combine(Application.persistentDataPath, DeviceIdFileName);
                try
                {
                    if (File.Exists(file) && Guid.TryParseExact(File.ReadAllText(file).Trim(), "N", out var known))
                        return known.ToString("N");
                }
                catch (Exception e)
                {
                    EngineLog.Warning($"Device id file unreadable, making a new one: {e.Message}");
                }
                var id = Guid.NewGuid().ToString("N");
                try
                {
                    var temp = file + ".tmp";
                    File.WriteAllText(temp, id);
                    File.Move(temp, file, overwrite: true);
                    return id;
                }
                catch (Exception e)
                {
                    if (Interlocked.Exchange(ref fallbackLogged, 1) == 0)
                        EngineLog.Warning($"Device id cannot be saved ({e.Message}); using one for this run only");
                    return fallbackId.Value;
                }
            }
        }
    }

    /// <summary>The machine's product name where the system tells it, else a generic desktop name.</summary>
    public static string deviceModel => model.Value;

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Megabytes of memory the process may use.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    static string ReadModel()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var product = ReadTrim("/sys/devices/virtual/dmi/id/product_name");
                var vendor = ReadTrim("/sys/devices/virtual/dmi/id/sys_vendor");
                if (!string.IsNullOrEmpty(product)) return string.IsNullOrEmpty(vendor) ? product : $"{product} ({vendor})";
            }
            if (OperatingSystem.IsMacOS()) return "Mac";
        }
        catch { /* fall through to the generic name */ }
        return $"{RuntimeInformation.OSArchitecture} desktop";
    }

    static string? ReadTrim(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;
}
