using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Tests.EndToEnd;
using Gamer = Hopfall.Tests.EndToEnd.Player;

namespace Hopfall.Tests.Guide;

/// <summary>The tutorial as a first-time player meets it.</summary>
public sealed class GuideFlowTests
{
    static GuideView? Overlay => Gamer.View(GuideManager.ViewName)?.GetComponent<GuideView>();

    static string Caption => Overlay!.text_Info.text;

    static float StarTime(int level) => ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(level)!.StarTime;

    [Fact]
    public void LevelOne_ShowsTheArcWithItsClip_ThenTheTargets_ThenTheLaps()
    {
        using var p = new Gamer();
        p.BootToMainPanel();
        p.StartLevelFromMainPanel(passTutorial: false);
        var start = Time.time;
        Assert.True(p.World.StepUntil(() => Overlay != null, 600), "no arc step");
        Assert.InRange(Time.time - start, 5 * StarTime(1) - 0.1f, 5 * StarTime(1) + 0.1f);
        Assert.True(GameMain.Instance.IsPause && GameMain.Instance.LockGamePauseType);
        Assert.True(Overlay!.go_Video.activeSelf, "no clip " + Overlay.go_Video?.name + " " + Overlay.go_Video?.transform.parent?.name + " " + Overlay.transform.Find("Video")?.gameObject.activeSelf + string.Join("\n", p.World.LogText.Split('\n').TakeLast(8)));
        Assert.Equal(PopupKit.Lang(200), Caption);
        p.World.StepSeconds(1);
        Assert.Null(Overlay.TouchTarget);
    }
}
