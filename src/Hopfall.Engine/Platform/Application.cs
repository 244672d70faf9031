using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Hopfall.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the running application and the machine.</summary>
public static partial class Application
{
    /// <summary>Environment variable that moves the persistent data folder.</summary>
    public const string DataDirEnvironmentVariable = "HOPFALL_DATA_DIR";

    /// <summary>
    /// Set from the command line (--data-dir); wins over the environment variable. Set while an engine
    /// runs, it belongs to that engine.
    /// </summary>
    public static string? DataDirOverride { get => dataDirOverride.Value; set => dataDirOverride.Value = value; }

    static readonly EngineLocal<string?> dataDirOverride = EngineLocal<string?>.Setting(null);

    static NetworkReachability? processReachability;
    static Action<string>? processOpenUrl;
    static System.Globalization.CultureInfo? processUICulture;
    static readonly Lazy<string> versionText = new(ReadVersion);

    /// <summary>
    /// Data folder of the current engine only; wins over <see cref="DataDirOverride"/>. Lets tests
    /// that run side by side keep their saves apart.
    /// </summary>
    public static string? EngineDataDir
    {
        get => PlatformSettings.Find()?.dataDir;
        set
        {
            if (Engine.HasCurrent) PlatformSettings.ForCurrentEngine().dataDir = value;
            else EngineLog.Warning("EngineDataDir needs a running engine; use DataDirOverride before one starts");
        }
    }

    /// <summary>
    /// Where saves and logs live: <see cref="EngineDataDir"/>, else <see cref="DataDirOverride"/>,
    /// else the HOPFALL_DATA_DIR environment variable, else the user's local application data
    /// folder + "/Hopfall". Created when first asked for.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var dir = ResolveDataDir();
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) { EngineLog.Warning($"Data folder '{dir}' cannot be created: {e.Message}"); }
            return dir;
        }
    }

    /// <summary>
    /// For tests and tools: points the process's data folder at a fresh temporary one (removed when
    /// the process ends), even over one set in the environment, so nothing they log or save lands in
    /// the player's own data folder. Children started afterwards inherit it. Returns the folder.
    /// </summary>
    public static string UseTemporaryDataFolder(string owner)
    {
        // Once per process: a tool run inside a test run keeps the test run's folder.
        lock (temporaryDataLock)
        {
            if (temporaryDataDir != null && Environment.GetEnvironmentVariable(DataDirEnvironmentVariable) == temporaryDataDir) return temporaryDataDir;
            temporaryDataDir = MakeTemporaryDataFolder(owner);
            Environment.SetEnvironmentVariable(DataDirEnvironmentVariable, temporaryDataDir);
            return temporaryDataDir;
        }
    }

    static readonly object temporaryDataLock = new();
    static string? temporaryDataDir;

    static string MakeTemporaryDataFolder(string owner)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopfall-" + owner, $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    static string ResolveDataDir()
    {
        var chosen = EngineDataDir;
        if (string.IsNullOrWhiteSpace(chosen)) chosen = DataDirOverride;
        if (string.IsNullOrWhiteSpace(chosen)) chosen = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
        if (string.IsNullOrWhiteSpace(chosen))
        {
            // Made when missing (a fresh account has no ~/.local/share yet): saves must not fall back to a
            // temporary folder that the system empties.
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
            chosen = Path.Combine(local, "Hopfall");
        }
        return Path.GetFullPath(chosen);
    }

    /// <summary>The entry assembly's informational version without build metadata, else "1.0.0".</summary>
    public static string version => versionText.Value;

    static string ReadVersion()
    {
        try
        {
            var v = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrWhiteSpace(v)) return "1.0.0";
            var plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
        catch { return "1.0.0"; }
    }

    /// <summary>
    /// Replaces the network probe (tests, offline runs). Applies to the current engine when one
    /// runs, else to the whole process.
    /// </summary>
    public static NetworkReachability? ReachabilityOverride
    {
        get => PlatformSettings.Find()?.reachability ?? processReachability;
        set
        {
            if (Engine.HasCurrent) PlatformSettings.ForCurrentEngine().reachability = value;
            else processReachability = value;
        }
    }

    /// <summary>Whether the machine has a network connection up (a desktop never reports a carrier network).</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            var forced = ReachabilityOverride;
            if (forced.HasValue) return forced.Value;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (Exception e)
            {
                EngineLog.Warning($"Network state unknown: {e.Message}");
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>
    /// Takes the place of the browser launch (tests). Applies to the current engine when one runs,
    /// else to the whole process.
    /// </summary>
    public static Action<string>? OpenUrlHandler
    {
        get => PlatformSettings.Find()?.openUrl ?? processOpenUrl;
        set
        {
            if (Engine.HasCurrent) PlatformSettings.ForCurrentEngine().openUrl = value;
            else processOpenUrl = value;
        }
    }

    /// <summary>Opens an http, https or mailto address in the system's handler; anything else is refused. False when it could not be handed on.</summary>
    public static bool OpenURL(string url)
    {
        var address = url?.Trim();
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto)
            || address.Any(char.IsControl))
        {
            EngineLog.Warning($"OpenURL refused '{url}': only http, https and mailto addresses open");
            return false;
        }
        var handler = OpenUrlHandler;
        if (handler != null)
        {
            try { handler(address); }
            catch (Exception e)
            {
                EngineLog.Warning($"OpenURL handler failed for '{address}': {e.Message}");
                return false;
            }
            return true;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo { FileName = address, UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo { FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open", UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"OpenURL could not open '{address}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Takes the place of the system's user-interface language (tests). Applies to the current
    /// engine when one runs, else to the whole process.
    /// </summary>
    public static System.Globalization.CultureInfo? UICultureOverride
    {
        get => PlatformSettings.Find()?.uiCulture ?? processUICulture;
        set
        {
            if (Engine.HasCurrent) PlatformSettings.ForCurrentEngine().uiCulture = value;
            else processUICulture = value;
        }
    }

    /// <summary>The language the user's desktop is set to show.</summary>
    public static System.Globalization.CultureInfo systemUICulture =>
        UICultureOverride ?? System.Globalization.CultureInfo.CurrentUICulture;

    /// <summary>Asks the running engine to stop after the current frame.</summary>
    public static void Quit()
    {
        if (Engine.HasCurrent) Engine.Current.RequestQuit();
    }

    /// <summary>True while an engine runs and has not shut down.</summary>
    public static bool isPlaying => Engine.HasCurrent && !Engine.Current.IsShutDown;

    /// <summary>"Windows", "macOS" or "Linux".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Unknown";

    /// <summary>Frames per second the window backend aims for; -1 leaves it to the backend.</summary>
    public static int targetFrameRate { get => frameRate.Value; set => frameRate.Value = value; }

    static readonly EngineLocal<int> frameRate = EngineLocal<int>.Setting(-1);
}

/// <summary>
/// Platform settings that belong to one engine (so parallel test hosts stay apart). Kept beside the
/// engine rather than in it: the log writer asks for the data folder from network threads.
/// </summary>
internal sealed class PlatformSettings
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, PlatformSettings> table = new();

    internal volatile string? dataDir;
    internal NetworkReachability? reachability;
    internal volatile Action<string>? openUrl;
    internal volatile System.Globalization.CultureInfo? uiCulture;

    internal static PlatformSettings? Find() =>
        Engine.HasCurrent && table.TryGetValue(Engine.Current, out var s) ? s : null;

    internal static PlatformSettings ForCurrentEngine() => table.GetValue(Engine.Current, static _ => new PlatformSettings());
}
