/*
 * Checks how UIManager turns registered templates into live views and how it opens, closes, orders
 * and forgets them. GetView returns the template until a view has been shown and the tracked copy
 * afterwards, so tests look a view up again after ShowView. Copies stay in viewList while hidden
 * and are reactivated on the next showing. The pop-up opens and closes with an animation, so its
 * tests step the world between the call and the check, while the plain view closes at once.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class UIManagerTests
{
    /// <summary>
    /// Creates the world first and then registers the two test templates in it; the caller must
    /// dispose of the world.
    /// </summary>
    static GameWorld World()
    {
        var w = new GameWorld();
        TestViews.Register();
        return w;
    }

    [Fact]
    public void FirstShowing_CopiesTheTemplate_LaterShowingsReactivateTheCopy()
    {
        using var w = World();
        var ui = UIManager.Instance;
        var template = ui.GetView("Prefabs/UI", TestViews.Pop)!;
        Assert.NotNull(template);
        // The template exists but has no copy yet, so the manager reports nothing for it.
        Assert.Null(ui.ViewIsShowwing(template));

        ui.ShowView(TestViews.Pop);
        var copy = ui.GetView("Prefabs/UI", TestViews.Pop)!;
        Assert.NotSame(template, copy);
        Assert.Equal(TestViews.Pop + "(Clone)", copy.name);
        Assert.Same(ui.transform, copy.transform.parent);
        Assert.True(copy.activeInHierarchy);
        var view = copy.GetComponent<CountingPopView>();
        // Showing has already run both hooks by the time ShowView returns, without a frame step.
        Assert.Equal((1, 1), (view!.awakes, view.enables));

        // Shown again while open: same copy, no second activation.
        ui.ShowView(TestViews.Pop);
        Assert.Single(ui.viewList);
        Assert.Equal(1, view.enables);

        ui.CloseUIView(copy);
        w.StepSeconds(0.5f);
        Assert.False(copy.activeSelf);
        // A closed view still counts here: the result is the tracked copy, whether or not it is
        // visible.
        Assert.Same(copy, ui.ViewIsShowwing(ui.GetView("Prefabs/UI", TestViews.Pop)));

        ui.ShowView(TestViews.Pop);
        Assert.Single(ui.viewList);
        Assert.True(copy.activeSelf);
        // Reactivation runs the enable hook again but not the awake hook, so one-time setup
        // belongs in ViewAwake and refreshing in ViewOnEnable.
        Assert.Equal((1, 2), (view.awakes, view.enables));
    }

    [Fact]
    public void ClosingAPopUp_DropsTheBackdropAtOnce_HidesAfterThePanelShrank_AndRestoresTheBackdrop()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Pop);
        var copy = ui.GetView("Prefabs/UI", TestViews.Pop)!;
        var view = copy.GetComponent<CountingPopView>();
        var mask = copy.transform.Find("Mask")!.GetComponent<Image>();
        var bg = copy.transform.Find("BG");
        // The panel starts at scale zero in the same frame as the showing and has grown to full
        // size within 0.4 s.
        Assert.Equal(Vector3.Zero, bg!.localScale);
        w.StepSeconds(0.4f);
        Assert.Equal(1f, bg.localScale.X, 3);

        ui.CloseUIView(copy);
        Assert.Equal(0f, mask!.color.a);
        // At 0.2 s the panel is still shrinking, so the view is active and its disable hook has
        // not run; by 0.4 s both have changed.
        w.StepSeconds(0.2f);
        Assert.True(copy.activeSelf);
        Assert.Equal(0, view!.disables);
        w.StepSeconds(0.2f);
        Assert.False(copy.activeSelf);
        Assert.Equal(1, view.disables);
        // The backdrop's alpha was set to 0 for closing and must be back at its template value, or
        // the next showing would open without a dark background.
        Assert.Equal(TestViews.MaskAlpha, mask.color.a, 4);

        ui.ShowView(TestViews.Pop);
        Assert.Equal(TestViews.MaskAlpha, mask.color.a, 4);
    }

    [Fact]
    public void ShowingAgainWhileThePanelShrinks_KeepsTheViewOpen()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Pop);
        var copy = ui.GetView("Prefabs/UI", TestViews.Pop)!;
        w.StepSeconds(0.4f);
        ui.CloseUIView(copy);
        w.Step(3);
        ui.ShowView(copy);
        // 0.6 s is longer than the closing animation, so a close that was left running would have
        // hidden the view by now.
        w.StepSeconds(0.6f);
        Assert.True(copy.activeSelf);
        Assert.Equal(TestViews.MaskAlpha, copy.transform.Find("Mask")!.GetComponent<Image>()!.color.a, 4);
        Assert.Equal(1f, copy.transform.Find("BG")!.localScale.X, 3);
    }

    [Fact]
    public void CloseAll_ClosesOnlyOpenViews_PlainOnesAtOnce()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Plain);
        ui.ShowView(TestViews.Pop);
        var plain = ui.GetView("Prefabs/UI", TestViews.Plain)!;
        var pop = ui.GetView("Prefabs/UI", TestViews.Pop)!;
        ui.CloseUIView(plain);
        Assert.False(plain.activeSelf);
        ui.ShowView(plain);
        // viewList keeps the order of first showing: closing and reopening the plain view does not
        // move it behind the pop-up.
        Assert.Equal(new[] { plain, pop }, ui.viewList);
        w.StepSeconds(0.4f);

        ui.CloseAllUIView();
        Assert.False(plain.activeSelf);
        Assert.True(pop.activeSelf); // shrinking
        w.StepSeconds(0.4f);
        Assert.False(pop.activeSelf);
        // Closing all views hides them but keeps both copies in the list for reuse.
        Assert.Equal(new[] { plain, pop }, ui.viewList);
    }

    [Fact]
    public void AViewShownLater_DrawsAboveTheOnesAlreadyOpen()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Plain);
        ui.ShowView(TestViews.Pop);
        var plain = ui.GetView("Prefabs/UI", TestViews.Plain)!;
        var pop = ui.GetView("Prefabs/UI", TestViews.Pop)!;
        w.StepSeconds(0.4f);
        Assert.True(LastDrawIndex(w, pop) > LastDrawIndex(w, plain));

        // Reopening must lift the view above the pop-up even though its place in viewList stays
        // the same.
        ui.CloseUIView(plain);
        ui.ShowView(plain);
        w.Step();
        Assert.True(LastDrawIndex(w, plain) > LastDrawIndex(w, pop));
    }

    /// <summary>
    /// Renders a frame and returns the index of the last draw command owned by a component inside
    /// the view. Commands are painted in order, so a higher index means drawn on top. A view that
    /// drew nothing fails the test, as -1 would make the comparison meaningless.
    /// </summary>
    static int LastDrawIndex(GameWorld w, GameObject view)
    {
        var cmds = w.Host.Render().Commands;
        var last = -1;
        for (var i = 0; i < cmds.Count; i++)
            if (cmds[i].Owner is Component c && c.transform.IsChildOf(view.transform)) last = i;
        Assert.True(last >= 0, view.name + " drew nothing");
        return last;
    }

    [Fact]
    public void UnknownView_LogsAndGivesNone_AndShowingItDoesNothing()
    {
        using var w = World();
        var ui = UIManager.Instance;
        Assert.Null(ui.GetView("Prefabs/UI", "NoSuchView"));
        Assert.Contains("[ERROR] <Resource> loadResource Fiald. ResPath=Prefabs/UI  ResName=NoSuchView", w.LogText);
        ui.ShowView("NoSuchView");
        Assert.Empty(ui.viewList);
        ui.CloseUIView(null);
        // The null case must end the routine on its first MoveNext, without waiting for a frame.
        var routine = ui.CloseUIViewIE(null);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void DestroyedCopies_AreDroppedByTheNextLookUp()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Plain);
        ui.ShowView(TestViews.Pop);
        EngineObject.Destroy(ui.GetView("Prefabs/UI", TestViews.Plain));
        w.Step();
        // The lookup drops the destroyed copy, which leaves the pop-up alone in the list, and
        // falls back to the template. Showing that template makes a new copy, so the count returns
        // to 2.
        var again = ui.GetView("Prefabs/UI", TestViews.Plain)!;
        Assert.False(again.activeInHierarchy); // the template again
        Assert.Single(ui.viewList);
        ui.ShowView(again);
        Assert.Equal(2, ui.viewList.Count);
    }

    [Fact]
    public void ClosingANeverShownTemplate_LeavesLaterCopiesVisible()
    {
        using var w = World();
        var ui = UIManager.Instance;
        // No copy exists yet, so this passes the template itself. If closing switched it off,
        // copies made from it later could start out hidden.
        ui.CloseUIView(ui.GetView("Prefabs/UI", TestViews.Plain));
        ui.ShowView(TestViews.Plain);
        Assert.True(ui.GetView("Prefabs/UI", TestViews.Plain)!.activeInHierarchy);
    }

    [Fact]
    public void CloseUIViewIE_ClosesAtTheEndOfTheFrame()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Plain);
        var plain = ui.GetView("Prefabs/UI", TestViews.Plain)!;
        ui.StartCoroutine(ui.CloseUIViewIE(plain));
        // Starting the coroutine does not close the view yet; the frame step does.
        Assert.True(plain.activeSelf);
        w.Step();
        Assert.False(plain.activeSelf);
    }

    [Fact]
    public void LanguageChange_RefreshesOpenPopUpsOnly()
    {
        using var w = World();
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Pop);
        var view = ui.GetView("Prefabs/UI", TestViews.Pop)!.GetComponent<CountingPopView>()!;
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        // One enable comes from the showing and one from the language change; once the view is
        // closed, a further change must leave the count at 2.
        Assert.Equal(2, view.enables);

        ui.CloseUIView(view.gameObject);
        w.StepSeconds(0.5f);
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
        Assert.Equal(2, view.enables);
    }

    [Fact]
    public void Views_OutliveSceneChanges()
    {
        using var w = World();
        // An empty scene is enough here, as the test needs nothing from it but the change itself.
        w.Engine.Scenes.Register("Next", _ => { });
        var ui = UIManager.Instance;
        ui.ShowView(TestViews.Plain);
        var plain = ui.GetView("Prefabs/UI", TestViews.Plain)!;
        w.Engine.Scenes.LoadScene("Next");
        w.Step(2);
        Assert.True(plain.IsAlive());
        Assert.Same(ui, UIManager.Instance);
        Assert.Same(plain, ui.GetView("Prefabs/UI", TestViews.Plain));
    }
}
