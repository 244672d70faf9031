/*
 * Pins down the desktop command line: what each option sets, how options combine and which lines
 * are refused. The tests hand DesktopOptions.Parse an argument array, mostly a line split at its
 * spaces, and read the result's properties. Parse reports a bad line through Error instead of
 * throwing, so tests of good lines check first that Error is null. Two tests also follow the
 * values into the window host's options.
 */
using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

public class DesktopOptionsTests
{
    [Fact]
    public void NoArgumentsGiveAHalfSizeWindow()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Error);
        Assert.False(o.ShowHelp);
        // Half of the 1080 x 1920 that a scale of 1 gives.
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.Frames);
        // Null means no rate was asked for, which differs from the explicit 0 passed through in
        // the next test.
        Assert.Null(o.ToWindowHostOptions().FramesPerSecond);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataDir);
        Assert.False(o.Demo);
        Assert.Null(o.Language);
        Assert.Null(o.View);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Mixes both spellings, a value after a space and one after an equals sign, so that both
        // are covered.
        var o = DesktopOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--frames", "120", "--screenshot=/tmp/s.png", "--level", "7", "--scale", "0.25", "--demo",
            "--language", "zh", "--view=GamePauseView", "--fps", "0",
        });
        Assert.Null(o.Error);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(7, o.Level);
        Assert.True(o.Demo);
        Assert.Equal("zh", o.Language);
        Assert.Equal("GamePauseView", o.View);
        // The 0.25 scale worked out: 1080 x 0.25 = 270 and 1920 x 0.25 = 480.
        Assert.Equal((270, 480), (o.WindowWidth, o.WindowHeight));

        var host = o.ToWindowHostOptions();
        Assert.Equal((270, 480, 120, "/tmp/s.png", (int?)0), (host.Width, host.Height, host.FrameLimit, host.ScreenshotPath, host.FramesPerSecond));
    }

    /// <summary>
    /// An explicit size wins over a scale whichever comes first, and the x between the numbers may
    /// be a capital.
    /// </summary>
    [Theory]
    [InlineData("--size 720x1280", 720, 1280)]
    [InlineData("--scale 1 --size 800X600", 800, 600)]
    [InlineData("--size 800x600 --scale 1", 800, 600)]
    [InlineData("--scale 1", 1080, 1920)]
    public void WindowSizeComesFromSizeOrScale(string line, int w, int h)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o.Error);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The level is optional, so the parser must not take a following option for it: "--editor
    /// --frames 3" opens the editor with no level.
    /// </summary>
    [Theory]
    [InlineData("--editor", true, null)]
    [InlineData("--editor 12", true, 12)]
    [InlineData("--editor=7 --frames 3", true, 7)]
    [InlineData("--editor --frames 3", true, null)]
    [InlineData("--frames 3", false, null)]
    public void TheStudioOpensOnTheLevelAsked(string line, bool editor, int? level)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o.Error);
        Assert.Equal((editor, level), (o.Editor, o.EditorLevel));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 3 --help")]
    public void HelpIsAskedFor(string line) => Assert.True(DesktopOptions.Parse(line.Split(' ')).ShowHelp);

    /// <summary>
    /// The second value is text the error must contain, either the option or the offending value,
    /// so the player can see what to correct. Several rows mark limits: 0 frames is refused
    /// although 0 is a valid rate, "1,5" is no scale, language codes are case-sensitive, and a view
    /// is a bare name without a path or leading digit.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("level", "level")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "ten")]
    [InlineData("--fps -1", "--fps")]
    [InlineData("--fps 60fps", "60fps")]
    [InlineData("--scale 0", "--scale")]
    [InlineData("--scale 1,5", "--scale")]
    [InlineData("--size 800", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--level -2", "--level")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--demo=yes", "--demo")]
    [InlineData("--language", "--language")]
    [InlineData("--language fr", "fr")]
    [InlineData("--language EN", "EN")]
    [InlineData("--language=", "--language")]
    [InlineData("--view", "--view")]
    [InlineData("--view=", "--view")]
    [InlineData("--view ../MainPanelView", "../MainPanelView")]
    [InlineData("--view Prefabs/UI/StartGameView", "Prefabs/UI/StartGameView")]
    [InlineData("--view 1View", "1View")]
    [InlineData("--editor ten", "ten")]
    [InlineData("--editor=0", "--editor")]
    public void BadCommandLinesAreRefusedWithTheReason(string line, string mentioned)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.Contains(mentioned, o.Error);
    }
}
