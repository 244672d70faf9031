/*
 * Checks how the config tables find, keep and reload their records. The tables dictionary pairs
 * each cached table with a way to write its file and a way to look it up, so three theories run
 * the same steps over all of them. Levels and language texts get their own facts, since levels are
 * rebuilt on each lookup and texts depend on the current language. Each test creates a DataWorld
 * before it touches Root, then places files with Override (persistent) or Ship (resources).
 */
using Hopfall.AllEnum;

namespace Hopfall.Tests.Data;

/// <summary>The config tables: which file each reads, what it keeps, and what a miss gives.</summary>
public class ConfigTableTests
{
    /// <summary>
    /// A property, so each use asks for the current instance instead of holding on to one from an
    /// earlier test.
    /// </summary>
    static ModelDataRoot Root => ModelDataRoot.Instance;

    /// <summary>
    /// Lookup is a delegate so that a test can repeat the search after changing the files; its
    /// result is an object because the text table gives a string.
    /// </summary>
    sealed record Table(string Folder, string FileName, Action<DataWorld, SerializaedType> Write, Func<object?> Lookup);

    /// <summary>
    /// The file names are part of what is tested: asking for Obstacle must lead to StarBaseInfo_6,
    /// and reward 3001 to RewardBaseInfo_3001. The guide and text tables instead hold a whole list
    /// in one file and search it by id.
    /// </summary>
    static readonly Dictionary<string, Table> tables = new()
    {
        ["star"] = new(DataPath.StarData, "StarBaseInfo_6",
            (w, f) => w.Override(DataPath.StarData, "StarBaseInfo_6", new StarBaseInfo { StarParameter = StarParameter.Obstacle }, f),
            () => Root.GetStarData().GetStarBaseInfo(StarParameter.Obstacle)),
        ["reward"] = new(DataPath.RewardData, "RewardBaseInfo_3001",
            (w, f) => w.Override(DataPath.RewardData, "RewardBaseInfo_3001", new RewardBaseInfo { RewardId = 3001 }, f),
            () => Root.GetRewardData().GetRewardBaseInfo(3001)),
        ["shop"] = new(DataPath.ShopData, "ShopBaseInfo_2",
            (w, f) => w.Override(DataPath.ShopData, "ShopBaseInfo_2", new ShopBaseInfo { ShopId = 2 }, f),
            () => Root.GetShopData().GetShopBaseInfo(2)),
        ["config"] = new(DataPath.ConfigData, "ConfigBaseInfo",
            (w, f) => w.Override(DataPath.ConfigData, "ConfigBaseInfo", new ConfigBaseInfo { ShopBaseInfoCount = 6 }, f),
            () => Root.GetConfigData().GetConfigBaseInfo()),
        ["guide"] = new(DataPath.GuideLevelData, "GuideLevelBaseInfo",
            (w, f) => w.Override(DataPath.GuideLevelData, "GuideLevelBaseInfo", new List<GuideLevelBaseInfo> { new() { GuideId = 2, LevelId = 8 } }, f),
            () => Root.GetGuideLevelData().GetGuideLevelBaseInfo(2)),
        ["text"] = new(DataPath.LanguageTextData, "LanguageTextInfo",
            (w, f) => w.Override(DataPath.LanguageTextData, "LanguageTextInfo", new List<LanguageTextBaseInfo> { new() { TextId = 1001, English = "Start", Chinese = "开始" } }, f),
            () => Root.GetLanguageTextData().GetLanguageTextInfo(1001, LanguageTextData.English)),
    };

    /// <summary>
    /// The theories receive only the key and fetch the delegates themselves, which gives each case
    /// a readable name.
    /// </summary>
    public static TheoryData<string> CachedTables => new(tables.Keys);

    /// <summary>
    /// Removes the persistent GameData tree and leaves shipped resources alone. Directory.Delete
    /// throws if the folder is missing, so something must have been written first.
    /// </summary>
    static void DeleteAllData() => Directory.Delete(DataPath.GetDataPath("GameData", true), true);

    [Theory, MemberData(nameof(CachedTables))]
    public void AFoundRecordIsKeptAndSharedEvenAfterItsFileIsGone(string name)
    {
        using var w = new DataWorld();
        var table = tables[name];
        table.Write(w, SerializaedType.Normal);
        var first = table.Lookup();
        Assert.NotNull(first);
        DeleteAllData();
        // Reference equality, with no file left to read, shows that the second answer came from
        // memory.
        Assert.Same(first, table.Lookup());
    }

    /// <summary>
    /// A miss must not be remembered: the same table object finds the record as soon as its file
    /// appears.
    /// </summary>
    [Theory, MemberData(nameof(CachedTables))]
    public void AMissingRecordIsLoggedGivesNoneAndIsLookedForAgain(string name)
    {
        using var w = new DataWorld();
        var table = tables[name];
        Assert.Null(table.Lookup());
        // The spelling and the double space must match the logged line exactly.
        Assert.Contains($"DataManager LoadData filePath:{table.Folder}  fileName:{table.FileName} failled", w.LogText);
        table.Write(w, SerializaedType.Normal);
        Assert.NotNull(table.Lookup());
    }

    /// <summary>
    /// Two writes tell the forms apart. With only .bytes present the debug lookup misses; once the
    /// .txt is added it succeeds.
    /// </summary>
    [Theory, MemberData(nameof(CachedTables))]
    public void TheDebugSwitchReadsTheTextForm(string name)
    {
        using var w = new DataWorld();
        var table = tables[name];
        table.Write(w, SerializaedType.Normal);
        GameConfig.isDebug = true;
        Assert.Null(table.Lookup()); // only the binary form is there
        table.Write(w, SerializaedType.Json);
        Assert.NotNull(table.Lookup());
        Assert.True(File.Exists(w.Persistent(table.Folder, table.FileName) + ".txt"));
    }

    /// <summary>
    /// Maps guide steps to levels: 3 leads to 17, 4 to 0, and 5 to 19 because the second entry for
    /// 5 wins.
    /// </summary>
    static void ShipSequence(DataWorld w, SerializaedType form) =>
        w.Ship(DataPath.GuideLevelData, "GuideLevelBaseInfo", new List<GuideLevelBaseInfo>
        {
            new() { GuideId = 3, LevelId = 17 },
            new() { GuideId = 4, LevelId = 0 },
            new() { GuideId = 5, LevelId = 18 },
            new() { GuideId = 5, LevelId = 19 }, // a repeated id: the later entry counts
        }, form);

    /// <summary>
    /// Follows a guide id through the sequence to a level file, and expects a new object per call
    /// so that changing one result can't affect the next.
    /// </summary>
    [Fact]
    public void LevelsAreReadAnewOnEveryLookupThroughTheSequence()
    {
        using var w = new DataWorld();
        ShipSequence(w, SerializaedType.Normal);
        w.Ship(DataPath.LevelData, "LevelBaseInfo_17", new LevelBaseInfo { Level = 17, Laps = 2 });
        w.Ship(DataPath.LevelData, "LevelBaseInfo_19", new LevelBaseInfo { Level = 19 });
        var levels = Root.GetLevelData();

        var first = levels.GetLevelBaseInfo(3)!;
        var second = levels.GetLevelBaseInfo(3)!;
        Assert.NotSame(first, second);
        Assert.Equal(Records.Dump(first), Records.Dump(second));

        // The persistent copy, with 5 laps, must replace the shipped one with 2 even though level
        // 17 has already been read.
        w.Override(DataPath.LevelData, "LevelBaseInfo_17", new LevelBaseInfo { Level = 17, Laps = 5 });
        Assert.Equal(5, levels.GetLevelBaseInfo(3)!.Laps);
        // The level dictionary stays empty after these lookups, unlike the caches of the other
        // tables.
        Assert.Empty(levels.levelBaseInfoDic);

        // No file for level 18 is shipped, so taking the first entry for step 5 would give null
        // here.
        Assert.Equal(19, levels.GetLevelBaseInfo(5)!.Level);
        // Read once: a fresh record each time, and the file is not read again while it is unchanged.
        var shipped = Path.Combine(Hopfall.Engine.Resources.Root, DataPath.LevelData, "LevelBaseInfo_19.bytes");
        // With the shipped file gone, the next lookups can succeed only from what the earlier read
        // left behind.
        File.Delete(shipped);
        var again = levels.GetLevelBaseInfo(5)!;
        Assert.Equal(19, again.Level);
        Assert.NotSame(again, levels.GetLevelBaseInfo(5));
        Assert.Null(levels.GetLevelBaseInfo(4)); // no level file for this step
        Assert.Null(levels.GetLevelBaseInfo(99)); // past the sequence
    }

    /// <summary>
    /// The sequence is shipped as text only, while level 17 exists in both forms with different
    /// laps. A result of 3 therefore proves that the sequence came from text and the level from
    /// binary.
    /// </summary>
    [Fact]
    public void InDebugTheTablesReadTextButLevelsStayBinary()
    {
        using var w = new DataWorld();
        GameConfig.isDebug = true;
        ShipSequence(w, SerializaedType.Json);
        w.Ship(DataPath.LevelData, "LevelBaseInfo_17", new LevelBaseInfo { Laps = 3 });
        w.Ship(DataPath.LevelData, "LevelBaseInfo_17", new LevelBaseInfo { Laps = 9 }, SerializaedType.Json);
        Assert.Equal(3, Root.GetLevelData().GetLevelBaseInfo(3)!.Laps);
    }

    /// <summary>
    /// Language 10 gives the English text and 40 the Chinese one. The same table object is used
    /// throughout, so the order of lookups decides which language is held when the files vanish.
    /// </summary>
    [Fact]
    public void TextsComeInOneLanguageAtATime()
    {
        using var w = new DataWorld();
        w.Override(DataPath.LanguageTextData, "LanguageTextInfo", new List<LanguageTextBaseInfo>
        {
            new() { TextId = 1, English = "Start", Chinese = "开始" },
            new() { TextId = 2, English = "Shop", Chinese = "商店" },
        });
        var texts = Root.GetLanguageTextData();
        Assert.Equal(LanguageTextData.English, texts.languageType);
        Assert.Equal("Start", texts.GetLanguageTextInfo(1, 10));
        Assert.Equal("商店", texts.GetLanguageTextInfo(2, 40));
        Assert.Null(texts.GetLanguageTextInfo(3, 40));

        DeleteAllData();
        Assert.Equal("开始", texts.GetLanguageTextInfo(1, 40)); // still held for this language
        Assert.Null(texts.GetLanguageTextInfo(1, 10)); // a switch empties the map, and the list is gone
        // The failed lookup still moved the table to language 10.
        Assert.Equal(10, texts.languageType);

        w.Override(DataPath.LanguageTextData, "LanguageTextInfo", new List<LanguageTextBaseInfo> { new() { TextId = 1, English = "Go" } });
        // Text 1 is on disk again, so the null comes from the language and not from a missing
        // file.
        Assert.Null(texts.GetLanguageTextInfo(1, 7)); // a language we have no texts for
    }
}
