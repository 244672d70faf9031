/*
 * Exercises PlayerprefsMg, a board of values shared by key, inside a GameWorld whose log text the
 * tests read. Values go in with Set and come out with Get. Singletons.ResetAll empties the board,
 * while a wrong key or type is reported in the log and gives null.
 */
namespace Hopfall.Tests.Data;

/// <summary>The parameter board between screens: only the listed keys, typed reads, a clean start per run.</summary>
public class ParameterBoardTests
{
    public static TheoryData<string> Keys => new()
    {
        "OpenBuySkillInfo", "OpenRewardInfo", "OpenStartLevelPanelInfo", "StartLevelInfo", "GameResultInfo", "ShowItemInfo", "ShowTargetView",
    };

    [Theory, MemberData(nameof(Keys))]
    public void ListedKeysHoldTheirValueUntilTheNextRun(string key)
    {
        using var w = new GameWorld();
        Assert.Null(PlayerprefsMg.Get(key, null));
        var value = new Dictionary<string, object> { ["LevelId"] = 3, ["Game"] = true };
        PlayerprefsMg.Set(key, value);
        // Same, not Equal: the board hands back the very object it was given, so a change made by
        // one holder is seen by the other.
        Assert.Same(value, PlayerprefsMg.Get<Dictionary<string, object>>(key, null));
        Singletons.ResetAll();
        Assert.Null(PlayerprefsMg.Get(key, null));
        Assert.DoesNotContain("ERROR", w.LogText);
    }

    /// <summary>
    /// The lower-case row shows that keys are case-sensitive.
    /// </summary>
    [Theory, InlineData("Foo"), InlineData("startlevelinfo"), InlineData("")]
    public void AnUnlistedKeyIsLoggedAndChangesNothing(string key)
    {
        using var w = new GameWorld();
        PlayerprefsMg.Set(key, 1);
        Assert.Null(PlayerprefsMg.Get(key, null));
        // One error comes from Set and one from Get. The trailing newline pins the end of the
        // message, so a longer key would not match.
        Assert.Equal(2, CountOf(w.LogText, "[ERROR] PlayerprefsStr 不存在对应的Key值" + key + Environment.NewLine));
    }

    [Fact]
    public void ReadingAsAnotherTypeLogsTwiceAndGivesNone()
    {
        using var w = new GameWorld();
        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, new Dictionary<string, object> { ["Victory"] = true });
        Assert.Null(PlayerprefsMg.Get<List<int>>(PlayerprefsStr.ShowTargetView, null));
        Assert.Contains("[ERROR] PlayerprefsMg Key值为ShowTargetView 对应类型为Dictionary`2 但是获取类型为List`1", w.LogText);
        Assert.Equal(2, CountOf(w.LogText, "[ERROR]"));
    }

    /// <summary>
    /// Counts matches that do not overlap: "aa" occurs once in "aaa". The part must not be empty,
    /// or the search would stay at the same position for ever.
    /// </summary>
    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
