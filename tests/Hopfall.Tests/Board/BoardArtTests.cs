/*
 * Checks that the pictures and animation frames of the board scene resolve to real assets with the
 * expected counts, pivots and sizes. The static tests build the scene through BoardWorld, or the
 * character alone through PlayerLayout, and read sprites and animator states without playing them.
 * The octopus and one-shot tests step simulated time instead and watch the animations begin and
 * end. Several tests also search the log, since a picture that can't be loaded may show up only
 * there.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.Board;

/// <summary>The game scene finds its shipped pictures: dressing, animations, backgrounds and the character.</summary>
public sealed class BoardArtTests
{
    /// <summary>
    /// Reads the frames from the controller, so the state needn't be playing. Single throws if the
    /// name is missing or occurs twice, so a misspelt state fails the test instead of giving an
    /// empty array.
    /// </summary>
    static Sprite[] StateFrames(Animator animator, string state)
    {
        var s = animator.controller!.States.Single(x => x.name == state);
        return s.clip!.frames;
    }

    [Fact]
    public void ElementDressing_AndItsAnimations_ShowTheShippedFrames()
    {
        using var b = new BoardWorld();
        // The first of the columns under Pos stands for the others; its dressing children are
        // looked up by name.
        var column = b.Stars.transform.Find("Pos")!.GetChild(0);

        foreach (var child in new[] { "Bullet", "Ice", "ObstacleEffect", "Bird", "Treasure", "Balloon" })
            Assert.True(column.Find(child)!.GetComponent<SpriteRenderer>()!.sprite != null, child + " has no picture");

        // (child, state, frames): every animated state plays the frames of its folder.
        foreach (var (child, state, count) in new[]
        {
            ("Ice", "Effects_Ice", 4), ("ObstacleEffect", "Pulse", 4), ("Bird", "Idle", 2), ("Bird", "Flutter", 6),
            ("Bird", "Disable", 3), ("Treasure", "Gold", 5), ("Balloon", "Effects_balloon_Boom", 4), ("Balloon", "Effects_balloon_Soar", 3),
        })
            Assert.True(StateFrames(column.Find(child)!.GetComponent<Animator>()!, state).Length == count, $"{child}/{state}");
        Assert.Equal(2, StateFrames(column.GetComponent<Animator>()!, "Swim").Length);
        // The default state must hold no clip; the swimming frames belong to a state of their own.
        Assert.Null(column.GetComponent<Animator>()!.controller!.DefaultState!.clip);

        // The chest and the balloon keep the pivots of their pictures, so they stay seated on the cell.
        Assert.Equal(0.33f, StateFrames(column.Find("Treasure")!.GetComponent<Animator>()!, "Gold")[0].pivot.Y, 2);
        Assert.Equal(0.73f, column.Find("Balloon")!.GetComponent<SpriteRenderer>()!.sprite!.pivot.Y, 2);

        // Two frames are the least that make an animation, so a single still picture fails here.
        foreach (var name in new[] { AssetName.Effect_Dead, AssetName.Effect_BirdFly, AssetName.Effect_Darts, AssetName.Effect_Bomb,
                     AssetName.Effect_Magnet, AssetName.Effect_Lightning })
        {
            var template = Resources.Load<GameObject>(ResPath.Prefab_Effect + "/" + name)!;
            Assert.True(StateFrames(template.GetComponent<Animator>()!, template.GetComponent<Animator>()!.controller!.DefaultState!.name).Length >= 2, name);
        }
        var boom = Resources.Load<GameObject>(ResPath.Prefab_Effect + "/" + AssetName.Effect_Boom)!;
        // The blast area is worked out from the root's scale, so only the picture is enlarged.
        Assert.Equal(Vector3.One, boom.transform.localScale);
        // The blast's animator sits on the Art child, unlike the effects above, which carry theirs
        // on the root.
        Assert.Equal(6, StateFrames(boom.transform.Find("Art")!.GetComponent<Animator>()!, "Boom").Length);

        Assert.NotNull(b.Stars.transform.Find("LerpLine")!.GetComponent<SpriteRenderer>()!.sprite);
        var octopus = OctopuManager.Instance.transform;
        Assert.Equal(3, StateFrames(octopus.Find("Octopu")!.GetComponent<Animator>()!, "Idle").Length);
        Assert.NotNull(octopus.Find("Bullet")!.GetComponent<SpriteRenderer>()!.sprite);

        // Comes last so that it covers the log of every load made above.
        Assert.DoesNotContain("not found", b.World.LogText);
    }

    [Theory]
    [InlineData("BG", 23.4f)]
    [InlineData("FG", 70.2f)]
    public void ScrollLayer_CoversTheScreen_OverTheWholeScroll_AndRestartsOnTheSamePicture(string layerName, float scroll)
    {
        using var b = new BoardWorld();
        var layer = b.Stars.transform.Find(layerName)!;
        // The size on screen is the sprite's own world size multiplied by the tile's scale; the
        // tile's Y is its centre within the layer.
        var tiles = layer.Cast<Transform>().Select(t => (t.localPosition.Y, Size: t.GetComponent<SpriteRenderer>()!.sprite!.worldSize * new Vector2(t.localScale.X, t.localScale.Y))).ToList();
        var height = tiles[0].Size.Y;
        // Tiles are one picture apart and the scroll is a whole number of pictures: the restart is invisible.
        Assert.All(tiles, t => Assert.Equal(height, t.Size.Y, 3));
        // The quotient has to be a whole number to three decimals. With a scroll of 23.4, a
        // picture 7.8 high gives 3 and passes, while one 10 high gives 2.34 and leaves 0.34.
        Assert.Equal(0f, scroll / height - MathF.Round(scroll / height), 3);
        Assert.All(tiles, t => Assert.True(t.Size.X >= GameSceneLayout.ScreenWidth - 1e-3f));
        // Samples the scroll every 0.5 units and, at each position, the screen from -10 to 10
        // every 0.25 units.
        for (var y = 0f; y <= scroll; y += 0.5f)
            for (var screenY = -10f; screenY <= 10f; screenY += 0.25f)
            {
                // The layer has moved up by y, so a screen row lies y lower in layer coordinates:
                // at scroll 5, row -10 is local -15. It is covered if a tile's centre is within
                // half a picture of it.
                var local = screenY - y;
                Assert.True(tiles.Any(t => MathF.Abs(local - t.Item1) <= height / 2 + 1e-3f), $"gap at scroll {y}, screen y {screenY}");
            }
        // At scroll 0 the top edge of the first tile must already reach the top of the screen.
        Assert.True(tiles[0].Item1 + height / 2 >= 10f);
    }

    [Fact]
    public void Character_PlaysTheNinjaFrames_ForEveryState()
    {
        using var world = new GameWorld();
        // The character is built without a board or a scene around it, so the log checked below
        // holds nothing from the board's loading.
        var go = PlayerLayout.Build(null);
        var animator = go.transform.Find("renzhe")!.GetComponent<Animator>();
        foreach (var (state, count) in new[] { ("Cling", 2), ("Touch", 2), ("Jump", 2), ("Air", 4), ("Skill3", 3), ("Skill4", 3), ("LeftDie", 3), ("RightDie", 3) })
            Assert.True(StateFrames(animator!, state).Length == count, state);
        Assert.Equal(3, StateFrames(go.transform.Find("Effect")!.GetComponent<Animator>()!, "Effect").Length);
        Assert.DoesNotContain("no pictures", world.LogText);
        Assert.DoesNotContain("not found", world.LogText);
    }

    [Fact]
    public void Octopus_FlinchesOnAHit_AndReturnsToItsSway()
    {
        using var b = new BoardWorld();
        var octopus = OctopuManager.Instance;
        octopus.ShowOctopu(3);
        // The octopus needs this time after ShowOctopu before it is ready, and the hit is made
        // only then.
        b.World.StepSeconds(2.2f);
        Assert.True(octopus.IsReady);
        var animator = octopus.transform.Find("Octopu")!.GetComponent<Animator>();
        octopus.CheckOctopu();
        // Two frames let the animator pass from the request to the Hit state.
        b.World.Step(2);
        Assert.True(animator!.GetCurrentAnimatorStateInfo().IsName("Hit"));
        b.World.StepSeconds(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        // One hit takes one of the three points given to ShowOctopu.
        Assert.Equal(2, octopus.OctopuHp);
    }

    [Theory]
    [InlineData(StarParameter.Blue, true, "Ice")]
    [InlineData(StarParameter.IceAnimal, false, "Bird")]
    public void OneShotDressing_EndsHidden_WithoutAnimatorFailures(StarParameter kind, bool ice, string child)
    {
        using var b = new BoardWorld();
        var engineErrors = new List<string>();
        // Has to be read before the replacement below: the new sink forwards to this saved one,
        // and forwarding to EngineLog.Sink would make it call itself.
        var sink = EngineLog.Sink;
        EngineLog.Sink = (level, text) => { if (level == EngineLogLevel.Error) engineErrors.Add(text); sink(level, text); };
        try
        {
            Break(b, kind, ice, child);
        }
        finally
        {
            // The sink is static, so it is restored even when Break throws; otherwise later tests
            // would write into this list.
            EngineLog.Sink = sink;
        }
        Assert.Empty(engineErrors);
    }

    static void Break(BoardWorld b, StarParameter kind, bool ice, string child)
    {
        // The cell can be crossed, so a touch works on it without ending the attempt.
        var cell = BoardWorld.Cell(kind, cross: true, ice: ice);
        b.Start(BoardWorld.Level(1, BoardWorld.Middle(cell)).Also(BoardWorld.Filler(8)));
        b.World.StepSeconds(0.8f);
        // Rows are five cells wide, so index 2 is the middle of the first row, where Middle placed
        // the cell.
        var item = b.Elements()[2];
        Assert.True(item.transform.Find(child)!.gameObject.activeSelf);
        b.Touch(item);
        b.MoveAway();
        // Leaves the one-shot animation time to finish; the child must then have been switched
        // off.
        b.World.StepSeconds(1.5f);
        Assert.False(item.transform.Find(child)!.gameObject.activeSelf);
        // The bird's flight is a separate effect, cloned under the element, so it is there
        // although the Bird child is hidden.
        if (kind == StarParameter.IceAnimal) Assert.NotNull(item.transform.Find(AssetName.Effect_BirdFly + "(Clone)"));
        Assert.DoesNotContain("failed", b.World.LogText);
        Assert.DoesNotContain("[Error]", b.World.LogText);
    }
}
