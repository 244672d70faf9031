using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.DataTool.Play;

/// <summary>
/// A player with human limits. It looks at the board a few times a second and sees only what the
/// window draws there (elements once they rise out from under the bottom panel, where they are
/// drawn, their ice, a fish once it shows, the targets and skill stocks on the panel); it plans a
/// jump that passes through wanted elements and clear of deadly ones, but acts only after a
/// reaction time, and its press and its release come with timing noise. Once it has begun a
/// jump it sticks to it. In flight it taps for a skill when elements that only a skill can take
/// are on the board, or when it sees that the rest of its flight runs into something deadly.
/// </summary>
public sealed class HumanBot
{
    // Centre to centre, world units, closer than this when the hero passes counts as a touch.
    const float ReachX = 0.7f, ReachY = 0.85f;
    // Deadly elements get a wider berth: a person keeps clear of them.
    const float DangerX = 0.95f, DangerY = 1.1f;
    const float Deadly = -100;
    const int GlanceFrames = 6;
    const int PlanWaitFrames = 90;
    const int WaitStep = 3;

    readonly Random noise;
    readonly FlightBook book;
    readonly Func<Vector2> playField;
    readonly HeadlessHost host;
    readonly Dictionary<GameObject, (float min, float max)> fishRange = new();
    readonly List<StarItem> drawn = new();

    // The jump under way: press at one frame, let go at another (frames since the attempt began).
    int pressAt = -1, releaseAt = -1, heldPlanned, pressFrame;
    bool pressed;
    int frame;
    int nextGlance;
    int lastSkillFrame = -1000;
    // The flight in progress: which flight of the book, where it took off, frames flown.
    Vector2[]? flight;
    Vector2 takeOff;
    float flightSide;
    int flown;

    /// <summary>The elements this player can see now: those the window draws this frame.</summary>
    public IReadOnlyList<StarItem> Sees()
    {
        DrawnBoard.Elements(drawn);
        return drawn;
    }

    public int Jumps { get; private set; }
    public int SkillsUsed { get; private set; }

    /// <summary>Reaction time in seconds (mean, spread); timing noise of press and release (seconds, one spread).</summary>
    public static readonly (float mean, float spread) Reaction = (0.24f, 0.05f);
    public static readonly float PressNoise = 0.035f, ReleaseNoise = 0.045f;

    public HumanBot(HeadlessHost host, FlightBook book, Func<Vector2> playField, int seed)
    {
        this.host = host;
        this.book = book;
        this.playField = playField;
        noise = new Random(seed * 7919 + 17);
    }

    double Gauss()
    {
        var u1 = 1 - noise.NextDouble();
        var u2 = noise.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    int Frames(double seconds) => (int)Math.Round(seconds * 60);

    /// <summary>One frame of the player: looks, decides, presses or lets go. Call before each game frame.</summary>
    public void Think()
    {
        frame++;
        var main = GameMain.Instance;
        var hero = PlayerManager.Instance;
        if (main.gameOver) return;
        if (main.IsPause)
        {
            // A skill holds the game still; the flight resumes where it stood.
            return;
        }
        WatchFish();

        if (flight != null)
        {
            flown++;
            if (hero.CanMove) flight = null;
            else if (frame >= nextGlance)
            {
                nextGlance = frame + GlanceFrames;
                MaybeUseSkill(hero);
            }
        }

        if (pressed)
        {
            if (frame >= releaseAt) LetGo(hero);
            return;
        }
        if (pressAt >= 0)
        {
            if (frame >= pressAt)
            {
                if (hero.CanMove && hero.IsIdle && !hero.IsTouching) Press();
                else pressAt = -1;
            }
            return;
        }
        if (!hero.CanMove || !hero.IsIdle || hero.IsTouching || frame < nextGlance) return;
        nextGlance = frame + GlanceFrames;
        Plan(hero);
    }

    /// <summary>A tutorial step came up: a held press is let go before the step is read, as a hand would.</summary>
    public void Interrupt()
    {
        pressAt = -1;
        if (!pressed) return;
        var p = playField();
        host.Release(p.X, p.Y);
        pressed = false;
        flight = null;
    }

    void Press()
    {
        var p = playField();
        host.Press(p.X, p.Y);
        pressed = true;
        pressAt = -1;
        pressFrame = frame;
        // The release is timed from the press the hand actually made.
        var hold = heldPlanned / 60.0 + Gauss() * ReleaseNoise;
        releaseAt = frame + Math.Max(1, Frames(hold));
    }

    void LetGo(PlayerManager hero)
    {
        var p = playField();
        host.Release(p.X, p.Y);
        pressed = false;
        Jumps++;
        flight = book.For(frame - pressFrame);
        takeOff = new Vector2(hero.transform.position.X, hero.transform.position.Y);
        flightSide = hero.Side;
        flown = 0;
    }

    /// <summary>What passing through an element is worth to this player: more than 0 wanted, less than 0 deadly.</summary>
    static float Worth(StarItem item, bool reward, bool octopusWanted, bool skillWanted)
    {
        var info = item.StarBaseInfo!;
        var kind = info.StarParameter;
        var iced = item.IsIceShowwing;
        var element = ElementKinds.Of(kind);
        if (element.Deadly) return iced ? 0.05f : Deadly;
        if (!info.EliminateTypeList.Contains(EliminateType.CanCross)) return 0;
        var panel = GamePanelView.Instance;
        var worth = 0f;
        if (panel.TargetInfoExist(kind)) worth += iced ? 0.3f : 1f;
        else if (reward) worth += element.Prize ? 1f : 0.4f;
        // Runs of colours make the skills that the cages, balloons and boards need.
        else worth += skillWanted && !element.Prize ? 0.35f : 0.05f;
        if (info.IsBullet && octopusWanted && OctopuManager.Instance.IsShowing) worth += 1f;
        return worth;
    }

    readonly List<(Vector2 at, float worth, float reachX)> seen = new();

    void Look()
    {
        seen.Clear();
        var reward = GameMain.Instance.LevelBaseInfo?.Difficulty == Difficulty.Reward;
        var panel = GamePanelView.Instance;
        var octopus = panel.TargetInfoExist(StarParameter.Octopus);
        var skill = panel.Tg_3 != null && panel.Tg_3.interactable && !HasSkill() &&
                    (panel.TargetInfoExist(StarParameter.IceAnimal) || panel.TargetInfoExist(StarParameter.Balloon) || panel.TargetInfoExist(StarParameter.Board));
        foreach (var item in Sees())
        {
            var w = Worth(item, reward, octopus, skill);
            if (w == 0) continue;
            var p = item.transform.position;
            var at = new Vector2(p.X, p.Y);
            var reach = w < 0 ? DangerX : ReachX;
            if (w < 0 && fishRange.TryGetValue(item.gameObject, out var range))
            {
                // A fish seen swimming is feared over the stretch it has been seen to cover.
                at.X = (range.min + range.max) / 2;
                reach += (range.max - range.min) / 2;
            }
            seen.Add((at, w, reach));
        }
    }

    void WatchFish()
    {
        var strip = DrawnBoard.Now();
        foreach (var item in StarManager.Instance.LiveStars())
        {
            // A fish is learnt only while it shows: under the panel it swims unseen.
            if (item.StarBaseInfo!.StarParameter != StarParameter.RiverFish || !DrawnBoard.IsDrawn(item, strip)) continue;
            var x = item.transform.position.X;
            fishRange[item.gameObject] = fishRange.TryGetValue(item.gameObject, out var r) ? (MathF.Min(r.min, x), MathF.Max(r.max, x)) : (x, x);
        }
    }

    float Rise()
    {
        var level = GameMain.Instance.LevelBaseInfo;
        return (StarItem.TopY - GameSceneLayout.ColumnY) / MathF.Max(level!.StarSpeed, 0.1f) / 60f;
    }

    /// <summary>Scores one flight taking off <paramref name="delay"/> frames from now.</summary>
    float Score(Vector2[] path, Vector2 from, float side, int delay, int skip, float rise)
    {
        var score = 0f;
        foreach (var (at, w, reach) in seen)
        {
            var reachY = w < 0 ? DangerY : ReachY;
            for (var f = skip; f < path.Length; f++)
            {
                var ey = at.Y + rise * (delay + f - skip + 1);
                var hy = from.Y + path[f].Y;
                if (MathF.Abs(hy - ey) >= reachY) continue;
                var hx = from.X + path[f].X * side;
                if (MathF.Abs(hx - at.X) < reach)
                {
                    score += w;
                    break;
                }
            }
        }
        return score;
    }

    void Plan(PlayerManager hero)
    {
        var level = GameMain.Instance.LevelBaseInfo;
        if (level == null) return;
        Look();
        if (!seen.Any(s => s.worth > 0)) return;
        var rise = Rise();
        var p = hero.transform.position;
        var side = hero.Side;
        // On a wall the hero eases back to the middle height while it waits.
        var drift = 1 - Math.Clamp(1f / 60f * 10.5f / level.StarSpeed, 0, 1);
        var reaction = Math.Clamp(Reaction.mean + Gauss() * Reaction.spread, 0.12, 0.5);
        var first = Frames(reaction);

        var bestScore = 0.5f;
        int bestWait = -1, bestHold = 0;
        for (var wait = first; wait <= first + PlanWaitFrames; wait += WaitStep)
        {
            for (var step = 0; step <= book.MaxStep; step++)
            {
                var hold = step * FlightBook.FramesPerStep + FlightBook.FramesPerStep / 2;
                var y0 = p.Y * MathF.Pow(drift, wait + hold);
                var score = Score(book.For(hold), new Vector2(p.X, y0), side, wait + hold, 0, rise);
                // Sooner is a little better: the board only gets busier.
                score -= wait * 0.001f;
                if (score > bestScore)
                {
                    bestScore = score;
                    bestWait = wait;
                    bestHold = hold;
                }
            }
        }
        if (bestWait < 0) return;
        pressAt = frame + Math.Max(1, Frames(bestWait / 60.0 + Gauss() * PressNoise));
        heldPlanned = bestHold;
    }

    void MaybeUseSkill(PlayerManager hero)
    {
        if (!hero.CanSkill || !GamePanelView.Instance.GuideCanSkill || frame - lastSkillFrame < 60) return;
        if (!HasSkill()) return;
        Look();
        var heroY = hero.transform.position.Y;
        var needSkill = 0;
        var panel = GamePanelView.Instance;
        foreach (var item in Sees())
        {
            var info = item.StarBaseInfo!;
            var kind = info.StarParameter;
            if (item.transform.position.Y > heroY + 1f) continue;
            if (kind is StarParameter.IceAnimal or StarParameter.Balloon or StarParameter.Board && panel.TargetInfoExist(kind)) needSkill++;
            else if (item.IsIceShowwing && panel.TargetInfoExist(kind)) needSkill++;
        }
        var danger = false;
        if (flight != null && flown < flight.Length)
        {
            var start = new Vector2(takeOff.X, takeOff.Y);
            danger = Score(flight, start, flightSide, 0, flown, Rise()) <= Deadly / 2;
        }
        if (needSkill == 0 && !danger) return;
        var p = playField();
        host.Click(p.X, p.Y);
        lastSkillFrame = frame;
        SkillsUsed++;
    }

    static bool HasSkill()
    {
        var panel = GamePanelView.Instance;
        foreach (var tg in new[] { panel.Tg_3, panel.Tg_4, panel.Tg_5 })
        {
            if (tg == null || !tg.interactable) continue;
            var num = tg.transform.Find("Image/Num")?.GetComponent<Text>();
            if (num != null && int.TryParse(num.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) return true;
        }
        return false;
    }
}
