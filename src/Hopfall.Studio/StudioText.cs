using Hopfall.AllEnum;

namespace Hopfall.Studio;

/// <summary>The studio's own words, in English or simplified Chinese (the game's two languages).</summary>
public static class StudioText
{
    /// <summary>Set once when the studio opens, from --language or the desktop's language.</summary>
    public static bool Chinese { get; set; }

    public static string T(string english, string chinese) => Chinese ? chinese : english;

    public static string Of(Difficulty d) => !Chinese ? d.ToString() : d switch
    {
        Difficulty.Reward => "奖励关",
        Difficulty.Easy => "简单",
        Difficulty.Normal => "普通",
        Difficulty.Hard => "困难",
        Difficulty.Nightmare => "噩梦",
        _ => d.ToString(),
    };

    /// <summary>An element kind: its name in English, the element record's own name in Chinese.</summary>
    public static string Of(StarParameter kind, DataTool.ContentSet set) =>
        Chinese && set.Star(kind)?.Record.Name is { Length: > 0 } name ? name : kind.ToString();
}
