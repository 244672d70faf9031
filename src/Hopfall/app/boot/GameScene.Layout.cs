using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The objects of the game scene: the spawner with its columns, board container, background
/// layers and lap line; the walls and the bottom; the character; the octopus.
/// The main camera shows y −10..10 and x about −5.6..5.6.
/// </summary>
public static class GameSceneLayout
{
    public const float ColumnY = -11.5f;
    public const float WallX = 4.3f;
    const float BackgroundPeriod = 23.4f;
    const float NearPeriod = 70.2f;

    static readonly string[] FixedBoardParts = { "Point", "Panel", "EdgeLeft", "EdgeRight", "ShadeTop", "ShadeBottom" };

    /// <summary>Builds the scene; returns the spawner.</summary>
    public static StarManager Build()
    {
        Physics2D.gravity = new Vector2(0f, -9.81f);
        BoardTemplates.RegisterAll();

        var root = new GameObject(nameof(StarManager));

        var pos = Child(root.transform, "Pos");
        for (var i = 0; i < StarManager.Columns; i++)
        {
            var column = BoardTemplates.BuildElement("Star" + i, pos.transform);
            column.transform.localPosition = new Vector3(-3f + 1.5f * i, ColumnY, 0f);
        }

        // The board's fixed children are anchors only: the walls and the sky are in the background layers.
        var board = Child(root.transform, "Checkerboard");
        foreach (var part in FixedBoardParts) Child(board.transform, part);
        Children.Find<Transform>(board.transform, "EdgeLeft")!.localPosition = new Vector3(-WallX, 0, 0);
        Children.Find<Transform>(board.transform, "EdgeRight")!.localPosition = new Vector3(WallX, 0, 0);
        Children.Find<Transform>(board.transform, "ShadeTop")!.localPosition = new Vector3(0, 9f, 0);
        Children.Find<Transform>(board.transform, "ShadeBottom")!.localPosition = new Vector3(0, -9f, 0);

        // Each layer repeats its picture one period apart, so the endless scroll joins up.
        BuildScrollLayer(root.transform, "BG", "1", BackgroundPeriod, BoardTemplates.OrderBackground);
        BuildScrollLayer(root.transform, "FG", "2", NearPeriod, BoardTemplates.OrderNear);

        var line = Child(root.transform, "LerpLine");
        BoardArt.Draw(line, BoardArt.BoardFolder, "LapLine", BoardTemplates.OrderDressing);
        line.AddComponent<StarLerpLine>();
        line.SetActive(false);

        Wall(root.transform, Tags.Left, -1);
        Wall(root.transform, Tags.Right, +1);
        var bottom = Child(root.transform, Tags.Bottom);
        bottom.tag = Tags.Bottom;
        bottom.transform.localPosition = new Vector3(0f, -13.5f, 0f);
        bottom.AddComponent<BoxCollider2D>().size = new Vector2(14f, 2f);

        var manager = root.AddComponent<StarManager>();

        var role = new GameObject("Role");
        PlayerLayout.Build(role.transform);

        BuildOctopus();
        return manager;
    }

    /// <summary>Screen width in world units at the reference aspect (camera half-height 10).</summary>
    public const float ScreenWidth = 20f * 1080f / 1920f;

    /// <summary>
    /// One endless layer: its picture stretched to the screen width and to one tile height that
    /// divides the scroll distance, stacked downward far enough that the screen is covered over the
    /// whole scroll; the layer's restart then lands on an identical picture.
    /// </summary>
    static void BuildScrollLayer(Transform parent, string name, string picture, float scroll, int order)
    {
        var layer = Child(parent, name);
        var sprite = BoardArt.Sprite(BoardArt.BackgroundFolder, picture);
        var tiles = ScrollTiles(scroll);
        var tileHeight = scroll / tiles;
        var scale = Vector3.One;
        if (sprite != null)
            scale = new Vector3(ScreenWidth / sprite.worldSize.X, tileHeight / sprite.worldSize.Y, 1f);
        // The tiles of one scroll distance and one more below, which is on screen by the end of it.
        for (var i = 0; i <= tiles; i++)
        {
            var tile = Child(layer.transform, name + i);
            tile.transform.localPosition = new Vector3(0f, -tileHeight * i, 0f);
            tile.transform.localScale = scale;
            BoardArt.Draw(tile, sprite, order);
        }
    }

    /// <summary>Tiles per scroll distance: the fewest whose height still covers the 20-unit screen.</summary>
    public static int ScrollTiles(float scroll) => Math.Max(1, (int)MathF.Floor(scroll / 20f));

    static void Wall(Transform parent, string tag, int side)
    {
        var wall = Child(parent, tag);
        wall.tag = tag;
        // From just inside the character's stand to a little beyond the screen edge.
        wall.transform.localPosition = new Vector3(side * (WallX + 0.8f), 0f, 0f);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(2.4f, 24f);
    }

    static void BuildOctopus()
    {
        var root = new GameObject(nameof(OctopuManager));
        var octopus = Child(root.transform, "Octopu");
        var folder = BoardArt.BoardFolder + "/Octopus";
        var idle = BoardArt.Clip("Idle", folder + "/Idle", 4f, loop: true)
            .AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.75f, 1.03f), (1.5f, 1f));
        // Held for 0.4 s, a flinch, then back to the sway.
        var hit = BoardArt.Clip("Hit", folder + "/Hit", 2.5f, loop: false)
            .AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.08f, 0.9f), (0.3f, 1f));
        BoardArt.Draw(octopus, idle.frames.FirstOrDefault(), BoardTemplates.OrderOctopus);
        var controller = new AnimatorController("Octopu");
        controller.AddTrigger("Hit");
        controller.AddState("Idle", idle, isDefault: true);
        controller.AddState("Hit", hit);
        controller.AddAnyStateTransition("Hit").WhenTrigger("Hit").canTransitionToSelf = true;
        controller.AddTransition("Hit", "Idle").ExitTime(1f);
        octopus.AddComponent<Animator>().controller = controller;
        // Hidden from the start: the scene draws once before its manager starts, and the octopus
        // only comes on stage when a level calls it.
        octopus.SetActive(false);
        var bullet = Child(root.transform, "Bullet");
        BoardArt.Draw(bullet, folder, "Bullet", BoardTemplates.OrderEffect);
        bullet.SetActive(false);
        root.AddComponent<OctopuManager>();
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
