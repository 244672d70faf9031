using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;
using Hopfall.Engine.Scenes;

namespace Hopfall;

/// <summary>
/// Every scene change goes through here: views are closed, the session's game-scene subscribers are
/// dropped when the game scene is left, and the scene loads in the background behind the loading
/// view, which gives the go-ahead (<see cref="canLoad"/>) once its bar is full.
/// </summary>
public class SceneLoadManager : SingletonOfMono<SceneLoadManager>
{
    const string UIPath = ResPath.UIPath;
    const string LoadingViewName = "LoadingView";

    SceneLoadOperation? asyneLoad;
    bool isLoading;

    /// <summary>Set by the loading view when its bar is full; the loaded scene may then be activated.</summary>
    public bool canLoad;

    /// <summary>Raised once after each completed load.</summary>
    public event Action? LoadSceneEvent;

    public SceneLoadOperation? AsyneLoad { get => asyneLoad; set => asyneLoad = value; }

    public bool IsLoading => isLoading;

    int changes;

    /// <summary>
    /// From the request of a load until the new scene is active and its listeners told, activation
    /// included (where <see cref="IsLoading"/> is already false): a view opened meanwhile in the old
    /// scene would be carried into the new one.
    /// </summary>
    public bool IsChangingScene => changes > 0;

    // The load routine runs across the change of scene, so the loader must outlive it.
    protected override void Awake()
    {
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    public void LoadScene(string sceneName)
    {
        if (isLoading)
        {
            Debug.LogWarningFormat("异步加载场景{0}失败，当前正在加载场景", sceneName);
            return;
        }
        changes++;
        UIManager.Instance.CloseAllUIView();
        if (Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name == SceneDefine.GameScene) GameMain.Instance.ResetEvent();
        canLoad = false;
        StartCoroutine(LoadSceneIE(sceneName));
    }

    IEnumerator LoadSceneIE(string sceneName)
    {
        isLoading = true;
        // Kept locally too: a load requested during the last two steps replaces asyneLoad.
        var load = Hopfall.Engine.Engine.Current.Scenes.LoadSceneAsync(sceneName);
        asyneLoad = load;
        if (load == null)
        {
            Debug.LogErrorFormat("异步加载场景{0}失败", sceneName);
            isLoading = false;
            changes--;
            yield break;
        }
        load.allowSceneActivation = false;
        var ui = UIManager.Instance;
        ui.ShowView(ui.GetView(UIPath, LoadingViewName));
        LoadingView.Instance.asyneLoad = load;
        yield return new WaitUntil(() => canLoad);

        yield return WaitForEndOfFrame.Instance;
        isLoading = false;
        load.allowSceneActivation = true;
        ui = UIManager.Instance;
        ui.CloseUIView(ui.GetView(UIPath, LoadingViewName));

        yield return WaitForEndOfFrame.Instance;
        // The engine switches scenes at the end of the frame after activation is allowed; rewards and
        // listeners must see the new scene.
        while (!load.isDone) yield return WaitForEndOfFrame.Instance;

        changes--;
        RewardManager.Instance.CheckReward(sceneName);
        RaiseLoadSceneEvent();
    }

    void RaiseLoadSceneEvent()
    {
        if (LoadSceneEvent == null) return;
        foreach (Action handler in LoadSceneEvent.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Debug.LogError("LoadSceneEvent: " + e); }
        }
    }
}
