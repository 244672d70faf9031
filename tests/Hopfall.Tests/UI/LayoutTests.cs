using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void LoadingView_BarRunnerAndTitle_StayOnScreen_AtEveryFill()
    {
        using var w = new GameWorld();
        UIManager.Instance.ShowView("LoadingView");
        var view = LoadingView.Instance;
        w.Step();
        foreach (var path in new[] { "BG", "Value", "Value/Frame", "Value/Value", "Value/Run", "Title", "Title/Text" })
            ScreenRects.AssertOnScreen((RectTransform)view.transform.Find(path));
        var bar = ScreenRects.Of((RectTransform)view.transform.Find("Value"));
        Assert.Equal(900f, bar.width, 1);
        Assert.True(bar.yMin > 200 && bar.yMax < 700, $"bar not near the bottom: {bar}");

        var run = (RectTransform)view.transform.Find("Value/Run");
        foreach (var fill in new[] { 0f, 0.5f, 1f })
        {
            run.anchoredPosition = new System.Numerics.Vector2(fill * 900, 100);
            ScreenRects.AssertOnScreen(run);
            var r = ScreenRects.Of(run);
            Assert.True(r.yMin > bar.yMin, "runner sits on the bar, not under it");
        }
    }

    [Fact]
    public void LoginView_ShowsTheTitle_OnScreenAboveTheHero_AndDrawsPictures()
    {
        using var w = new GameWorld();
        UIManager.Instance.ShowView("LoginView");
        var view = UIManager.Instance.GetView("Prefabs/UI", "LoginView");
        w.Step();
        foreach (var path in new[] { "BG", "Title", "Title/Text", "Hero", "Hero/Image" })
            ScreenRects.AssertOnScreen((RectTransform)view.transform.Find(path));
        Assert.Equal("Hopfall", view.transform.Find("Title/Text").GetComponent<Text>().text);
        var title = ScreenRects.Of((RectTransform)view.transform.Find("Title"));
        var hero = ScreenRects.Of((RectTransform)view.transform.Find("Hero/Image"));
        Assert.True(title.yMin > hero.yMax, "title overlaps the hero");
        var bg = ScreenRects.Of((RectTransform)view.transform.Find("BG"));
        Assert.Equal((0f, 0f, 1080f, 1920f), (bg.x, bg.y, bg.width, bg.height));

        var cmds = w.Host.Render().Commands;
        var texts = cmds.Where(c => c.Kind == Hopfall.Engine.Rendering.DrawKind.Text && c.Text == "Hopfall").ToList();
        Assert.Equal(2, texts.Count); // shadow first, then the white title
        Assert.True(texts[0].Color.r < 0.2f && texts[1].Color == Color.white);
        Assert.Contains(cmds, c => c.Kind == Hopfall.Engine.Rendering.DrawKind.Quad && c.Texture.name == "ui-sky");
    }

    [Fact]
    public void RegisterAll_CanRunAgain_WithoutRebuildingShownViews()
    {
        using var w = new GameWorld();
        UIManager.Instance.ShowView("LoginView");
        var copy = UIManager.Instance.GetView("Prefabs/UI", "LoginView");
        ViewTemplates.RegisterAll();
        ViewTemplates.RegisterAll();
        Assert.Same(copy, UIManager.Instance.GetView("Prefabs/UI", "LoginView"));
        Assert.True(Resources.IsTemplateRegistered("Prefabs/UI/ToDebugView"));
    }
}
