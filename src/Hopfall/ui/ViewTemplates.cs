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
    };

    public static void RegisterAll()
    {
        foreach (var (name, build) in views)
        {
            var path = UIManager.ViewPath + "/" + name;
            if (!Resources.IsTemplateRegistered(path)) Resources.RegisterTemplate(path, build);
        }
    }
}
