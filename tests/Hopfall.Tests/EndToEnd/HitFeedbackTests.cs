/*
 * Loses level 2 on purpose and watches the hit being shown, frame by frame, until the retry offer
 * opens. A `FlightBook` learnt beforehand lets `JumpBot` steer into an obstacle; from then on the
 * test steps the world itself and samples the picture's tint, the camera's position and the marks.
 * Afterwards it checks how long the show took and that everything it moved or coloured is back.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>A deadly hit is shown before the retry offer covers the board.</summary>
public sealed class HitFeedbackTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(2.5f, false)] // a longer show holds the offer back past its usual second
    [InlineData(null, true)] // reduced motion: no shake, no blinking, the tint and the marks stay
    public void AnObstacleHit_FlashesShakesAndMarks_ThenTheRetryOfferOpens(float? showSeconds, bool reducedMotion)
    {
        // Learning runs in a game world of its own, disposed before it returns, so it comes before
        // the player's world is created. Its level must match the `CurLevel` saved below.
        var book = FlightBook.Learn(2);
        using var p = new Player();
        DesktopSettings.Current.ReducedMotion = reducedMotion;
        Player.SavedProfile(u => { u.CurLevel = 2; u.TopLevel = 1; });
        p.BootToMainPanel();
        p.StartLevelFromMainPanel();
        var camera = Camera.main!.transform;
        // Taken before any hit, as the rest position for both the shake check and the check that
        // the camera returns.
        var home = camera.localPosition;

        var bot = new JumpBot(p, book, JumpBot.HitObstacles);
        Assert.True(bot.PlayUntil(() => GameMain.Instance.gameOver, 60), "no obstacle was hit");
        Assert.True(HitFeedback.Playing);
        var fall = AudioManager.Instance.GetAudioClip("Audio/Effect/FallDown", 1);
        Assert.Contains(AudioManager.Instance.gameObject.GetComponents<AudioSource>(), s => s.isPlaying && s.clip == fall);
        var feedback = HitFeedback.Instance;
        // Set when the show is already playing, so the new length has to take effect midway.
        if (showSeconds.HasValue) feedback.seconds = showSeconds.Value;
        var element = feedback.HitElement!;
        Assert.Equal(StarParameter.Obstacle, element.GetComponent<StarItem>()!.StarBaseInfo!.StarParameter);
        var picture = element.GetComponent<SpriteRenderer>()!;
        var colour = Color.white; // board pictures draw untinted

        var (tinted, shook, marked, blinks) = (false, false, false, 0);
        var wasTinted = false;
        var start = p.Frame;
        while (HitFeedback.Playing && p.Frame - start < 600)
        {
            p.World.Step();
            var tint = picture.color != colour;
            // A blink is a change from tinted to untinted. The last two frames of the flash and
            // all later ones are left out, so the tint's final removal is not counted as one.
            if (wasTinted && !tint && p.Frame - start < HitFeedback.FlashSeconds * 60 - 2) blinks++;
            wasTinted = tint;
            tinted |= tint;
            shook |= camera.localPosition != home;
            marked |= GameObject.Find("HitRing") != null && GameObject.Find("HitBurst") != null;
            Assert.False(Player.IsUp("StartGameView"), "the retry offer covered the hit while it was shown");
        }
        Assert.False(HitFeedback.Playing);
        Assert.True(tinted && shook != reducedMotion && marked, $"flash {tinted}, shake {shook}, marks {marked}");
        Assert.Equal(reducedMotion, blinks == 0);
        var shownFor = (p.Frame - start) / 60f;
        // With 2.5 seconds asked for, the range is 2.45 to 2.55. Without, it runs from 0.80 to
        // just past the usual retry delay.
        Assert.InRange(shownFor, (showSeconds ?? 0.85f) - 0.05f, (showSeconds ?? GamePanelView.RetryDelay) + 0.05f);

        // Everything back as it was; the offer follows.
        Assert.Equal(home, camera.localPosition);
        Assert.Equal(colour, picture.color);
        Assert.Null(GameObject.Find("HitRing"));
        var retry = p.WaitForView("StartGameView", GamePanelView.RetryDelay + 0.5f).GetComponent<StartGameView>()!;
        Assert.True(retry.Game);
    }
}
