using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Puts the game into an engine: the three scenes, the long-lived managers, the first scene.</summary>
public static class HopfallGame
{
    public const string ManagersName = "GameManagers";

    /// <summary>
    /// Registers the scenes, creates the managers that live for the whole run and opens the login
    /// scene. With <paramref name="startLevel"/> the usual start-up runs and then that level opens.
    /// </summary>
    public static void Boot(Hopfall.Engine.Engine engine, int? startLevel = null)
    {
        engine.MakeCurrent();
        Debug.RouteEngineLog();
        ViewTemplates.RegisterAll();
        var scenes = engine.Scenes;
        scenes.Register(SceneDefine.LoginScene, _ => { AddMainCamera(); new GameObject(nameof(LoginSceneManager)).AddComponent<LoginSceneManager>(); });
        scenes.Register(SceneDefine.MainScene, _ =>
        {
            AddMainCamera();
            new GameObject(nameof(MainSceneManager)).AddComponent<MainSceneManager>();
            // The banner stands on the home screen only, under the play button, clear of the play field.
            new GameObject(nameof(BannerAdScript)).AddComponent<BannerAdScript>();
        });
        scenes.Register(SceneDefine.GameScene, _ => { AddMainCamera(); GameSceneLayout.Build(); new GameObject(nameof(GameSceneManager)).AddComponent<GameSceneManager>(); });

        var managers = new GameObject(ManagersName);
        managers.AddComponent<DontDestroy>();
        // Marked at once as well: the first scene replaces this one before anything has started.
        EngineObject.DontDestroyOnLoad(managers);
        managers.AddComponent<UIManager>();
        managers.AddComponent<FocusRing>();
        managers.AddComponent<SceneLoadManager>();
        managers.AddComponent<TimeManager>();
        managers.AddComponent<UserDataManager>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<RewardManager>();
        managers.AddComponent<GuideManager>();
        managers.AddComponent<LanguaueManager>();
        managers.AddComponent<GameMain>();

        AdManager.Create();

        if (startLevel.HasValue)
        {
            if (startLevel.Value >= 1)
            {
                StandAtLevel(startLevel.Value);
                OpenLevelAfterStartUp(managers.GetComponent<SceneLoadManager>()!, startLevel.Value);
            }
            else Debug.LogWarningFormat("Start level {0} ignored: levels start at 1", startLevel.Value);
        }

        scenes.LoadScene(SceneDefine.LoginScene);
    }

    /// <summary>
    /// The profile stands where a player who reached the level would: the skills and rewards of that
    /// level are unlocked and a win moves on to the next one.
    /// </summary>
    static void StandAtLevel(int level)
    {
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        user.CurLevel = level;
        user.TopLevel = level - 1;
    }

    static void OpenLevelAfterStartUp(SceneLoadManager loader, int level)
    {
        void OnLoaded()
        {
            if (Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name != SceneDefine.MainScene) return;
            loader.LoadSceneEvent -= OnLoaded;
            // What the level-start view would leave: the level and no extra skills.
            PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object>
            {
                { "LevelId", level }, { "Skill3", false }, { "Skill4", false }, { "Skill5", false },
            });
            loader.LoadScene(SceneDefine.GameScene);
        }
        loader.LoadSceneEvent += OnLoaded;
    }

    static void AddMainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 10f;
    }
}
