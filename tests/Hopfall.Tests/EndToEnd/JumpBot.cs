using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>
/// A small player of the board. It presses as soon as the hero stands ready and lets go at the
/// moment whose flight (from the <see cref="FlightBook"/>, for the charge held by then) would pass
/// through the most wanted elements. It reads the board only to choose when to let go; every
/// jump is a real press and release on the play field.
/// </summary>
public sealed class JumpBot
{
    /// <summary>What passing through an element is worth: more than 0 wanted, less than 0 to avoid.</summary>
    public delegate float Worth(StarParameter kind);

    // Closer than this (centre to centre, world units) when the hero passes an element counts as a touch.
    const float ReachX = 0.7f, ReachY = 0.85f;
    const int GiveUpFrames = 360;

    readonly Player player;
    readonly FlightBook book;
    readonly Worth worth;
    bool pressed;
    int pressFrame;

    public int Jumps { get; private set; }
    public Action<string>? Log;
    /// <summary>The frames at which the bot pressed (true) and let go (false): a recording to replay.</summary>
    public List<(int frame, bool down)> Touches { get; } = new();

    public JumpBot(Player player, FlightBook book, Worth worth)
    {
        this.player = player;
        this.book = book;
        this.worth = worth;
    }

    /// <summary>Wanted: the colours the panel still counts; to avoid: whatever ends the attempt.</summary>
    public static float CollectTargets(StarParameter kind)
    {
        if (kind is StarParameter.Obstacle or StarParameter.RiverFish or StarParameter.Board) return -100;
        return GamePanelView.Instance.TargetInfoExist(kind) ? 1 : 0;
    }

    /// <summary>Wanted: only obstacles (to lose on purpose).</summary>
    public static float HitObstacles(StarParameter kind) => kind == StarParameter.Obstacle ? 1 : 0;

    /// <summary>Plays frame by frame until the condition holds or the time is up; true when it held.</summary>
    public bool PlayUntil(Func<bool> done, float maxSeconds)
    {
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Think();
            player.World.Step();
        }
        return done();
    }

    void Think()
    {
        var hero = PlayerManager.Instance;
        var main = GameMain.Instance;
        // A tutorial step: read it, then close it once it takes the touch.
        var guide = Player.View(GuideManager.ViewName)?.GetComponent<GuideView>();
        if (guide != null)
        {
            if (pressed) LetGo(0);
            if (guide.TouchTarget != null) player.ClickGuideTarget(guide);
            return;
        }
        if (main.gameOver || main.IsPause)
        {
            if (pressed) LetGo(0);
            return;
        }
        if (!pressed)
        {
            if (!hero.CanMove || !hero.IsIdle || hero.IsTouching) return;
            player.Press();
            pressed = true;
            pressFrame = player.Frame;
            Touches.Add((pressFrame, true));
            return;
        }
        var held = player.Frame - pressFrame;
        var (delay, score) = Best(held);
        if (delay == 0 || held > GiveUpFrames) LetGo(score);
    }

    void LetGo(float score)
    {
        Log?.Invoke($"f{player.Frame} held {(player.Frame - pressFrame) / 60f:0.00} predicted {score}");
        player.Release();
        pressed = false;
        Touches.Add((player.Frame, false));
        Jumps++;
    }

    /// <summary>Frames from now to the best release within the next full charge (0: now; −1: nothing worth it), and its worth.</summary>
    (int delay, float score) Best(int held)
    {
        var level = GameMain.Instance.LevelBaseInfo;
        if (level == null) return (0, 0);
        var rise = (StarItem.TopY - GameSceneLayout.ColumnY) / level.StarSpeed / 60f;
        var hero = PlayerManager.Instance;
        var from = hero.transform.position;
        var side = hero.Side;
        // On a wall the hero eases back to the middle height while it waits.
        var drift = 1 - Math.Clamp(1f / 60f * 10.5f / level.StarSpeed, 0, 1);
        var elements = new List<(Vector2 at, float worth)>();
        foreach (Transform t in StarManager.Instance.Checkerboard!.transform)
        {
            var item = t.GetComponent<StarItem>();
            if (item == null || !item.IsLive || item.StarBaseInfo == null) continue;
            var w = worth(item.StarBaseInfo.StarParameter);
            if (w != 0) elements.Add((new Vector2(t.position.X, t.position.Y), w));
        }

        var best = -1;
        var bestScore = 0f;
        var lookahead = (book.MaxStep + 1) * FlightBook.FramesPerStep;
        for (var delay = 0; delay <= lookahead; delay++)
        {
            var flight = book.For(held + delay);
            var y0 = from.Y * MathF.Pow(drift, delay);
            var score = 0f;
            foreach (var (at, w) in elements)
            {
                for (var f = 0; f < flight.Count; f++)
                {
                    var hx = from.X + flight[f].X * side;
                    var hy = y0 + flight[f].Y;
                    var ey = at.Y + rise * (delay + f + 1);
                    if (MathF.Abs(hx - at.X) < ReachX && MathF.Abs(hy - ey) < ReachY)
                    {
                        score += w;
                        break;
                    }
                }
            }
            if (score > bestScore + 1e-3f)
            {
                bestScore = score;
                best = delay;
            }
        }
        return (best, bestScore);
    }
}
