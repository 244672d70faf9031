/*
 * Drives the octopus through its manager: dropping in, taking hits, queueing a second one, and
 * being shot by bullets from board elements. Every test gets a fresh BoardWorld and a target of
 * two octopuses, then moves time forward by stepping the world, since drops and bullet flights
 * need simulated seconds. Progress is read from the manager's state and from whether GamePanelView
 * still lists the octopus target.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Board;

public sealed class OctopusTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time
    /// OctopuManager.Instance is read there.
    /// </summary>
    readonly BoardWorld b = new();
    readonly OctopuManager octopus;

    public OctopusTests()
    {
        octopus = OctopuManager.Instance;
        var level = Level(1, Middle(Red));
        // With a count of two, the first octopus brought down leaves the target listed and only
        // the second removes it, which lets the tests tell one from two.
        Target(level, StarParameter.Octopus, 2);
        GamePanelView.Instance.InitTargetInfo(level.levelTargetList);
    }

    public void Dispose() => b.Dispose();

    [Fact]
    public void Hits_CountOnlyOnceTheOctopusHasDroppedIn()
    {
        octopus.ShowOctopu(2);
        octopus.CheckOctopu(); // still dropping: wasted
        Assert.Equal(2, octopus.OctopuHp);

        b.World.StepSeconds(2.1f);
        Assert.True(octopus.IsReady);
        octopus.CheckOctopu();
        Assert.Equal(1, octopus.OctopuHp);
        octopus.CheckOctopu();
        Assert.False(octopus.IsShowing);
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Octopus)); // one of two

        // One octopus is still owed here, so if this call counted as another one brought down, the
        // target would vanish and the next assertion would fail.
        octopus.CheckOctopu(); // a late bullet finds no octopus
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Octopus));
    }

    [Fact]
    public void SecondOctopus_WaitsAndDropsInWhenTheFirstIsGone()
    {
        octopus.ShowOctopu(1);
        // The second call neither replaces the first octopus nor adds to its hit points; it only
        // raises Waiting to 1.
        octopus.ShowOctopu(0);
        Assert.Equal(1, octopus.Waiting);
        b.World.StepSeconds(2.1f);
        // This one hit ends the first octopus and brings on the second within the same call, hence
        // showing but not ready, with the second's 0 hit points.
        octopus.CheckOctopu();
        Assert.True(octopus.IsShowing);
        Assert.False(octopus.IsReady);
        Assert.Equal(0, octopus.OctopuHp);

        b.World.StepSeconds(2.1f);
        octopus.CheckOctopu(); // comes in with 0, stays until hit
        Assert.False(octopus.IsShowing);
        Assert.False(GamePanelView.Instance.TargetInfoExist(StarParameter.Octopus));
    }

    [Fact]
    public void BulletElement_FiresOnlyAtAnOctopusOnTheBoard()
    {
        // Two bullet cells, one for each half of the test: the first is triggered with no octopus
        // showing, the second once one has dropped in.
        var level = Level(1, Middle(Cell(StarParameter.Red, cross: true, bullet: true)), Middle(Cell(StarParameter.Red, cross: true, bullet: true))).Also(Filler(8));
        b.SpawnAndPause(level, 2);
        var stars = b.Elements().Where(e => e.StarBaseInfo!.IsBullet).ToList();

        stars[0].SetSpriteRendererEnable();
        b.World.Step();
        Assert.Empty(Bullets());

        // One hit point, so the landing of a single bullet is enough to make the octopus go.
        octopus.ShowOctopu(1);
        b.World.StepSeconds(2.1f);
        stars[1].SetSpriteRendererEnable();
        b.World.Step();
        Assert.Single(Bullets());
        b.World.StepSeconds(0.6f);
        Assert.Empty(Bullets());
        Assert.False(octopus.IsShowing);
    }

    [Fact]
    public void Bullets_AreFlownAgain_EachFromItsElementToTheOctopus_AndEachHits()
    {
        // Three hit points for three shots: the octopus must last through the loop and be gone
        // right after it.
        octopus.ShowOctopu(3);
        b.World.StepSeconds(2.1f);
        var star = new GameObject("star");
        // Sharing the bullets' parent puts star, bullet and octopus in one local space, so their
        // local positions can be compared directly.
        star.transform.SetParent(octopus.transform, false);
        var target = octopus.transform.Find("Octopu")!.localPosition;
        GameObject? first = null;
        for (var shot = 0; shot < 3; shot++)
        {
            star.transform.localPosition = new System.Numerics.Vector3(-2 + shot * 2, -6, 0);
            octopus.BulletActtackOctopu(star);
            var bullet = Assert.Single(Bullets());
            first ??= bullet;
            Assert.Same(first, bullet); // the one that landed flies again
            Assert.Equal(star.transform.localPosition, bullet.transform.localPosition);
            // The two waits add up to 0.6 s: the first catches the bullet in flight, the second
            // lets it land and be switched off.
            b.World.StepSeconds(0.25f);
            Assert.NotEqual(star.transform.localPosition, bullet.transform.localPosition); // on its way again
            b.World.StepSeconds(0.35f);
            Assert.Empty(Bullets());
            Assert.Equal(target, bullet.transform.localPosition);
        }
        Assert.False(octopus.IsShowing); // three hits
    }

    /// <summary>
    /// A landed bullet stays a child but is inactive, so activeSelf separates bullets in flight
    /// from those waiting to be reused. The opening bracket in the prefix passes over a child named
    /// plainly "Bullet".
    /// </summary>
    List<GameObject> Bullets() => octopus.transform.Cast<Transform>()
        .Where(t => t.name.StartsWith("Bullet(") && !t.gameObject.IsDestroyed && t.gameObject.activeSelf).Select(t => t.gameObject).ToList();

    // Direction → z rotation that turns "up" toward it (left is positive).
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, -1f, -180f)] // straight down is not "left"
    public void UpAngle_TurnsUpTowardTheDirection(float x, float y, float degrees) =>
        Assert.Equal(degrees, OctopuManager.UpAngle(new System.Numerics.Vector2(x, y)), 3);
}
