using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Registers the code-built layout of every view under its resource path ("Prefabs/UI/" + name).
/// Safe to call any number of times: a path already registered keeps its builder (and any template
/// already built from it).
/// </summary>
public static class ViewTemplates
{
    // Each view with the scene it opens in: the menus' (login and main) or a level's.
    static readonly (string name, Func<GameObject> build, bool inLevel)[] views =
    {
        ("LoginView", LoginViewLayout.Build, false),
        ("LoadingView", LoadingView.BuildLayout, false),
        ("MainPanelView", MainPanelView.BuildLayout, false),
        ("ToDebugView", ToDebugView.BuildLayout, false),
        ("StartGameView", StartGameView.BuildLayout, false),
        ("ShowTargetView", ShowTargetView.BuildLayout, true),
        ("GameResultView", GameResultView.BuildLayout, true),
        ("GameResultWinView", GameResultWinView.BuildLayout, true),
        ("GamePauseView", GamePauseView.BuildLayout, true),
        ("AdVideoView", AdVideoView.BuildLayout, false),
        ("GamePanelView", GamePanelView.BuildLayout, true),
        ("RewardView", RewardView.BuildLayout, false),
        ("ShowItemInfoView", ShowItemInfoView.BuildLayout, false),
        ("ShopPanelView", ShopPanelView.BuildLayout, false),
        ("BuySkillView", BuySkillView.BuildLayout, false),
        ("SettingView", SettingView.BuildLayout, false),
        ("EvaluationView", EvaluationView.BuildLayout, false),
        ("GuideView", GuideView.BuildLayout, true),
    };

    /// <summary>The views the menus open (login and main scene), by name.</summary>
    public static IReadOnlyList<string> MenuViews { get; } = views.Where(v => !v.inLevel).Select(v => v.name).ToArray();

    /// <summary>The views a level opens, by name.</summary>
    public static IReadOnlyList<string> LevelViews { get; } = views.Where(v => v.inLevel).Select(v => v.name).ToArray();

    public static void RegisterAll() => RegisterAll(replace: false);

    /// <summary>With <paramref name="replace"/>, puts the game's own layouts back over any registered in their place (a new run in tests).</summary>
    internal static void RegisterAll(bool replace)
    {
        foreach (var (name, build, _) in views)
        {
            var path = UIManager.ViewPath + "/" + name;
            if (replace || !Resources.IsTemplateRegistered(path)) Resources.RegisterTemplate(path, build);
        }
    }
}
