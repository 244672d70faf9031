/*
 * Runs the guide overlay against a scene built anew for each test: three widgets under one view
 * root, a world element with a child sprite, and a player with a child sprite. The constructor
 * lays out the scene and then shows the guide view, so a test starts with the overlay open and
 * nothing lifted. Tests lift, arm or point at these objects, close the view through Hide or a
 * simulated click, and compare layers, sorting orders and canvases with the values the constructor
 * set. Those starting orders all differ, so a restore that mixed up two objects would show.
 */
using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Tests.Guide;

/// <summary>The overlay lifts widgets, world sprites and the player, arms one touch target, and puts all of it back on hide.</summary>
public sealed class GuideViewTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world exists by the time the
    /// first GameObject is made.
    /// </summary>
    readonly GameWorld w = new();
    readonly GuideView view;
    readonly GameObject host;
    readonly RectTransform bare, withCanvas, target;
    readonly GameObject element, player;

    public GuideViewTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // Size 10 makes the view span y from -10 to 10, which the expected screen positions of
        // world objects depend on.
        camera.orthographic = true;
        camera.orthographicSize = 10f;

        host = UiKit.ViewRoot("Host", 0);
        bare = UiKit.Node("Bare", host.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(100, 100));
        // This widget has no canvas of its own, so lifting it must add one and hiding must remove
        // it again.
        UiKit.AddImage(bare, null, Color.white);
        withCanvas = UiKit.Node("WithCanvas", host.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(100, 100));
        withCanvas.gameObject.AddComponent<Canvas>().sortingOrder = 3;
        target = UiKit.Node("Target", host.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        UiKit.AddImage(target, null, Color.white, raycast: true);
        // The target already overrides sorting at order 7. After a touch the canvas must therefore
        // survive with both values restored, not be removed.
        var own = target.gameObject.AddComponent<Canvas>();
        own.overrideSorting = true;
        own.sortingOrder = 7;

        element = Sprite("Element", null, Layers.Star, 2);
        element.transform.position = new Vector3(1.5f, -2f, 0);
        Sprite("Dressing", element.transform, Layers.Effect, 5);
        player = Sprite("Player", null, Layers.Player, 20);
        Sprite("Aura", player.transform, Layers.Effect, 19);

        UIManager.Instance.ShowView(GuideManager.ViewName);
        w.Step();
        view = UIManager.Instance.GetView(UIManager.ViewPath, GuideManager.ViewName)!.GetComponent<GuideView>()!;
    }

    public void Dispose() => w.Dispose();

    static GameObject Sprite(string name, Transform? parent, int layer, int order)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<SpriteRenderer>().sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Pairs layer and sorting order so that one assertion checks both halves of a lift or a
    /// restore.
    /// </summary>
    static (int layer, int order) Drawn(GameObject go) => (go.layer, go.GetComponent<SpriteRenderer>()!.sortingOrder);

    /// <summary>
    /// Closes the view through the manager and runs one frame, so the assertions that follow see
    /// the state after that frame.
    /// </summary>
    void Hide()
    {
        UIManager.Instance.CloseUIView(view.gameObject);
        w.Step();
    }

    [Fact]
    public void Lifting_RaisesEachKindAboveTheDarkening_AndHidingPutsEveryLayerOrderAndCanvasBack()
    {
        view.SetHightLight(new List<GameObject?> { bare.gameObject, withCanvas.gameObject, element, player });

        var added = bare.GetComponent<Canvas>()!;
        Assert.Equal((true, GuideView.LiftOrder), (added.overrideSorting, added.sortingOrder));
        var had = withCanvas.GetComponent<Canvas>()!;
        // LiftOrder is added to the order the canvas had. The same holds for the sprites below: 2
        // and 5 both rise by LiftOrder, so the child still draws 3 above its parent.
        Assert.Equal((true, 3 + GuideView.LiftOrder), (had.overrideSorting, had.sortingOrder));
        Assert.Equal((Layers.UI, 2 + GuideView.LiftOrder), Drawn(element));
        Assert.Equal((Layers.UI, 5 + GuideView.LiftOrder), Drawn(element.transform.Find("Dressing")!.gameObject));
        // For the player and its aura only the layer is checked here; their orders are checked
        // after hiding.
        Assert.Equal(Layers.UI, player.layer);
        Assert.Equal(Layers.UI, player.transform.Find("Aura")!.gameObject.layer);
        // Only the world element gets an arrow of its own, just above it.
        var arrow = Assert.Single(view.Arrows);
        Assert.Equal(view.ScreenPosition(element) + GuideView.ElementArrowOffset, ((RectTransform)arrow.transform).anchoredPosition);
        var viewport = Camera.main!.WorldToViewportPoint(element.transform.position);
        // The viewport fraction is scaled to a 1080 by 1920 screen. The element at y = -2 lies 8
        // units above the bottom of a 20 unit view, so its fraction is 0.4 and its screen y is
        // 768.
        Assert.Equal(new Vector2(viewport.X * 1080, viewport.Y * 1920), view.ScreenPosition(element));

        Hide();
        Assert.Null(bare.GetComponent<Canvas>());
        // This canvas was there before the lift, so the same component must remain, no longer
        // overriding and back at order 3.
        Assert.Equal((false, 3), (had.overrideSorting, had.sortingOrder));
        Assert.Equal((Layers.Star, 2), Drawn(element));
        Assert.Equal((Layers.Effect, 5), Drawn(element.transform.Find("Dressing")!.gameObject));
        Assert.Equal((Layers.Player, 20), Drawn(player));
        Assert.Equal((Layers.Effect, 19), Drawn(player.transform.Find("Aura")!.gameObject));
        Assert.True(arrow.IsDestroyed);
        Assert.Empty(view.Arrows);
    }

    [Fact]
    public void TouchTarget_IsRaisedTo100_TouchRunsTheActionBeforeTheClose_AndItsCanvasGoesBackTo7()
    {
        // The action records whether the view is still active when it runs, so a single true
        // proves both that it ran once and that it ran before the close.
        var ran = new List<bool>();
        view.SetTouch(target.gameObject, () => ran.Add(view.gameObject.activeSelf), false);
        var canvas = target.GetComponent<Canvas>()!;
        Assert.Equal(GuideView.TouchOrder, canvas.sortingOrder);
        Assert.NotNull(target.GetComponent<GraphicRaycaster>());
        Assert.True(view.go_Image!.activeSelf);
        Assert.Same(view.transform, view.go_Image.transform.parent);

        // The target sits at offset zero in the middle of its parent, which is (540, 960) on the
        // 1080 by 1920 screen.
        w.Host.Click(540, 960);
        w.Step(2);
        Assert.Equal(new[] { true }, ran);
        Assert.False(view.gameObject.activeSelf);
        // The canvas reference was taken before the click, so this also shows that the component
        // itself was kept.
        Assert.Equal((7, true), (canvas.sortingOrder, canvas.overrideSorting));
        Assert.Null(target.GetComponent<GraphicRaycaster>());
        Assert.Null(target.GetComponent<EventTrigger>());
        Assert.False(view.go_Image.activeSelf);
    }

    [Fact]
    public void Hiding_AfterLiftedObjectsWereDestroyed_RestoresTheRestAndWarns()
    {
        view.SetHightLight(new List<GameObject?> { bare.gameObject, element, player });
        // The arrow's widget stays alive, so the arrow list must be emptied by the hide and not
        // merely because its target vanished.
        view.SetArrow(withCanvas.gameObject, true);
        // Two of the three lifted objects go before the hide. The player comes after them in the
        // list, so its restore shows that a dead entry does not end the loop early.
        EngineObject.Destroy(bare.gameObject);
        EngineObject.Destroy(element);
        w.Step();

        Hide();
        Assert.Equal((Layers.Player, 20), Drawn(player));
        Assert.Empty(view.Arrows);
        Assert.Contains("[WARNING] 引导还原：对象已不存在", w.LogText);
        // The next step starts from nothing.
        UIManager.Instance.ShowView(GuideManager.ViewName);
        w.Step();
        // Showing the view again must not bring back the earlier highlight list or text.
        Assert.Null(view.HightLightList);
        Assert.False(view.transform.Find("Text")!.gameObject.activeSelf);
    }

    [Fact]
    public void ArrowAtAWidget_StandsAboveOrBelowItsCentre_TurnedToPointAtIt()
    {
        view.SetArrow(bare.gameObject, true);
        // A second call adds an arrow and leaves the first in place; both are compared below in
        // call order.
        view.SetArrow(bare.gameObject, false);
        // The widget is 300 above the middle of the screen, so its centre is y = 1260 and the
        // arrows stand at 1360, unturned, and 1160, turned by 180 degrees.
        var centre = new Vector2(540, 960 + 300);
        Assert.Equal(centre, view.ScreenPosition(bare.gameObject));
        Assert.Equal(new[] { (centre + new Vector2(0, 100), 0f), (centre - new Vector2(0, 100), 180f) },
            view.Arrows.Select(a => (((RectTransform)a.transform).anchoredPosition, a.transform.localEulerAngles.Z)));
    }
}
