/*
 * Turns the argument list into one settings object in a single left-to-right pass that stops at
 * the first argument it refuses. Parse creates the object and fills it through private setters, so
 * callers can only read the result. A refusal is reported through Error rather than an exception,
 * and options read before it stay set, so check Error before using the rest. ToWindowHostOptions
 * then hands on the window settings, with the size worked out from either the pixel size or the
 * scale.
 */
using System.Globalization;

namespace Hopfall.Engine.MonoGame;

/// <summary>The desktop executable's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The usage text repeats this number as plain text, so change both together.
    /// </summary>
    public const float DefaultScale = 0.5f;

    /// <summary>
    /// Written by hand, apart from the switch in Parse: a new option needs a case there and a line
    /// here.
    /// </summary>
    public const string Usage =
        "Usage: Hopfall [options]\n" +
        "  --data-dir DIR       keep saves and logs in DIR\n" +
        "  --frames N           quit after N frames\n" +
        "  --fps N              hold N frames per second, vertical sync off (0: unlimited)\n" +
        "  --screenshot FILE    save the last frame as a PNG picture\n" +
        "  --scale F            window size as a share of 1080x1920 (default 0.5)\n" +
        "  --size WxH           window size in pixels (overrides --scale)\n" +
        "  --level N            start at level N, the profile standing there (top level N-1)\n" +
        "  --language en|zh     play in English or simplified Chinese (kept in the profile)\n" +
        "  --view NAME          open the named view once the menus (or, with --level, the level) are up\n" +
        "  --demo               show the engine demo scene\n" +
        "  --editor [LEVEL]     open the level studio (on level LEVEL, or a new level) on a throw-away profile\n" +
        "  --help               show this text";

    public string? DataDir { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>A fixed frame rate for testers (0 = unlimited); null paces to the display.</summary>
    public int? FramesPerSecond { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float Scale { get; private set; } = DefaultScale;
    /// <summary>
    /// Tells an explicit "--scale 0.5" from the untouched default, which Scale alone cannot; it
    /// feeds SizeGiven.
    /// </summary>
    bool ScaleGiven { get; set; }
    /// <summary>
    /// Set together with Height by --size, or both left null so that the size comes from Scale.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public int? Level { get; private set; }
    /// <summary>"en" or "zh" when asked for.</summary>
    public string? Language { get; private set; }
    /// <summary>The view to open for a look at it; the game checks that it knows the name.</summary>
    public string? View { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Show the engine demo scene instead of the game.</summary>
    public bool Demo { get; private set; }
    /// <summary>Open the level studio instead of the game.</summary>
    public bool Editor { get; private set; }
    /// <summary>The level the studio opens first; none opens the first level.</summary>
    public int? EditorLevel { get; private set; }
    /// <summary>Why the command line was refused; null when it was fine.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// A pixel width wins over the scale whichever option came first. With the 1080x1920 named in
    /// the usage text, a scale of 0.5 gives 540 here and 960 for the height; Max keeps the result
    /// at one pixel or more.
    /// </summary>
    public int WindowWidth => Width ?? Math.Max(1, (int)MathF.Round(Screen.ReferenceWidth * Scale));
    public int WindowHeight => Height ?? Math.Max(1, (int)MathF.Round(Screen.ReferenceHeight * Scale));

    /// <summary>Reads "--name value" and "--name=value" forms; never throws.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // The index also moves inside the body when an option takes the next argument as its
        // value. Testing Error here keeps the first refusal from being overwritten by a later one.
        for (var i = 0; i < args.Count && o.Error == null; i++)
        {
            var arg = args[i];
            string name = arg; string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=', so "--data-dir=a=b" gives the value "a=b". With eq > 2 the
            // name has at least one character after the dashes; "--=5" stays whole and ends as an
            // unknown option. "--fps=" gives an empty value, not null, so it counts as given and
            // fails the number check.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Call once per option, since it may consume an argument. The following argument is
            // taken whatever it starts with, so "--fps -1" reaches the range check and gets that
            // message.
            string? Value()
            {
                if (inline != null) return inline;
                // Leaves the index on the value, so the loop's own step lands on the next option.
                if (i + 1 < args.Count) return args[++i];
                o.Error = $"{name} needs a value";
                return null;
            }

            switch (name)
            {
                case "--help": case "-h": o.ShowHelp = true; break;
                case "--demo":
                    if (inline != null) o.Error = "--demo takes no value";
                    else o.Demo = true;
                    break;
                case "--editor":
                    o.Editor = true;
                    // The level is optional, so Value, which reports a missing one as an error,
                    // does not fit. "--editor 12" takes the 12; "--editor --demo" leaves --demo
                    // for the next turn and EditorLevel null.
                    if (inline != null || (i + 1 < args.Count && !args[i + 1].StartsWith('-')))
                    {
                        var v = inline ?? args[++i];
                        if (TryInt(v, 1, 100000, out var n)) o.EditorLevel = n;
                        else o.Error = $"--editor wants a level number of at least 1, not '{v}'";
                    }
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    // Null means Value has already set Error, which also ends the loop.
                    if (v == null) break;
                    if (v.Trim().Length == 0) o.Error = "--data-dir needs a folder";
                    else o.DataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (v == null) break;
                    if (v.Trim().Length == 0) o.Error = "--screenshot needs a file name";
                    else o.ScreenshotPath = v;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null) break;
                    if (TryInt(v, 1, int.MaxValue, out var n)) o.Frames = n;
                    else o.Error = $"--frames wants a whole number of at least 1, not '{v}'";
                    break;
                }
                case "--fps":
                {
                    var v = Value();
                    if (v == null) break;
                    // Zero is a real setting here, distinct from null, which means the option was
                    // not given.
                    if (TryInt(v, 0, 1000, out var n)) o.FramesPerSecond = n;
                    else o.Error = $"--fps wants a whole number from 0 (unlimited) to 1000, not '{v}'";
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    if (v == null) break;
                    if (TryInt(v, 1, 100000, out var n)) o.Level = n;
                    else o.Error = $"--level wants a level number of at least 1, not '{v}'";
                    break;
                }
                case "--language":
                {
                    var v = Value();
                    if (v == null) break;
                    if (v is "en" or "zh") o.Language = v;
                    else o.Error = $"--language wants en or zh, not '{v}'";
                    break;
                }
                case "--view":
                {
                    var v = Value();
                    if (v == null) break;
                    if (IsViewName(v)) o.View = v;
                    else o.Error = $"--view wants a view name such as MainPanelView, not '{v}'";
                    break;
                }
                case "--scale":
                {
                    var v = Value();
                    if (v == null) break;
                    // The invariant culture reads "0.5" alike on systems that write a decimal
                    // comma. NaN parses but fails both comparisons, so it is refused with the
                    // out-of-range numbers.
                    if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0.05f && f <= 4f) { o.Scale = f; o.ScaleGiven = true; }
                    else o.Error = $"--scale wants a number between 0.05 and 4, not '{v}'";
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (v == null) break;
                    // Lower-casing accepts "800X600" too. "800x600x2" gives three parts and "800x"
                    // an empty second one; both are refused before either dimension is set.
                    var parts = v.ToLowerInvariant().Split('x');
                    if (parts.Length == 2 && TryInt(parts[0], 64, 8192, out var w) && TryInt(parts[1], 64, 8192, out var h))
                    {
                        o.Width = w; o.Height = h;
                    }
                    else o.Error = $"--size wants WIDTHxHEIGHT in pixels (64 to 8192), not '{v}'";
                    break;
                }
                default:
                    // Quotes the whole argument, including any "=value", as the user typed it.
                    o.Error = arg.StartsWith('-') ? $"Unknown option '{arg}'" : $"Unexpected argument '{arg}'";
                    break;
            }
        }
        return o;
    }

    // A bare name: it becomes part of a resource path, so no separators or dots.
    static bool IsViewName(string s) =>
        s.Length is > 0 and <= 64 && char.IsAsciiLetter(s[0]) && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Text that is no whole number, or overflows an int, returns false instead of throwing. Both
    /// limits are inclusive. An out-of-range number is still left in value, so use it only when the
    /// result is true.
    /// </summary>
    static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>The window settings these options ask for.</summary>
    public WindowHostOptions ToWindowHostOptions() => new()
    {
        Width = WindowWidth,
        Height = WindowHeight,
        FrameLimit = Frames,
        FramesPerSecond = FramesPerSecond,
        SizeGiven = Width != null || ScaleGiven,
        ScreenshotPath = ScreenshotPath,
    };
}
