using Hopfall.Engine;
using Hopfall.Tests.UI;

namespace Hopfall.Tests.Ads;

public class AdVideoViewTests
{
    [Fact]
    public void Screen_KeepsItsPartsOnScreen_TheNinjaReachesBothWalls_AndItDrawsAboveEveryView()
    {
        using var w = new AdWorld("unity");
        UIManager.Instance.ShowView("LoadingView");
        ToDebugManager.Instance.ShowString("note", Hopfall.AllEnum.LogType.Log, null!);
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        var screen = AdVideoView.Current!;
        w.World.Step();

        foreach (var path in new[] { "BG", "Title", "Title/Text", "Stage", "Tagline", "Play", "Play/Text", "Progress",
                     "Badge/Text", "Countdown", "Countdown/Text", "Close" })
            ScreenRects.AssertOnScreen((RectTransform)screen.transform.Find(path));
        Assert.Equal("Hopfall", screen.transform.Find("Title/Text").GetComponent<Text>().text);
        Assert.Equal((0f, 0f, 1080f, 1920f), Tuple(ScreenRects.Of((RectTransform)screen.transform.Find("BG"))));

        var ninja = (RectTransform)screen.transform.Find("Stage/Ninja");
        var xs = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            w.World.Step();
            ScreenRects.AssertOnScreen(ninja);
            xs.Add(ScreenRects.Of(ninja).center.X);
        }
        Assert.True(xs.Min() < 200 && xs.Max() > 880, $"the ninja stays between {xs.Min()} and {xs.Max()}");

        var mine = screen.GetComponent<Canvas>().sortingOrder;
        var others = GameObject.FindObjectsOfType<Canvas>().Where(c => c.gameObject != screen.gameObject).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, c => Assert.True(c.sortingOrder < mine, $"{c.gameObject.name} draws above the ad"));
    }

    [Fact]
    public void Texts_FollowTheLanguage_AndTheCallToActionIsNoted()
    {
        using var w = new AdWorld("unity");
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        var screen = AdVideoView.Current!;
        var tagline = screen.transform.Find("Tagline").GetComponent<Text>();
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        Assert.Equal("Leap the walls. Catch the stars!", tagline.text);
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
        Assert.Equal("蹬墙跳跃，摘下星星！", tagline.text);
        Assert.Equal("广告", screen.transform.Find("Badge/Text").GetComponent<Text>().text);

        w.World.Host.Click(AdWorld.PlayButton.x, AdWorld.PlayButton.y);
        Assert.NotNull(AdVideoView.Current);
        w.World.StepSeconds(AdWorld.VideoSeconds + 2);
        Assert.Contains("was call to action clicked:True, is completed view:True", w.World.LogText);
    }

    [Fact]
    public void SceneChangeClosingEveryView_EndsTheAdUnwatched()
    {
        using var w = new AdWorld();
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        UIManager.Instance.CloseAllUIView();
        w.World.Step(5);
        Assert.Null(AdVideoView.Current);
        Assert.Equal(new[] { AdResultType.Play, AdResultType.Close }, w.Outcomes);
    }

    static (float, float, float, float) Tuple(Rect r) => (r.x, r.y, r.width, r.height);
}

public class RewardedAdsButtonTests
{
    [Fact]
    public void Button_IsClickableOnlyWhileTheVideoIsLoaded_AndPlaysIt()
    {
        using var w = new AdWorld();
        var go = GameObject.CreateUI("RewardedButton");
        var canvas = UiKit.ViewRoot("ButtonCanvas", 0);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<Image>().raycastTarget = true;
        go.AddComponent<RewardedAdsButton>();
        var button = go.AddComponent<Button>();
        w.World.Step();
        Assert.False(button.interactable);
        w.World.StepSeconds(2);
        Assert.True(button.interactable);

        go.GetComponent<RewardedAdsButton>().ShowRewardedVideo();
        Assert.Equal("unity", AdVideoView.Current?.Network);
        Assert.False(button.interactable);
        w.World.StepSeconds(AdWorld.VideoSeconds + 2);
        Assert.Contains("Reward the user for watching the ad to completion.", w.World.LogText);
        Assert.Empty(w.Outcomes);
    }
}
