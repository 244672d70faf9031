/*
 * Checks the static helpers in Tools: formatting a duration in two languages, tinting a button
 * with everything below it, and attaching the click sound. The tests create a bare GameWorld, and
 * MakeButton builds the widget tree that the two button tests work on.
 */
using Hopfall.Engine;
using Hopfall.Tests.Lang;

namespace Hopfall.Tests.UI;

public class ToolsTests
{
    /// <summary>
    /// Shows the two largest units and drops the rest: 90061 s is 1 day, 1 hour, 1 minute and 1
    /// second, but prints as 1d:1h. For -61 both parts carry the sign, as C# division and remainder
    /// truncate toward zero.
    /// </summary>
    [Theory]
    [InlineData(0L, "0分:0秒", "0m:0s")]
    [InlineData(59L, "0分:59秒", "0m:59s")]
    [InlineData(61L, "1分:1秒", "1m:1s")]
    [InlineData(3599L, "59分:59秒", "59m:59s")]
    [InlineData(3600L, "1小时:0分", "1h:0m")]
    [InlineData(86399L, "23小时:59分", "23h:59m")]
    [InlineData(86400L, "1天:0小时", "1d:0h")]
    [InlineData(90061L, "1天:1小时", "1d:1h")]
    [InlineData(864000L + 7200L, "10天:2小时", "10d:2h")]
    [InlineData(-61L, "-1分:-1秒", "-1m:-1s")]
    public void GetFormatTime_TwoLargestUnits(long seconds, string chinese, string english)
    {
        using var w = new GameWorld();
        // The language table must be written before the first formatting call, which is expected
        // in Chinese without any switch.
        LanguageTable.Write();
        Assert.Equal(chinese, Tools.GetFormatTime(seconds));
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        Assert.Equal(english, Tools.GetFormatTime(seconds));
    }

    /// <summary>
    /// Builds an orange button with a hidden icon and a label. The inactive icon lets the colour
    /// test prove that hidden children are reached, and the centred anchor puts the button under
    /// the click at (540, 960).
    /// </summary>
    static Button MakeButton()
    {
        var root = UiKit.ViewRoot("Canvas", 0);
        var rt = UiKit.Node("Btn", root.transform, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 120));
        var img = UiKit.AddImage(rt, UiArt.RoundedRect(20), UiArt.Orange, sliced: true, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var icon = UiKit.Node("Icon", rt, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(60, 60));
        UiKit.AddImage(icon, UiArt.Glow, Color.white);
        icon.gameObject.SetActive(false);
        UiKit.Label("Text", rt, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 120), "OK", 40);
        return button;
    }

    [Fact]
    public void SetUIElementStatus_ColoursEveryImageAndTextBelow_HiddenOnesToo()
    {
        using var w = new GameWorld();
        var button = MakeButton();
        var grey = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var colors = button.colors;
        colors.disabledColor = grey;
        button.colors = colors;

        button.interactable = false;
        Tools.SetUIElementStatus(button, AllEnum.SelectionState.Disabled);
        // Passing true includes inactive objects, so the hidden icon is checked too.
        Assert.All(button.GetComponentsInChildren<Image>(true), i => Assert.Equal(grey, i.color));
        Assert.Equal(grey, button.transform.Find("Text")!.GetComponent<Text>()!.color);

        // 7 stands for a state the method does not handle; the colours set by the previous call
        // must survive it.
        Tools.SetUIElementStatus(button, (AllEnum.SelectionState)7);
        Assert.Equal(grey, button.transform.Find("Icon")!.GetComponent<Image>()!.color);

        Tools.SetUIElementStatus(button, AllEnum.SelectionState.Normal);
        Assert.All(button.GetComponentsInChildren<Image>(true), i => Assert.Equal(Color.white, i.color));
    }

    [Fact]
    public void UIAddAudio_OneSharedListener_ClickStillWorks()
    {
        using var w = new GameWorld();
        var a = MakeButton();
        var b = MakeButton();
        Tools.UIAddAudio(a);
        Tools.UIAddAudio(b);
        var clicks = 0;
        // b lies on top of a, so the click lands on b.
        b.onClick.AddListener(() => clicks++);
        // The two listeners are the sound added by UIAddAudio and the counter added above.
        Assert.Equal(2, b.onClick.listenerCount);
        w.Step();
        w.Host.Click(540, 960);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("listener failed", w.LogText);
    }
}
