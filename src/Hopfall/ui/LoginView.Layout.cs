/*
 * Builds the login splash as a tree under one root, from back to front: scenery and title, then
 * the hero node with its glow, shadow and runner picture.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The splash of the login scene: sky, the game's name and its hero. Layout only.</summary>
public static class LoginViewLayout
{
    public static GameObject Build()
    {
        var root = UiKit.ViewRoot("LoginView", 0);
        Scenery.Build(root.transform);
        Scenery.Title(root.transform, new Vector2(540, 1240), 1f);

        var hero = UiKit.Node("Hero", root.transform, Vector2.Zero, new Vector2(540, 760), new Vector2(300, 300));
        // At 560 units, the glow reaches 130 past each side of the 300-unit hero.
        UiKit.AddImage(UiKit.Node("Glow", hero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 560)), UiArt.Glow, UiArt.Yellow.WithAlpha(0.35f));
        UiKit.AddImage(UiKit.Node("Shadow", hero, new Vector2(0.5f, 0), new Vector2(0, -14), new Vector2(220, 40)), UiArt.Glow, UiArt.Ink.WithAlpha(0.45f));
        UiKit.AddImage(UiKit.Fill("Image", hero), UiArt.Runner, Color.white);
        return root;
    }
}
