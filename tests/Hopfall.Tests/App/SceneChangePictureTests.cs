/*
 * Follows the game from the menu into a level and back, and fails if a shown frame is half built.
 * Watch steps the world and has Picture turn each frame into a short phrase, using IsActive to see
 * which views are up. The phrases are collected in one list and compared with the allowed ones at
 * the end.
 */
using Hopfall.Engine;
using Play = Hopfall.Tests.EndToEnd.Player;

namespace Hopfall.Tests.App;

/// <summary>Every picture a window shows during a change of scene is a finished one.</summary>
public sealed class SceneChangePictureTests
{

    /// <summary>
    /// HasInstance is asked first because reading Instance could create the manager.
    /// </summary>
    static bool IsActive(string view)
    {
        var go = UIManager.HasInstance ? UIManager.Instance.ViewIsShowwing(UIManager.Instance.GetView(UIManager.ViewPath, view)) : null;
        return go != null && go.activeInHierarchy;
    }

    /// <summary>What the frame would show: the loading screen, or a scene with its own screen up.</summary>
    static string Picture(GameWorld world)
    {
        // Checked before the scene, so a frame with the loading screen up passes whatever lies
        // behind it.
        if (IsActive("LoadingView")) return "loading";
        var scene = world.Engine.Scenes.ActiveScene.name;
        var octopus = GameObject.Find("Octopu");
        var board = octopus != null && octopus.activeInHierarchy ? " with the octopus" : "";
        if (scene == SceneDefine.GameScene) return (IsActive("GamePanelView") ? "level" : "bare board") + board;
        if (scene == SceneDefine.MainScene) return IsActive("MainPanelView") ? "menu" : "bare menu scene";
        return scene;
    }

    [Fact]
    public void IntoALevelAndBack_NoFrameShowsABareSceneOrTheOctopusOfAnotherLevel()
    {
        using var p = new Play();
        p.BootToMainPanel();
        var seen = new List<string>();
        void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                p.World.Step();
                // While the engine holds its picture, the half-built state is not shown, so it is
                // not recorded.
                if (!p.World.Engine.HoldsPicture) seen.Add(Picture(p.World));
            }
        }

        p.ClickWidget("MainPanelView", "Level");
        p.WaitForView("StartGameView");
        p.ClickWidget("StartGameView", "BG/Start");
        Watch(240);
        Assert.Equal(SceneDefine.GameScene, p.Scene);

        GameMain.Instance.PauseGame(true);
        UIManager.Instance.ShowView("GamePauseView");
        p.WaitForView("GamePauseView");
        p.ClickWidget("GamePauseView", "BG/Info/Func/Home");
        Watch(240);
        Assert.Equal(SceneDefine.MainScene, p.Scene);

        // Phrases are compared whole, so "level with the octopus" fails just as "bare board" does.
        Assert.All(seen, picture => Assert.Contains(picture, new[] { "menu", "loading", "level" }));
        // Without this, a run that recorded no level frame at all would pass.
        Assert.Contains("level", seen);
    }
}
