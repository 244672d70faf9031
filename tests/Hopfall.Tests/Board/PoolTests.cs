/*
 * Checks that pooled board elements carry nothing over from one use to the next, and that steady
 * play runs on the elements made at the start. Play starts a level, lets the first row rise,
 * records the middle element with Look and then touches it, so one tuple holds both appearance and
 * reaction. The recycling test compares the tuple from a new world with one from a world where the
 * other six kinds were played first. The remaining tests cover a restart while a row is up and the
 * pool's own counts over more than a lap.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Board;

/// <summary>Elements come back from the pool as they would come fresh, and an attempt's elements are gone with it.</summary>
public sealed class PoolTests
{
    /// <summary>
    /// Each name is one theory case and selects a row in RowOf. A name without an arm there falls
    /// through to the fish row, so a new kind needs both.
    /// </summary>
    static readonly string[] AllKinds = { "collected", "lethal", "ice", "bird", "balloon", "treasure", "fish" };

    public static TheoryData<string> Kinds => new(AllKinds);

    /// <summary>
    /// Play inspects column 2, so the kind under test sits there. For the fish this makes it the
    /// lead, with its follower in column 3.
    /// </summary>
    static StarBaseInfo[] RowOf(string kind)
    {
        var fish = Cell(StarParameter.RiverFish);
        return kind switch
        {
            "collected" => Middle(Red),
            "lethal" => Middle(Rock),
            "ice" => Middle(Cell(StarParameter.Obstacle, ice: true, bullet: true)),
            "bird" => Middle(Cell(StarParameter.IceAnimal, skill: true)),
            "balloon" => Middle(Cell(StarParameter.Balloon, skill: true)),
            "treasure" => Middle(Cell(StarParameter.Treasure, cross: true)),
            _ => new[] { Empty, Empty, fish, Cell(StarParameter.RiverFish), Empty },
        };
    }

    static LevelBaseInfo LevelOf(string kind)
    {
        // The filler rows keep the single lap running while Play measures. Play touches one
        // element only, so targets of three stay open and the touch does not win the attempt.
        var level = Level(1, RowOf(kind)).Also(Filler(8));
        Target(level, StarParameter.Red, 3);
        Target(level, StarParameter.Treasure, 3);
        return level;
    }

    /// <summary>What can be seen of the element and its pieces right after it has risen a little.</summary>
    static string Look(StarItem e)
    {
        var t = e.transform;
        // The collider is written as its point count, or -1 when it is missing or disabled, so one
        // left switched off by an earlier use shows as a difference.
        var parts = new List<string>
        {
            e.gameObject.name, e.gameObject.tag, e.IsLive.ToString(), e.IsIceShowwing.ToString(),
            e.StarBaseInfo!.StarParameter.ToString(), string.Join(",", e.StarBaseInfo.EliminateTypeList),
            e.GetComponent<SpriteRenderer>()!.sprite?.name ?? "-", e.GetComponent<SpriteRenderer>()!.enabled.ToString(),
            (e.GetComponent<PolygonCollider2D>() is { enabled: true } c ? c.GetTotalPointCount() : -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            t.localScale.ToString(), t.localRotation.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        };
        // Inactive children are listed too, in sibling order, so a piece left over, missing or
        // left active changes the string. A missing animator or box prints as an empty field.
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var animator = child.GetComponent<Animator>();
            var box = child.GetComponent<BoxCollider2D>();
            parts.Add($"{child.name}:{child.gameObject.activeSelf}:{animator?.GetCurrentAnimatorStateInfo().name}:{box?.size}:{box?.offset}:{child.localPosition}");
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// Look is taken before the touch and shows the element as it was delivered; the other four
    /// values are read half a second later and show the reaction. At 0.8 s only the first row is
    /// up, five elements in column order, so index 2 is the middle one.
    /// </summary>
    static (string look, bool live, bool over, bool ice, float y) Play(BoardWorld b, LevelBaseInfo level, out StarItem item, bool touch = true)
    {
        b.Start(level);
        b.World.StepSeconds(0.8f);
        item = b.Elements()[2];
        var look = Look(item);
        if (touch) b.Touch(item);
        b.World.StepSeconds(0.5f);
        return (look, item.IsLive, b.Main.gameOver, item.IsIceShowwing, item.transform.localPosition.Y);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RecycledElement_LooksAndReactsAsAFreshOne(string kind)
    {
        (string, bool, bool, bool, float) fresh;
        using (var b = new BoardWorld()) fresh = Play(b, LevelOf(kind), out _);

        using (var b = new BoardWorld())
        {
            // The middle column's element is first used as every other kind in turn, and touched
            // where that does not end the session.
            StarItem used = null!;
            foreach (var other in AllKinds.Where(k => k != kind))
            {
                Play(b, LevelOf(other), out used, touch: other is not ("lethal" or "fish"));
                b.MoveAway();
            }
            // A session that ended during these rounds would make the comparison below
            // meaningless.
            Assert.False(b.Main.gameOver);
            // Same rhythm of random draws as the fresh attempt.
            GameRandom.BeginAttempt();
            var again = Play(b, LevelOf(kind), out var item);
            Assert.Same(used, item); // the very element, back from the pool
            // The tuples are compared exactly, height included, so both runs must take the same
            // time steps.
            Assert.Equal(fresh, again);
        }
    }

    [Fact]
    public void Restart_LeavesNoElementOfTheLastAttemptReacting()
    {
        using var b = new BoardWorld();
        // If they still reacted after the restart, the rocks would end the game and the red star
        // would count toward its target, which the last checks would notice.
        var level = Level(1, new[] { Rock, Red, Cell(StarParameter.RiverFish), Cell(StarParameter.Board), Rock }).Also(Filler(8));
        Target(level, StarParameter.Red, 3);
        b.Start(level);
        b.World.StepSeconds(0.8f);
        var old = b.Elements();
        var places = old.Select(e => e.transform.position).ToList();

        var next = Level(1, Filler(9));
        Target(next, StarParameter.Red, 3);
        b.Start(next);
        Assert.All(old, e => Assert.False(e.IsAlive()));
        Assert.All(old, e => Assert.False(e.IsLive));
        Assert.All(old, e => Assert.False(e.gameObject.activeInHierarchy));
        // The new level's first row is not due yet, so anything found here would be left from the
        // old attempt.
        Assert.Empty(b.Elements());

        // Pausing and resuming sets none of them moving again, and where they stood nothing happens.
        b.Main.PauseGame(true);
        b.Main.PauseGame(false);
        var parked = old.Select(e => e.transform.localPosition).ToList();
        // Five places at 0.05 s each take 0.25 s, less than the 0.7 s before the new level's first
        // row, so the player can meet nothing but old elements here.
        foreach (var place in places)
        {
            b.Player.transform.position = place;
            b.World.StepSeconds(0.05f);
        }
        Assert.False(b.Main.gameOver);
        Assert.Equal(parked, old.Select(e => e.transform.localPosition));
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Red)); // nothing was collected
    }

    [Fact]
    public void SteadyPlay_TakesFromThePrewarmedPool_AndPutsBack()
    {
        using var b = new BoardWorld();
        var pool = b.Stars.Pool;
        var level = Level(2, Middle(Red)).Also(Filler(8));
        b.Start(level);
        var template = pool!.TemplateOf(b.Stars.Pool!.Holder.GetChild(0).gameObject);
        Assert.NotNull(template);
        // Counted before the first time step, so a positive number means the elements were made
        // ahead of the rows.
        var made = pool.Made(template);
        Assert.True(made > 0);
        b.World.StepSeconds(12f); // a whole lap and into the next: rows leave at the top and come back
        // An unchanged count means play had to make no further element. The next check finds each
        // one either free or on the board, so none is lost.
        Assert.Equal(made, pool.Made(template));
        Assert.Equal(made, pool.FreeCount(template) + b.Elements().Count(e => ReferenceEquals(pool.TemplateOf(e.gameObject), template)));
    }
}
