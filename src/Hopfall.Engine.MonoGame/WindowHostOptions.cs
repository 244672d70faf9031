using System.Numerics;

namespace Hopfall.Engine.MonoGame;

/// <summary>How the window host opens its window and runs (adjust a copy with <c>with { … }</c>).</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "Hopfall";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    /// <summary>Quit after this many frames of the loop, drawn or not (smoke runs); null runs until the window closes.</summary>
    public int? FrameLimit { get; init; }
    /// <summary>Where to save the last frame as a PNG picture, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Reference-screen point that Space presses and releases (a keyboard player's touch).</summary>
    public Vector2 SpacePoint { get; init; } = new(Screen.ReferenceWidth / 2f, Screen.ReferenceHeight / 2f);
    /// <summary>Longest frame time handed to the engine, so a stall does not become one huge step.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
    /// <summary>A fixed frame rate (0 = unlimited), vertical sync off; null paces to the display (or the game's own rate).</summary>
    public int? FramesPerSecond { get; init; }
    /// <summary>Called after every frame is drawn, with the count of frames drawn so far (start-up probes).</summary>
    public Action<int>? AfterDraw { get; init; }
    /// <summary>Also keep the main thread's processor time of steps and draws (benchmarks).</summary>
    public bool MeasureThreadCpu { get; init; }
    /// <summary>Full screen, the window's size and place, kept between runs; null keeps nothing (benchmarks, probes).</summary>
    public DesktopSettings? Settings { get; init; }
    /// <summary>The size was asked for (command line): it wins over the size kept in <see cref="Settings"/>.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Font files, first one first; later ones fill in glyphs the earlier ones lack.</summary>
    public IReadOnlyList<string> FontFiles { get; init; } = DefaultFontFiles;

    public static IReadOnlyList<string> DefaultFontFiles { get; } =
        new[] { Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "NotoSansSC-Regular.ttf") };
}
