using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Registers the code-built layout of every view under its resource path ("Prefabs/UI/" + name).
/// Safe to call any number of times: a path already registered keeps its builder (and any template
/// already built from it).
/// </summary>
public static class ViewTemplates
{
    static readonly (string name, Func<GameObject> build)[] views =
    {
        ("LoginView", LoginViewLayout.Build),
        ("LoadingView", LoadingView.BuildLayout),
        ("MainPanelView", MainPanelView.BuildLayout),
        ("ToDebugView", ToDebugView.BuildLayout),
        ("StartGameView", StartGameView.BuildLayout),
        ("ShowTargetView", ShowTargetView.BuildLayout),
        ("GameResultView", GameResultView.BuildLayout),
        ("GameResultWinView", GameResultWinView.BuildLayout),
        ("GamePauseView", GamePauseView.BuildLayout),
        ("AdVideoView", AdVideoView.BuildLayout),
        ("GamePanelView", GamePanelView.BuildLayout),
        ("RewardView", RewardView.BuildLayout),
        ("ShowItemInfoView", ShowItemInfoView.BuildLayout),
        ("ShopPanelView", ShopPanelView.BuildLayout),
        ("BuySkillView", BuySkillView.BuildLayout),
        ("SettingView", SettingView.BuildLayout),
        ("EvaluationView", EvaluationView.BuildLayout),
        ("GuideView", GuideView.BuildLayout),
    };

    public static void RegisterAll() => RegisterAll(replace: false);

    /// <summary>With <paramref name="replace"/>, puts the game's own layouts back over any registered in their place (a new run in tests).</summary>
    internal static void RegisterAll(bool replace)
    {
        foreach (var (name, build) in views)
        {
            var path = UIManager.ViewPath + "/" + name;
            if (replace || !Resources.IsTemplateRegistered(path)) Resources.RegisterTemplate(path, build);
        }
    }
}
