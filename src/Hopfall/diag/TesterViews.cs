using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// Opens one view for a tester once start-up has reached the scene it belongs to, with the
/// board entries the view would find when the game opened it.
/// </summary>
public static class TesterViews
{
    /// <summary>Views of the menus; "QuitConfirm" is the main panel's question on Esc.</summary>
    public static IReadOnlyList<string> MenuViews { get; } = [.. ViewTemplates.MenuViews, "QuitConfirm"];
    const string GuideStepPrefix = "GuideView_";
    /// <summary>The tutorial's step kinds a tester can open; the level's own guide decides the skill and the element.</summary>
    static readonly string[] GuideSteps = ["Arc", "Targets", "Values", "Skill", "SkillJump", "SkillUse", "Element", "Octopus"];

    public static IReadOnlyList<string> LevelViews { get; } = [.. ViewTemplates.LevelViews, .. GuideSteps.Select(s => GuideStepPrefix + s)];

    /// <summary>Every view a tester can open, menus first.</summary>
    public static IReadOnlyList<string> All => [.. MenuViews, .. LevelViews];

    /// <summary>Whether the view belongs to a level (opened with --level).</summary>
    public static bool IsLevelView(string view) => LevelViews.Contains(view);

    /// <summary>Whether the view asked for is up and no longer on its way in or out.</summary>
    public static bool IsShowing(string view)
    {
        if (!UIManager.HasInstance) return false;
        var ui = UIManager.Instance;
        bool Up(string name)
        {
            var go = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, name));
            var vb = go != null ? go.GetComponent<ViewBase>() : null;
            return go != null && go.activeInHierarchy && (vb == null || !vb.IsClosing);
        }
        if (IsGuideStep(view)) return GuideManager.HasInstance && GuideManager.Instance.IsStepShowing && Up(GuideManager.ViewName);
        return view switch
        {
            "QuitConfirm" => Up("MainPanelView") && ui.GetView(UIManager.ViewPath, "MainPanelView")?.transform.Find("ExitPanel")?.gameObject.activeSelf == true,
            "AdVideoView" => AdVideoView.Current != null,
            "ToDebugView" => GameObject.FindObjectOfType<ToDebugView>() is { } note && note.isActiveAndEnabled,
            _ => Up(view),
        };
    }

    public static bool IsGuideStep(string view) => view == GuideView || view.StartsWith(GuideStepPrefix, StringComparison.Ordinal);

    /// <summary>"GuideView" alone opens the arc step.</summary>
    const string GuideView = "GuideView";

    /// <summary>Why the view cannot be opened this way; null when it can.</summary>
    public static string? Check(string view, bool withLevel)
    {
        if (LevelViews.Contains(view)) return withLevel ? null : $"--view {view} belongs to a level: add --level N";
        if (MenuViews.Contains(view)) return withLevel ? $"--view {view} is a menu view: leave out --level" : null;
        return $"--view wants one of {string.Join(", ", MenuViews.Concat(LevelViews))}; not '{view}'";
    }

    public static void OpenAfterStartUp(string view)
    {
        var loader = SceneLoadManager.Instance;
        var scene = LevelViews.Contains(view) ? SceneDefine.GameScene : SceneDefine.MainScene;
        void OnLoaded()
        {
            if (Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name != scene) return;
            loader.LoadSceneEvent -= OnLoaded;
            UIManager.Instance.StartCoroutine(Open(view));
        }
        loader.LoadSceneEvent += OnLoaded;
    }

    static IEnumerator Open(string view)
    {
        var ui = UIManager.Instance;
        switch (view)
        {
            case "StartGameView":
                PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object>
                {
                    { "LevelId", UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel }, { "Game", false },
                });
                break;
            case "RewardView":
            case "ShowItemInfoView":
                // The presentations of the main scene come first; the sample is shown over them.
                yield return WaitForEndOfFrame.Instance;
                SampleReward(view);
                break;
            case "BuySkillView":
                // The bomb, bought before a new level.
                PlayerprefsMg.Set(PlayerprefsStr.OpenBuySkillInfo, new Dictionary<string, object>
                {
                    { "SkillType", Hopfall.AllEnum.SkillType.Skill4 }, { "Game", false },
                });
                break;
            case "ShowTargetView":
                // The scene opened it already.
                yield break;
            case "ToDebugView":
                // A note needs words: show one as the game would, again each time it has gone, so a look at any moment finds it.
                while (true)
                {
                    ToDebugManager.Instance.ShowString(LanguaueManager.Instance.GetTextInfo(ToDebugView.SampleTextId), false, Hopfall.AllEnum.LogType.Log, null);
                    yield return new WaitForSeconds(ToDebugView.TypeSeconds + ToDebugView.HoldSeconds + 0.5f);
                }
            case "QuitConfirm":
                yield return WaitForEndOfFrame.Instance;
                Children.On<MainPanelView>(ui.GetView(UIManager.ViewPath, "MainPanelView"))?.ExitClick();
                yield break;
            case "AdVideoView":
                // The stand-in networks need a moment to have a video ready.
                var ads = AdManager.Instance;
                if (ads == null) yield break;
                yield return new WaitUntil(() => ads.adsInstanceDic.Values.Any(sdk => sdk != null && sdk.IsReady(AdPlayType.Reward)));
                ads.ShowAd(AdPlayType.Reward, null);
                yield break;
        }
        if (LevelViews.Contains(view))
        {
            // After the target banner has gone and the level runs, as in play.
            var banner = ui.GetView(UIManager.ViewPath, "ShowTargetView");
            yield return new WaitUntil(() => banner == null || !banner.activeInHierarchy);
            yield return new WaitForSeconds(0.5f);
            if (IsGuideStep(view))
            {
                OpenGuideStep(view == GuideView ? "Arc" : view[GuideStepPrefix.Length..]);
                yield break;
            }
            // These dialogs come up over a held game, as the pause button and the end of a level leave it.
            if (view != "GamePanelView") GameMain.Instance.PauseGame(true);
        }
        ui.ShowView(view);
    }

    /// <summary>
    /// The held level reward as the main panel's button would open it. The claim view gets it
    /// without the queue; closing it pays out only when the reward is complete.
    /// </summary>
    static void SampleReward(string view)
    {
        var reward = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo().UserLevelRewardInfo;
        var entries = new Dictionary<string, object> { { "UserRewardInfo", reward! }, { "UserRewardInfoType", Hopfall.AllEnum.UserRewardInfoType.Level } };
        PlayerprefsMg.Set(view == "RewardView" ? PlayerprefsStr.OpenRewardInfo : PlayerprefsStr.ShowItemInfo, entries);
    }

    /// <summary>Opens one step of the level's tutorial at once; the element and octopus steps come as they would in play.</summary>
    static void OpenGuideStep(string step)
    {
        var guide = GuideManager.Instance;
        var skill = guide.guideLevelBaseInfo?.GuideType switch
        {
            Hopfall.AllEnum.GuideType.Skill4 => Hopfall.AllEnum.SkillType.Skill4,
            Hopfall.AllEnum.GuideType.Skill5 => Hopfall.AllEnum.SkillType.Skill5,
            _ => Hopfall.AllEnum.SkillType.Skill3,
        };
        if (step is not ("Element" or "Octopus")) guide.CancelInvoke();
        switch (step)
        {
            case "Arc": guide.RadianGuide(); break;
            case "Targets": guide.LevelGuide1(); break;
            case "Values": guide.LevelGuide2(); break;
            case "Skill": guide.SkillGuide(); break;
            case "SkillJump": guide.SkillJumpGuide(skill); break;
            case "SkillUse":
                guide.skillType = skill;
                guide.UserSkillGuide();
                break;
            case "Octopus": GameObject.FindObjectOfType<OctopuManager>()?.ShowOctopu(2); break;
        }
    }
}
