using Hopfall.Engine;

namespace Hopfall;

/// <summary>Opens the game: the login screen, the catch-up of energy and timers, then the main scene.</summary>
public class LoginSceneManager : Behaviour
{
    protected override void Start()
    {
        SceneViews.Show("LoginView");
        TimeManager.Instance.StartUpCatchUp();
        // Only the first screen is built before the first frame; the loading view and the load follow.
        StartCoroutine(LoadMainNextFrame());
    }

    System.Collections.IEnumerator LoadMainNextFrame()
    {
        yield return null;
        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
    }
}

/// <summary>The menus: the main panel and the music.</summary>
public class MainSceneManager : Behaviour
{
    protected override void Start()
    {
        SceneViews.Show("MainPanelView");
        AudioManager.Instance.PlayBGMAudio(AudioBgmResType.BGM, 1);
    }
}

/// <summary>A level: the game panel, the target banner that starts the level when it closes, the music.</summary>
public class GameSceneManager : Behaviour
{
    protected override void Start()
    {
        if (SceneViews.Show("GamePanelView")) Children.On<GamePanelView>(UIManager.Instance.GetView(SceneViews.UIPath, "GamePanelView"))?.ShowLevelAhead();
        ShowTarget();
        AudioManager.Instance.PlayBGMAudio(AudioBgmResType.BGM, 1);
    }

    /// <summary>Opens the target banner for a level about to start.</summary>
    public void ShowTarget()
    {
        PlayerprefsMg.Set("ShowTargetView", new Dictionary<string, object> { { "Victory", false } });
        SceneViews.Show("ShowTargetView");
    }
}

/// <summary>Shows the views the scenes open, when their layouts exist.</summary>
internal static class SceneViews
{
    public const string UIPath = ResPath.UIPath;

    /// <summary>Shows the view; false when its layout is not there (nothing to show).</summary>
    public static bool Show(string name)
    {
        var ui = UIManager.Instance;
        // Asking for a layout that was never registered would only log a missing resource.
        if (!Resources.IsTemplateRegistered(UIPath + "/" + name)) return false;
        var view = ui.GetView(UIPath, name);
        if (view == null) return false;
        ui.ShowView(view);
        return true;
    }
}
