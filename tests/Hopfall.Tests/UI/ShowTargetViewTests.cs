/*
 * Runs the banner view inside a booted ScreensWorld and checks where it sits over time, which
 * targets it lists and whether it starts a level. The inputs are two PlayerprefsMg entries,
 * ShowTargetView for the victory flag and StartLevelInfo for the level, and they must be written
 * before ShowView opens the view. Game time moves when a test steps the world, so the position and
 * the ResetGameEvent calls can be checked at chosen moments.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class ShowTargetViewTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Banner_SlidesForThreeSeconds_ThenStartsTheLevelUnlessItShowedTheVictory(bool victory, int starts)
    {
        using var w = new ScreensWorld();
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 } });
        var started = new List<LevelBaseInfo>();
        // The list collects the levels passed to ResetGameEvent, so its count tells whether the
        // banner started a level and how often.
        GameMain.Instance.ResetGameEvent += started.Add;

        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, new Dictionary<string, object> { { "Victory", victory } });
        UIManager.Instance.ShowView("ShowTargetView");
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "ShowTargetView")!;
        var bg = (RectTransform)view.transform.Find("BG")!;
        Assert.Equal(-ShowTargetView.OffScreenX, bg.anchoredPosition.X);

        w.World.StepSeconds(1.5f);
        Assert.Equal(0f, bg.anchoredPosition.X, 1);   // holding in the middle
        Assert.Equal(victory, view.transform.Find("BG/Info")!.gameObject.activeSelf);
        if (victory) Assert.Equal("Level Complete!", view.transform.Find("BG/Info")!.GetComponent<Text>()!.text);
        // Level 1 has two targets: the template and two copies.
        else Assert.Equal(3, view.transform.Find("BG/Scroll/Grid")!.childCount);

        // The steps add up: 1.5 + 1.3 = 2.8 s finds the banner still open with no level started,
        // and 0.4 s more makes 3.2 s, just past the three seconds.
        w.World.StepSeconds(1.3f);
        Assert.True(view.activeSelf);
        Assert.Empty(started);
        w.World.StepSeconds(0.4f);
        Assert.False(view.activeSelf);
        Assert.Equal(starts, started.Count);
        if (starts == 1) Assert.Equal(1, started[0].Level);
    }

    [Theory]
    [InlineData(4, 3)]   // level 4 has three targets; the profile still says level 1 (two)
    [InlineData(null, 2)]
    public void StartBanner_ShowsTheTargetsOfTheLevelAboutToStart(int? startLevel, int targets)
    {
        using var w = new ScreensWorld();
        Assert.Equal(1, UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel);
        // With a null entry the view falls back to the profile's CurLevel, which is 1 here, hence
        // two targets.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo,
            startLevel is int n ? new Dictionary<string, object> { { "LevelId", n }, { "Game", false } } : null);
        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, new Dictionary<string, object> { { "Victory", false } });
        UIManager.Instance.ShowView("ShowTargetView");
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "ShowTargetView")!;
        var grid = view.transform.Find("BG/Scroll/Grid");
        // Counts active children because the hidden template stays in the grid: level 1 gives
        // three children but two visible rows.
        Assert.Equal(targets, Enumerable.Range(0, grid!.childCount).Count(i => grid.GetChild(i).gameObject.activeSelf));
    }

    [Fact]
    public void MissingEntry_CountsAsTheStartBanner()
    {
        using var w = new ScreensWorld();
        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, null);
        UIManager.Instance.ShowView("ShowTargetView");
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "ShowTargetView")!;
        Assert.False(view.GetComponent<ShowTargetView>()!.Victory);
        Assert.False(view.transform.Find("BG/Info")!.gameObject.activeSelf);
    }
}
