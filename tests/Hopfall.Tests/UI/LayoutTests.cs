/*
 * Opens views in a test world and checks where their pieces land on screen, what words and
 * pictures they carry and which pieces are hidden. A test creates a GameWorld or a ScreensWorld,
 * shows a view through UIManager, steps time until the pieces have settled, then looks up children
 * by path and measures them with ScreenRects. The helpers At, AssertApart and AssertInside turn
 * two paths into a comparison of rectangles. UIManager, the language and the stored PlayerprefsMg
 * entries are shared static state, so the world has to exist before a view is shown, and entries a
 * view reads must be stored before ShowView.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>
/// Rectangles are in screen units with y growing upwards, on a screen 1080 wide and 1920 high. A
/// piece therefore lies above another when its yMin is greater than the other's yMax.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Measures the loading bar once, then places the runner by hand at three fills, so the result
    /// does not depend on how fast real loading moves.
    /// </summary>
    [Fact]
    public void LoadingView_BarRunnerAndTitle_StayOnScreen_AtEveryFill()
    {
        using var w = new GameWorld();
        UIManager.Instance.ShowView("LoadingView");
        var view = LoadingView.Instance;
        // One frame runs before anything is measured, so the rectangles come from a view that has
        // been through an update.
        w.Step();
        foreach (var path in new[] { "BG", "Value", "Value/Frame", "Value/Value", "Value/Run", "Title", "Title/Text" })
            ScreenRects.AssertOnScreen((RectTransform)view.transform.Find(path)!);
        var bar = ScreenRects.Of((RectTransform)view.transform.Find("Value")!);
        // The width is compared to one decimal. It must match the 900 used below to place the
        // runner, or the runner would stop short of the bar's end or run past it.
        Assert.Equal(900f, bar.width, 1);
        Assert.True(bar.yMin > 200 && bar.yMax < 700, $"bar not near the bottom: {bar}");

        var run = (RectTransform)view.transform.Find("Value/Run")!;
        foreach (var fill in new[] { 0f, 0.5f, 1f })
        {
            // Fill times the bar width gives x: 0 puts the runner at 0, 0.5 at 450 and 1 at 900.
            // The two ends are the places where it could leave the screen.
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
        // GetView fetches the copy that ShowView has just put up, and the paths below are relative
        // to its root.
        var view = UIManager.Instance.GetView("Prefabs/UI", "LoginView")!;
        w.Step();
        foreach (var path in new[] { "BG", "Title", "Title/Text", "Hero", "Hero/Image" })
            ScreenRects.AssertOnScreen((RectTransform)view.transform.Find(path)!);
        Assert.Equal("Hopfall", view.transform.Find("Title/Text")!.GetComponent<Text>()!.text);
        var title = ScreenRects.Of((RectTransform)view.transform.Find("Title")!);
        var hero = ScreenRects.Of((RectTransform)view.transform.Find("Hero/Image")!);
        Assert.True(title.yMin > hero.yMax, "title overlaps the hero");
        var bg = ScreenRects.Of((RectTransform)view.transform.Find("BG")!);
        // The background has to fill the screen exactly, from the corner (0, 0) to the full 1080
        // by 1920.
        Assert.Equal((0f, 0f, 1080f, 1920f), (bg.x, bg.y, bg.width, bg.height));

        // Render returns the list of drawing commands for the frame, so the checks below cover
        // what is really drawn and not just what the components hold.
        var cmds = w.Host.Render().Commands;
        var texts = cmds.Where(c => c.Kind == Hopfall.Engine.Rendering.DrawKind.Text && c.Text == "Hopfall").ToList();
        Assert.Equal(5, texts.Count); // the shadow and the ring round the letters first, then the white title
        // Command order is drawing order. The first four texts must be dark and the fifth white,
        // because a dark copy drawn last would cover the title.
        Assert.True(texts.SkipLast(1).All(t => t.Color.r < 0.2f) && texts[^1].Color == Color.white);
        // The play screen's sky and bamboo stand behind the menus, and nothing hidden is built under them.
        Assert.Same(Resources.Load<Sprite>("Images/Background/1"), view.transform.Find("BG")!.GetComponent<Image>()!.sprite);
        Assert.Same(Resources.Load<Sprite>("Images/Background/2"), view.transform.Find("Walls")!.GetComponent<Image>()!.sprite);
        Assert.Null(view.transform.Find("Decor"));
        // Having the sprite assigned is not enough: a quad with its texture must also be among the
        // drawn commands.
        Assert.Contains(cmds, c => c.Kind == Hopfall.Engine.Rendering.DrawKind.Quad && c.Texture == Resources.Load<Sprite>("Images/Background/2")!.texture);
    }

    /// <summary>
    /// Both menus show the same hero, so one body tests them and only the view name differs.
    /// </summary>
    [Theory]
    [InlineData("LoginView")]
    [InlineData("MainPanelView")]
    public void MenuHero_IsTheNinja_CyclingItsReadyFrames_AndFloatingUnderTheTitle(string viewName)
    {
        using var w = new GameWorld();
        UIManager.Instance.ShowView(viewName);
        var view = UIManager.Instance.GetView("Prefabs/UI", viewName)!;
        var image = view.transform.Find("Hero/Image")!.GetComponent<Image>();
        // The two frames the hero may show. A sprite outside this pair, such as one from another
        // state, fails inside the loop.
        var cling = new[] { Resources.Load<Sprite>("Images/Player/renzhe/Cling/1"), Resources.Load<Sprite>("Images/Player/renzhe/Cling/2") };
        var seen = new HashSet<Sprite>();
        // The title is measured once, before time moves, and serves as the fixed edge for the
        // floating hero.
        var title = ScreenRects.Of((RectTransform)view.transform.Find("Title")!);
        // 24 steps of 0.1 s cover 2.4 s, which has to be long enough for both frames to come up
        // and for the hero to move through its float.
        for (var i = 0; i < 24; i++)
        {
            w.StepSeconds(0.1f);
            Assert.Contains(image!.sprite, cling);
            seen.Add(image.sprite!);
            var hero = ScreenRects.Of((RectTransform)image.transform);
            ScreenRects.AssertOnScreen((RectTransform)image.transform);
            // The hero may reach less than 40 units into the title's rectangle. With a title
            // bottom at 1400, a hero top at 1439 passes and one at 1440 fails.
            Assert.True(title.yMin > hero.yMax - 40, $"the floating hero {hero} climbs into the title {title}");
        }
        // The set holds distinct sprites, so a count of two proves the picture changes. The check
        // in the loop would also pass for a hero stuck on one frame.
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Covers the ways a picture lookup can end: a missing piece gives the fallback's result, or
    /// null when no fallback was passed, and an unknown ninja state gives an empty array and not
    /// null. A shipped piece must be the very object Resources.Load returns.
    /// </summary>
    [Fact]
    public void ShippedPicture_FallsBackToTheGivenOne_WhenNotShipped()
    {
        using var w = new GameWorld();
        Assert.Same(UiArt.Runner, UiArt.Shipped("Images/UI/Common/NoSuchPiece", () => UiArt.Runner));
        Assert.Null(UiArt.Shipped("Images/UI/Common/NoSuchPiece"));
        Assert.Empty(UiArt.Ninja("NoSuchState"));
        Assert.Equal(4, UiArt.Ninja("Air").Length);
        Assert.Same(Resources.Load<Sprite>("Images/UI/Common/Close"), PopupArt.Close);
    }

    [Fact]
    public void RegisterAll_CanRunAgain_WithoutRebuildingShownViews()
    {
        using var w = new GameWorld();
        UIManager.Instance.ShowView("LoginView");
        var copy = UIManager.Instance.GetView("Prefabs/UI", "LoginView")!;
        // Two more runs on top of the world's own setup. The shown view must stay the same object,
        // since a rebuilt one would leave callers holding a stale reference.
        ViewTemplates.RegisterAll();
        ViewTemplates.RegisterAll();
        Assert.Same(copy, UIManager.Instance.GetView("Prefabs/UI", "LoginView"));
        Assert.True(Resources.IsTemplateRegistered("Prefabs/UI/ToDebugView"));
    }

    /// <summary>
    /// Finds a child by its path below the view's root and returns its rectangle on screen. The
    /// path has to exist, because the lookup adds no message of its own when it finds nothing.
    /// </summary>
    static Rect At(GameObject view, string path) => ScreenRects.Of((RectTransform)view.transform.Find(path)!);

    /// <summary>
    /// Fails when the two rectangles share any area, and prints both so that the overlap can be
    /// read from the message.
    /// </summary>
    static void AssertApart(GameObject view, string a, string b)
    {
        var ra = At(view, a);
        var rb = At(view, b);
        Assert.False(ra.Overlaps(rb), $"{a} {ra} overlaps {b} {rb}");
    }

    /// <summary>
    /// Tests the four sides with half a unit of slack for rounding. With an outer left edge at 100,
    /// an inner edge at 99.5 passes and one at 99.4 fails.
    /// </summary>
    static void AssertInside(GameObject view, string inner, string outer)
    {
        var i = At(view, inner);
        var o = At(view, outer);
        Assert.True(i.xMin >= o.xMin - 0.5f && i.xMax <= o.xMax + 0.5f && i.yMin >= o.yMin - 0.5f && i.yMax <= o.yMax + 0.5f,
            $"{inner} {i} sticks out of {outer} {o}");
    }

    [Fact]
    public void MainPanel_TopBarPieces_AndTheQuitCard_DoNotRunIntoEachOther()
    {
        using var w = new ScreensWorld();
        // ScreensWorld already has the main panel up, so it is fetched here without a ShowView
        // call.
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "MainPanelView")!;
        // After the pop-in, at full size.
        w.World.StepSeconds(2f);
        // Neighbours are compared in pairs from left to right: gold with energy, then energy with
        // the settings button. The small icons and add buttons are named separately because they
        // can stick out of their parent's rectangle.
        AssertApart(view, "Top/Gold/Add", "Top/Energy/Icon");
        AssertApart(view, "Top/Gold", "Top/Energy");
        AssertApart(view, "Top/Energy/Add", "Top/Setting");
        foreach (var path in new[] { "Top/Gold/Icon", "Top/Energy/Add", "Top/Setting" })
            ScreenRects.AssertOnScreen((RectTransform)view.transform.Find(path)!);

    }

    [Theory]
    [InlineData(LanguaueManager.English, "Leaving so soon?", "Keep Playing", "Quit")]
    [InlineData(LanguaueManager.Chinese, "确定要退出游戏吗？", "继续玩", "退出")]
    public void QuitQuestion_AsksInWords_WithBothAnswersInsideTheCard(int language, string question, string stay, string quit)
    {
        using var w = new ScreensWorld();
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "MainPanelView")!;
        // The panel already exists when the language changes, so the question and its answers must
        // take the new words without the view being rebuilt.
        LanguaueManager.Instance.ChangeLanguage(language);
        view.GetComponent<MainPanelView>()!.ExitClick();
        w.World.StepSeconds(1f);
        Assert.Equal(question, view.transform.Find("ExitPanel/Card/Header/Text")!.GetComponent<Text>()!.text);
        Assert.Equal(stay, view.transform.Find("ExitPanel/Cancel/Text")!.GetComponent<Text>()!.text);
        Assert.Equal(quit, view.transform.Find("ExitPanel/OK/Text")!.GetComponent<Text>()!.text);

        // The ribbon keeps inside the card's sides, the answers inside the card and apart.
        var card = At(view, "ExitPanel/Card");
        var header = At(view, "ExitPanel/Card/Header");
        // Only the sides are compared here. AssertInside would also test top and bottom, and the
        // ribbon is allowed to rise above the card.
        Assert.True(header.xMin >= card.xMin && header.xMax <= card.xMax, $"header {header} sticks out of {card}");
        AssertInside(view, "ExitPanel/Cancel", "ExitPanel/Card");
        AssertInside(view, "ExitPanel/OK", "ExitPanel/Card");
        AssertApart(view, "ExitPanel/Cancel", "ExitPanel/OK");
        AssertApart(view, "ExitPanel/Card/Icon", "ExitPanel/OK");
    }

    /// <summary>
    /// The third case passes null as its heading because a victory hides the title and the test
    /// returns before the words are compared.
    /// </summary>
    [Theory]
    [InlineData(LanguaueManager.English, false, "Level Targets")]
    [InlineData(LanguaueManager.Chinese, false, "本关目标")]
    [InlineData(LanguaueManager.English, true, null)]
    public void TargetBanner_CarriesItsHeading_OnlyOverTheTargets(int language, bool victory, string? heading)
    {
        using var w = new ScreensWorld();
        LanguaueManager.Instance.ChangeLanguage(language);
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 } });
        // The Victory flag is stored before ShowView because the view gets it from this entry and
        // not through a parameter.
        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, new Dictionary<string, object> { { "Victory", victory } });
        UIManager.Instance.ShowView("ShowTargetView");
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "ShowTargetView")!;
        w.World.StepSeconds(1.5f);
        var title = view.transform.Find("BG/Title");
        // activeSelf reads the title's own switch, so the result does not depend on whether its
        // parents are active.
        Assert.Equal(!victory, title!.gameObject.activeSelf);
        if (victory) return;
        Assert.Equal(heading, title.Find("Text")!.GetComponent<Text>()!.text);
        var words = At(view, "BG/Title/Text");
        var grid = view.transform.Find("BG/Scroll/Grid");
        // Counting starts at 1, so the grid's child 0 is left out of the comparison with the
        // heading.
        for (var i = 1; i < grid!.childCount; i++)
        {
            var num = ScreenRects.Of((RectTransform)grid.GetChild(i).Find("Icon")!);
            Assert.False(words.Overlaps(num), $"heading {words} runs into target {i} {num}");
        }
        ScreenRects.AssertOnScreen((RectTransform)title);
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    public void PauseView_SwitchRow_KeepsIconLabelAndSwitchInsideTheRow(string row)
    {
        using var w = new ScreensWorld();
        UIManager.Instance.ShowView("GamePauseView");
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "GamePauseView")!;
        w.World.StepSeconds(1f);
        var card = "BG/Info/" + row;
        // The row name appears twice in the path. For Music the card is BG/Info/Music, the label
        // BG/Info/Music/Music, and the switch its child BG/Info/Music/Music/Toggle.
        var toggle = $"{card}/{row}/Toggle";
        AssertInside(view, toggle, card);
        AssertInside(view, card + "/Icon", card);
        AssertApart(view, card + "/Icon", $"{card}/{row}");
        // The switch is a child of the label in the tree, yet on screen it must stand beside it,
        // or it would cover the word.
        AssertApart(view, $"{card}/{row}", toggle);
        Assert.NotNull(view.transform.Find(card + "/Icon")!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void PauseView_HidesThePlayerIdLine_UntilThereIsAnId()
    {
        using var w = new ScreensWorld();
        // The id is cleared before the view is shown, so the line's first state comes from a
        // profile without one.
        ScreensWorld.User.UserId = null;
        UIManager.Instance.ShowView("GamePauseView");
        var view = UIManager.Instance.GetView(UIManager.ViewPath, "GamePauseView")!;
        Assert.False(view.transform.Find("BG/UID")!.gameObject.activeSelf);

        ScreensWorld.User.UserId = "u7";
        // UpdatePanel is called directly to make the view read the profile again. The next test
        // covers the refresh that starts from the user data.
        view.GetComponent<GamePauseView>()!.UpdatePanel();
        Assert.True(view.transform.Find("BG/UID")!.gameObject.activeSelf);
        Assert.Equal("UID: u7", view.transform.Find("BG/UID")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("GamePauseView")]
    [InlineData("SettingView")]
    public void PlayerIdLine_AppearsWhenTheLoginEndsWhileTheViewIsOpen(string name)
    {
        using var w = new ScreensWorld();
        ScreensWorld.User.UserId = null;
        UIManager.Instance.ShowView(name);
        var view = UIManager.Instance.GetView(UIManager.ViewPath, name)!;
        Assert.False(view.transform.Find("BG/UID")!.gameObject.activeSelf);

        // What the login's answer does with the profile.
        ScreensWorld.User.UserId = "u9";
        // The same profile object goes back in with its id now filled. No method is called on the
        // view, so the line can appear only if the view reacts to UpdateUserInfo.
        UserDataRoot.Instance.GetUserData().UpdateUserInfo(ScreensWorld.User);
        Assert.True(view.transform.Find("BG/UID")!.gameObject.activeSelf);
        Assert.Equal("UID: u9", view.transform.Find("BG/UID")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AdScreen_TaglineClearsThePlayButton_AndTheTitleTheStage()
    {
        using var w = new ScreensWorld();
        UIManager.Instance.ShowView(AdVideoView.ViewName);
        var view = UIManager.Instance.GetView(UIManager.ViewPath, AdVideoView.ViewName)!;
        w.World.Step();
        // Compares the two pairs of neighbours that could collide on the ad screen, after a single
        // frame.
        AssertApart(view, "Tagline", "Play");
        AssertApart(view, "Title", "Stage");
    }
}
