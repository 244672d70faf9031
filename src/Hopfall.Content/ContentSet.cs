using Hopfall.AllEnum;

namespace Hopfall.DataTool;

/// <summary>A record and the source file it came from (relative to content/, forward slashes).</summary>
public sealed record Sourced<T>(string File, T Record);

/// <summary>A level, its file number ("LevelBaseInfo_" + LevelId) and the width of each map row as written.</summary>
/// <param name="Steep">Why the level may fall far below the one before it (its source's "Steep"); null when it may not.</param>
public sealed record LevelSource(string File, int LevelId, LevelBaseInfo Record, IReadOnlyList<int> RowWidths, string? Steep = null);

/// <summary>An element kind with the cell code that stands for it in level maps.</summary>
public sealed record StarSource(string File, char Code, StarBaseInfo Record);

/// <summary>Everything under content/, read into the game's records, with the faults met while reading.</summary>
public sealed class ContentSet
{
    public Sourced<ConfigBaseInfo>? Config { get; set; }
    public List<StarSource> Stars { get; } = new();
    public List<Sourced<RewardBaseInfo>> Rewards { get; } = new();
    public List<Sourced<ShopBaseInfo>> Shop { get; } = new();
    public List<Sourced<GuideLevelBaseInfo>> Sequence { get; } = new();
    public List<Sourced<LanguageTextBaseInfo>> Texts { get; } = new();
    public List<LevelSource> Levels { get; } = new();

    /// <summary>Faults of reading: unreadable files, wrong types, unknown names and codes.</summary>
    public List<ContentFault> Faults { get; } = new();

    public StarSource? Star(StarParameter kind) => Stars.FirstOrDefault(s => s.Record.StarParameter == kind);
}
