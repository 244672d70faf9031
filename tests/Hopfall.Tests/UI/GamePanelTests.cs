/*
 * Tests the game panel through a real game run: its layout, its touch and key input, its target
 * counters and its skill selectors. Every test builds its own GamePanelWorld, which shows the
 * panel and sets up a character, and disposes it at the end. StartLevel goes through the session
 * and steps two frames, while ResetGame hands the panel a made-up record directly. Results are
 * read from the widgets, from the session's flags and from the log, where the game's own records
 * show what was triggered.
 */
using System.Text.RegularExpressions;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>
/// Checks the panel as built, before a level starts: widget paths, start state, positions, and
/// which widget a touch lands on.
/// </summary>
public class GamePanelLayoutTests
{
    /// <summary>
    /// Paths are relative to the panel's root, and each is paired with the component that must sit
    /// on that very object, not on a child.
    /// </summary>
    public static TheoryData<string, Type> Widgets => new()
    {
        { "Input", typeof(EventTrigger) },
        { "Tg_3", typeof(Toggle) }, { "Tg_4", typeof(Toggle) }, { "Tg_5", typeof(Toggle) },
        { "Tg_3/Dark", typeof(Image) }, { "Tg_4/Dark", typeof(Image) }, { "Tg_5/Dark", typeof(Image) },
        { "Tg_3/Image/Num", typeof(Text) }, { "Tg_4/Image/Num", typeof(Text) }, { "Tg_5/Image/Num", typeof(Text) },
        { "Top/Target", typeof(RectTransform) },
        { "Top/Target/Item/Image", typeof(Image) }, { "Top/Target/Item/Num", typeof(Text) }, { "Top/Target/Item/Complete", typeof(Image) },
        { "Top/Flag/Level", typeof(Text) },
        { "Top/Value/Image", typeof(Image) },
        { "Pause", typeof(Button) },
        { "GuiteTime", typeof(PressGuiteTime) }, { "GuiteTime/Value", typeof(RectTransform) }, { "GuiteTime/Image", typeof(RectTransform) },
        { "TestWin", typeof(Button) },
        { "Star/1/Image", typeof(Image) }, { "Star/5/Image", typeof(Image) },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void EveryWidgetPath_HoldsItsKindOfWidget(string path, Type kind)
    {
        using var p = new GamePanelWorld();
        var t = p.Find(path);
        Assert.NotNull(t);
        Assert.NotNull(t.gameObject.GetComponent(kind));
    }

    /// <summary>
    /// The target item is a template that stays hidden under Top/Target; the shown counters are
    /// further children beside it.
    /// </summary>
    [Fact]
    public void StartsWithHiddenTemplateGuideAndTestWin_AndTheBarsAndButtonsStayOnScreen()
    {
        using var p = new GamePanelWorld();
        Assert.False(p.Find("Top/Target/Item").gameObject.activeSelf);
        Assert.False(p.Find("GuiteTime").gameObject.activeSelf);
        Assert.False(p.Find("TestWin").gameObject.activeSelf);
        Assert.Equal(Image.Type.Filled, p.Find<Image>("Top/Value/Image").type);
        foreach (var path in new[] { "Top", "Top/Flag", "Top/Target", "Top/Value", "Pause", "Tg_3", "Tg_4", "Tg_5", "Tg_5/Name", "Star" })
            ScreenRects.AssertOnScreen((RectTransform)p.Find(path));
        var top = ScreenRects.Of((RectTransform)p.Find("Top"));
        var backpack = ScreenRects.Of((RectTransform)p.Find("Star"));
        // Y grows upwards here: the top bar's lower edge must lie above 1500 and the backpack's
        // upper edge below 400.
        Assert.True(top.yMin > 1500 && backpack.yMax < 400, $"bars misplaced: top {top}, backpack {backpack}");
    }

    /// <summary>
    /// Screen points with the name that must turn up at the hit object or above it. The "Plate"
    /// rows lie on the bars between the buttons.
    /// </summary>
    public static TheoryData<float, float, string> Hits => new()
    {
        { 540, 900, "Input" }, { 120, 500, "Input" }, { 960, 1400, "Input" }, // the play field
        { 660, 170, "Tg_3" }, { 970, 170, "Tg_5" },                           // skill buttons
        { 90, 1830, "Pause" },
        { 540, 60, "Plate" }, { 700, 1650, "Plate" },                          // the bars keep touches off the field
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void ATouch_ReachesTheWidgetUnderIt(float x, float y, string expected)
    {
        using var p = new GamePanelWorld();
        var hit = EventSystem.current.Raycast(new Vector2(x, y)).gameObject;
        Assert.NotNull(hit);
        // The hit may be a picture inside the widget; the widget is the first named one up the tree.
        var names = new List<string>();
        // Collects the names from the hit object up to the root, so a hit on a nested picture
        // still counts for its widget.
        for (var t = hit!.transform; t != null; t = t.parent) names.Add(t.name);
        Assert.Contains(expected, names);
        // Contains alone would also pass for a widget nested under Input; this makes sure the
        // touch is outside the play field's branch.
        if (expected != "Input") Assert.DoesNotContain("Input", names);
    }

    [Fact]
    public void Pictures_FallBackToDrawnShapes_WhenTheShippedOnesAreMissing()
    {
        using var p = new GamePanelWorld();
        // Two different kinds, so the test can tell a drawn shape per kind from one shared
        // placeholder.
        p.Panel.ResetGame(GamePanelWorld.Level((StarParameter.Red, 3), (StarParameter.Octopus, 1)));
        var sprites = p.Panel.TargetItems.Select(i => i.transform.Find("Image")!.GetComponent<Image>()!.sprite).ToList();
        Assert.All(sprites, s => Assert.NotNull(s));
        Assert.NotSame(sprites[0], sprites[1]);
        Assert.DoesNotContain("loadResource Fiald", p.World.LogText);
    }
}

public class GamePanelInputTests
{
    /// <summary>
    /// Level, press point, and where the guide must appear; null means it stays hidden. The guide
    /// sits 200 above the press and is then clamped: (100, 420) gives (100, 620) and x rises to
    /// 216, while (1000, 1500) gives (1000, 1700) and comes back to (864, 1536).
    /// </summary>
    public static TheoryData<int, float, float, Vector2?> Presses => new()
    {
        { 1, 540, 900, new Vector2(540, 1100) },
        { 2, 100, 420, new Vector2(216, 620) },   // clamped to the left
        { 3, 1000, 1500, new Vector2(864, 1536) }, // clamped to the right and top
        { 4, 540, 900, null },                    // no guide from level 4 on
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void PressAndRelease_ChargeAndLaunchTheHero_WithThePressGuideOnTheFirstLevels(int level, float x, float y, Vector2? guideAt)
    {
        using var p = new GamePanelWorld();
        p.StartLevel(level);
        if (level > 3)
        {
            // No shipped record that far: start the panel and the character by hand.
            var record = GamePanelWorld.Level((StarParameter.Red, 1));
            // The record made here says Level 1 whatever the row says; only the StartLevel call
            // above carries the 4.
            p.Panel.ResetGame(record);
            p.Player.StartGame(record);
            p.World.Step(2);
        }
        var guide = (RectTransform)p.Find("GuiteTime");

        // Input is queued on the host and checked after a frame. Press and release are separate
        // steps so the charging state in between can be seen.
        p.World.Host.Press(x, y);
        p.World.Step();
        Assert.True(p.Player.IsTouching);
        // Checked while the finger is still down, because the guide goes away again on release.
        Assert.Equal(guideAt.HasValue, guide.gameObject.activeSelf);
        if (guideAt is { } at)
        {
            Assert.Equal(at, guide.anchoredPosition);
        }

        p.World.Host.Release(x, y);
        p.World.Step();
        Assert.False(p.Player.IsTouching);
        Assert.False(p.Player.IsIdle); // released: the jump is under way
        Assert.False(guide.gameObject.activeSelf);
    }

    /// <summary>
    /// Three conditions must hold together: the character may use a skill, the game runs, and the
    /// tutorial permits it. The last three rows each break just one of them.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1)]
    [InlineData(false, false, true, 0)] // on a wall
    [InlineData(true, true, true, 0)]   // paused
    [InlineData(true, false, false, 0)] // the tutorial forbids it
    public void ATapInFlight_UsesASkill_OnlyWhenAllowed(bool canSkill, bool paused, bool guideAllows, int uses)
    {
        using var p = new GamePanelWorld();
        p.StartLevel(1);
        // Set by hand, which stands for being in flight or on a wall without playing out a jump.
        p.Player.canSkill = canSkill;
        if (paused) p.Main.PauseGame(true);
        p.Panel.GuideCanSkill = guideAllows;

        p.World.Host.Click(GamePanelWorld.PlayField.X, GamePanelWorld.PlayField.Y);
        // The stock is empty, so an allowed tap leaves one log line and a refused one leaves none;
        // counting the lines also catches a double use.
        p.World.Step();
        // With nothing in stock an attempted use only logs that there is no skill.
        Assert.Equal(uses, Regex.Matches(p.World.LogText, "无技能使用").Count);
    }

    /// <summary>
    /// Covers both ways into the automatic pause, each with a running and an ended attempt. After
    /// the end neither the pause flag nor the pause view may change.
    /// </summary>
    [Theory]
    [InlineData("esc", false, true)]
    [InlineData("focus", false, true)]
    [InlineData("esc", true, false)]   // the attempt has ended: nothing to pause
    [InlineData("focus", true, false)]
    public void EscOrLosingFocus_PausesALevelInPlay(string how, bool ended, bool pauses)
    {
        using var p = new GamePanelWorld();
        p.StartLevel(1);
        if (ended) p.Main.GameOver(false);
        if (how == "esc")
        {
            // The key is held across one frame so that the game's per-frame check can see it go
            // down.
            p.World.Host.KeyDown(Key.Escape);
            p.World.Step();
            p.World.Host.KeyUp(Key.Escape);
        }
        else p.World.Engine.SetApplicationPaused(true);
        p.World.Step();
        Assert.Equal(pauses, p.Main.IsPause);
        Assert.Equal(pauses, p.IsShowing("GamePauseView"));
    }

    [Fact]
    public void PauseButton_PausesTheSession_AndOpensThePauseView()
    {
        using var p = new GamePanelWorld();
        p.StartLevel(1);
        // No step follows the click: the pause, the view and the log record must be there as soon
        // as it returns.
        p.ClickCentre("Pause");
        Assert.True(p.Main.IsPause);
        Assert.True(p.IsShowing("GamePauseView"));
        Assert.Contains("埋点：Pauseicon_Click", p.World.LogText);
        Assert.False(p.Player.IsTouching); // the button is not the play field
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestWin_ShowsAndWins_OnlyInTheDebugBuild(bool debug)
    {
        using var p = new GamePanelWorld(debug: debug);
        p.StartLevel(1);
        Assert.Equal(debug, p.Find("TestWin").gameObject.activeInHierarchy);
        // Both builds get the same click at the button's fixed place. Without debug the button is
        // hidden, so the click must not win.
        p.World.Host.Click(GamePanelView.TestWinCentre.X, GamePanelView.TestWinCentre.Y);
        Assert.Equal(debug, p.Main.gameOver);
    }
}

/// <summary>
/// Covers the life of the targets: counting down, winning, being replaced by a new level, and what
/// opens after a win or a loss.
/// </summary>
public class GamePanelTargetTests
{
    // Level 1 ships with the targets Red 5 and Yellow 3.
    public static TheoryData<string, string, string, bool> Collections => new()
    {
        { "Red:2", "3", "3", false },
        { "Red:2,Red:2", "1", "3", false },
        { "Red:5", "0", "3", false },
        { "Red:9,Yellow:2", "0", "1", false },
        { "Red:5,Yellow:3", "0", "0", true },
        { "Yellow:1,Red:2,Yellow:4,Red:4", "0", "0", true },
        { "Blue:3", "5", "3", false }, // not a target of this level
    };

    /// <summary>
    /// Each step is "kind:count", played in order against Red 5 and Yellow 3. "Red:2,Red:2" leaves
    /// 5 - 2 - 2 = 1, and "Red:9,Yellow:2" stops Red at 0 rather than -4 and leaves Yellow 1. The
    /// level is won only when both stand at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Collections))]
    public void CollectedElements_CountDown_AndTheLastTargetMetWinsAtOnce(string steps, string red, string yellow, bool won)
    {
        using var p = new GamePanelWorld();
        p.StartLevel(1);
        Assert.Equal(new[] { "Red", "Yellow" }, p.Panel.TargetItems.Select(i => i.name));
        foreach (var step in steps.Split(','))
        {
            var parts = step.Split(':');
            var kind = Enum.Parse<StarParameter>(parts[0]);
            // The return value tells whether the kind is a target of this level; Blue gives false
            // and changes no counter.
            Assert.Equal(kind is StarParameter.Red or StarParameter.Yellow, p.Panel.SetTargetInfo(kind, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal((red, yellow), (p.Num("Red"), p.Num("Yellow")));
        foreach (var (name, num) in new[] { ("Red", red), ("Yellow", yellow) })
        {
            var item = p.Panel.TargetItems.First(i => i.name == name).transform;
            // A met target swaps its number for the tick, so exactly one of Complete and Num is
            // active.
            Assert.Equal(num == "0", item.Find("Complete")!.gameObject.activeSelf);
            Assert.Equal(num != "0", item.Find("Num")!.gameObject.activeSelf);
            // TargetInfoExist asks for targets still open: a met one answers false although its
            // item is still in the list.
            Assert.Equal(num != "0", p.Panel.TargetInfoExist(Enum.Parse<StarParameter>(name)));
        }
        Assert.False(p.Panel.TargetInfoExist(StarParameter.Blue));
        // No frame is stepped after the last collection, so the win has to happen inside
        // SetTargetInfo.
        Assert.Equal(won, p.Main.gameOver);
        Assert.Equal(won, p.World.LogText.Contains("埋点：Level_1_Victory"));
    }

    /// <summary>
    /// One or two targets keep size 60; the third brings all counters down to 40, and every item
    /// must still fit on the screen.
    /// </summary>
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(3, 40)]
    public void TargetCounters_AreSmaller_WhenALevelHasThreeTargets(int targets, int fontSize)
    {
        using var p = new GamePanelWorld();
        var kinds = new[] { StarParameter.Red, StarParameter.Octopus, StarParameter.Treasure }.Take(targets);
        p.Panel.ResetGame(GamePanelWorld.Level(kinds.Select(k => (k, 5)).ToArray()));
        p.World.Step();
        Assert.Equal(targets, p.Panel.TargetItems.Count);
        Assert.All(p.Panel.TargetItems, i => Assert.Equal(fontSize, i.transform.Find("Num")!.GetComponent<Text>()!.fontSize));
        foreach (var item in p.Panel.TargetItems) ScreenRects.AssertOnScreen((RectTransform)item.transform);
    }

    [Fact]
    public void ANewLevel_ReplacesTheTargets_AndClearsTheSkillChoice()
    {
        // Profile level 5 has the first skill unlocked (it opens at 3), so there is a choice for
        // the new level to clear.
        using var p = new GamePanelWorld(curLevel: 5);
        p.StartLevel(1);
        // Leaves Red over-collected (6 of 5), a skill chosen and the tutorial lock on: three
        // leftovers that must not reach level 2.
        p.Panel.SetTargetInfo(StarParameter.Red, 6);
        p.Panel.SkillSelect(SkillType.Skill3);
        p.Panel.GuideCanSkill = false;

        p.StartLevel(2);
        var targets = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(2)!.levelTargetList;
        Assert.Equal(targets.Select(t => t.StarBaseInfo!.StarParameter.ToString()), p.Panel.TargetItems.Select(i => i.name));
        Assert.Equal(targets.Select(t => t.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)), targets.Select(t => p.Num(t.StarBaseInfo!.StarParameter.ToString())));
        Assert.Equal(targets.Count, p.Find("Top/Target").childCount - 1); // the old items are gone, the template stays
        // -1 means that no skill is chosen.
        Assert.Equal(-1, p.Panel.GetSelectSkill());
        Assert.Equal(Vector3.One, p.Find("Tg_3/Dark").localScale);
        Assert.True(p.Panel.GuideCanSkill);
        Assert.False(p.Main.gameOver);
    }

    /// <summary>
    /// A panel that subscribed again without dropping its old subscription would fill the list
    /// twice; comparing the whole list of names catches that.
    /// </summary>
    [Fact]
    public void HidingThePanel_DropsTheTargets_AndShowingItAgainHearsTheNextLevelOnce()
    {
        using var p = new GamePanelWorld();
        p.StartLevel(1);
        UIManager.Instance.CloseAllUIView();
        p.World.Step();
        Assert.Empty(p.Panel.TargetItems);
        // Show also fetches the panel instance again, so the checks below look at the one now on
        // screen.
        p.Show();
        p.StartLevel(3);
        Assert.Equal(new[] { "Purple", "Red" }, p.Panel.TargetItems.Select(i => i.name));
    }

    [Fact]
    public void AWin_OpensTheWinView_AfterTheBanner()
    {
        using var p = new GamePanelWorld();
        p.StartLevel(1);
        // Both counts go one over the target (6 of 5, 4 of 3); the second call wins, and the
        // waiting time runs from there.
        p.Panel.SetTargetInfo(StarParameter.Red, 6);
        p.Panel.SetTargetInfo(StarParameter.Yellow, 4);
        p.World.StepSeconds(2.5f);
        Assert.False(p.IsShowing("GameResultWinView"));
        // The win view must open between 2.5 and 3 seconds after the win.
        p.World.StepSeconds(0.5f);
        Assert.True(p.IsShowing("GameResultWinView"));
    }

    [Fact]
    public void ALoss_OffersAnotherTryOfTheProfilesLevel_OneSecondLater()
    {
        using var p = new GamePanelWorld(curLevel: 2);
        p.StartLevel(2);
        p.Main.GameOver(false);
        // 0.9 seconds is just short of the delay, and 0.2 more makes 1.1, just past it.
        p.World.StepSeconds(0.9f);
        Assert.False(p.IsShowing("StartGameView"));
        p.World.StepSeconds(0.2f);
        Assert.True(p.IsShowing("StartGameView"));
        var info = (IDictionary<string, object>)PlayerprefsMg.Get("StartLevelInfo", null)!;
        Assert.Equal(2, info["LevelId"]);
        // StartLevel writes only LevelId, so a "Game" entry proves that the loss wrote this
        // information anew.
        Assert.Equal(true, info["Game"]);
    }
}

/// <summary>
/// Checks the three skill selectors: unlocking, choosing, stock and texts. The number in "Tg_3" to
/// "Tg_5" is also the SkillType value.
/// </summary>
public class GamePanelSkillTests
{
    // Skills unlock at levels 3, 8 and 15 in the shipped configuration.
    [Theory]
    [InlineData(2, false, false, false)]
    [InlineData(3, true, false, false)]
    [InlineData(14, true, true, false)]
    [InlineData(15, true, true, true)]
    public void Selectors_UnlockByLevel_AndLockedOnesAreGreyedAndCannotBeChosen(int curLevel, bool s3, bool s4, bool s5)
    {
        // The profile level and the level played differ on purpose: level 1 is played throughout,
        // so the locks can only follow the profile.
        using var p = new GamePanelWorld(curLevel);
        p.StartLevel(1);
        var expected = new[] { s3, s4, s5 };
        for (var i = 0; i < 3; i++)
        {
            var path = "Tg_" + (i + 3);
            var tg = p.Find<Toggle>(path);
            Assert.Equal(expected[i], tg.interactable);
            var tint = expected[i] ? tg.colors.normalColor : tg.colors.disabledColor;
            // The tint must reach every picture in the selector, inactive ones included, or a
            // locked skill would be only partly grey.
            Assert.All(tg.GetComponentsInChildren<Image>(true), img => Assert.Equal(tint, img.color));
            Assert.Equal(tint, p.Find<Text>(path + "/Image/Num").color);

            p.Panel.SetSkillNum((SkillType)(i + 3), 2);
            // A locked selector ignores the stock it is given and keeps its number empty.
            Assert.Equal(expected[i] ? "2" : "", p.Find<Text>(path + "/Image/Num").text);
            p.ClickCentre(path);
            Assert.Equal(expected[i], tg.isOn);
            if (expected[i]) Assert.Equal(i + 3, p.Panel.GetSelectSkill());
        }
    }

    /// <summary>
    /// Clicks Tg_3, then Tg_4, then Tg_4 again: choose, switch, cancel. Level 15 is needed so that
    /// all three are unlocked.
    /// </summary>
    [Fact]
    public void ChoosingASkill_SwitchesTheOtherOff_EnlargesOnlyItsIcon_AndRecordsTheChoice()
    {
        using var p = new GamePanelWorld(curLevel: 15);
        p.StartLevel(1);
        float[] Scales() => new[] { 3, 4, 5 }.Select(n => p.Find($"Tg_{n}/Dark").localScale.X).ToArray();

        p.ClickCentre("Tg_3");
        Assert.Equal(3, p.Panel.GetSelectSkill());
        Assert.Equal(new[] { 1.2f, 1f, 1f }, Scales());

        p.ClickCentre("Tg_4");
        Assert.Equal((false, true), (p.Panel.Tg_3!.isOn, p.Panel.Tg_4!.isOn));
        Assert.Equal(new[] { 1f, 1.2f, 1f }, Scales());

        p.ClickCentre("Tg_4");
        Assert.Equal(-1, p.Panel.GetSelectSkill());
        Assert.Equal(new[] { 1f, 1f, 1f }, Scales());

        // Cuts each line down to what follows the three-character marker, so anything the log puts
        // before it does not matter.
        var records = p.World.LogText.Split('\n').Where(l => l.Contains("埋点：Level_1_Gaming")).Select(l => l[(l.IndexOf("埋点：") + 3)..].Trim());
        // Switching from one skill to another records only the new choice; a cancel is recorded
        // only when the chosen skill is clicked off.
        Assert.Equal(new[] { "Level_1_Gaming_Dart_Taptouse", "Level_1_Gaming_Boom_Taptouse", "Level_1_Gaming_Boom_Cancel" }, records);
    }

    /// <summary>
    /// Skill4 is chosen first each time. Another skill replaces it, while None changes nothing, so
    /// the -1 row expects 4 to stay.
    /// </summary>
    [Theory]
    [InlineData(SkillType.Skill5, 5)]
    [InlineData(SkillType.Skill3, 3)]
    [InlineData(SkillType.None, -1)]
    public void SkillSelect_ChoosesExactlyThatSkill(SkillType skill, int selected)
    {
        using var p = new GamePanelWorld(curLevel: 15);
        p.StartLevel(1);
        p.Panel.SkillSelect(SkillType.Skill4);
        p.Panel.SkillSelect(skill);
        Assert.Equal(selected == -1 ? 4 : selected, p.Panel.GetSelectSkill());
        Assert.Equal(1, new[] { p.Panel.Tg_3, p.Panel.Tg_4, p.Panel.Tg_5 }.Count(t => t!.isOn));
    }

    [Fact]
    public void AnEmptyStock_SwitchesItsSelectorOff()
    {
        using var p = new GamePanelWorld(curLevel: 15);
        p.StartLevel(1);
        p.Panel.SkillSelect(SkillType.Skill4);
        p.Panel.SetSkillNum(SkillType.Skill4, 1);
        // A stock of 1 keeps the choice, which shows that it is the 0 below that drops it.
        Assert.Equal(4, p.Panel.GetSelectSkill());
        p.Panel.SetSkillNum(SkillType.Skill4, 0);
        Assert.Equal("0", p.Find<Text>("Tg_4/Image/Num").text);
        Assert.Equal(-1, p.Panel.GetSelectSkill());
        Assert.Equal(Vector3.One, p.Find("Tg_4/Dark").localScale);
    }

    [Theory]
    [InlineData(LanguaueManager.English, "Darts", "Bomb", "Magnet")]
    [InlineData(LanguaueManager.Chinese, "飞镖", "炸弹", "磁铁")]
    public void Texts_ComeFromTheLanguageTable_AndFollowALanguageSwitch(int language, string darts, string bomb, string magnet)
    {
        using var p = new GamePanelWorld(curLevel: 7);
        p.StartLevel(1);
        LanguaueManager.Instance.ChangeLanguage(language);
        Assert.Equal((darts, bomb, magnet), (p.Find<Text>("Tg_3/Name").text, p.Find<Text>("Tg_4/Name").text, p.Find<Text>("Tg_5/Name").text));
        // Starting the level does not fill in the number; SetLevelInfo does, and it writes the
        // profile's 7, not the played level 1.
        Assert.Equal("", p.Find<Text>("Top/Flag/Level").text);
        p.Panel.SetLevelInfo();
        Assert.Equal("7", p.Find<Text>("Top/Flag/Level").text);
        p.Panel.SetLapsInfo(0.25f);
        Assert.Equal(0.25f, p.Find<Image>("Top/Value/Image").fillAmount);
    }
}
