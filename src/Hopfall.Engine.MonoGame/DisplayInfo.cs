using System.Runtime.InteropServices;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// What the window library knows and the framework does not pass on: whether the window is
/// minimised or hidden, the refresh of its display, and where the displays are. Every question
/// has an answer of "unknown" when the library cannot be reached.
/// </summary>
public sealed class DisplayInfo
{
    const uint WindowHidden = 0x8, WindowMinimized = 0x40;

    [StructLayout(LayoutKind.Sequential)]
    struct DisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }

    [StructLayout(LayoutKind.Sequential)]
    struct SdlRect { public int X, Y, W, H; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetWindowFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetWindowDisplayIndexFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetCurrentDisplayModeFn(int display, out DisplayMode mode);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetNumVideoDisplaysFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetDisplayBoundsFn(int display, out SdlRect rect);

    readonly GetWindowFlagsFn? windowFlags;
    readonly GetWindowDisplayIndexFn? windowDisplay;
    readonly GetCurrentDisplayModeFn? displayMode;
    readonly GetNumVideoDisplaysFn? displayCount;
    readonly GetDisplayBoundsFn? displayBounds;

    DisplayInfo(IntPtr library)
    {
        if (library == IntPtr.Zero) return;
        windowFlags = Export<GetWindowFlagsFn>(library, "SDL_GetWindowFlags");
        windowDisplay = Export<GetWindowDisplayIndexFn>(library, "SDL_GetWindowDisplayIndex");
        displayMode = Export<GetCurrentDisplayModeFn>(library, "SDL_GetCurrentDisplayMode");
        displayCount = Export<GetNumVideoDisplaysFn>(library, "SDL_GetNumVideoDisplays");
        displayBounds = Export<GetDisplayBoundsFn>(library, "SDL_GetDisplayBounds");
    }

    /// <summary>Finds the window library the framework has loaded; never throws.</summary>
    public static DisplayInfo Open()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            try
            {
                if (NativeLibrary.TryLoad(name, assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var h))
                    return new DisplayInfo(h);
                var local = Path.Combine(AppContext.BaseDirectory, name);
                if (File.Exists(local) && NativeLibrary.TryLoad(local, out h)) return new DisplayInfo(h);
            }
            catch (Exception e) when (e is BadImageFormatException or ArgumentException) { /* try the next name */ }
        }
        EngineLog.Warning("The window library could not be asked about displays; pacing to 60 frames per second");
        return new DisplayInfo(IntPtr.Zero);
    }

    static T? Export<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

    /// <summary>True when the window is minimised or hidden; false when visible or unknown.</summary>
    public bool IsHidden(IntPtr window)
    {
        if (windowFlags == null || window == IntPtr.Zero) return false;
        return (windowFlags(window) & (WindowHidden | WindowMinimized)) != 0;
    }

    /// <summary>The refresh in Hz of the display the window is on; null when unknown.</summary>
    public int? RefreshRate(IntPtr window)
    {
        if (windowDisplay == null || displayMode == null || window == IntPtr.Zero) return null;
        var index = windowDisplay(window);
        if (index < 0 || displayMode(index, out var mode) != 0) return null;
        return mode.RefreshRate > 0 ? mode.RefreshRate : null;
    }

    /// <summary>The desktop area of the display the window is on; null when unknown.</summary>
    public PixelRect? DisplayOf(IntPtr window)
    {
        if (windowDisplay == null || displayBounds == null || window == IntPtr.Zero) return null;
        var index = windowDisplay(window);
        if (index < 0 || displayBounds(index, out var r) != 0 || r.W <= 0 || r.H <= 0) return null;
        return new PixelRect(r.X, r.Y, r.W, r.H);
    }

    /// <summary>The desktop area of every display; empty when unknown.</summary>
    public IReadOnlyList<PixelRect> Displays()
    {
        var list = new List<PixelRect>();
        if (displayCount == null || displayBounds == null) return list;
        var n = displayCount();
        for (var i = 0; i < n; i++)
            if (displayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new PixelRect(r.X, r.Y, r.W, r.H));
        return list;
    }
}
