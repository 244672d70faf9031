/*
 * Turns a tree of JSON sources into one ContentSet of typed records, gathering problems as
 * ContentFault entries instead of stopping at the first. Read drives it: Files lists a folder,
 * Parse loads a file, Items hands out the objects of a list file, and a Read method per kind fills
 * a record through a SourceObject. The set is the shared state, passed to each step and added to
 * in place. Stars must be in it before a level is read, because map cells and targets are looked
 * up among them. ReadLevelText joins the same path at the level step, for text already in memory.
 */
using System.Text.Json;
using Hopfall.AllEnum;

namespace Hopfall.DataTool;

/// <summary>
/// Reads the hand-edited sources under content/ into the game's records. Comments and trailing
/// commas are allowed; files of a folder are read in name order so the result never depends on
/// the file system.
/// </summary>
public static class ContentReader
{
    /// <summary>
    /// Relative to the content folder, with a forward slash, so the same string serves to locate
    /// the file and to name it in faults.
    /// </summary>
    public const string ConfigFile = "Config/ConfigBaseInfo.json";
    /// <summary>
    /// Both marks are suffixes on a map cell code. ReadStar refuses them as element codes, since
    /// ParseCell strips them from the end of a token before looking anything up.
    /// </summary>
    public const char IceMark = '*';
    public const char BulletMark = '+';

    /// <summary>
    /// Shared by Parse and ReadLevelText, so a level accepted as text follows the same syntax rules
    /// as one read from disk.
    /// </summary>
    static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Records and faults can stand side by side in the result: most readers store their record
    /// even after reporting a bad value. A caller has to look at Faults before relying on the
    /// content.
    /// </summary>
    public static ContentSet Read(string contentDir)
    {
        var set = new ContentSet();
        ReadConfig(contentDir, set);
        // Stars go first because ReadLevel resolves codes and target names against set.Stars. With
        // levels read earlier, every cell code would be reported as unknown.
        foreach (var (file, o) in Items(contentDir, "Star", set)) ReadStar(o, file, set);
        foreach (var (_, o) in Items(contentDir, "Reward", set)) ReadReward(o, set);
        foreach (var (_, o) in Items(contentDir, "Shop", set)) ReadShop(o, set);
        foreach (var (_, o) in Items(contentDir, "GuideLevelData", set)) ReadGuide(o, set);
        foreach (var (_, o) in Items(contentDir, "LanguageText", set)) ReadText(o, set);
        foreach (var file in Files(contentDir, "Level"))
        {
            var root = Parse(contentDir, file, set);
            if (root == null) continue;
            if (root.Value.ValueKind != JsonValueKind.Object) { set.Faults.Add(new ContentFault(file, "a level file holds one object")); continue; }
            ReadLevel(new SourceObject(root.Value, file, "level", set.Faults), set);
        }
        // Nothing here compares records with each other, so two entries with the same id are both
        // kept.
        return set;
    }

    /// <summary>Reads one level source given as text (as a level file holds it) into the set, as if it were the file named.</summary>
    public static void ReadLevelText(string file, string text, ContentSet set)
    {
        // The set must already hold the stars the level uses. Text that fails to parse, or is not
        // an object, adds a fault and no level.
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            // The clone outlives the document, which is disposed at the end of the try block; the
            // plain RootElement would be unusable after that.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            set.Faults.Add(new ContentFault(file, $"not readable JSON (line {e.LineNumber + 1}): {e.Message}"));
            return;
        }
        if (root.ValueKind != JsonValueKind.Object) { set.Faults.Add(new ContentFault(file, "a level file holds one object")); return; }
        ReadLevel(new SourceObject(root, file, "level", set.Faults), set);
    }

    static IEnumerable<string> Files(string contentDir, string folder)
    {
        // A missing folder counts as an empty one and raises no fault, unlike a missing config
        // file.
        var dir = Path.Combine(contentDir, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        // Ordinal order compares character by character, so "10.json" comes before "2.json". The
        // order matters beyond output: code lookups take the first matching star, so with a
        // repeated code the earlier file wins.
        return Directory.GetFiles(dir, "*.json")
            .Select(f => folder + "/" + Path.GetFileName(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Null means the file could not be read or parsed, and the fault is already recorded, so
    /// callers just skip it. A file holding the JSON literal null is different: it returns an
    /// element of kind Null, which the callers' kind checks reject.
    /// </summary>
    static JsonElement? Parse(string contentDir, string file, ContentSet set)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(contentDir, file));
            using var doc = JsonDocument.Parse(text, options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            set.Faults.Add(new ContentFault(file, $"not readable JSON (line {e.LineNumber + 1}): {e.Message}"));
        }
        catch (IOException e)
        {
            set.Faults.Add(new ContentFault(file, "cannot be read: " + e.Message));
        }
        return null;
    }

    /// <summary>The objects of every list file of a folder.</summary>
    static IEnumerable<(string File, SourceObject Item)> Items(string contentDir, string folder, ContentSet set)
    {
        // This is an iterator, so files are opened and faults added only as the caller's loop
        // advances. A bad file or entry is skipped and the rest still come through.
        foreach (var file in Files(contentDir, folder))
        {
            var root = Parse(contentDir, file, set);
            if (root == null) continue;
            if (root.Value.ValueKind != JsonValueKind.Array) { set.Faults.Add(new ContentFault(file, "must hold a list [ ... ] of entries")); continue; }
            var i = 0;
            foreach (var item in root.Value.EnumerateArray())
            {
                // Counting happens before the kind check so that numbers match positions in the
                // file: for [ {}, 5, {} ] the objects are entry #1 and entry #3, and the fault
                // names entry #2.
                i++;
                if (item.ValueKind != JsonValueKind.Object) { set.Faults.Add(new ContentFault(file, $"entry #{i} must be an object {{ ... }}")); continue; }
                yield return (file, new SourceObject(item, file, $"entry #{i}", set.Faults));
            }
        }
    }

    static void ReadConfig(string contentDir, ContentSet set)
    {
        // On this and the next two exits set.Config is left unset, and ContentCompiler.Build then
        // writes no config files.
        if (!File.Exists(Path.Combine(contentDir, ConfigFile))) { set.Faults.Add(new ContentFault(ConfigFile, "is missing")); return; }
        var root = Parse(contentDir, ConfigFile, set);
        if (root == null) return;
        if (root.Value.ValueKind != JsonValueKind.Object) { set.Faults.Add(new ContentFault(ConfigFile, "must hold one object")); return; }
        var o = new SourceObject(root.Value, ConfigFile, "config", set.Faults);
        var c = new ConfigBaseInfo
        {
            FirstScoreLevel = o.Int("FirstScoreLevel", required: true),
            ScoreInterval = o.Int("ScoreInterval", required: true),
            OneMoreCost = o.Int("OneMoreCost", required: true),
            EnergyCost = o.Int("EnergyCost", required: true),
            SkillBuyMinNum = o.Int("SkillBuyMinNum", required: true),
            Skill3GoldCost = o.Int("Skill3GoldCost", required: true),
            Skill4GoldCost = o.Int("Skill4GoldCost", required: true),
            Skill5GoldCost = o.Int("Skill5GoldCost", required: true),
            LapsAdNum = o.Int("LapsAdNum", required: true),
            EnergyAdNum = o.Int("EnergyAdNum", required: true),
            SkillAdNum = o.Int("SkillAdNum", required: true),
            CoinAdMultiple = o.Float("CoinAdMultiple", 1f),
            EnergyTime = o.Long("EnergyTime"),
            Skill3Unlock = o.Int("Skill3Unlock", required: true),
            Skill4Unlock = o.Int("Skill4Unlock", required: true),
            Skill5Unlock = o.Int("Skill5Unlock", required: true),
            StarBaseInfoCount = o.Int("StarBaseInfoCount", required: true),
            ShopBaseInfoCount = o.Int("ShopBaseInfoCount", required: true),
        };
        o.Finish();
        set.Config = new Sourced<ConfigBaseInfo>(ConfigFile, c);
    }

    static void ReadStar(SourceObject o, string file, ContentSet set)
    {
        // A missing code becomes an empty string, which the length check further down turns into a
        // fault.
        var code = o.String("Code", required: true) ?? "";
        var star = new StarBaseInfo
        {
            StarParameter = o.Enum("StarParameter", StarParameter.Editor, required: true),
            EliminateTypeList = o.EnumList<EliminateType>("EliminateTypeList"),
            Name = o.String("Name") ?? new StarBaseInfo().Name,
            Texture = o.String("Texture", required: true) ?? "0",
            Space = o.Int("Space"),
            IsHorizontal = o.Bool("IsHorizontal", true),
            IsBullet = o.Bool("IsBullet"),
            IsIce = o.Bool("IsIce"),
            RiverFishSpeed = o.Float("RiverFishSpeed", 1f),
            RandomList = o.IntList("RandomList"),
        };
        // The position label gives way to the element kind once that is known; the other readers
        // do the same with their ids.
        o.Where = $"element {star.StarParameter}";
        o.Finish();
        // The length test comes first, so code[0] is never read from an empty string. Blanks are
        // refused because map rows are split on spaces. Length counts UTF-16 units, so an emoji
        // stored as a surrogate pair is refused too.
        if (code.Length != 1 || char.IsWhiteSpace(code[0]) || code[0] is IceMark or BulletMark)
        {
            o.Fault($"\"Code\" must be one character other than a blank, '{IceMark}' or '{BulletMark}'");
            // The star is dropped, so map cells using its code, and targets naming its kind, are
            // reported as well unless another entry supplies them. One bad code here can cause
            // many level faults.
            return;
        }
        set.Stars.Add(new StarSource(file, code[0], star));
    }

    static void ReadReward(SourceObject o, ContentSet set)
    {
        var r = new RewardBaseInfo { RewardId = o.Int("RewardId", required: true) };
        o.Where = $"reward {r.RewardId}";
        r.Title = o.TextId("Title", required: true) ?? "";
        r.Info = o.Int("Info", required: true);
        r.Icon = o.Int("Icon");
        r.Image = o.String("Image") ?? "";
        r.LimitTime = o.Int("LimitTime");
        foreach (var (name, count) in o.Counts("Needs"))
        {
            // Condition and value are added together, which keeps the two lists matched by index;
            // an unknown name adds to neither.
            if (SourceObject.TryEnum<RewardCondition>(name, out var cond)) { r.RewardConditionList.Add(cond); r.RewardConditionValueList.Add(count); }
            else o.Fault($"\"Needs\" names {name}, not one of {string.Join(", ", Enum.GetNames<RewardCondition>())}");
        }
        r.Gold = o.Int("Gold");
        r.GoldTime = o.Int("GoldTime");
        r.GoldMagnification = o.Float("GoldMagnification");
        r.Energy = o.Int("Energy");
        r.UnLimitedEnergy = o.Int("UnLimitedEnergy");
        r.Skill3 = o.Int("Skill3");
        r.Skill4 = o.Int("Skill4");
        r.Skill5 = o.Int("Skill5");
        r.LevelSkillTime = o.Int("LevelSkillTime");
        foreach (var (name, value) in o.Counts("LevelSkills"))
        {
            // None is a real member of the enum and would parse, so it is ruled out separately.
            if (SourceObject.TryEnum<SkillType>(name, out var skill) && skill != SkillType.None) { r.LevelSkillList.Add(skill); r.LevelSkillValueList.Add(value); }
            else o.Fault($"\"LevelSkills\" names {name}, not Skill3, Skill4 or Skill5");
        }
        foreach (var item in o.Objects("Items"))
        {
            // Falling back to an empty string keeps ItemNum and ItemImage the same length even
            // when one value is missing.
            r.ItemNum.Add(item.String("Num", required: true) ?? "");
            r.ItemImage.Add(item.String("Image", required: true) ?? "");
            item.Finish();
        }
        o.Finish();
        set.Rewards.Add(new Sourced<RewardBaseInfo>(o.File, r));
    }

    static void ReadShop(SourceObject o, ContentSet set)
    {
        // The id is read before the other fields so that the label set next can carry it.
        var s = new ShopBaseInfo { ShopId = o.Int("ShopId", required: true) };
        o.Where = $"shop item {s.ShopId}";
        s.IsPackage = o.Bool("IsPackage");
        s.Name = o.TextId("Name", required: true) ?? "";
        s.Price_USD = o.Float("Price_USD");
        s.Price_RMB = o.Float("Price_RMB");
        s.Gold = o.Int("Gold");
        s.Skill3 = o.Int("Skill3");
        s.Skill4 = o.Int("Skill4");
        s.Skill5 = o.Int("Skill5");
        s.ShopTag = o.Enum("ShopTag", ShopTag.Null);
        s.ImageId = o.Int("ImageId");
        o.Finish();
        set.Shop.Add(new Sourced<ShopBaseInfo>(o.File, s));
    }

    static void ReadGuide(SourceObject o, ContentSet set)
    {
        var g = new GuideLevelBaseInfo { GuideId = o.Int("GuideId", required: true) };
        o.Where = $"sequence entry {g.GuideId}";
        g.LevelId = o.Int("LevelId", required: true);
        g.GuideType = o.Enum("GuideType", GuideType.Editor);
        // The text is optional here, unlike a reward title or a shop name; leaving it out gives an
        // empty string.
        g.Text = o.TextId("Text") ?? "";
        o.Finish();
        set.Sequence.Add(new Sourced<GuideLevelBaseInfo>(o.File, g));
    }

    static void ReadText(SourceObject o, ContentSet set)
    {
        var t = new LanguageTextBaseInfo { TextId = o.Int("TextId", required: true) };
        o.Where = $"text {t.TextId}";
        t.English = o.String("English", required: true) ?? "";
        t.Chinese = o.String("Chinese", required: true) ?? "";
        o.Finish();
        set.Texts.Add(new Sourced<LanguageTextBaseInfo>(o.File, t));
    }

    static void ReadLevel(SourceObject o, ContentSet set)
    {
        // An untouched instance that supplies the fallbacks, so a tuning value left out of the
        // file keeps the default of LevelBaseInfo and the numbers are not repeated here.
        var d = new LevelBaseInfo();
        var level = new LevelBaseInfo();
        var id = o.Int("LevelId", required: true);
        o.Where = $"level {id}";
        // Without a "Level" key the level takes its own id: LevelId 12 alone gives Level 12.
        level.Level = o.Int("Level", id);
        level.StarSpeed = o.Float("StarSpeed", d.StarSpeed);
        level.StarTime = o.Float("StarTime", d.StarTime);
        level.StarDistance = o.Float("StarDistance", d.StarDistance);
        level.HVelocity = o.Float("HVelocity", d.HVelocity);
        level.VVelocity = o.Float("VVelocity", d.VVelocity);
        level.Gravity = o.Float("Gravity", d.Gravity);
        level.TimeAdd = o.Float("TimeAdd", d.TimeAdd);
        level.GravitySub = o.Float("GravitySub", d.GravitySub);
        level.TimeMax = o.Float("TimeMax", d.TimeMax);
        level.Time1 = o.Float("Time1", d.Time1);
        level.Time2 = o.Float("Time2", d.Time2);
        level.Push1 = o.Float("Push1", d.Push1);
        level.Push2 = o.Float("Push2", d.Push2);
        level.Force = o.Float("Force", d.Force);
        level.Laps = o.Int("Laps", d.Laps);
        level.Difficulty = o.Enum("Difficulty", d.Difficulty);
        level.Skill3 = o.Int("Skill3");
        level.Skill4 = o.Int("Skill4");
        level.Skill5 = o.Int("Skill5");
        level.IsIceLevel = o.Bool("IsIceLevel");
        var steep = o.String("Steep");

        level.levelTargetList = new List<LevelBaseInfo.LevelTarget>();
        foreach (var (name, count) in o.Counts("Targets"))
        {
            // A name that is no StarParameter and a kind with no star loaded both end as null, and
            // so share one fault. The target is then left out, while the rest are still read.
            var star = SourceObject.TryEnum<StarParameter>(name, out var kind) ? set.Star(kind) : null;
            if (star == null) { o.Fault($"target {name} is not an element kind of content/Star"); continue; }
            level.levelTargetList.Add(new LevelBaseInfo.LevelTarget { StarBaseInfo = Cell(star.Record), Count = count });
        }

        foreach (var oct in o.Objects("Octopus"))
        {
            // Row and hit points of one octopus sit at the same index in the two lists.
            level.OctopusRowList.Add(oct.Int("Row", required: true));
            level.OctopusHpList.Add(oct.Int("Hp", required: true));
            oct.Finish();
        }

        level.levelMapList = new List<StarBaseInfo>();
        // The map is stored as one flat list, row after row, and widths holds the number of cells
        // in each row. Rows may differ: "a b c" and "a b" give five cells and widths 3 and 2.
        var widths = new List<int>();
        var rows = o.Strings("Map");
        if (!o.Has("Map")) o.Fault("\"Map\" is missing");
        for (var r = 0; r < rows.Count; r++)
        {
            // Runs of spaces count as one separator, so rows can be padded to line up, and no
            // empty token reaches ParseCell, which reads body[0].
            var codes = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            widths.Add(codes.Length);
            foreach (var code in codes)
            {
                var cell = ParseCell(code, set, out var fault);
                // A default cell takes the place of an unreadable one, so the cell count still
                // equals the sum of widths and later cells keep their positions.
                if (cell == null) { o.Fault($"map row {r + 1}: {fault}"); cell = new StarBaseInfo(); }
                level.levelMapList.Add(cell);
            }
        }
        o.Finish();
        // A blank "Steep" is stored as null, the same as a missing one.
        set.Levels.Add(new LevelSource(o.File, id, level, widths, string.IsNullOrWhiteSpace(steep) ? null : steep));
    }

    /// <summary>A fresh map cell of an element kind: its own lists, so no two cells share state.</summary>
    public static StarBaseInfo Cell(StarBaseInfo kind) => new()
    {
        StarParameter = kind.StarParameter,
        EliminateTypeList = new List<EliminateType>(kind.EliminateTypeList ?? new()),
        Name = kind.Name,
        Texture = kind.Texture,
        Space = kind.Space,
        IsHorizontal = kind.IsHorizontal,
        IsBullet = kind.IsBullet,
        IsIce = kind.IsIce,
        RiverFishSpeed = kind.RiverFishSpeed,
        RandomList = new List<int>(kind.RandomList ?? new()),
    };

    /// <summary>
    /// One cell code: an element code, optionally followed by colour codes (random star only),
    /// then '*' for ice and '+' for a bullet.
    /// </summary>
    static StarBaseInfo? ParseCell(string token, ContentSet set, out string fault)
    {
        fault = "";
        var body = token;
        bool ice = false, bullet = false;
        // Marks are taken from the end in either order, each at most once, and one character is
        // always left as the element code. "a+*" gives body "a" with both flags set. In "a**" the
        // second mark stops the loop, leaving "a*", and the leftover '*' is then refused as a
        // colour.
        while (body.Length > 1 && (body[^1] == IceMark || body[^1] == BulletMark))
        {
            if (body[^1] == IceMark) { if (ice) break; ice = true; }
            else { if (bullet) break; bullet = true; }
            body = body[..^1];
        }
        // The match is on the exact character, so 'a' and 'A' are different codes.
        var kind = set.Stars.FirstOrDefault(s => s.Code == body[0]);
        if (kind == null) { fault = $"\"{token}\" starts with no element code"; return null; }
        var cell = Cell(kind.Record);
        if (body.Length > 1)
        {
            if (kind.Record.StarParameter != StarParameter.RandomStar) { fault = $"\"{token}\": only a random star takes a list of colours"; return null; }
            foreach (var c in body[1..])
            {
                var colour = set.Stars.FirstOrDefault(s => s.Code == c);
                var p = colour?.Record.StarParameter ?? StarParameter.Editor;
                // The colour test is a range over enum values, so a member added between Purple
                // and Yellow would count as a colour. The Editor fallback only gives p a value; a
                // missing star is caught by the null test.
                if (colour == null || p < StarParameter.Purple || p > StarParameter.Yellow) { fault = $"\"{token}\": '{c}' is not a colour code"; return null; }
                // Colours add to those copied from the element kind, and a repeat is ignored, so
                // writing a code twice does not list it twice.
                if (!cell.RandomList.Contains((int)p)) cell.RandomList.Add((int)p);
            }
        }
        // Marks can only switch a flag on: an element kind that is ice by itself stays ice without
        // the mark.
        cell.IsIce |= ice;
        cell.IsBullet |= bullet;
        return cell;
    }
}
