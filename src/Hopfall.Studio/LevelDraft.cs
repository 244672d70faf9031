using System.Globalization;
using System.Text;
using Hopfall.AllEnum;
using Hopfall.DataTool;

namespace Hopfall.Studio;

/// <summary>
/// A level as the studio edits it: the fields of the level source and its map as cell codes,
/// five to a row. It turns into the very text a level file holds, so what is checked, played
/// and saved is always read back through the content reader.
/// </summary>
public sealed class LevelDraft
{
    public const int Columns = LevelBaseInfo.Columns;
    public const string Empty = ".";

    public int LevelId;
    public Difficulty Difficulty = Difficulty.Easy;
    public int Laps = 1;
    public float StarTime = 0.75f;
    public int Skill3, Skill4, Skill5;
    public bool IsIceLevel;
    /// <summary>The tutorial of the sequence entry that plays this level.</summary>
    public GuideType GuideType = GuideType.Editor;
    public string GuideText = "";
    /// <summary>The first comment line of the file, kept as written.</summary>
    public string Note = "";
    public List<(StarParameter Kind, int Count)> Targets = new();
    public List<(int Row, int Hp)> Octopus = new();
    public List<string[]> Rows = new();
    /// <summary>The timing and jump fields other than the star time, by name, as the source gives them.</summary>
    public SortedDictionary<string, float> Tuning = new(StringComparer.Ordinal);

    /// <summary>The tuning fields a level file may give, in the order files write them.</summary>
    public static readonly string[] TuningFields =
        ["StarSpeed", "StarDistance", "HVelocity", "VVelocity", "Gravity", "TimeAdd", "GravitySub", "TimeMax", "Time1", "Time2", "Push1", "Push2", "Force"];

    public int RowCount => Rows.Count;

    public string File => FileFor(LevelId);

    public static string FileFor(int levelId) => "Level/level_" + levelId.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>A new level: one lap of five empty rows.</summary>
    public static LevelDraft New(int levelId)
    {
        var d = new LevelDraft { LevelId = levelId, Note = $"Level file {levelId.ToString(CultureInfo.InvariantCulture)}: new." };
        for (var r = 0; r < 5; r++) d.Rows.Add(EmptyRow());
        return d;
    }

    public static string[] EmptyRow() => [Empty, Empty, Empty, Empty, Empty];

    public LevelDraft Clone()
    {
        var c = (LevelDraft)MemberwiseClone();
        c.Targets = new(Targets);
        c.Octopus = new(Octopus);
        c.Rows = Rows.Select(r => (string[])r.Clone()).ToList();
        c.Tuning = new(Tuning, StringComparer.Ordinal);
        return c;
    }

    /// <summary>The draft of a level the content holds: its record back in cell codes, its sequence entry's tutorial.</summary>
    /// <param name="written">Tuning fields the file writes out even where they equal the defaults.</param>
    public static LevelDraft From(LevelSource source, ContentSet set, string? note, IReadOnlyCollection<string>? written = null)
    {
        var r = source.Record;
        var d = new LevelDraft
        {
            LevelId = source.LevelId, Difficulty = r.Difficulty, Laps = r.Laps, StarTime = r.StarTime,
            Skill3 = r.Skill3, Skill4 = r.Skill4, Skill5 = r.Skill5, IsIceLevel = r.IsIceLevel, Note = note ?? "",
        };
        var defaults = new LevelBaseInfo();
        foreach (var name in TuningFields)
        {
            var value = Field(r, name);
            if (value != Field(defaults, name) || written?.Contains(name) == true) d.Tuning[name] = value;
        }
        foreach (var t in r.levelTargetList) d.Targets.Add((t.StarBaseInfo?.StarParameter ?? StarParameter.Editor, t.Count));
        for (var i = 0; i < r.OctopusRowList.Count && i < r.OctopusHpList.Count; i++) d.Octopus.Add((r.OctopusRowList[i], r.OctopusHpList[i]));
        for (var row = 0; row < r.RowCount; row++)
        {
            var codes = new string[Columns];
            for (var c = 0; c < Columns; c++) codes[c] = CodeOf(r.GetCell(row, c), set);
            d.Rows.Add(codes);
        }
        var entry = set.Sequence.FirstOrDefault(s => s.Record.LevelId == source.LevelId)?.Record;
        if (entry != null)
        {
            d.GuideType = entry.GuideType;
            d.GuideText = entry.Text ?? "";
        }
        return d;
    }

    static float Field(LevelBaseInfo r, string name) => (float)typeof(LevelBaseInfo).GetField(name)!.GetValue(r)!;

    /// <summary>The cell code of a map cell: the kind's code, a random star's colours, then ice and bullet marks.</summary>
    public static string CodeOf(StarBaseInfo cell, ContentSet set)
    {
        var kind = set.Star(cell.StarParameter);
        var code = new StringBuilder(kind?.Code.ToString() ?? Empty);
        if (cell.StarParameter == StarParameter.RandomStar)
            foreach (var colour in cell.RandomList)
                if (set.Star((StarParameter)colour) is { } c) code.Append(c.Code);
        if (cell.IsIce && kind?.Record.IsIce != true) code.Append(ContentReader.IceMark);
        if (cell.IsBullet && kind?.Record.IsBullet != true) code.Append(ContentReader.BulletMark);
        return code.ToString();
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level file's text, in the layout the shipped level files use.</summary>
    public string ToSource(string? status = null)
    {
        var w = new StringBuilder();
        if (Note.Length > 0) w.Append("// ").Append(Note.ReplaceLineEndings(" ")).Append('\n');
        if (!string.IsNullOrEmpty(status)) w.Append("// ").Append(status.ReplaceLineEndings(" ")).Append('\n');
        w.Append("{\n");
        void Line(string name, string value) => w.Append("  \"").Append(name).Append("\": ").Append(value).Append(",\n");
        Line("LevelId", N(LevelId));
        Line("Difficulty", "\"" + Difficulty + "\"");
        Line("Laps", N(Laps));
        if (Tuning.TryGetValue("StarSpeed", out var speed)) Line("StarSpeed", F(speed));
        Line("StarTime", F(StarTime));
        foreach (var name in TuningFields.Where(n => n != "StarSpeed" && Tuning.ContainsKey(n))) Line(name, F(Tuning[name]));
        if (Skill3 != 0) Line("Skill3", N(Skill3));
        if (Skill4 != 0) Line("Skill4", N(Skill4));
        if (Skill5 != 0) Line("Skill5", N(Skill5));
        if (IsIceLevel) Line("IsIceLevel", "true");
        Line("Targets", "{ " + string.Join(", ", Targets.Select(t => $"\"{t.Kind}\": {N(t.Count)}")) + (Targets.Count > 0 ? " }" : "}"));
        if (Octopus.Count > 0)
            Line("Octopus", "[ " + string.Join(", ", Octopus.Select(o => $"{{ \"Row\": {N(o.Row)}, \"Hp\": {N(o.Hp)} }}")) + " ]");
        w.Append("  \"Map\": [\n");
        for (var r = 0; r < Rows.Count; r++)
            w.Append("    \"").Append(string.Join(' ', Rows[r])).Append('"').Append(r + 1 < Rows.Count ? ",\n" : "\n");
        w.Append("  ]\n}\n");
        return w.ToString();
    }

    /// <summary>The sequence entry that plays this level as the level of its own number.</summary>
    public GuideLevelBaseInfo SequenceEntry() => new() { GuideId = LevelId, LevelId = LevelId, GuideType = GuideType, Text = GuideText };
}
