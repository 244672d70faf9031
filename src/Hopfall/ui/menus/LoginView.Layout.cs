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

        Scenery.Hero(root.transform, new Vector2(540, 740), 460);
        return root;
    }
}
