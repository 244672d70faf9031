using Hopfall.Engine;
using Hopfall.Engine.Scenes;

namespace Hopfall.Tests.App;

/// <summary>A game booted through the real start-up, with helpers to wait for scenes.</summary>
internal static class BootedGame
{
    public static Scene ActiveScene(this GameWorld world) => world.Engine.Scenes.ActiveScene;

    /// <summary>Steps until the named scene is active and no load is running.</summary>
    public static void StepToScene(this GameWorld world, string scene)
    {
        var reached = world.StepUntil(() => world.ActiveScene().name == scene && !SceneLoadManager.Instance.IsLoading, 600);
        Assert.True(reached, $"scene {scene} not reached; active: {world.ActiveScene().name}");
        world.Step(3); // the loader's last steps: reward check and its own notification
    }

    public static GameWorld BootToMain(int? startLevel = null)
    {
        var world = new GameWorld();
        HopfallGame.Boot(world.Engine, startLevel);
        world.StepToScene(SceneDefine.MainScene);
        return world;
    }

    /// <summary>Clicks the centre of a UI object, in reference-screen pixels.</summary>
    public static void ClickOn(this GameWorld world, string path)
    {
        var go = world.Host.Find(path);
        Assert.NotNull(go);
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)go!.transform).GetWorldCorners(corners);
        world.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
