using Hopfall.Engine;
using Hopfall.Engine.Rendering;
using Hopfall.Tests.Audio;

namespace Hopfall.Tests.App;

public class SceneLoadTests
{
    static int Subscribers(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Finds the private field behind an event by the event's own name. This works while GameMain
    /// declares its events without custom add and remove accessors.
    /// </summary>
    static Delegate? EventField(GameMain main, string name) =>
        (Delegate?)typeof(GameMain).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(main);

    [Fact]
    public void StartUp_GoesFromLoginToMain_WithTheManagersKeptAndACameraInEachScene()
    {
        using var world = BootedGame.BootToMain();
        var managers = world.Host.Find(HopfallGame.ManagersName)!;
        // The component and the data root must hold the same profile object, or changes made
        // through one would not be seen through the other.
        Assert.Same(UserDataRoot.Instance.GetUserData().GetUserInfo(), managers.GetComponent<UserDataManager>()!.userInfo);
        // Objects in this scene outlive a scene change, which is what keeps the managers and the
        // panels under them.
        Assert.Same(world.Engine.Scenes.DontDestroyScene, managers.scene);
        Assert.Same(managers, GameMain.Instance.gameObject);
        Assert.Same(managers, SceneLoadManager.Instance.gameObject);
        Assert.Equal(10f, Camera.main!.orthographicSize);
        Assert.Contains("RewardManager.CheckReward(01.MainScene)", world.LogText);
    }

    /// <summary>
    /// Started at level 9, the main scene opens the level reward and, with the streak reward queued
    /// behind it, loads the level at once. Whenever the reward's pop-out ends during that load (here:
    /// every load time across a few frames, the pop-out once ending just as activation is allowed), the
    /// streak reward must not open and be carried over the running level.
    /// </summary>
    [Fact]
    public void NoRewardPresentation_FollowsThePlayerIntoTheLevel_WhateverTheLoadTakes()
    {
        var carried = new List<int>();
        for (var quarters = 0; quarters < 40; quarters++)
        {
            using var p = new EndToEnd.Player(sceneLoadSeconds: quarters / 240f);
            HopfallGame.Boot(p.World.Engine, 9);
            var shownInMain = false;
            for (var frame = 0; frame < 150; frame++)
            {
                p.World.Step();
                // Already on its way out: the level's load closed it.
                if (p.Scene == SceneDefine.MainScene && EndToEnd.Player.ViewsUp().Any(v => v.StartsWith(AssetName.UI_RewardView))) shownInMain = true;
                if (p.Scene != SceneDefine.GameScene) continue;
                // The level reward finishing its pop-out over the first frame of the level is not one opening.
                if (EndToEnd.Player.IsUp(AssetName.UI_RewardView) || EndToEnd.Player.IsUp(AssetName.UI_ShowItemInfoView)) carried.Add(quarters);
            }
            Assert.True(shownInMain, "the level reward was not offered first");
            Assert.Equal(SceneDefine.GameScene, p.Scene);
        }
        Assert.Empty(carried.Distinct());
    }

    [Fact]
    public void LoadScene_WhileLoading_IsRefusedWithTheWarning()
    {
        using var world = BootedGame.BootToMain();
        var loader = SceneLoadManager.Instance;
        var loads = 0;
        loader.LoadSceneEvent += () => loads++;

        loader.LoadScene(SceneDefine.GameScene);
        loader.LoadScene(SceneDefine.MainScene);
        Assert.Contains("异步加载场景01.MainScene失败，当前正在加载场景", world.LogText);

        world.StepToScene(SceneDefine.GameScene);
        // The extra frames give a second load time to show itself if it had been queued instead of
        // refused. The count of one and the unchanged scene rule that out.
        world.Step(30);
        Assert.Equal(SceneDefine.GameScene, world.ActiveScene().name);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void LoadSceneEvent_IsRaisedTwoFramesAfterTheGoAhead_OnceTheNewSceneIsActive()
    {
        using var world = BootedGame.BootToMain();
        var loader = SceneLoadManager.Instance;
        int? goAheadFrame = null, eventFrame = null;
        string? sceneAtEvent = null;
        loader.LoadSceneEvent += () => { eventFrame = Time.frameCount; sceneAtEvent = world.ActiveScene().name; };

        loader.LoadScene(SceneDefine.GameScene);
        Assert.True(loader.IsLoading);
        // The limit makes a load that never finishes fail at the asserts below instead of hanging
        // the run.
        for (var i = 0; i < 300 && eventFrame == null; i++)
        {
            world.Step();
            // Sampled after each step, so this is the first frame that ends with canLoad set. The
            // event handler notes its frame from inside the step. A go-ahead seen in frame 50
            // means the event must come in frame 52.
            if (goAheadFrame == null && loader.canLoad) goAheadFrame = Time.frameCount;
        }

        Assert.NotNull(goAheadFrame);
        Assert.Equal(goAheadFrame + 2, eventFrame);
        Assert.Equal(SceneDefine.GameScene, sceneAtEvent);
        Assert.False(loader.IsLoading);
    }

    [Fact]
    public void LeavingTheGameScene_DropsTheSessionSubscribers_LeavingMainDoesNot()
    {
        using var world = BootedGame.BootToMain();
        var main = GameMain.Instance;
        var paused = new List<bool>();
        main.PauseGameEvent += paused.Add;

        SceneLoadManager.Instance.LoadScene(SceneDefine.GameScene);
        world.StepToScene(SceneDefine.GameScene);
        // A wall-skip loop held by the pause shows whether the audio still hears the session.
        var loop = AudioManager.Instance.Channels().Loop;
        // Half a second of silence (500 samples at 1000 per second), set directly so that no clip
        // file is needed.
        loop.clip = new AudioClip("1", 1, AudioFixture.Rate, new short[500]);
        loop.Play();
        main.PauseGame(true);
        Assert.Equal(new[] { true }, paused); // leaving the main scene kept it
        Assert.False(loop.isPlaying);

        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
        // Dropped at once, before the new scene loads.
        Assert.Equal(1, Subscribers(EventField(main, nameof(GameMain.PauseGameEvent))));
        world.StepToScene(SceneDefine.MainScene);
        main.PauseGame(false);
        // The list still has its single entry while the loop plays again: the resume reached the
        // audio but not the dropped listener.
        Assert.Equal(new[] { true }, paused);
        Assert.True(loop.isPlaying);
    }

    [Fact]
    public void MainScene_ShowsTheMainPanel_AndHomeFromTheGameSceneShowsItAgain()
    {
        using var world = BootedGame.BootToMain();
        const string panel = HopfallGame.ManagersName + "/MainPanelView(Clone)";
        Assert.True(world.Host.Find(panel)!.activeInHierarchy);
        world.Step(30);
        var drawn = world.Host.Render().Commands;
        var label = string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguaueManager.Instance.GetTextInfo(1), 1);
        Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Text == label);
        Assert.Contains(drawn, c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Owner, world.Host.Find<Image>(panel + "/Level")));

        PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object> { { "LevelId", 1 } });
        SceneLoadManager.Instance.LoadScene(SceneDefine.GameScene);
        world.StepToScene(SceneDefine.GameScene);
        var info = (IDictionary<string, object>)PlayerprefsMg.Get("StartLevelInfo", null)!;
        Assert.Equal(1, info["LevelId"]);
        // The game panel has replaced the game placeholder; the way home is the pause view's, not built yet.
        Assert.Null(world.Host.Find("GamePlaceholder"));
        Assert.True(GamePanelView.Instance.isActiveAndEnabled);
        Assert.False(world.Host.Find(panel)!.activeInHierarchy);

        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
        world.StepToScene(SceneDefine.MainScene);
        Assert.True(world.Host.Find(panel)!.activeInHierarchy);
    }

    [Fact]
    public void StartLevel_OpensTheGameSceneAtThatLevel_AfterTheUsualStartUp()
    {
        using var world = new GameWorld();
        HopfallGame.Boot(world.Engine, startLevel: 7);
        world.StepToScene(SceneDefine.GameScene);
        var info = (IDictionary<string, object>)PlayerprefsMg.Get("StartLevelInfo", null)!;
        Assert.Equal(7, info["LevelId"]);
        // The main scene's reward check is in the log, so the start-up passed through that scene
        // before opening level 7.
        Assert.Contains("RewardManager.CheckReward(01.MainScene)", world.LogText);
    }
}
