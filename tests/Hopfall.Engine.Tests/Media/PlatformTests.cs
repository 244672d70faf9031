/*
 * Checks the engine's platform services: which folder holds persistent data, the device id stored
 * there, which URLs are handed on, and the forced reachability and quit request. xUnit builds a
 * new instance per test, so each test gets its own headless engine, log capture and uniquely named
 * temp path. Settings such as EngineDataDir are read from the current engine; a newly built
 * HeadlessHost becomes current, and MakeCurrent switches back. Environment variables belong to the
 * whole process, so the class joins the non-parallel collection and restores what it changes.
 */
namespace Hopfall.Engine.Tests.Media;

[Collection(ProcessSettingsCollection.Name)]
public class PlatformTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopfall-data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the test body, so this and the next field hold the values from
    /// before any change.
    /// </summary>
    readonly string? previousOverride = Application.DataDirOverride;
    readonly string? previousEnv = Environment.GetEnvironmentVariable(Application.DataDirEnvironmentVariable);

    public void Dispose()
    {
        Application.DataDirOverride = previousOverride;
        // A null value deletes the variable, so one that was unset before the test is unset again.
        Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, previousEnv);
        log.Dispose();
        host.Dispose();
        try { Directory.Delete(dir, true); } catch { /* temp folder */ }
    }

    string Sub(string name) => Path.Combine(dir, name);

    [Fact]
    public void PersistentDataPath_EngineFolderBeatsOverrideBeatsEnvironmentBeatsDefault_AndIsCreated()
    {
        // Every source is set at once and then cleared from the strongest down, so each read shows
        // which one wins next.
        Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, Sub("env"));
        Application.DataDirOverride = Sub("override");
        Application.EngineDataDir = Sub("engine");
        Assert.Equal(Sub("engine"), Application.persistentDataPath);
        Assert.True(Directory.Exists(Sub("engine")));

        Application.EngineDataDir = null;
        Assert.Equal(Sub("override"), Application.persistentDataPath);
        Application.DataDirOverride = null;
        Assert.Equal(Sub("env"), Application.persistentDataPath);
        Assert.True(Directory.Exists(Sub("env")));

        // The user's folder is stood in for by one of ours: reading the fallback creates it.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Sub("user"));
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, null);
            var fallback = Application.persistentDataPath;
            Assert.Equal("Hopfall", Path.GetFileName(fallback));
            // GetFolderPath returns an empty string for a folder that does not exist, so this runs
            // after the read above has created it; the temp path covers the empty case.
            Assert.StartsWith(Path.GetFullPath(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } l ? l : Path.GetTempPath()), fallback);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg); }
    }

    [Fact]
    public void PersistentDataPath_OnAFreshAccount_IsInTheHomeFolder_NotTheTemporaryOne()
    {
        // Elsewhere the test passes without checking anything, as HOME and XDG_DATA_HOME steer
        // this folder only on Unix-like systems.
        if (!OperatingSystem.IsLinux()) return;
        var home = Environment.GetEnvironmentVariable("HOME");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // No ~/.local/share yet, as on a new account.
            Environment.SetEnvironmentVariable("HOME", Sub("home"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, null);
            Application.DataDirOverride = null;
            Application.EngineDataDir = null;
            // The expected path is spelled out because GetFolderPath would give an empty string
            // while the folder is still missing.
            Assert.Equal(Path.Combine(Sub("home"), ".local", "share", "Hopfall"), Application.persistentDataPath);
        }
        finally
        {
            // Dispose restores just the data folder variable, so these two are put back here, even
            // after a failed assertion.
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    [Fact]
    public void EngineDataDir_BelongsToOneEngine()
    {
        Application.EngineDataDir = Sub("mine");
        using (var other = new HeadlessHost())
        {
            Assert.Null(Application.EngineDataDir);
        }
        // Disposing the second host is not relied on to reselect the first, so the switch back is
        // explicit.
        host.Engine.MakeCurrent();
        Assert.Equal(Sub("mine"), Application.EngineDataDir);
    }

    [Fact]
    public void DeviceId_IsStableAcrossReads_AndAGarbledFileIsReplaced()
    {
        Application.EngineDataDir = Sub("device");
        var first = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);
        var file = Path.Combine(Sub("device"), SystemInfo.DeviceIdFileName);
        Assert.Equal(first, File.ReadAllText(file).Trim());

        // The file changes between two reads in one process, so a fresh id proves that the stored
        // text is read and validated again.
        File.WriteAllText(file, "not-a-guid\u0000\u00ff");
        var fresh = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", fresh);
        Assert.NotEqual(first, fresh);
        Assert.Equal(fresh, File.ReadAllText(file).Trim());
        Assert.Equal(fresh, SystemInfo.deviceUniqueIdentifier);
    }

    [Theory]
    [InlineData("https://store.example/app/hopfall", true)]
    [InlineData("http://localhost:8080/x?y=1&z=2", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("", false)]
    public void OpenURL_PassesOnlyWebAndMailAddresses(string url, bool opened)
    {
        var seen = new List<string>();
        // The handler records the address instead of opening it, so no browser starts during the
        // test.
        Application.OpenUrlHandler = seen.Add;
        Application.OpenURL(url);
        // An accepted address arrives unchanged and logs no refusal; a refused one never reaches
        // the handler and logs exactly one. The address with a line break is refused although it
        // begins with https.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), seen);
        Assert.Equal(opened ? 0 : 1, log.Count("OpenURL refused"));
    }

    [Fact]
    public void Reachability_CanBeForcedPerEngine_AndQuitAsksTheEngine()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        using (new HeadlessHost())
            Assert.Null(Application.ReachabilityOverride);
        host.Engine.MakeCurrent();
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);

        Assert.True(Application.isPlaying);
        Application.Quit();
        // Quit only raises a flag on the engine, so the test process carries on.
        Assert.True(host.Engine.QuitRequested);
        Assert.DoesNotContain('+', Application.version);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
    }
}
