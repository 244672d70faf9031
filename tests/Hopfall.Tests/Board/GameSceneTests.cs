/*
 * Boots the game into its first level and checks that the game scene holds the board, side walls,
 * bottom, character, octopus and camera in the places that play depends on.
 */
using Hopfall.Engine;
using Hopfall.Tests.App;

namespace Hopfall.Tests.Board;

public sealed class GameSceneTests
{
    [Fact]
    public void GameScene_HoldsTheBoard_TheWalls_TheCharacterAndTheOctopus()
    {
        using var world = BootedGame.BootToMain(startLevel: 1);
        world.StepToScene(SceneDefine.GameScene);

        var stars = StarManager.Instance;
        Assert.Equal(SceneDefine.GameScene, stars.gameObject.scene.name);
        var pos = stars.transform.Find("Pos");
        Assert.Equal(5, pos!.childCount);
        // All five columns start at this height, below the lower edge of the view.
        Assert.All(pos, t => Assert.Equal(-11.5f, t.localPosition.Y));
        Assert.Equal(StarManager.FixedBoardChildren, stars.Checkerboard!.transform.childCount);
        Assert.NotNull(stars.transform.Find("BG"));
        Assert.NotNull(stars.transform.Find("FG"));
        Assert.False(stars.transform.Find("LerpLine")!.gameObject.activeSelf);

        // The side sign lets one set of checks serve both walls: the point at x = -4.3 or 4.3 must
        // lie inside the wall, and its outer edge must be more than 5.6 from the centre.
        foreach (var (tag, side) in new[] { (Tags.Left, -1), (Tags.Right, 1) })
        {
            var wall = GameObject.FindWithTag(tag)!.GetComponent<BoxCollider2D>();
            Assert.True(wall!.OverlapPoint(new System.Numerics.Vector2(side * 4.3f, 0)));
            Assert.True(MathF.Abs(side > 0 ? wall.bounds.xMax : wall.bounds.xMin) > 5.6f); // past the screen edge
        }
        // The camera shows 10 units either way, so this collider lies wholly out of view.
        Assert.True(GameObject.FindWithTag(Tags.Bottom)!.GetComponent<BoxCollider2D>()!.bounds.yMax < -10f);
        Assert.Equal(Tags.Player, PlayerManager.Instance.gameObject.tag);
        Assert.NotNull(OctopuManager.Instance.transform.Find("Bullet"));
        Assert.Equal(-9.81f, Physics2D.gravity.Y);
        Assert.Equal(10f, Camera.main!.orthographicSize);
    }
}
