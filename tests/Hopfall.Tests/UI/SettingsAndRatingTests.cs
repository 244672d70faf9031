/*
 * Tests the settings and rating views by pressing their widgets and checking the profile, the
 * audio, the stored files and the log. ScreensWorld supplies the running game and the Show, Click
 * and Count helpers, while the profile and managers are static and shared. Tests of remembered
 * settings close the first world, keep its data folder and boot the game again from it. The rating
 * tests win a level to bring up the prompt, press a star, then win again to see whether the prompt
 * returns.
 */
using Hopfall.Engine;
using Hopfall.Tests.App;
using Hopfall.Tests.Audio;

namespace Hopfall.Tests.UI;

/// <summary>
/// Covers the switches, the desktop rows, the language list and the store link. Language tests
/// expect English at the start.
/// </summary>
public class SettingViewTests
{
    const string View = "SettingView";

    static UserInfo User => ScreensWorld.User;
    static string TextAt(GameObject view, string path) => view.transform.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>Opens the language list and presses one of its entries.</summary>
    static void ChooseLanguage(ScreensWorld w, GameObject view, int option)
    {
        // The list is opened by a real click first, since its entries are looked up among the
        // buttons that exist in the scene.
        w.Click(view, "BG/Info/Func/Language");
        // The colon belongs to the prefix, so option 1 cannot match an entry named "Item 10:".
        // Single fails if there is no match or more than one. Option 0 is Chinese and 1 is
        // English.
        var item = GameObject.FindObjectsOfType<Button>().Single(b => b.name.StartsWith($"Item {option}:", StringComparison.Ordinal));
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)item.transform).GetWorldCorners(corners);
        // The entry is pressed at its centre in world coordinates, because it was found by name
        // and not by a path below the view.
        w.World.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        w.World.Step(2);
    }

    [Fact]
    public void Switches_MuteAtOnce_FlipFromWhatTheProfileSays_AndAreRememberedNextRun()
    {
        // There is no using here, because this world has to be closed halfway through the test.
        // Its data folder must outlive it for the second run.
        var w = new ScreensWorld();
        w.World.DeleteDataOnDispose = false;
        User.IsSound = false;   // off before the view opens: the first press turns it on
        var view = w.Show("SettingView");
        var channels = AudioManager.Instance.Channels();
        Assert.All(channels.Effects, c => Assert.True(c.mute));
        Assert.True(view.transform.Find("BG/Info/Sound/Off")!.gameObject.activeSelf);

        w.Click(view, "BG/Info/Music");
        // Music starts on, so one press turns it off. The profile, the audio channel and the row's
        // labels are read at once, without waiting for a save or a reload.
        Assert.False(User.IsMusic);
        Assert.True(channels.Music.mute);
        Assert.Equal(("Off", false), (TextAt(view, "BG/Info/Music/Off/Text"), view.transform.Find("BG/Info/Music/On")!.gameObject.activeSelf));
        w.Click(view, "BG/Info/Sound");
        // Sound was off in the profile, so the same single press turns it on. A switch that
        // assumed "on" as its start would fail here.
        Assert.True(User.IsSound);
        Assert.All(channels.Effects, c => Assert.False(c.mute));
        w.Click(view, "BG/Info/Sound");
        Assert.False(User.IsSound);
        Assert.True(channels.Effects.All(c => c.mute));
        ChooseLanguage(w, view, 0);
        // The folder's path is taken before Dispose, and Dispose must come before the second world
        // opens the same data.
        var dir = w.World.DataDir;
        w.Dispose();

        using var again = new GameWorld(dataDir: dir);
        HopfallGame.Boot(again.Engine, null);
        // A full boot up to the main scene has to restore both switches and the language, and
        // apply the music mute to the audio too.
        again.StepToScene(SceneDefine.MainScene);
        Assert.Equal((false, false, LanguaueManager.Chinese), (User.IsMusic, User.IsSound, User.SystemLanguage));
        Assert.Equal(LanguaueManager.Chinese, LanguaueManager.Instance.LanguageType);
        Assert.True(AudioManager.Instance.Channels().Music.mute);
    }

    [Fact]
    public void DesktopRows_SwitchReducedMotionAndStepTheMasterVolume_KeptInTheDesktopFile()
    {
        var w = new ScreensWorld();
        w.World.DeleteDataOnDispose = false;
        var view = w.Show(View);
        const string rows = SettingView.DesktopPath;
        Assert.Equal(("Reduce motion", "Off", "100%"), (TextAt(view, rows + "/Motion/Label"), TextAt(view, rows + "/Motion/Off/Text"), TextAt(view, rows + "/Volume/Value")));
        // The rows the view had stay where they were, above the new ones.
        var y = (string path) => view.transform.Find(path)!.position.Y;
        // y grows upwards, so the greater value is the higher row: rating first, then motion, then
        // volume.
        Assert.True(y("BG/Info/Func/Evaluation") > y(rows + "/Motion") && y(rows + "/Motion") > y(rows + "/Volume"));

        w.Click(view, rows + "/Motion");
        // Three presses down and one up, in steps of 10 %: 100 % goes to 70 % and back up to 80 %.
        for (var i = 0; i < 3; i++) w.Click(view, rows + "/Volume/Down");
        w.Click(view, rows + "/Volume/Up");
        // Compared without tolerance, so the stepped value has to land exactly on 0.8f, free of
        // the small errors that repeated float sums can leave.
        Assert.Equal((true, 0.8f), (DesktopSettings.Current.ReducedMotion, DesktopSettings.Current.MasterVolume));
        Assert.Equal(("On", "80%"), (TextAt(view, rows + "/Motion/On/Text"), TextAt(view, rows + "/Volume/Value")));
        Assert.Equal(0.8f, AudioListener.volume, 3);
        var dir = w.World.DataDir;
        w.Dispose();

        // The settings file is read directly first, which separates a failed save from a failed
        // load in the boot below.
        var kept = DesktopSettings.Load(Path.Combine(dir, DesktopSettings.FileName));
        Assert.Equal((true, 0.8f), (kept.ReducedMotion, kept.MasterVolume));
        using var again = new GameWorld(dataDir: dir);
        HopfallGame.Boot(again.Engine, null);
        again.StepToScene(SceneDefine.MainScene);
        Assert.Equal(0.8f, AudioListener.volume, 3);
    }

    [Fact]
    public void ChoosingALanguage_RewordsEveryOpenViewAtOnce_AndBack()
    {
        using var w = new ScreensWorld();
        // The home screen stays open under the settings, so it shows whether a switch also reaches
        // a view the player is not using.
        var main = UIManager.Instance.GetView(UIManager.ViewPath, "MainPanelView")!;
        var view = w.Show(View);
        Assert.Equal(("Settings", "Level 1"), (TextAt(view, "BG/Title/Text"), TextAt(main, "Level/Level")));
        Assert.Equal("English", TextAt(view, "BG/Info/Func/Language/Value/Caption"));

        ChooseLanguage(w, view, 0);
        Assert.Equal(LanguaueManager.Chinese, User.SystemLanguage);
        Assert.Equal(("设置", "第1关"), (TextAt(view, "BG/Title/Text"), TextAt(main, "Level/Level")));
        Assert.Equal(("开", "语言", "简体中文"), (TextAt(view, "BG/Info/Music/On/Text"), TextAt(view, "BG/Info/Func/Language/Text"), TextAt(view, "BG/Info/Func/Language/Value/Caption")));

        ChooseLanguage(w, view, 1);
        Assert.Equal(("Settings", "Level 1"), (TextAt(view, "BG/Title/Text"), TextAt(main, "Level/Level")));
        // Neither choice from the list may log the message for an illegal language index.
        Assert.Equal(0, w.Count("非法设置语言版本"));
    }

    [Theory]
    [InlineData("ShowTargetView", "BG/Title/Text", "Level Targets", "本关目标")]
    [InlineData("StartGameView", "BG/Start/Text", "Start", "开始")]
    [InlineData("GamePauseView", "BG/Info/Music/Music", "Music", "音乐")]
    [InlineData("GameResultView", "BG/Title/Level", "Out of Laps", "圈数用完了")]
    [InlineData("ShopPanelView", "Shop/Title/Text", "Shop", "商店")]
    [InlineData("BuySkillView", "BG/Title/Text", "Bomb", "炸弹")]
    [InlineData("EvaluationView", "BG/Info/Text", "Enjoying the game? Give us a rating!", "玩得开心吗？给我们打个分吧！")]
    public void EveryOpenView_FollowsALanguageSwitchInPlace(string name, string path, string english, string chinese)
    {
        using var w = new ScreensWorld();
        // The three entries are stored in each case so that one body can open any of the views.
        // The bomb heading belongs to the Skill4 chosen here.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 }, { "Game", false } });
        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, new Dictionary<string, object> { { "Victory", false } });
        PlayerprefsMg.Set(PlayerprefsStr.OpenBuySkillInfo, new Dictionary<string, object> { { "SkillType", AllEnum.SkillType.Skill4 }, { "Game", false } });
        var view = w.Show(name);
        Assert.Equal(english, TextAt(view, path));
        // The switch goes straight to the manager and the view is not opened again, so its text
        // changes only if the view follows the language itself.
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
        Assert.Equal(chinese, TextAt(view, path));
        Assert.True(view.activeInHierarchy);
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        Assert.Equal(english, TextAt(view, path));
    }

    /// <summary>
    /// The valid indexes are 0 and 1, so 2 and -1 are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ALanguageIndexOutOfRange_IsLogged_AndChangesNothing(int index)
    {
        using var w = new ScreensWorld();
        var view = w.Show(View);
        view.GetComponent<SettingView>()!.ChangeLanguage(index);
        Assert.Equal(1, w.Count("非法设置语言版本" + index));
        // The manager and the profile must both stay on English. If only one had changed, the
        // language would differ after the next start.
        Assert.Equal((LanguaueManager.English, LanguaueManager.English), (LanguaueManager.Instance.LanguageType, User.SystemLanguage));
        Assert.Equal("Settings", TextAt(view, "BG/Title/Text"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RateUs_OpensTheStorePage_OrLogsThatNoBrowserCouldOpenIt(bool browserFails)
    {
        using var w = new ScreensWorld();
        var opened = new List<string>();
        // The handler takes the place of a browser. In the failing case it throws before the
        // address is noted, so the list stays empty and one log line is expected.
        Application.OpenUrlHandler = url =>
        {
            if (browserFails) throw new InvalidOperationException("no browser");
            opened.Add(url);
        };
        User.UserId = "u7";
        var view = w.Show(View);
        Assert.Equal("UID: u7", TextAt(view, "BG/UID"));
        w.Click(view, "BG/Info/Func/Evaluation");
        Assert.Equal(browserFails ? Array.Empty<string>() : new[] { GameConfig.StoreUrl }, opened);
        Assert.Equal(browserFails ? 1 : 0, w.Count("无法打开商店页面"));
        // The settings stay open after the press, even when opening the page failed.
        Assert.True(view.activeSelf);

        w.Click(view, "BG/Exit");
        // Closing takes a moment, so the view's state is read after 0.4 s.
        w.World.StepSeconds(0.4f);
        Assert.False(view.activeSelf);
        Assert.Equal(1, w.Count("埋点：Settingicon_Close"));
    }
}

/// <summary>
/// Covers when the rating prompt appears, what each star decides and how the stars light up under
/// the pointer.
/// </summary>
public class EvaluationViewTests
{
    const string View = "EvaluationView";

    static UserInfo User => ScreensWorld.User;

    /// <summary>A won level that qualifies for the prompt while rating is still wanted (the win streak at the interval).</summary>
    static void WinAQualifyingLevel(ScreensWorld w)
    {
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 2 } });
        // The level starts from the entry stored just above, and the profile is changed after the
        // restart. GameWin then sees level 2 being won with a top level of 1 and a win streak
        // equal to the interval.
        GameMain.Instance.RestartGame();
        (User.TopLevel, User.CurLevel) = (1, 2);
        User.VictoryRewardNum = ScreensWorld.Config.ScoreInterval;
        GameMain.Instance.GameWin();
        w.World.StepSeconds(0.4f);
    }

    /// <summary>
    /// True when the view is active and UIManager also lists it as showing. A view that does not
    /// exist fails the pattern and gives false, so this can be read before the prompt has ever been
    /// opened.
    /// </summary>
    static bool Asked => UIManager.Instance.GetView(UIManager.ViewPath, View) is { activeInHierarchy: true } v && UIManager.Instance.ViewIsShowwing(v) != null;

    /// <summary>
    /// Five stars open the store and end the asking. Four, three or closing with score 0 leave it
    /// on, while two or one end it without opening the store.
    /// </summary>
    [Theory]
    [InlineData("BG/StarPanel/5", 5, false, true)]
    [InlineData("BG/StarPanel/4", 4, true, false)]
    [InlineData("BG/StarPanel/3", 3, true, false)]
    [InlineData("BG/StarPanel/2", 2, false, false)]
    [InlineData("BG/StarPanel/1", 1, false, false)]
    [InlineData("BG/Exit", 0, true, false)]
    public void AStarPress_DecidesWhetherToAskAgain_AndFiveOpenTheStorePage(string press, int score, bool askAgain, bool store)
    {
        using var w = new ScreensWorld();
        var opened = new List<string>();
        Application.OpenUrlHandler = opened.Add;
        WinAQualifyingLevel(w);
        Assert.True(Asked);
        var view = UIManager.Instance.GetView(UIManager.ViewPath, View)!;
        Assert.Equal("Enjoying the game? Give us a rating!", view.transform.Find("BG/Info/Text")!.GetComponent<Text>()!.text);

        w.Click(view, press);
        w.Click(view, "BG/StarPanel/5");   // a second press while it shrinks away decides nothing more
        // The score must still be that of the first press, although the fifth star was clicked
        // after it.
        Assert.Equal(score, view.GetComponent<EvaluationView>()!.Score);
        Assert.Equal(store ? new[] { GameConfig.StoreUrl } : Array.Empty<string>(), opened);
        Assert.Equal(askAgain, User.IsScore);
        // A count of one shows that the second click was not logged as another rating. The bool
        // prints as True or False, so five stars give "评分5星，是否跳转True".
        Assert.Equal(1, w.Count($"评分{score}星，是否跳转{store}"));
        w.World.StepSeconds(0.4f);
        Assert.False(Asked);

        // The same winning conditions are set up again, so whether the prompt returns depends on
        // what the first press left in IsScore.
        WinAQualifyingLevel(w);
        Assert.Equal(askAgain, Asked);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void ThePointerOverAStar_LightsTheStarsUpToIt(int over)
    {
        using var w = new ScreensWorld();
        var view = w.Show(View);
        // The array starts at star 1, so stars[0] is star 1 and the order matches the numbers
        // compared below.
        var stars = Enumerable.Range(1, 5).Select(n => view.transform.Find("BG/StarPanel/" + n)!.GetComponent<Button>()!).ToArray();
        // A star counts as lit when its image shows the button's pressed sprite, although nothing
        // is pressed in this test.
        bool Lit(Button b) => ((Image)b.targetGraphic!).sprite == b.spriteState.pressedSprite;
        Assert.DoesNotContain(stars, Lit);

        var c = ScreensWorld.CentreOf(view, "BG/StarPanel/" + over);
        // The pointer is only moved, and two frames let the view notice it.
        w.World.Host.Move(c.X, c.Y);
        w.World.Step(2);
        // For star 2 the expected row is true, true, false, false, false. Comparing whole
        // sequences also catches a star lit beyond the pointer.
        Assert.Equal(Enumerable.Range(1, 5).Select(n => n <= over), stars.Select(Lit));

        // Opened again, it starts dark.
        UIManager.Instance.CloseUIView(view);
        // The test does not move the pointer away first, so the stars must be reset by the closing
        // or the opening itself.
        w.Show(View);
        Assert.DoesNotContain(stars, Lit);
    }
}
