/*
 * Drives the pause dialog through a ScreensWorld: each test pauses the game, opens the dialog,
 * clicks widgets by path, then reads the session, the user profile, the view tree and the recorded
 * events. The checks cover resuming, leaving for the menus as a loss, and the music and sound
 * switches. A last class opens several dialogs together and checks that their widgets stay on
 * screen in both languages.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class GamePauseViewTests
{
    const string View = "GamePauseView";

    /// <summary>
    /// Pauses before showing, so the dialog opens over a stopped game and a later resume is a real
    /// change of state.
    /// </summary>
    static GameObject OpenPaused(ScreensWorld w)
    {
        GameMain.Instance.PauseGame(true);
        return w.Show(View);
    }

    /// <summary>
    /// Both buttons resume and close, but only the one under Func leaves a Pause_Continue record;
    /// hence 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("BG/Info/Func/Exit", 1)]
    [InlineData("BG/Exit", 0)]
    public void Continue_ResumesPlay_AndCloses(string button, int records)
    {
        using var w = new ScreensWorld();
        var resumed = new List<bool>();
        var view = OpenPaused(w);
        // Subscribed after the pause, so the list holds no true from it; a single false then
        // proves the game resumed exactly once.
        GameMain.Instance.PauseGameEvent += resumed.Add;
        w.Click(view, button);
        w.World.StepSeconds(0.4f);
        Assert.Equal(new[] { false }, resumed);
        Assert.False(GameMain.Instance.IsPause);
        Assert.False(view.activeSelf);
        Assert.Equal(records, w.Count("埋点：Pause_Continue"));
    }

    [Fact]
    public void Home_CountsAsALoss_ThenLoadsTheMenus()
    {
        using var w = new ScreensWorld();
        // A non-zero start makes the reset visible: the loss must bring 3 down to 0.
        ScreensWorld.User.VictoryRewardNum = 3;
        var lost = new List<bool>();
        GameMain.Instance.GameOverEvent += lost.Add;
        var view = OpenPaused(w);
        w.Click(view, "BG/Info/Func/Home");
        // One event carrying false means the level ended once, as a loss.
        Assert.Equal(new[] { false }, lost);
        Assert.Equal(0, ScreensWorld.User.VictoryRewardNum);
        Assert.True(SceneLoadManager.Instance.IsLoading);
        Assert.Equal(1, w.Count("埋点：Pause_Backtoindex"));
        // Loading spans several steps, so the scene is checked only once it has ended; 600 bounds
        // the wait.
        w.World.StepUntil(() => !SceneLoadManager.Instance.IsLoading, 600);
        Assert.Equal(SceneDefine.MainScene, w.ActiveScene);
    }

    [Fact]
    public void MusicSwitch_MutesAtOnce_KeepsTheChoice_AndRecordsOnlyThePress()
    {
        using var w = new ScreensWorld();
        ScreensWorld.User.UserId = "u42";
        var view = OpenPaused(w);
        Assert.Equal("UID: u42", view.transform.Find("BG/UID")!.GetComponent<Text>()!.text);
        Assert.Equal(0, w.Count("埋点：PauseMusic_"));   // the refresh on opening is not a press

        // Relies on music being on in the new world's profile: a press inverts the stored value,
        // so a start from off would give true here.
        w.Click(view, "BG/Info/Music/Music/Toggle");
        Assert.False(ScreensWorld.User.IsMusic);
        Assert.True(view.transform.Find("BG/Info/Music/Music/Toggle/Off")!.gameObject.activeSelf);
        Assert.False(view.transform.Find("BG/Info/Music/Music/Toggle/On")!.gameObject.activeSelf);
        Assert.Equal(1, w.Count("埋点：PauseMusic_Off"));

        w.Click(view, "BG/Info/Sound/Sound/Toggle");
        Assert.False(ScreensWorld.User.IsSound);
        Assert.Equal(1, w.Count("埋点：PauseSound_Off"));
        // The sound press must leave the music choice alone, and neither switch may resume the
        // game.
        Assert.True(ScreensWorld.User.IsMusic == false && GameMain.Instance.IsPause);
    }
}

public class GamePauseSwitchTests
{
    /// <summary>
    /// Runs both directions, so a handler that only ever switched off would fail the false to true
    /// row.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void APress_FlipsTheSwitchFromWhatTheProfileSays(bool before, bool after)
    {
        using var w = new ScreensWorld();
        (ScreensWorld.User.IsMusic, ScreensWorld.User.IsSound) = (before, before);
        GameMain.Instance.PauseGame(true);
        var view = w.Show("GamePauseView");
        w.Click(view, "BG/Info/Music/Music/Toggle");
        w.Click(view, "BG/Info/Sound/Sound/Toggle");
        Assert.Equal((after, after), (ScreensWorld.User.IsMusic, ScreensWorld.User.IsSound));
        Assert.Equal(after, view.transform.Find("BG/Info/Music/Music/Toggle/On")!.gameObject.activeSelf);
    }
}

public class GamePauseLayoutTests
{
    /// <summary>Every button, toggle and text of the five dialogs lies on the portrait screen, in both languages.</summary>
    [Theory]
    [InlineData(LanguaueManager.English)]
    [InlineData(LanguaueManager.Chinese)]
    public void DialogWidgets_StayOnScreen(int language)
    {
        using var w = new ScreensWorld();
        LanguaueManager.Instance.ChangeLanguage(language);
        // With 0 the out-of-laps dialog hides its ad button, so one ad is left to have that button
        // on screen for the check.
        ScreensWorld.User.AdLapsTime = 1;
        PlayerprefsMg.Set(PlayerprefsStr.ShowTargetView, new Dictionary<string, object> { { "Victory", false } });
        // The win dialog is opened before the out-of-laps one because opening it closes the other;
        // in the reverse order the active check below could fail.
        var views = new[]
        {
            w.Show("StartGameView", PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 }, { "Game", false } }),
            w.Show("GameResultWinView"), w.Show("GameResultView"), w.Show("GamePauseView"),
        };
        foreach (var view in views)
        {
            Assert.True(view.activeSelf, view.name);
            // Selectable is the base of buttons and toggles, so one query finds both.
            foreach (var c in view.GetComponentsInChildren<Selectable>()) ScreenRects.AssertOnScreen((RectTransform)c.transform);
            foreach (var t in view.GetComponentsInChildren<Text>()) ScreenRects.AssertOnScreen((RectTransform)t.transform);
        }
    }
}
