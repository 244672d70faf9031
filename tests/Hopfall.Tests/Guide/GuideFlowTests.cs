/*
 * Drives the game headlessly through its tutorial and checks when each guide step opens, what it
 * shows, what it lifts and what it puts back. Each test boots a player into a level with StartAt,
 * waits with WaitForStep for the overlay, inspects it, and closes it by button, key, restart or
 * scene change. AssertHeld and the DrawingOrder snapshot then show that the pause is released and
 * the drawing order restored. Time is the engine's manual clock, which moves only when a test
 * steps it, so delays can be compared to within a few frames.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;
using Gamer = Hopfall.Tests.EndToEnd.Player;

namespace Hopfall.Tests.Guide;

/// <summary>The tutorial as a first-time player meets it, from the main panel into the level.</summary>
public sealed class GuideFlowTests
{
    /// <summary>
    /// Looked up afresh on each read, so it turns null as soon as the step closes. Code that holds
    /// on to an earlier value would miss that.
    /// </summary>
    static GuideView? Overlay => Gamer.View(GuideManager.ViewName)?.GetComponent<GuideView>();

    /// <summary>
    /// Throws when no step shows, so call WaitForStep first.
    /// </summary>
    static string Caption => Overlay!.text_Info!.text;

    /// <summary>
    /// Seconds from the level's own record. The expected delays are multiples of it (5 for level 1,
    /// 3 for level 3, 2 for levels 7 and 24), so retuning the level data does not break the tests.
    /// </summary>
    static float StarTime(int level) => ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(level)!.StarTime;

    static GameMain Main => GameMain.Instance;

    /// <summary>A profile that has reached <paramref name="level"/>, into that level, the tutorial left to the test.</summary>
    static Gamer StartAt(int level)
    {
        var p = new Gamer();
        // The save has to be in place before the boot below. StartAt(7) writes CurLevel 7 and
        // TopLevel 6; level 1 runs on a fresh profile with no save at all.
        if (level > 1) Gamer.SavedProfile(u => { u.CurLevel = level; u.TopLevel = level - 1; });
        p.BootToMainPanel();
        p.StartLevelFromMainPanel(passTutorial: false);
        return p;
    }

    /// <summary>Steps until a step shows; returns the seconds it took.</summary>
    static float WaitForStep(Gamer p, float maxSeconds = 20)
    {
        // The time is counted from this call, so a caller checking a delay must call straight
        // after whatever starts it; frames stepped in between are missing from the result.
        var start = Time.time;
        // The limit is turned into frames at 60 a second: 20 seconds gives 1200. On failure the
        // last 15 log lines go into the message.
        Assert.True(p.World.StepUntil(() => Overlay != null, (int)(maxSeconds * 60)), "no guide step showed\n" + string.Join("\n", p.World.LogText.Split('\n').TakeLast(15)));
        return Time.time - start;
    }

    /// <summary>
    /// The pause, its lock and the manager's own flag must change together. A step that closed but
    /// left the lock set would fail here.
    /// </summary>
    static void AssertHeld(bool held)
    {
        Assert.Equal(held, Main.IsPause);
        Assert.Equal(held, Main.LockGamePauseType);
        Assert.Equal(held, GuideManager.Instance.IsStepShowing);
    }

    /// <summary>Every object's layer, every renderer's sorting layer and order, every canvas's order, outside the overlay.</summary>
    static Dictionary<EngineObject, string> DrawingOrder()
    {
        var overlay = UIManager.Instance.GetView(UIManager.ViewPath, GuideManager.ViewName)!;
        // With no overlay, or one that no longer has a scene, nothing is excluded, so the same
        // snapshot works before, during and after a step.
        bool Outside(Transform t) => overlay == null || overlay.scene == null || !t.IsChildOf(overlay.transform);
        var map = new Dictionary<EngineObject, string>();
        // Layers are keyed by game object, renderers and canvases by component, so one object can
        // hold an entry of each kind without one overwriting another.
        foreach (var t in GameObject.FindObjectsOfType<Transform>(true))
            if (Outside(t)) map[t.gameObject] = "layer " + t.gameObject.layer;
        foreach (var r in GameObject.FindObjectsOfType<Renderer>(true))
            if (Outside(r.transform)) map[r] = $"renderer {r.sortingLayer} {r.sortingOrder}";
        // A destroyed canvas is skipped; otherwise one the step had already removed would count as
        // left behind.
        foreach (var c in GameObject.FindObjectsOfType<Canvas>(true))
            if (!c.IsDestroyed && Outside(c.transform)) map[c] = $"canvas {c.sortingOrder} {c.overrideSorting}";
        return map;
    }

    /// <summary>Whatever was there before is drawn as before, and no canvas was left behind.</summary>
    static void AssertDrawnAsBefore(Dictionary<EngineObject, string> before)
    {
        // Walks what exists now, so things that have gone since the snapshot are not compared. New
        // objects pass too, as stars keep arriving during play, but a new canvas fails.
        foreach (var (thing, now) in DrawingOrder())
        {
            if (before.TryGetValue(thing, out var was)) Assert.True(was == now, $"{thing.name}: {was} before, {now} after");
            else Assert.False(thing is Canvas, "a canvas was left on " + thing.name);
        }
    }

    [Fact]
    public void LevelOne_ArcWithItsClip_ArmsAfterThreeSeconds_ThenTargets_ThenLaps_AndPutsEveryDrawingOrderBack()
    {
        using var p = StartAt(1);
        // Taken before the step opens and compared again after each of the three closes, so a
        // change that piles up from step to step is caught as well.
        var before = DrawingOrder();
        var waited = WaitForStep(p);
        // The 0.05 s either way is three frames at 60 a second.
        Assert.InRange(waited, 5 * StarTime(1) - 0.05f, 5 * StarTime(1) + 0.05f);
        AssertHeld(true);
        Assert.Equal(PopupKit.Lang(200), Caption);
        Assert.Contains("埋点：GuideSteps_1_Appear", p.World.LogText);

        // The clip plays while the step shows.
        var clip = Overlay!.go_Video!.GetComponentInChildren<GuideClip>()!;
        Assert.True(clip.isActiveAndEnabled && clip.FrameCount >= 12, "no clip");
        var hero = PlayerManager.Instance;
        Assert.All(hero.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.UI, t.gameObject.layer));

        // A touch on the close button before the 3 s are up does nothing.
        p.World.StepSeconds(1);
        var frame = clip.Frame;
        Assert.Null(Overlay.TouchTarget);
        var exit = Overlay.transform.Find("Text/Image/Exit")!.gameObject;
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the button,
        // where the click lands.
        var corners = new Vector3[4];
        ((RectTransform)exit.transform).GetWorldCorners(corners);
        p.World.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        p.World.Step(2);
        Assert.NotNull(Overlay);
        // The clip must have moved on since the frame noted above, which proves it runs although
        // the game itself is paused.
        Assert.NotEqual(frame, clip.Frame);
        Assert.DoesNotContain("引导结束", p.World.LogText);

        p.CloseGuideStep();
        AssertHeld(false);
        AssertDrawnAsBefore(before);

        // The targets, with an arrow under the target row, then the lap bar.
        foreach (var (text, arrowAt) in new[] { (GuideManager.TargetTextId, "Top/Target"), (GuideManager.ValueTextId, "Top/Value") })
        {
            WaitForStep(p, 1);
            Assert.Equal(PopupKit.Lang(text), Caption);
            Assert.False(Overlay!.go_Video.activeSelf);
            var arrow = Assert.Single(Overlay.Arrows);
            var widget = GamePanelView.Instance.transform.Find(arrowAt)!.gameObject;
            // The expected place is worked out from the widget's current screen position, so
            // moving the widget in the panel needs no change here.
            Assert.Equal(Overlay.ScreenPosition(widget) - new Vector2(0, GuideView.ArrowDistance), ((RectTransform)arrow.transform).anchoredPosition);
            Assert.Equal(180, arrow.transform.localEulerAngles.Z, 3);
            Assert.True(Overlay.transform.Find("Text")!.GetComponent<Canvas>()!.sortingOrder >= GuideView.LiftOrder);
            p.CloseGuideStep();
            AssertHeld(false);
            AssertDrawnAsBefore(before);
        }
        // The lap bar is the last step of this level; ten quiet seconds show that its close
        // schedules nothing more.
        p.World.StepSeconds(10);
        Assert.Null(Overlay);
    }

    [Fact]
    public void Restart_OrSceneChange_WhileAStepShows_ClosesIt_AndFreesThePause_TheRestartSchedulesItAgain()
    {
        using var p = StartAt(1);
        WaitForStep(p);
        PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object> { { "LevelId", 1 } });
        Main.RestartGame();
        p.World.Step();
        Assert.Null(Overlay);
        AssertHeld(false);
        // A full delay again, measured from the frame after the restart: the timer starts from
        // zero and does not carry on from the first run.
        Assert.Equal(5 * StarTime(1), WaitForStep(p), 0.05f);

        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
        // One frame only: the step must go when the change is asked for, not when the new scene
        // has arrived.
        p.World.Step();
        Assert.Null(Overlay);
        AssertHeld(false);
        p.WaitForScene(SceneDefine.MainScene);
        Assert.Contains("埋点：GuideSteps_1_Exit", p.World.LogText);
        Assert.Null(GuideManager.Instance.guideLevelBaseInfo);
    }

    [Fact]
    public void AStepDueWhileThePlayerHasPaused_WaitsForTheResume_InsteadOfOpeningUnderThePauseDialog()
    {
        using var p = StartAt(1);
        p.ClickWidget("GamePanelView", "Pause");
        p.WaitForView("GamePauseView");
        // Two seconds past the due time, so the step has come due under the pause and is being
        // held back.
        p.World.StepSeconds(5 * StarTime(1) + 2);
        Assert.Null(Overlay);
        // Only the lock is checked, because IsPause may rightly be set by the player's own pause.
        Assert.False(Main.LockGamePauseType);

        p.ClickWidget("GamePauseView", "BG/Exit");
        // WaitForStep allows two seconds but under one is required, so a slow step fails with its
        // own message instead of as a missing one.
        Assert.True(WaitForStep(p, 2) < 1, "the step came late after the resume");
        AssertHeld(true);
        Assert.Null(Gamer.View("GamePauseView"));
        p.CloseGuideStep();
        AssertHeld(false);
    }

    [Fact]
    public void GoingHome_BeforeTheStep_CancelsIt()
    {
        using var p = StartAt(1);
        // The step waits as a delayed call under this method's name. Checking it first proves
        // there is something to cancel; the check after the scene change takes no name and so
        // covers every pending call.
        Assert.True(GuideManager.Instance.IsInvoking(nameof(GuideManager.RadianGuide)));
        p.ClickWidget("GamePanelView", "Pause");
        p.WaitForView("GamePauseView");
        p.ClickWidget("GamePauseView", "BG/Info/Func/Home");
        p.WaitForScene(SceneDefine.MainScene);
        Assert.False(GuideManager.Instance.IsInvoking());
        p.World.StepSeconds(10);
        Assert.Null(Overlay);
        Assert.False(Main.LockGamePauseType);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the key held for one frame
    /// before it comes up.
    /// </summary>
    static void Press(Gamer p, Key key)
    {
        p.World.Host.KeyDown(key);
        p.World.Step();
        p.World.Host.KeyUp(key);
        p.World.Step();
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void AStepsButton_TakesSpaceEnterAndEsc_OnceArmed_AsATouchOnItWould(Key key)
    {
        using var p = StartAt(1);
        WaitForStep(p);
        Press(p, key);
        Assert.NotNull(Overlay); // not armed yet
        Assert.DoesNotContain("引导结束", p.World.LogText);

        // Four seconds of frames for a button that arms after three.
        Assert.True(p.World.StepUntil(() => Overlay!.TouchTarget != null, 4 * 60));
        // Armed, the button stands above the lifted ninja.
        var button = Overlay!.TouchTarget!.GetComponent<Canvas>()!.sortingOrder;
        Assert.All(PlayerManager.Instance.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.sortingOrder < button, r.gameObject.name));
        Press(p, key);
        Assert.Null(Overlay);
        AssertHeld(false);
        // The arc's close leads on to the targets, as its button does.
        WaitForStep(p, 2);
        Assert.Equal(PopupKit.Lang(GuideManager.TargetTextId), Caption);
    }

    [Fact]
    public void SkillLevel_ShowsTheSkill_ThenOnTheNewSkillTheJumpStep_ThenUsesTheSkillMidJump()
    {
        using var p = StartAt(3);
        Assert.Equal(GuideType.Skill3, GuideManager.Instance.guideLevelBaseInfo!.GuideType);
        Assert.Equal(3 * StarTime(3), WaitForStep(p), 0.05f);
        var dark = GamePanelView.Instance.transform.Find("Tg_3/Dark")!.gameObject;
        Assert.Equal(GuideView.LiftOrder, dark.GetComponent<Canvas>()!.sortingOrder);
        // The backpack's star row is lifted along with the skill button's dark cover.
        Assert.Contains(Overlay!.HightLightList!, go => go == BackpackManager.Instance.transform.Find("Star")!.gameObject);
        p.CloseGuideStep();
        p.World.Step();
        // The canvas was there only to lift the cover, so it must be gone, not just reset, a frame
        // after the close.
        Assert.Null(dark.GetComponent<Canvas>());

        // Another skill forms no jump step; three reds in the backpack form the level's skill.
        GuideManager.Instance.SkillJumpGuide(SkillType.Skill4);
        p.World.Step();
        Assert.Null(Overlay);
        for (var i = 0; i < 3; i++) BackpackManager.Instance.AddStar((int)StarParameter.Red);
        WaitForStep(p, 2);
        Assert.Equal(PopupKit.Lang(GuideManager.JumpTextBase + 3), Caption);
        Assert.NotNull(Overlay!.TouchTarget); // armed at once
        // Skill use stays barred from here until the skill-use step has been touched; the end of
        // the test sees it allowed again.
        Assert.False(GamePanelView.Instance.GuideCanSkill);
        p.CloseGuideStep();
        AssertHeld(false);

        // The next jump: the skill-use step, no caption, the whole screen as the touch.
        Assert.True(p.World.StepUntil(() => PlayerManager.Instance.IsIdle && PlayerManager.Instance.CanMove, 300));
        p.HoldPlayField(0.4f);
        Assert.Equal(GuideManager.SkillUseDelay, WaitForStep(p, 2), 0.05f);
        Assert.False(Overlay!.transform.Find("Text")!.gameObject.activeSelf);
        Assert.Null(Overlay.TouchTarget);
        // Steps just past the arming time; the line above has shown that the touch is not taken
        // before it.
        p.World.StepSeconds(GuideManager.SkillArmSeconds + 0.05f);
        Assert.Equal("Mask", Overlay.TouchTarget!.name);
        Assert.Equal(GuideView.SkillPointerPosition, ((RectTransform)Overlay.go_Image!.transform).anchoredPosition);
        // Read before any key is pressed, so the check below proves that the touch spent exactly
        // one.
        var stock = BackpackManager.Instance.SkillList[0].Num;
        // The step has no close of its own: Esc leaves it; Space touches the screen as it asks.
        Press(p, Key.Escape);
        Assert.NotNull(Overlay);
        Press(p, Key.Space);
        Assert.Null(Overlay);
        Assert.Contains("使用Skill3技能", p.World.LogText);
        Assert.Equal(stock - 1, BackpackManager.Instance.SkillList[0].Num);
        Assert.True(GamePanelView.Instance.GuideCanSkill);
        Assert.True(GamePanelView.Instance.Tg_3!.isOn);
    }

    [Fact]
    public void ElementLevel_WaitsForTheNextElementWhenTheFirstHasGone_ThenLiftsAndPointsAtIt()
    {
        using var p = StartAt(7);
        var guide = GuideManager.Instance;
        Assert.Equal(GuideType.Board, guide.guideLevelBaseInfo!.GuideType);
        Assert.True(p.World.StepUntil(() => guide.star != null, 1200), "no board came");
        var first = guide.star!;
        Assert.True(guide.IsInvoking(nameof(GuideManager.StarGuide)));
        // It rises off the top before its step fires.
        first.transform.DOKill(complete: true);
        Assert.False(first.GetComponent<StarItem>()!.InPlay);

        // Also stops when a step opens, so a step wrongly shown for the element that has gone is
        // caught by the next assert rather than stepped past.
        Assert.True(p.World.StepUntil(() => guide.star != null && guide.star != first || Overlay != null, 3000), "no second board");
        Assert.Null(Overlay);
        var board = guide.star!;
        Assert.Equal(StarParameter.Board, board.GetComponent<StarItem>()!.StarBaseInfo!.StarParameter);
        // The orders are copied as numbers before the lift, while r stays the live renderer, so
        // the later check compares old with new.
        var sprites = board.GetComponentsInChildren<SpriteRenderer>(true).Select(r => (r, r.gameObject.layer, r.sortingOrder)).ToList();
        var before = DrawingOrder();
        WaitForStep(p, 2 * StarTime(7) + 0.5f);
        Assert.Equal(PopupKit.Lang(205), Caption);
        Assert.Equal(GuideManager.ElementCaptionPosition, ((RectTransform)Overlay!.transform.Find("Text")!).anchoredPosition);
        // Every sprite goes up by the same amount: order 3 becomes LiftOrder + 3. That keeps the
        // board's parts in their order among themselves.
        Assert.All(sprites, s => Assert.Equal((Layers.UI, s.sortingOrder + GuideView.LiftOrder), (s.r.gameObject.layer, s.r.sortingOrder)));
        var arrow = Assert.Single(Overlay.Arrows);
        Assert.Equal(Overlay.ScreenPosition(board) + GuideView.ElementArrowOffset, ((RectTransform)arrow.transform).anchoredPosition);

        p.CloseGuideStep();
        p.World.Step();
        AssertDrawnAsBefore(before);
        // With the hook cleared and no call pending, later boards in this level bring no further
        // step.
        Assert.Null(guide.StarCreateAction);
        Assert.False(guide.IsInvoking());
    }

    [Fact]
    public void OctopusLevel_PointsAtTheOctopus_WithTheCaptionLow()
    {
        using var p = StartAt(24);
        var guide = GuideManager.Instance;
        Assert.NotNull(guide.StarCreateAction);
        var octopus = GameObject.FindObjectOfType<OctopuManager>()!;
        var before = DrawingOrder();
        // Called directly instead of waiting for the level to bring the octopus out, so the delay
        // measured below starts at a known moment.
        octopus.ShowOctopu(2);
        var shown = octopus.transform.Find("Octopu")!.gameObject;
        Assert.Same(shown, guide.star);
        // The hook lets go after the first match, so a second octopus would not replace the
        // target.
        Assert.Null(guide.StarCreateAction);
        Assert.Equal(2 * StarTime(24), WaitForStep(p), 0.05f);
        Assert.Equal(PopupKit.Lang(207), Caption);
        Assert.Equal(GuideManager.OctopusCaptionPosition, ((RectTransform)Overlay!.transform.Find("Text")!).anchoredPosition);
        Assert.Equal(Layers.UI, shown.layer);
        Assert.Single(Overlay.Arrows);
        p.CloseGuideStep();
        p.World.Step();
        AssertDrawnAsBefore(before);
        AssertHeld(false);
    }
}
