using System.Text.Json;
using Hopfall.AllEnum;
using Hopfall.DataTool;
using Hopfall.DataTool.Play;

namespace Hopfall.Studio;

/// <summary>Where a fault of the checks points: a map row, a field of the panel, or the level as a whole.</summary>
public readonly record struct FaultPlace(int Row, string Field)
{
    public static readonly FaultPlace Level = new(-1, "");
    public static FaultPlace OfRow(int row) => new(row, "");
    public static FaultPlace OfField(string field) => new(-1, field);
}

public sealed record StudioFault(FaultPlace Place, string Message);

/// <summary>
/// The repository's content as the data tool reads it, and the studio's ways through it: a level
/// opened as a draft, a draft checked, compiled for play and saved, all by the data tool's own
/// reader, checks and compiler.
/// </summary>
public sealed class StudioContent
{
    public string Root { get; }
    public string ContentDir => RepoPaths.Content(Root);
    public string ResourcesDir => RepoPaths.Resources(Root);
    public ContentSet Set { get; private set; }

    public StudioContent(string root)
    {
        Root = root;
        Set = ContentReader.Read(ContentDir);
    }

    /// <summary>The level numbers of the sequence in order, with the file each plays.</summary>
    public IReadOnlyList<int> LevelIds => Set.Levels.Select(l => l.LevelId).OrderBy(n => n).ToList();

    public int NextFreeId() => Set.Levels.Count == 0 ? 1 : Set.Levels.Max(l => l.LevelId) + 1;

    /// <summary>The level's draft; a new draft when the content holds no such level.</summary>
    public LevelDraft Open(int levelId)
    {
        var source = Set.Levels.FirstOrDefault(l => l.LevelId == levelId);
        if (source == null) return LevelDraft.New(levelId);
        string? note = null;
        var written = new List<string>();
        try
        {
            var text = File.ReadAllText(Path.Combine(ContentDir, source.File));
            var first = text.Split('\n', 2)[0].Trim();
            if (first.StartsWith("//", StringComparison.Ordinal)) note = first[2..].Trim();
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                written.AddRange(doc.RootElement.EnumerateObject().Select(p => p.Name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarningFormat("The level source {0} could not be read again: {1}", source.File, e.Message);
        }
        return LevelDraft.From(source, Set, note, written);
    }

    /// <summary>The content with the draft in place of the level of its number (and in the sequence when it is new).</summary>
    public ContentSet With(LevelDraft draft)
    {
        var set = new ContentSet { Config = Set.Config };
        set.Stars.AddRange(Set.Stars);
        set.Rewards.AddRange(Set.Rewards);
        set.Shop.AddRange(Set.Shop);
        set.Texts.AddRange(Set.Texts);
        set.Faults.AddRange(Set.Faults);
        set.Levels.AddRange(Set.Levels.Where(l => l.LevelId != draft.LevelId));
        foreach (var s in Set.Sequence)
            set.Sequence.Add(s.Record.LevelId == draft.LevelId
                ? s with { Record = new GuideLevelBaseInfo { GuideId = s.Record.GuideId, LevelId = s.Record.LevelId, GuideType = draft.GuideType, Text = draft.GuideText } }
                : s);
        if (set.Sequence.All(s => s.Record.LevelId != draft.LevelId))
            set.Sequence.Add(new Sourced<GuideLevelBaseInfo>(SequenceFile, draft.SequenceEntry()));
        ContentReader.ReadLevelText(draft.File, draft.ToSource(), set);
        return set;
    }

    public const string SequenceFile = "GuideLevelData/sequence.json";

    /// <summary>The data tool's checks (without playing) of the content with the draft, the faults that concern the draft, each placed.</summary>
    public List<StudioFault> Check(LevelDraft draft)
    {
        var set = With(draft);
        var mine = $"level {draft.LevelId}";
        var entry = $"sequence entry {set.Sequence.First(s => s.Record.LevelId == draft.LevelId).Record.GuideId}";
        return ContentCheck.Run(set)
            .Where(f => f.File == draft.File || f.Message.Contains(mine, StringComparison.Ordinal) || f.Message.StartsWith(entry, StringComparison.Ordinal))
            .Select(f => new StudioFault(Place(f.Message), Trim(f.Message, mine)))
            .Distinct()
            .ToList();
    }

    static string Trim(string message, string prefix) =>
        message.StartsWith(prefix + ": ", StringComparison.Ordinal) ? message[(prefix.Length + 2)..] : message;

    /// <summary>Which row or field a fault's words name.</summary>
    public static FaultPlace Place(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, @"map row (\d+)");
        if (m.Success) return FaultPlace.OfRow(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - 1);
        var o = System.Text.RegularExpressions.Regex.Match(message, @"octopus row (-?\d+)|octopus of row (-?\d+)");
        if (o.Success) return FaultPlace.OfField("Octopus");
        foreach (var (word, field) in FieldWords)
            if (message.Contains(word, StringComparison.Ordinal)) return FaultPlace.OfField(field);
        return FaultPlace.Level;
    }

    static readonly (string Word, string Field)[] FieldWords =
    [
        ("target", "Targets"), ("Laps", "Laps"), ("StarTime", "StarTime"), ("Difficulty", "Difficulty"), ("Reward level", "Targets"),
        ("GuideType", "GuideType"), ("tutorial", "GuideType"), ("teaches", "GuideType"), ("Skill", "Skills"), ("stock", "Skills"),
        ("octopus", "Octopus"), ("bullet", "Octopus"), ("ice", "IceLevel"), ("map", "Map"),
    ];

    /// <summary>The data files a game plays the draft from (the content's compiled files, the draft in them).</summary>
    public SortedDictionary<string, byte[]> PlayData(LevelDraft draft) => LevelCheck.PlayData(With(draft));

    /// <summary>The band the level's win rate must lie in.</summary>
    public WinBands.Band Band(LevelDraft draft) => WinBands.For(LevelNumber(draft), draft.Difficulty);

    /// <summary>The number a player meets the draft's file as (its own number when the sequence does not list it).</summary>
    public int LevelNumber(LevelDraft draft) =>
        Set.Sequence.FirstOrDefault(s => s.Record.LevelId == draft.LevelId)?.Record.GuideId ?? draft.LevelId;

    /// <summary>Reads the content again from disk (after a save).</summary>
    public void Reload() => Set = ContentReader.Read(ContentDir);
}
