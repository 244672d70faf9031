/*
 * Removes one widget from a copy of each listed view and checks that a single log line names both
 * the view and the missing path.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class ViewWidgetTests
{
    [Theory]
    [InlineData("GameResultView", "BG/Exit")]
    [InlineData("GameResultWinView", "BG/Gold")]
    [InlineData("GamePauseView", "BG/Info/Func/Home")]
    [InlineData("StartGameView", "BG/Start")]
    [InlineData("ShowTargetView", "BG/Info")]
    [InlineData("LoadingView", "Value/Value")]
    public void AViewWithoutAWidgetItLooksFor_SaysWhichViewAndWhichPath(string view, string path)
    {
        using var w = new ScreensWorld();
        var holder = new GameObject("Holder");
        // Under an inactive parent the copy does not wake up, so the widget can be removed before
        // the view looks for it on activation.
        holder.SetActive(false);
        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("Prefabs/UI/" + view)!, holder.transform);
        EngineObject.DestroyImmediate(copy.transform.Find(path)!.gameObject);
        holder.SetActive(true);
        w.World.Step();
        Assert.Contains(w.World.LogText.Split('\n'), line => line.Contains(view) && line.Contains("'" + path + "'"));
    }
}
