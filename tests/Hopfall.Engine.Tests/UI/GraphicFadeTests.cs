/*
 * Checks how an image's alpha and tint fade over time by stepping a headless engine in frames of
 * 0.025 s and reading fadeAlpha and tintColor between steps. Each test gets a fresh host and image
 * from the constructor, and Dispose restores the global time scale before the host goes.
 */
namespace Hopfall.Engine.Tests.UI;

public class GraphicFadeTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.025f);
    readonly Image image;

    public GraphicFadeTests() => image = Ui.ImageBox("Mark", Ui.RootCanvas("Canvas").transform, 0, 0, 10, 10);

    public void Dispose()
    {
        // The time scale is static, so the half speed set by one test would carry over into the
        // next.
        Time.timeScale = 1;
        host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CrossFadeAlpha_TakesItsDuration_OnTheClockItAskedFor(bool ignoreTimeScale)
    {
        Time.timeScale = 0.5f;
        image.CrossFadeAlpha(0, 0.1f, ignoreTimeScale);
        Assert.Equal(1f, image.fadeAlpha);
        host.Step(2); // 0.05 s real
        // Unscaled, 0.05 of 0.1 s leaves half; at half speed 0.025 s has counted, so 0.75 is left.
        Assert.Equal(ignoreTimeScale ? 0.5f : 0.75f, image.fadeAlpha, 3);
        host.Step(6);
        Assert.Equal(0f, image.fadeAlpha, 3);
        image.CrossFadeAlpha(1, 0, true);
        Assert.Equal(1f, image.fadeAlpha);
    }

    [Fact]
    public void CrossFadeColor_BlendsTheTint_KeepingAlphaUnlessAsked_AndANewFadeStartsFromWhereTheLastStands()
    {
        image.CrossFadeColor(new Color(0, 0, 0, 0), 0.1f, true, useAlpha: false);
        host.Step(2);
        Ui.AssertColor(new Color(0.5f, 0.5f, 0.5f, 1), image.tintColor);
        image.CrossFadeColor(new Color(1, 1, 1, 0), 0.1f, true, useAlpha: true);
        host.Step(2);
        // Halfway from grey 0.5 with alpha 1 to white with alpha 0.
        Ui.AssertColor(new Color(0.75f, 0.75f, 0.75f, 0.5f), image.tintColor);
        host.Step(2);
        Ui.AssertColor(new Color(1, 1, 1, 0), image.tintColor);
    }

    [Fact]
    public void ToggleMark_FadesOverATenthOfASecond()
    {
        var toggle = image.gameObject.AddComponent<Toggle>();
        toggle.isOn = true;
        toggle.graphic = image;
        toggle.toggleTransition = Toggle.ToggleTransition.Fade;
        toggle.isOn = false;
        host.Step(2);
        Assert.Equal(0.5f, image.fadeAlpha, 3);
        host.Step(2);
        Assert.Equal(0f, image.fadeAlpha, 3);
    }
}
