/*
 * Builds the fixed objects of the play scene in code, under three separate roots: the spawner's,
 * the character's and the octopus's. Build sets gravity and registers the board templates before
 * it makes anything, then fills the spawner's root, hands the character to PlayerLayout and
 * finishes with the octopus. The helpers hang named children under a parent and place them in its
 * local space. Both manager components go on only after their children exist.
 */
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
    /// <summary>
    /// Below the visible bottom edge at y −10, so the columns stand 1.5 units out of view.
    /// </summary>
    public const float ColumnY = -11.5f;
    public const float WallX = 4.3f;
    const float BackgroundPeriod = 23.4f;
    /// <summary>
    /// Exactly three background periods (3 × 23.4).
    /// </summary>
    const float NearPeriod = 70.2f;

    /// <summary>
    /// Each name is both the child's name and, except for "Point", its picture's name. Build finds
    /// four of them again by name, so a rename here must be made there too.
    /// </summary>
    static readonly string[] FixedBoardParts = { "Point", "Panel", "EdgeLeft", "EdgeRight", "ShadeTop", "ShadeBottom" };

    /// <summary>Builds the scene; returns the spawner.</summary>
    public static StarManager Build()
    {
        Physics2D.gravity = new Vector2(0f, -9.81f);
        BoardTemplates.RegisterAll();

        var root = new GameObject(nameof(StarManager));

        var pos = Child(root.transform, "Pos");
        // Columns stand 1.5 apart from x −3: index 0 at −3, index 1 at −1.5, index 4 at 3.
        for (var i = 0; i < StarManager.Columns; i++)
        {
            var column = BoardTemplates.BuildElement("Star" + i, pos.transform);
            column.transform.localPosition = new Vector3(-3f + 1.5f * i, ColumnY, 0f);
        }

        var board = Child(root.transform, "Checkerboard");
        foreach (var part in FixedBoardParts)
        {
            var go = Child(board.transform, part);
            if (part == "Point") continue;
            BoardArt.Draw(go, BoardArt.BoardFolder, part, BoardTemplates.OrderBoard);
        }
        board.transform.Find("EdgeLeft")!.localPosition = new Vector3(-WallX, 0, 0);
        board.transform.Find("EdgeRight")!.localPosition = new Vector3(WallX, 0, 0);
        board.transform.Find("ShadeTop")!.localPosition = new Vector3(0, 9f, 0);
        board.transform.Find("ShadeBottom")!.localPosition = new Vector3(0, -9f, 0);

        // Each layer repeats its picture one period apart, so the endless scroll joins up.
        BuildScrollLayer(root.transform, "BG", BackgroundPeriod, BoardTemplates.OrderBackground);
        BuildScrollLayer(root.transform, "FG", NearPeriod, BoardTemplates.OrderNear);

        var line = Child(root.transform, "LerpLine");
        BoardArt.Draw(line, BoardArt.BoardFolder, "LerpLine", BoardTemplates.OrderDressing);
        line.AddComponent<StarLerpLine>();
        // Hidden from the start; it shows only once something activates it.
        line.SetActive(false);

        Wall(root.transform, Tags.Left, -1);
        Wall(root.transform, Tags.Right, +1);
        // The box is 2 high around y −13.5, so its top lies at −12.5, one unit below the columns.
        var bottom = Child(root.transform, Tags.Bottom);
        bottom.tag = Tags.Bottom;
        bottom.transform.localPosition = new Vector3(0f, -13.5f, 0f);
        bottom.AddComponent<BoxCollider2D>().size = new Vector2(14f, 2f);

        // Added last, so the columns, board, layers and walls are already there when the component
        // starts its work.
        var manager = root.AddComponent<StarManager>();

        var role = new GameObject("Role");
        PlayerLayout.Build(role.transform);

        BuildOctopus();
        return manager;
    }

    static void BuildScrollLayer(Transform parent, string name, float period, int order)
    {
        var layer = Child(parent, name);
        // Tiles at 0 and one period below cover the screen over the whole loop.
        for (var i = 0; i < 2; i++)
        {
            var tile = Child(layer.transform, name + i);
            tile.transform.localPosition = new Vector3(0f, -period * i, 0f);
            BoardArt.Draw(tile, BoardArt.BoardFolder, name, order);
        }
    }

    static void Wall(Transform parent, string tag, int side)
    {
        var wall = Child(parent, tag);
        wall.tag = tag;
        // From just inside the character's stand to a little beyond the screen edge.
        wall.transform.localPosition = new Vector3(side * (WallX + 0.8f), 0f, 0f);
        // Centred at x ±5.1 and 2.4 wide, each box runs from 3.9 to 6.3; its height covers y −12
        // to 12.
        wall.AddComponent<BoxCollider2D>().size = new Vector2(2.4f, 24f);
    }

    static void BuildOctopus()
    {
        var root = new GameObject(nameof(OctopuManager));
        var octopus = Child(root.transform, "Octopu");
        BoardArt.Draw(octopus, BoardArt.BoardFolder, "Octopu", BoardTemplates.OrderOctopus);
        // The last key repeats the first scale, so the 1.6-second loop restarts without a jump.
        var bob = new AnimationClip("Idle", loop: true).AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.8f, 1.05f), (1.6f, 1f));
        var controller = new AnimatorController("Octopu");
        controller.AddState("Idle", bob, isDefault: true);
        octopus.AddComponent<Animator>().controller = controller;
        var bullet = Child(root.transform, "Bullet");
        BoardArt.Draw(bullet, BoardArt.BoardFolder, "Bullet", BoardTemplates.OrderEffect);
        bullet.SetActive(false);
        root.AddComponent<OctopuManager>();
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // False keeps the local transform as it is, instead of preserving the world position.
        go.transform.SetParent(parent, false);
        return go;
    }
}
