/*
 * Checks a loaded content set and gathers what it finds in one list of faults, each with the file
 * to look at. Run drives it: texts come first because the later checks look up text ids in the set
 * they return, then stars, config, rewards, shop, the level sequence, the order of tutorials and
 * finally each level. Checks go on after a fault, so one run can report many, and later steps have
 * to cope with data already found bad. For octopus levels it plays the rows on paper to see
 * whether the bullets suffice.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Hopfall.AllEnum;

namespace Hopfall.DataTool;

/// <summary>
/// Rejects content the game cannot play or show correctly: broken maps, unreachable targets,
/// octopuses without bullets, dangling text ids, missing records.
/// </summary>
public static class ContentCheck
{
    /// <summary>Text ids the game's screens and tutorial ask for by number.</summary>
    public static readonly IReadOnlyList<int> ScreenTextIds = new[]
    {
        1, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 24, 44, 45, 46, 47, 48, 49, 50, 51,
        59, 60, 61, 62, 63, 64, 75, 76, 77, 78, 79, 80, 81, 82,
        96, 97, 98, 99, 100, 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 114, 115,
    };

    /// <summary>Screen texts that are formatted with one argument.</summary>
    public static readonly IReadOnlyList<int> OneArgumentTextIds = new[] { 1, 3, 10, 51, 77, 81, 106 };

    /// <summary>Reward ids the game draws.</summary>
    public static readonly IReadOnlyList<int> RequiredRewardIds = new[]
    {
        1001, 1002, 1003, 2001, 2002, 2003, 3001, 3002, 4001, 4002, 4003,
        5001, 5002, 5003, 5004, 5005, 6001, 6002, 6003, 6004, 6005, 6006, 6007,
    };

    /// <summary>
    /// The trailing slash marks a folder: a missing text has no file of its own to point to.
    /// </summary>
    const string LanguageFolder = "LanguageText/";

    /// <summary>
    /// Returns the faults in the order found; an empty list means that none was found. It reports
    /// through the list and does not stop at the first fault.
    /// </summary>
    public static List<ContentFault> Run(ContentSet set)
    {
        // Starts from a copy of the faults the set already carries, so the set's own list stays as
        // it was.
        var faults = new List<ContentFault>(set.Faults);
        void Fault(string file, string message) => faults.Add(new ContentFault(file, message));

        // Has to run before the first TextRef call, since that function looks ids up in this
        // result.
        var texts = CheckTexts(set, Fault);
        void TextRef(string file, string where, string? id)
        {
            if (string.IsNullOrEmpty(id)) { Fault(file, $"{where} names no text id"); return; }
            // NumberStyles.None takes digits only: "12" is looked up, while "-1" and " 12" are
            // reported as no number. One reference yields one fault at most.
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) Fault(file, $"{where}: text id \"{id}\" is not a number");
            else if (!texts.Contains(n)) Fault(file, $"{where}: text id {n} is missing from the language table (content/LanguageText)");
        }

        CheckStars(set, Fault);
        CheckConfig(set, Fault);

        // The late levels must bring something: most of their rows new, not copied from earlier maps.
        if (set.Levels.Any(l => l.LevelId >= Play.Novelty.LateFrom))
        {
            // Compares the rows of the levels from LateFrom upwards with earlier ones. The 1e-9
            // keeps a share that equals the limit from failing through rounding.
            var seen = Play.Novelty.Share(Play.Novelty.Measure(set), Play.Novelty.LateFrom, int.MaxValue);
            if (seen > Play.Novelty.LateLimit + 1e-9)
                Fault("Level/", string.Create(CultureInfo.InvariantCulture,
                    $"levels {Play.Novelty.LateFrom} on repeat {seen:P0} of their rows verbatim from earlier levels (at most {Play.Novelty.LateLimit:P0})"));
        }

        // Rewards.
        foreach (var g in set.Rewards.GroupBy(r => r.Record.RewardId).Where(g => g.Count() > 1))
            Fault(g.Last().File, $"reward {g.Key} is defined {g.Count()} times");
        // A missing reward has no file, so the fault names the folder.
        foreach (var id in RequiredRewardIds.Where(id => set.Rewards.All(r => r.Record.RewardId != id)))
            Fault("Reward/", $"reward {id} is missing; the game draws it");
        foreach (var (file, r) in set.Rewards)
        {
            var w = $"reward {r.RewardId}";
            TextRef(file, w + " Title", r.Title);
            // Info is stored as a number, unlike Title, and is turned into text to pass through
            // the same check.
            TextRef(file, w + " Info", r.Info.ToString(CultureInfo.InvariantCulture));
            if (r.RewardConditionList.Count == 0) Fault(file, $"{w} needs nothing (\"Needs\" is empty), so it is complete at once");
            // Conditions and their counts are parallel lists: entry i of one belongs to entry i of
            // the other.
            for (var i = 0; i < r.RewardConditionValueList.Count; i++)
                if (r.RewardConditionValueList[i] <= 0) Fault(file, $"{w}: need {r.RewardConditionList[i]} must count at least 1");
            if (r.ItemImage.Count == 0) Fault(file, $"{w} lists no \"Items\" for the claim screen");
            if (r.LevelSkillList.Count > 0 && r.LevelSkillTime <= 0) Fault(file, $"{w} grants timed skills but \"LevelSkillTime\" is not above 0");
            if (r.GoldTime > 0 && r.GoldMagnification <= 0) Fault(file, $"{w} has a gold bonus time but no \"GoldMagnification\"");
            // Ids from 3000 to 5999 are treated as missions: 3001 and 5005 need a LimitTime, 2003
            // and 6001 do not.
            if (r.RewardId is >= 3000 and < 6000 && r.LimitTime <= 0) Fault(file, $"{w} is a mission but has no \"LimitTime\"");
        }

        // Shop.
        foreach (var g in set.Shop.GroupBy(s => s.Record.ShopId).Where(g => g.Count() > 1))
            Fault(g.Last().File, $"shop item {g.Key} is defined {g.Count()} times");
        // Without a config the count is 0 and no item is required; the items that do exist are
        // still checked below.
        var shopCount = set.Config?.Record.ShopBaseInfoCount ?? 0;
        for (var id = 1; id <= shopCount; id++)
            if (set.Shop.All(s => s.Record.ShopId != id)) Fault("Shop/", $"shop item {id} is missing (the shop shows 1 to ShopBaseInfoCount {shopCount})");
        foreach (var (file, s) in set.Shop)
        {
            TextRef(file, $"shop item {s.ShopId} Name", s.Name);
            if (s.Price_USD <= 0) Fault(file, $"shop item {s.ShopId} has no price");
        }

        CheckSequence(set, Fault, TextRef);
        // Relies on CheckSequence having reported entries whose level is missing, and passes over
        // them in silence.
        CheckTeaching(set, Fault);
        foreach (var level in set.Levels) CheckLevel(level, Fault);
        // The last file of a duplicated level takes the blame and the first is named as the other.
        // Each copy has already been through CheckLevel.
        foreach (var g in set.Levels.GroupBy(l => l.LevelId).Where(g => g.Count() > 1))
            Fault(g.Last().File, $"level {g.Key} is also defined in {g.First().File}");
        return faults;
    }

    /// <summary>
    /// Returns the ids that have a record, faulty ones included, so a text with a missing
    /// translation is not reported as a missing text as well.
    /// </summary>
    static HashSet<int> CheckTexts(ContentSet set, Action<string, string> fault)
    {
        var ids = new HashSet<int>();
        foreach (var (file, t) in set.Texts)
        {
            if (!ids.Add(t.TextId)) fault(file, $"text {t.TextId} is defined twice");
            if (string.IsNullOrWhiteSpace(t.English)) fault(file, $"text {t.TextId} has no English");
            if (string.IsNullOrWhiteSpace(t.Chinese)) fault(file, $"text {t.TextId} has no Chinese");
            // The placeholders are compared as sets, so a translation may reorder or repeat them:
            // "{0} of {1}" agrees with "{1}: {0}".
            var en = Placeholders(t.English);
            var zh = Placeholders(t.Chinese);
            if (!en.SetEquals(zh)) fault(file, $"text {t.TextId}: English and Chinese take different {{n}} arguments");
            // Needed beside the comparison above, which is content when both languages lack {0}.
            if (OneArgumentTextIds.Contains(t.TextId) && !(en.Contains("{0}") && zh.Contains("{0}")))
                fault(file, $"text {t.TextId} must show its argument {{0}} in both languages");
        }
        foreach (var id in ScreenTextIds.Where(id => !ids.Contains(id)))
            fault(LanguageFolder, $"text {id} is missing; the game's screens ask for it");
        return ids;
    }

    /// <summary>
    /// A null text gives an empty set. Only the plain form with digits matches, so {0} is found and
    /// {0:N0} is not.
    /// </summary>
    static HashSet<string> Placeholders(string? text) =>
        Regex.Matches(text ?? "", @"\{\d+\}").Select(m => m.Value).ToHashSet();

    static void CheckStars(ContentSet set, Action<string, string> fault)
    {
        // Goes through the values of the enum rather than the records, which is how an element
        // without a record is noticed. Each value needs exactly one.
        foreach (var kind in Enum.GetValues<StarParameter>())
        {
            var n = set.Stars.Count(s => s.Record.StarParameter == kind);
            if (n == 0) fault("Star/", $"element {kind} is missing");
            else if (n > 1) fault(set.Stars.Last(s => s.Record.StarParameter == kind).File, $"element {kind} is defined {n} times");
        }
        // A code has to stand for one element alone, or a map cell written with it would be
        // ambiguous.
        foreach (var g in set.Stars.GroupBy(s => s.Code).Where(g => g.Count() > 1))
            fault(g.Last().File, $"code '{g.Key}' stands for {string.Join(" and ", g.Select(s => s.Record.StarParameter))}");
        foreach (var (file, _, s) in set.Stars)
        {
            // Digits only, as for text ids. A texture that is no number gets this fault and skips
            // the comparison with the kind.
            if (!int.TryParse(s.Texture, NumberStyles.None, CultureInfo.InvariantCulture, out var tex))
                fault(file, $"element {s.StarParameter}: Texture \"{s.Texture}\" is not a picture number");
            // The board reads the picture number back as the kind when it counts targets and colours.
            else if (s.StarParameter != StarParameter.RandomStar && tex != (int)s.StarParameter)
                fault(file, $"element {s.StarParameter}: Texture must be {(int)s.StarParameter}, its kind number");
        }
    }

    /// <summary>
    /// Without a config there is nothing to check here, and the method reports nothing about its
    /// absence.
    /// </summary>
    static void CheckConfig(ContentSet set, Action<string, string> fault)
    {
        if (set.Config == null) return;
        var (file, c) = set.Config;
        if (c.EnergyTime <= 0) fault(file, "EnergyTime must be above 0 seconds");
        // Counts records, so a duplicated element also upsets this figure.
        if (c.StarBaseInfoCount != set.Stars.Count) fault(file, $"StarBaseInfoCount is {c.StarBaseInfoCount} but content/Star holds {set.Stars.Count} elements");
        if (c.ShopBaseInfoCount < 1) fault(file, "ShopBaseInfoCount must be at least 1");
        // Equal unlocks are allowed: 5, 5, 9 passes, while 0, 5, 9 and 7, 6, 9 fail.
        if (!(c.Skill3Unlock >= 1 && c.Skill3Unlock <= c.Skill4Unlock && c.Skill4Unlock <= c.Skill5Unlock))
            fault(file, "skill unlocks must rise: 1 <= Skill3Unlock <= Skill4Unlock <= Skill5Unlock (a skill opens only after the one before)");
        // Wins in a row are counted up to the victory goal, so a larger interval never comes.
        if (c.ScoreInterval < 1 || c.ScoreInterval > GameConfig.VictioyLevelRandomCount)
            fault(file, $"ScoreInterval must be 1 to {GameConfig.VictioyLevelRandomCount}");
        if (c.SkillBuyMinNum < 1) fault(file, "SkillBuyMinNum must be at least 1");
        if (c.CoinAdMultiple < 1) fault(file, "CoinAdMultiple below 1 would take gold away");
    }

    /// <summary>
    /// GuideId is the place in the play order and LevelId names the map file played there, so the
    /// two numbers may differ.
    /// </summary>
    static void CheckSequence(ContentSet set, Action<string, string> fault, Action<string, string, string?> textRef)
    {
        var ids = new HashSet<int>();
        foreach (var (file, g) in set.Sequence)
        {
            var w = $"sequence entry {g.GuideId}";
            if (!ids.Add(g.GuideId)) fault(file, $"{w} is defined twice");
            // A LevelId of 0 or less gets its own message and is not looked up, which avoids a
            // second fault for the same mistake.
            if (g.LevelId <= 0) fault(file, $"{w} plays no level (LevelId {g.LevelId})");
            else if (set.Levels.All(l => l.LevelId != g.LevelId)) fault(file, $"{w}: level file {g.LevelId} is missing from content/Level");
            if (g.GuideType == GuideType.Radian && g.GuideId != 1) fault(file, $"{w}: the Radian tutorial only runs on level 1");
            // Guides with a caption must name a text. Others may leave it empty, but an id that is
            // given must exist.
            if (ShowsCaption(g.GuideType)) textRef(file, w + " Text", g.Text);
            else if (!string.IsNullOrEmpty(g.Text)) textRef(file, w + " Text", g.Text);
        }
        if (ids.Count == 0) fault("GuideLevelData/", "the level sequence is empty");
        // Distinct ids run without gaps exactly when 1 to their count are all present. Ids 1, 2
        // and 4 count three, so the missing 3 is reported; the break stops at the first gap
        // because later ones often follow from it.
        for (var i = 1; i <= ids.Count; i++)
            if (!ids.Contains(i)) { fault("GuideLevelData/", $"the level sequence has no entry {i}; levels must run 1, 2, 3 ... without gaps"); break; }
    }

    /// <summary>Element guides by the kind they wait for, as the guide matches them.</summary>
    static readonly GuideType[] ElementGuides =
        ElementKinds.All.Where(k => k.Guide != null).Select(k => k.Guide!.Value).Append(GuideType.Ice).ToArray();

    /// <summary>A map cell of this kind starts its own tutorial.</summary>
    static bool TaughtOnCell(StarParameter kind) => ElementKinds.Of(kind) is { Guide: not null, GuideOnCell: true };

    /// <summary>What a level brings on the board that has its own tutorial.</summary>
    static HashSet<GuideType> Brings(LevelBaseInfo level)
    {
        var found = new HashSet<GuideType>();
        // Cells beyond the last whole row are left out; CheckLevel reports a map length that does
        // not divide evenly.
        foreach (var c in level.levelMapList.Take(level.RowCount * LevelBaseInfo.Columns))
        {
            if (TaughtOnCell(c.StarParameter)) found.Add(ElementKinds.Of(c.StarParameter).Guide!.Value);
            // Tested apart from the kind, so one iced cell can bring both its element and Ice. Ice
            // on an Editor cell does not count.
            if (c.IsIce && c.StarParameter != StarParameter.Editor) found.Add(GuideType.Ice);
        }
        // Octopuses come from their own row list, not from the map cells.
        if (level.OctopusRowList.Count > 0) found.Add(GuideType.Octopus);
        return found;
    }

    /// <summary>The ice guide starts only on an iced element that has no guide of its own.</summary>
    static bool HasPlainIce(LevelBaseInfo level) => level.levelMapList.Take(level.RowCount * LevelBaseInfo.Columns)
        .Any(c => c.IsIce && c.StarParameter != StarParameter.Editor && !TaughtOnCell(c.StarParameter));

    /// <summary>
    /// Tutorials in play order: every element and ice first comes in the level that teaches it, each
    /// element guide finds its element, and each skill is taught where it unlocks, on a map that forms it.
    /// </summary>
    static void CheckTeaching(ContentSet set, Action<string, string> fault)
    {
        // Two files may define the same level, and ToDictionary throws on a repeated key, so the
        // first one is used. Run reports the duplicate.
        var levels = set.Levels.GroupBy(l => l.LevelId).ToDictionary(g => g.Key, g => g.First().Record);
        // Grows along the play order, so at each entry it holds what that entry and those before
        // it teach.
        var taught = new HashSet<GuideType>();
        // Sorted by GuideId because the records need not be stored in play order.
        foreach (var (file, g) in set.Sequence.OrderBy(e => e.Record.GuideId))
        {
            if (!levels.TryGetValue(g.LevelId, out var level)) continue;
            var w = $"sequence entry {g.GuideId}";
            var brings = Brings(level);
            if (ElementGuides.Contains(g.GuideType))
            {
                // Brings reports Ice for iced cells with a guide of their own too, which do not
                // start the ice guide; hence the stricter test for Ice.
                var finds = g.GuideType == GuideType.Ice ? HasPlainIce(level) : brings.Contains(g.GuideType);
                if (!finds)
                    fault(file, g.GuideType == GuideType.Ice
                        ? $"{w}: the Ice tutorial waits for an iced star, and level {g.LevelId} has none"
                        : $"{w}: the {g.GuideType} tutorial waits for {Article(g.GuideType)} that level {g.LevelId} never brings");
                // Added before the check below, so a level may bring what it teaches itself. It is
                // added even if the tutorial finds no element, which spares later levels faults
                // that stem from this one.
                taught.Add(g.GuideType);
            }
            // Each level that brings an untaught element is reported. If entry 7 teaches Ice, iced
            // cells in entries 5 and 6 give a fault each and those in 7 give none.
            foreach (var kind in ElementGuides.Where(k => brings.Contains(k) && !taught.Contains(k)))
                fault(file, $"{w}: level {g.LevelId} brings {kind} before any earlier entry teaches it (GuideType \"{kind}\")");
        }

        if (set.Config == null) return;
        var c = set.Config.Record;
        // Pairs each skill with its unlock place and the number of equal stars that form it.
        // Unlock values are compared with GuideId, not with LevelId.
        foreach (var (type, unlock, run) in new[] { (GuideType.Skill3, c.Skill3Unlock, 3), (GuideType.Skill4, c.Skill4Unlock, 4), (GuideType.Skill5, c.Skill5Unlock, 5) })
        {
            // Null when the sequence has no entry with that number; the teaching check is then
            // passed over, while the loops below still run.
            var at = set.Sequence.FirstOrDefault(e => e.Record.GuideId == unlock);
            if (at != null && at.Record.GuideType != type)
                fault(at.File, $"sequence entry {unlock}: {type} unlocks here ({type}Unlock in content/Config) but the entry teaches {at.Record.GuideType}, not {type}");
            // A stock handed out before its skill unlocks has no button to spend it on.
            foreach (var (file, g) in set.Sequence.Where(e => e.Record.GuideId < unlock))
                if (levels.TryGetValue(g.LevelId, out var early) && Stock(early, type) > 0)
                    fault(file, $"sequence entry {g.GuideId}: level {g.LevelId} gives {type} stock, but {type} unlocks only at level {unlock}");
            // Looks at each tutorial of this skill, so one placed before the unlock is found even
            // when the unlock entry is right.
            foreach (var (file, g) in set.Sequence.Where(e => e.Record.GuideType == type))
            {
                if (g.GuideId < unlock)
                    fault(file, $"sequence entry {g.GuideId}: the {type} tutorial comes before {type} unlocks at level {unlock}");
                if (levels.TryGetValue(g.LevelId, out var level) && !HasRun(level, run))
                    fault(file, $"sequence entry {g.GuideId}: the {type} tutorial needs a row of level {g.LevelId} with {run} stars of one colour side by side, or the skill never forms");
            }
        }
    }

    /// <summary>
    /// A guide type that is not one of the three skills has no stock and gives 0.
    /// </summary>
    static int Stock(LevelBaseInfo level, GuideType skill) => skill switch
    {
        GuideType.Skill3 => level.Skill3, GuideType.Skill4 => level.Skill4, GuideType.Skill5 => level.Skill5, _ => 0,
    };

    /// <summary>
    /// Falls back to the name of the guide type when no element with that guide has an article, so
    /// the message stays readable.
    /// </summary>
    static string Article(GuideType t) =>
        ElementKinds.All.FirstOrDefault(k => k.Guide == t && k.Article.Length > 0)?.Article ?? t.ToString();

    /// <summary>A row holding <paramref name="run"/> equal colours next to each other, none iced.</summary>
    static bool HasRun(LevelBaseInfo level, int run)
    {
        for (var r = 0; r < level.RowCount; r++)
        {
            // Starts again for each row, so a run does not carry over from the end of one row to
            // the next.
            var length = 0;
            StarParameter last = StarParameter.Editor;
            for (var col = 0; col < LevelBaseInfo.Columns; col++)
            {
                var cell = level.GetCell(r, col);
                // Editor stands here for "no colour": iced cells and kinds outside Purple to
                // Yellow become Editor and break a run.
                var colour = cell.StarParameter is >= StarParameter.Purple and <= StarParameter.Yellow && !cell.IsIce ? cell.StarParameter : StarParameter.Editor;
                // Purple, Purple, iced Purple, Purple, Purple gives lengths 1, 2, 0, 1, 2, so a
                // run of 3 is not found. A change of colour restarts at 1, because the new cell
                // begins its own run.
                length = colour != StarParameter.Editor && colour == last ? length + 1 : colour != StarParameter.Editor ? 1 : 0;
                last = colour;
                // A longer run satisfies a shorter need: four in a row also serve for Skill3.
                if (length >= run) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Decides whether CheckSequence demands a text: yes for Radian, the three skills and the
    /// element guides.
    /// </summary>
    static bool ShowsCaption(GuideType t) => t is GuideType.Radian or GuideType.Skill3 or GuideType.Skill4 or GuideType.Skill5
        || GuideManager.ElementGuideType(t);

    /// <summary>
    /// Checks one level file by itself. Faults do not stop it, so each later step guards the
    /// indexes it uses.
    /// </summary>
    static void CheckLevel(LevelSource source, Action<string, string> fault)
    {
        var (file, id, level, widths) = (source.File, source.LevelId, source.Record, source.RowWidths);
        var w = $"level {id}";
        void Fault(string m) => fault(file, w + ": " + m);

        // Row widths catch what the total length hides: rows of 5, 4 and 6 cells add up to 15, a
        // multiple of 5, yet the second and third are wrong.
        for (var r = 0; r < widths.Count; r++)
            if (widths[r] != LevelBaseInfo.Columns)
                Fault($"map row {r + 1} has {widths[r]} cells; every row needs {LevelBaseInfo.Columns} (the map length must be a multiple of 5)");
        if (level.levelMapList.Count % LevelBaseInfo.Columns != 0)
            Fault($"map length {level.levelMapList.Count} is not a multiple of 5");
        var rows = level.RowCount;
        if (rows == 0) Fault("the map has no rows");
        if (level.Laps < 1) Fault("Laps must be at least 1");
        if (level.StarTime <= 0 || level.StarSpeed <= 0) Fault("StarTime and StarSpeed must be above 0");
        if (level.Difficulty != Difficulty.Reward && level.levelTargetList.Count == 0)
            Fault("has no targets, so it can never be won (only a Reward level is won by surviving its laps)");

        // Keeps whole rows only, so a cell's index divided by Columns is a valid row number.
        var cells = level.levelMapList.Take(rows * LevelBaseInfo.Columns).ToList();

        // Octopuses: rows inside the map, in the order they come up, and bullets to hit them.
        var octRows = level.OctopusRowList;
        var octHp = level.OctopusHpList;
        // Hit points belong to rows by position, so the steps that pair them run only when the two
        // lists are equally long.
        if (octRows.Count != octHp.Count) Fault("octopus rows and hit points differ in number");
        for (var i = 0; i < octRows.Count; i++)
        {
            if (octRows[i] < 0 || octRows[i] >= rows) Fault($"octopus row {octRows[i]} is outside the map (rows 0 to {rows - 1})");
            // Must rise strictly, so the same row listed twice is a fault too.
            if (i > 0 && octRows[i] <= octRows[i - 1]) Fault($"octopus row {octRows[i]} comes after row {octRows[i - 1]}; list them in rising order or the later ones never come");
            if (i < octHp.Count && octHp[i] < 1) Fault($"the octopus of row {octRows[i]} needs at least 1 hit point");
        }
        var octTarget = level.levelTargetList.FirstOrDefault(t => t.StarBaseInfo?.StarParameter == StarParameter.Octopus);
        if (octRows.Count > 0 && octRows.Count == octHp.Count)
        {
            // Takes the minimum rather than the first entry, because a wrong order has been
            // reported but not put right.
            var firstOctRow = octRows.Min();
            // A bullet fired while no octopus is on the board is lost, so count those at or after its row.
            var bullets = cells.Select((c, i) => (c, row: i / LevelBaseInfo.Columns))
                .Count(x => x.c.IsBullet && x.row >= firstOctRow && x.c.StarParameter is not (StarParameter.Editor or StarParameter.Octopus));
            // This count is looser than TouchableBullet: bullets on Obstacle and RiverFish cells
            // count here. A map with only those passes this test and then fails the run below with
            // no kills.
            if (bullets == 0) Fault("octopuses come up but no cell at or after their row carries a bullet (+)");
            else
            {
                // Every lap brings its octopuses again, so each lap's own bullets must bring them down,
                // or they pile up in the queue lap after lap.
                var (kills, left) = OctopusRun(level, cells, laps: 1, consume: false, stopAt: int.MaxValue);
                // The queue holds the hit points that remain, so the starting value is looked up
                // by row. An octopus of row 3 with Hp 3 and two bullets is left as (3, 1), and the
                // message says Hp 3.
                if (left.Count > 0)
                    Fault($"the octopus of row {left[0].Row} (Hp {octHp[octRows.IndexOf(left[0].Row)]}) outlives the lap: the bullets a player can touch at or after the rows pay {kills} of the {octRows.Count} octopus(es) a lap");
            }
        }

        foreach (var t in level.levelTargetList)
        {
            // A target without an element record is taken as Editor and rejected just below.
            var kind = t.StarBaseInfo?.StarParameter ?? StarParameter.Editor;
            // Goes on to the next target, since a count below 1 has no meaning for the capacity
            // test.
            if (t.Count < 1) { Fault($"target {kind} must count at least 1"); continue; }
            if (kind is StarParameter.Editor or StarParameter.RandomStar)
            {
                Fault($"{kind} cannot be a target (a random star counts as the colour it becomes)");
                continue;
            }
            // The reason comes back with the number, so the fault can tell why the map falls
            // short.
            var (have, why) = Capacity(kind, cells, level);
            if (t.Count > have) Fault($"target {kind} {t.Count} but the map yields at most {have} over {level.Laps} lap(s): {why}");
        }

        // At most rows times Laps octopuses come up, 2 rows over 3 laps giving 6. Only targets
        // within that bound are played out here, as no number of bullets could meet a larger one.
        if (octTarget != null && octRows.Count > 0 && octRows.Count == octHp.Count && octTarget.Count <= octRows.Count * level.Laps)
        {
            // With an octopus target a bullet cell empties once touched, so later laps bring only the bullets left over.
            var (kills, _) = OctopusRun(level, cells, level.Laps, consume: true, stopAt: octTarget.Count);
            if (kills < octTarget.Count)
                Fault($"target Octopus {octTarget.Count} but the bullets bring down at most {kills} over {level.Laps} lap(s) (a used bullet cell stays empty in later laps)");
        }
    }

    /// <summary>Cells a player can eliminate by touch, so their bullets fly without a skill.</summary>
    static bool TouchableBullet(StarBaseInfo c) => c.IsBullet
        && c.StarParameter is not (StarParameter.Editor or StarParameter.Octopus or StarParameter.Obstacle or StarParameter.RiverFish);

    /// <summary>
    /// Plays the octopus rows on paper: each octopus joins the queue at its row, and a bullet touched
    /// while one is on the board takes a hit point. The player touches a bullet only when it can hit;
    /// with <paramref name="consume"/> a used bullet cell is gone for later laps.
    /// Returns the octopuses brought down and those still standing at the end.
    /// </summary>
    static (int Kills, List<(int Row, int Hp)> Left) OctopusRun(LevelBaseInfo level, List<StarBaseInfo> cells, int laps, bool consume, int stopAt)
    {
        // Lives across the laps. A cell is marked only with consume, so without it the same
        // bullets serve each lap.
        var used = new bool[cells.Count];
        // Octopuses are hit in order of arrival, and those still standing at the end of a lap stay
        // at the front for the next.
        var queue = new List<(int Row, int Hp)>();
        var kills = 0;
        var rows = cells.Count / LevelBaseInfo.Columns;
        // With consume, an octopus of Hp 2 whose row has three bullets falls in lap one to two of
        // them. In lap two only the third is left, so it ends at Hp 1: one kill, one left. Without
        // consume it falls in both laps. A row once begun is finished, so kills may end above
        // stopAt.
        for (var lap = 0; lap < laps && kills < stopAt; lap++)
            for (var r = 0; r < rows && kills < stopAt; r++)
            {
                // Octopuses join before the row's bullets are played, so bullets in their own row
                // can hit them.
                for (var k = 0; k < level.OctopusRowList.Count; k++)
                    if (level.OctopusRowList[k] == r) queue.Add((r, level.OctopusHpList[k]));
                // Stops as soon as the queue is empty, which leaves the remaining bullets of the
                // row unused for a later lap.
                for (var c = 0; c < LevelBaseInfo.Columns && queue.Count > 0; c++)
                {
                    // Cells are stored row by row: with 5 columns, row 2 and column 3 is index 13.
                    var i = r * LevelBaseInfo.Columns + c;
                    if (used[i] || !TouchableBullet(cells[i])) continue;
                    if (consume) used[i] = true;
                    queue[0] = (queue[0].Row, queue[0].Hp - 1);
                    // A bullet takes one hit point from the front octopus only; the next bullet
                    // meets the one behind it.
                    if (queue[0].Hp <= 0) { queue.RemoveAt(0); kills++; }
                }
            }
        return (kills, queue);
    }

    /// <summary>How many of a kind one attempt can eliminate, and why.</summary>
    static (int Count, string Why) Capacity(StarParameter kind, List<StarBaseInfo> cells, LevelBaseInfo level)
    {
        // An element with its own rule answers for itself, and the cell count below serves the
        // kinds for which it returns null.
        if (ElementKinds.Of(kind).TargetCapacity(cells, level) is { } own) return own;
        // A random star counts only when its list holds this one kind. With several choices the
        // colour is not certain, so it is left out.
        var of = cells.Where(c => c.StarParameter == kind
            || (c.StarParameter == StarParameter.RandomStar && c.RandomList.Count == 1 && c.RandomList[0] == (int)kind)).ToList();
        // An iced cell only thaws at the first touch; it yields from the next lap, once its record lost the ice.
        var iced = of.Count(c => c.IsIce);
        // Six cells with two iced yield 4 in a single lap and 6 in two or more. Further laps add
        // nothing, because a collected target cell stays empty.
        var n = of.Count - (level.Laps >= 2 ? 0 : iced);
        var ice = iced == 0 ? "" : level.Laps >= 2 ? $" ({iced} of them iced)" : $" and {iced} iced one(s) that a single lap only thaws";
        return (n, $"{n} {kind} cell(s){ice}, and a collected target cell stays empty in later laps");
    }
}
