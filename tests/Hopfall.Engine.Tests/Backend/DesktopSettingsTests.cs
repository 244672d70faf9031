/*
 * Checks how the desktop settings survive saving, damage and odd values, and when a remembered
 * window position is used again. The file tests write real files in a temporary folder and read
 * them back through DesktopSettings.Load, with LogCapture showing what was logged. The position
 * test needs no file: it gives WindowPlacement.Restore a made-up set of displays.
 */
using Hopfall.Engine.MonoGame;
using Hopfall.Engine.Tests.Media;

namespace Hopfall.Engine.Tests.Backend;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. The folder
    /// is not created here; tests that write a file directly must create it first.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopfall-desktop-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, DesktopSettings.FileName);

    public void Dispose()
    {
        // A test that never made the folder ends here too: the exception for a missing directory
        // is an IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { /* temp folder */ }
    }

    [Fact]
    public void Settings_RoundTripThroughTheFile_AndAMissingFileGivesTheDefaultsQuietly()
    {
        using var log = new LogCapture();
        // Neither the file nor its folder exists yet, so the save further down has to create both.
        var fresh = DesktopSettings.Load(File_);
        Assert.Equal((false, null, false, 1f), (fresh.FullScreen, fresh.WindowWidth, fresh.ReducedMotion, fresh.MasterVolume));
        Assert.Empty(log.Lines);

        var s = new DesktopSettings
        {
            FullScreen = true, WindowWidth = 720, WindowHeight = 1280, WindowX = -1900, WindowY = 40, ReducedMotion = true, MasterVolume = 0.3f,
        };
        Assert.True(s.Save(File_));
        var back = DesktopSettings.Load(File_);
        // The negative x must survive, since a display left of the main one has negative
        // coordinates.
        Assert.Equal((true, 720, 1280, -1900, 40, true, 0.3f),
            (back.FullScreen, back.WindowWidth, back.WindowHeight, back.WindowX, back.WindowY, back.ReducedMotion, back.MasterVolume));
        // No temporary file may be left beside the settings after a save.
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The rows are JSON cut short, a list instead of an object, two values of the wrong type, and
    /// text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"FullScreen\": tru")]
    [InlineData("[1, 2]")]
    [InlineData("{\"FullScreen\": \"yes\"}")]
    [InlineData("{\"MasterVolume\": {}}")]
    [InlineData("\u0000\u0001binary")]
    public void DamagedFile_GivesTheDefaultsAndOneLogLine(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, text);
        using var log = new LogCapture();
        var s = DesktopSettings.Load(File_);
        Assert.Equal((false, null, null, false, 1f), (s.FullScreen, s.WindowWidth, s.WindowX, s.ReducedMotion, s.MasterVolume));
        Assert.Single(log.Lines);
        Assert.Contains(File_, log.Lines[0].text);
        // The next save mends it.
        Assert.True(s.Save());
        Assert.False(DesktopSettings.Load(File_).FullScreen);
    }

    /// <summary>
    /// A null volume means the row does not check it. Volume 7 comes back as 1 and -1 as 0, while a
    /// width of 10 also discards the usable height of 900.
    /// </summary>
    [Theory]
    [InlineData("{\"WindowWidth\": 10, \"WindowHeight\": 900}", null, null)]          // too small: the size as a whole is dropped
    [InlineData("{\"WindowWidth\": 800, \"WindowHeight\": 600, \"MasterVolume\": 7}", 800, 1f)] // volume kept inside 0..1
    [InlineData("{\"MasterVolume\": -1, \"WindowX\": 5}", null, 0f)]               // half a position is no position
    public void OddValues_AreKeptInRange(string text, int? width, float? volume)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, text);
        var s = DesktopSettings.Load(File_);
        Assert.Equal(width, s.WindowWidth);
        Assert.Null(s.WindowX);
        if (volume.HasValue) Assert.Equal(volume.Value, s.MasterVolume);
    }

    public static TheoryData<string, int?, int?, bool> Places => new()
    {
        // name, kept x, kept y, kept (false: centred)
        { "on the main display", 300, 200, true },
        { "on the second display, left of the main one", -1500, 100, true },
        { "only its bottom on a display", 300, -900, false },
        { "right of every display", 3000, 100, false },
        { "its top edge just on, far enough", 1920 - WindowPlacement.GrabWidth, 0, true },
        { "a sliver of its top edge", 1920 - 10, 0, false },
        { "never kept", null, null, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void KeptPosition_IsUsedOnlyWhileOnADisplay(string name, int? x, int? y, bool kept)
    {
        // The main display covers x 0 to 1919 and the second x -1600 to -1, so x = -1500 is on a
        // display and x = 3000 on none.
        var displays = new[] { new PixelRect(0, 0, 1920, 1080), new PixelRect(-1600, 0, 1600, 900) };
        var at = WindowPlacement.Restore(x, y, 540, displays);
        // Compared inside True so that a failure shows the row's name.
        Assert.True(kept == at.HasValue, name);
        if (kept) Assert.Equal((x!.Value, y!.Value), at!.Value);
        // Nothing known of the displays: the kept place is trusted.
        Assert.Equal(x.HasValue, WindowPlacement.Restore(x, y, 540, []).HasValue);
    }
}
