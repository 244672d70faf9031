/*
 * Checks the simulated ad screen on its own and as part of a running game: layout, drawing order,
 * texts, the leaping ninja, shipped pictures and the ways an ad can end. Tests of the live screen
 * preload and show an ad through AdWorld, then step the loop and read the screen's parts by their
 * path in the hierarchy. The layout and the choice of ninja frame are also called directly,
 * without an ad playing. A second class covers the button that starts a rewarded video.
 */
using Hopfall.Engine;
using Hopfall.Tests.UI;

namespace Hopfall.Tests.Ads;

public class AdVideoViewTests
{
    [Fact]
    public void Screen_KeepsItsPartsOnScreen_TheNinjaReachesBothWalls_AndItDrawsAboveEveryView()
    {
        // With "a" failing to load, the ad comes from the second network.
        using var w = new AdWorld("a");
        // This view and the debug note put other canvases in the scene for the drawing order check
        // at the end.
        UIManager.Instance.ShowView("LoadingView");
        ToDebugManager.Instance.ShowString("note", Hopfall.AllEnum.LogType.Log, null!);
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        var screen = AdVideoView.Current!;
        w.World.Step();

        foreach (var path in new[] { "BG", "Title", "Title/Text", "Stage", "Tagline", "Play", "Play/Text", "Progress",
                     "Badge/Text", "Countdown", "Countdown/Text", "Close" })
            ScreenRects.AssertOnScreen((RectTransform)screen.transform.Find(path)!);
        Assert.Equal("Hopfall", screen.transform.Find("Title/Text")!.GetComponent<Text>()!.text);
        // The background covers the full 1080 by 1920 reference screen from its origin.
        Assert.Equal((0f, 0f, 1080f, 1920f), Tuple(ScreenRects.Of((RectTransform)screen.transform.Find("BG")!)));

        var ninja = (RectTransform)screen.transform.Find("Stage/Ninja")!;
        var xs = new List<float>();
        // The steps must cover leaps in both directions, or one of the two walls is missing from
        // the samples.
        for (var i = 0; i < 200; i++)
        {
            w.World.Step();
            ScreenRects.AssertOnScreen(ninja!);
            xs.Add(ScreenRects.Of(ninja).center.X);
        }
        // On a screen 1080 wide, the ninja's centre has to come within 200 of either side: below
        // 200 on the left, above 1080 - 200 = 880 on the right.
        Assert.True(xs.Min() < 200 && xs.Max() > 880, $"the ninja stays between {xs.Min()} and {xs.Max()}");

        var mine = screen.GetComponent<Canvas>()!.sortingOrder;
        var others = GameObject.FindObjectsOfType<Canvas>().Where(c => c.gameObject != screen.gameObject).ToList();
        // Assert.All passes on an empty list, so the list has to be shown to hold something first.
        Assert.NotEmpty(others);
        Assert.All(others, c => Assert.True(c.sortingOrder < mine, $"{c.gameObject.name} draws above the ad"));
    }

    [Fact]
    public void Texts_FollowTheLanguage_AndTheCallToActionIsNoted()
    {
        using var w = new AdWorld("a");
        var screen = w.ShowRewardScreen();
        var tagline = screen.transform.Find("Tagline")!.GetComponent<Text>();
        // The language changes while the ad is open, and the Text object found before the change
        // must show the new words.
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        Assert.Equal("Leap the walls. Catch the stars!", tagline!.text);
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
        Assert.Equal("蹬墙跳跃，摘下星星！", tagline.text);
        Assert.Equal("广告", screen.transform.Find("Badge/Text")!.GetComponent<Text>()!.text);

        w.World.Host.Click(AdWorld.PlayButton.x, AdWorld.PlayButton.y);
        // Pressing the call to action leaves the ad running; it is noted and written to the log
        // with the completed view at the end.
        Assert.NotNull(AdVideoView.Current);
        w.World.StepSeconds(AdWorld.VideoSeconds + 2);
        Assert.Contains("was call to action clicked:True, is completed view:True", w.World.LogText);
    }

    [Fact]
    public void SceneChangeClosingEveryView_EndsTheAdUnwatched()
    {
        // Here the first network plays, which reports an early end of a rewarded ad as Close; the
        // second would report Failed.
        using var w = new AdWorld();
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        // Takes the screen away without its close button. The view must still be told, and no
        // reward may follow.
        UIManager.Instance.CloseAllUIView();
        w.World.Step(5);
        Assert.Null(AdVideoView.Current);
        Assert.Equal(new[] { AdResultType.Play, AdResultType.Close }, w.Outcomes);
    }

    [Fact]
    public void Hero_PlaysTheShippedNinja_ReadyOnTheWall_LaunchingAndSomersaultingAcross()
    {
        using var w = new AdWorld("a");
        var screen = w.ShowRewardScreen();
        var ninja = (RectTransform)screen.transform.Find("Stage/Ninja")!;
        var image = ninja.Find("Image")!.GetComponent<Image>();
        // Maps each state's name to the frames shipped for it, so a sprite on screen can be traced
        // back to its state.
        var sets = new[] { "Cling", "Jump", "Air" }.ToDictionary(s => s, UiArt.Ninja);
        Assert.All(sets.Values, f => Assert.NotEmpty(f));
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            w.World.Step();
            // Single throws if the sprite is in none of the sets or in two, so this also checks
            // that the screen shows shipped frames and that the states share none.
            var state = sets.Single(kv => kv.Value.Contains(image!.sprite)).Key;
            seen.Add(state);
            // Ready and launch poses only ever show on the wall: off it he somersaults.
            if (state != "Air") Assert.Equal(AdVideoView.GroundY, ninja.anchoredPosition.Y);
        }
        // Sorted by name, because a set promises no order. All three states must turn up within
        // the 200 steps.
        Assert.Equal(new[] { "Air", "Cling", "Jump" }, seen.Order());
    }

    [Fact]
    public void CornerPieces_AndTheTagline_StandOnSolidShippedBackings()
    {
        using var w = new AdWorld("a");
        var screen = w.ShowRewardScreen().transform;
        foreach (var (path, picture) in new[] { ("Badge", "PlateLight"), ("Countdown", "PlateLight"), ("Close", "Close"), ("TaglinePlate", "Plate") })
        {
            var image = screen.Find(path)!.GetComponent<Image>();
            Assert.Equal(picture, image!.sprite!.texture.name);
            // Full alpha, so the moving stage does not show through behind the small texts.
            Assert.Equal(1f, image.color.a);
        }
        // The plate is drawn first and spans the whole tagline.
        Assert.True(screen.Find("TaglinePlate")!.GetSiblingIndex() < screen.Find("Tagline")!.GetSiblingIndex());
        var plate = ScreenRects.Of((RectTransform)screen.Find("TaglinePlate")!);
        var words = ScreenRects.Of((RectTransform)screen.Find("Tagline")!);
        // Edges that coincide count as covered, so a plate exactly as large as the text passes.
        Assert.True(plate.xMin <= words.xMin && plate.xMax >= words.xMax && plate.yMin <= words.yMin && plate.yMax >= words.yMax);
    }

    [Fact]
    public void WithoutShippedPictures_TheScreenStillBuilds_AndEachMissingPictureIsOneError()
    {
        using var w = new GameWorld();
        // The root is static and outlives this test. It is put back in the finally block, or later
        // tests would find no pictures.
        var before = Resources.Root;
        var empty = Path.Combine(w.DataDir, "no-pictures");
        Directory.CreateDirectory(empty);
        try
        {
            Resources.Root = empty;
            // Reset after the root changes, here and in the finally block, so that nothing the
            // singletons hold from one root is used with the other.
            Singletons.ResetAll();
            var root = AdVideoView.BuildLayout().transform;
            AdVideoView.BuildLayout();
            Assert.NotNull(root.Find("Close")!.GetComponent<Button>());
            var errors = w.LogText.Split('\n').Where(l => l.Contains("ERROR") && l.Contains("is not shipped")).ToList();
            // Built twice, told once.
            Assert.Single(errors, l => l.Contains("'Images/UI/Common/Close'"));
        }
        finally
        {
            Resources.Root = before;
            Singletons.ResetAll();
        }
    }

    /// <summary>
    /// One cycle is a cling, whose last LaunchSeconds show the jump pose, followed by a leap in the
    /// air. The times sit at the start, halfway through the launch, just inside both ends of the
    /// leap, and just past it, where the cycle begins again with a cling.
    /// </summary>
    [Theory]
    [InlineData(0f, "Cling")]
    [InlineData(AdVideoView.ClingSeconds - AdVideoView.LaunchSeconds / 2, "Jump")]
    [InlineData(AdVideoView.ClingSeconds + 0.01f, "Air")]
    [InlineData(AdVideoView.ClingSeconds + AdVideoView.LeapSeconds - 0.01f, "Air")]
    [InlineData(AdVideoView.ClingSeconds + AdVideoView.LeapSeconds + 0.01f, "Cling")]
    public void NinjaFrame_FollowsTheLeap(float time, string state)
    {
        var (shown, frame) = AdVideoView.NinjaFrame(time, 3);
        Assert.Equal(state, shown);
        Assert.InRange(frame, 0, 2);
        // With three frames the index stays within 0 to 2; with none it is -1, so a caller must
        // check it before indexing.
        Assert.Equal(-1, AdVideoView.NinjaFrame(time, 0).frame);
    }

    /// <summary>
    /// Turns a rectangle into a plain tuple, so one assertion compares all four numbers and prints
    /// them on failure.
    /// </summary>
    static (float, float, float, float) Tuple(Rect r) => (r.x, r.y, r.width, r.height);
}

/// <summary>
/// Puts a RewardedAdsButton on a hand-built button and follows it from not loaded through loaded
/// and playing to the reward, which appears in the log.
/// </summary>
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
        // The Button joins the object after the script that governs it, and its state is first
        // checked once the loop has stepped.
        var button = go.AddComponent<Button>();
        w.World.Step();
        Assert.False(button.interactable);
        // Longer than the default load time of 1.5 seconds, so the video is ready and the button
        // opens up.
        w.World.StepSeconds(2);
        Assert.True(button.interactable);

        go.GetComponent<RewardedAdsButton>()!.ShowRewardedVideo();
        Assert.Equal("a", AdVideoView.Current?.Network);
        Assert.False(button.interactable);
        w.World.StepSeconds(AdWorld.VideoSeconds + 2);
        Assert.Contains("Reward the user for watching the ad to completion.", w.World.LogText);
        // The recorder hears nothing because this ad was not started through AdWorld.Show, which
        // passes the recording callback.
        Assert.Empty(w.Outcomes);
    }
}
