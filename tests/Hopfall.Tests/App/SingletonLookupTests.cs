using Hopfall.Engine;

namespace Hopfall.Tests.App;

/// <summary>Code that only asks whether a scene's manager is there never makes one.</summary>
public class SingletonLookupTests
{
    [Fact]
    public void TheGamePanel_TouchedOutsideTheGameScene_CreatesNoCharacter()
    {
        using var world = new GameWorld();
        ViewTemplates.RegisterAll();
        UIManager.Instance.ShowView("GamePanelView");
        world.Step();
        Assert.Null(PlayerManager.Current);

        world.Host.Click(540, 900);

        // The game scene's managers stay unmade; the run's own (the session, the language) are there in play anyway.
        foreach (var sceneOwned in new[] { nameof(PlayerManager), nameof(BackpackManager), nameof(StarManager), nameof(GuideManager) })
            Assert.DoesNotContain(GameObject.AllObjects(true), go => go.name == "(singleton)" + sceneOwned);
    }

    [Fact]
    public void Current_FindsTheOneTheSceneHas_AndNeverCreates()
    {
        using var world = new GameWorld();
        Assert.Null(GuideManager.Current);
        Assert.Empty(GameObject.FindObjectsOfType<GuideManager>());
        var made = new GameObject("Guide").AddComponent<GuideManager>();
        Assert.Same(made, GuideManager.Current);
        Assert.Same(made, GuideManager.Instance);
    }
}
