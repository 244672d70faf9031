/*
 * Proves that play is deterministic: a bot's touches on level 1 are recorded with their frame
 * numbers, then fed back twice into new games with the same seed. StartLevelOne brings each run to
 * the same starting point, Replay applies the touches, and BoardState writes the outcome as text
 * for comparison. Each run is disposed before the next begins, because the board is read through
 * shared singletons.
 */
using System.Globalization;
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>The same touches on the same seed play the same level.</summary>
public sealed class LevelReplayTests
{
    const int Seed = 777;
    const float PlaySeconds = 12;

    /// <summary>What the player sees at the end: every element with its place and whether it is still there, the targets, the hero.</summary>
    static string BoardState()
    {
        var lines = new List<string>();
        foreach (Transform t in StarManager.Instance.Checkerboard!.transform)
        {
            var item = t.GetComponent<StarItem>();
            if (item == null) continue;
            // Three decimals in the invariant culture give the same text on a machine with any
            // regional settings.
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.000} {2:0.000} {3}", t.name, t.position.X, t.position.Y, item.IsLive));
        }
        foreach (var target in GamePanelView.Instance.TargetItems)
            lines.Add(target.name + " left " + target.transform.Find("Num")!.GetComponent<Text>()!.text);
        var hero = PlayerManager.Instance.transform.position;
        lines.Add(string.Format(CultureInfo.InvariantCulture, "hero {0:0.000} {1:0.000}", hero.X, hero.Y));
        return string.Join("\n", lines);
    }

    static Player StartLevelOne()
    {
        var p = new Player(seed: Seed);
        p.BootToMainPanel();
        p.StartLevelFromMainPanel();
        return p;
    }

    /// <summary>Plays the recording through the pointer, frame for frame, for the given time.</summary>
    static string Replay(IReadOnlyList<(int frame, bool down)> touches, int endFrame)
    {
        // Touch frames are absolute frame counts, so this run must reach the level on the same
        // frame as the recording did.
        using var p = StartLevelOne();
        var next = 0;
        while (p.Frame < endFrame)
        {
            // A loop and not a single test, as a press and a release can share a frame. They are
            // applied before the step, so that the step processes them.
            while (next < touches.Count && touches[next].frame == p.Frame)
            {
                if (touches[next].down) p.Press(); else p.Release();
                next++;
            }
            p.World.Step();
        }
        // A touch whose frame had already passed would never match and would hold back those after
        // it; the count exposes that.
        Assert.Equal(touches.Count, next);
        return BoardState();
    }

    [Fact]
    public void ARecordedPlayOfLevelOne_ReplaysToTheSameBoardAndScore_Twice()
    {
        var book = FlightBook.Learn(1);
        List<(int frame, bool down)> touches;
        string played;
        int endFrame;
        using (var p = StartLevelOne())
        {
            var bot = new JumpBot(p, book, JumpBot.CollectTargets);
            // At 60 frames a second, 12 seconds make 720 frames after the level's start. The bot's
            // own limit is a second longer, so the frame condition ends the play.
            endFrame = p.Frame + (int)(PlaySeconds * 60);
            bot.PlayUntil(() => p.Frame >= endFrame, PlaySeconds + 1);
            touches = bot.Touches;
            played = BoardState();
        }
        Assert.True(touches.Count >= 6, "too few touches to mean anything: " + touches.Count);
        Assert.DoesNotContain("Red left 6", played); // something was collected

        var first = Replay(touches, endFrame);
        var second = Replay(touches, endFrame);
        Assert.Equal(played, first);
        Assert.Equal(first, second);
    }
}
