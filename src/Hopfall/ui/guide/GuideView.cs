using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall;

/// <summary>
/// The tutorial's overlay: darkens the game, shows a caption, lifts chosen world objects and widgets
/// above the darkening, points at things with arrows and makes one object the only thing to touch.
/// Hiding it puts back every layer, sorting order, canvas and handler it changed.
/// </summary>
public partial class GuideView : Behaviour, IBackKeyHandler, IFocusTargets
{
    /// <summary>What a lifted widget or world sprite gains in sorting order.</summary>
    public const int LiftOrder = 140;
    /// <summary>The touch target's sorting order while it is armed.</summary>
    public const int TouchOrder = 100;
    /// <summary>
    /// Offset of an arrow from the centre of a lifted world object. The layout puts "Spot" at the
    /// negative of this value inside the arrow, so the light lands on the object's own position: 50
    /// up, then 50 back down.
    /// </summary>
    public static readonly Vector2 ElementArrowOffset = new(0, 50);
    /// <summary>
    /// Distance in overlay units from the target's position to the arrow's anchored point, above or
    /// below it.
    /// </summary>
    public const float ArrowDistance = 100f;
    /// <summary>
    /// Measured from the overlay's centre; used instead of the target's place when SetTouch is told
    /// it is a skill guide.
    /// </summary>
    public static readonly Vector2 SkillPointerPosition = new(0, -450);

    public GameObject? go_Image;
    public GameObject? go_Arrow;
    public GameObject? go_Video;
    public Text? text_Info;

    [NonCloned] bool isCanvas;
    [NonCloned] int canvasValue;
    [NonCloned] bool canvasOverride;
    [NonCloned] Canvas? canvas;
    [NonCloned] bool isGraphicRaycaster;
    [NonCloned] GraphicRaycaster? graphicRaycaster;
    [NonCloned] EventTrigger? eventTrigger;
    [NonCloned] Action? touchAction;
    /// <summary>
    /// Canvases that LiftWidget added to widgets without one; Restore destroys them.
    /// </summary>
    readonly List<Canvas> canvasTempList = new();
    // Canvases the lifted widgets already had, with what they were.
    readonly List<(Canvas canvas, int order, bool overrideSorting)> ownCanvasTempList = new();
    /// <summary>
    /// Filled by LiftWorld together with the next two lists: entry i of all three belongs to the
    /// same sprite renderer, so they must grow and be cleared together.
    /// </summary>
    readonly List<int> layerTempList = new();
    readonly List<int> orderTempList = new();
    readonly List<SpriteRenderer> spriteRendererTempList = new();
    readonly List<GameObject> arrowTempList = new();
    /// <summary>
    /// Shares its index with playerLayerTempList, one entry per object in the player's tree.
    /// </summary>
    readonly List<GameObject> playerTempList = new();
    readonly List<int> playerLayerTempList = new();
    /// <summary>
    /// Keeps the renderer beside its order instead of sharing an index, because an object in the
    /// player's tree may have no renderer or several.
    /// </summary>
    readonly List<(Renderer renderer, int order)> playerOrderTempList = new();
    /// <summary>
    /// The caller's own list, not a copy; null again after Restore.
    /// </summary>
    [NonCloned] List<GameObject?>? hightLightList;

    /// <summary>The objects lifted by the last <see cref="SetHightLight"/>.</summary>
    public IReadOnlyList<GameObject?>? HightLightList => hightLightList;
    public IReadOnlyList<GameObject> Arrows => arrowTempList;
    /// <summary>The armed touch target, or none.</summary>
    public GameObject? TouchTarget => eventTrigger.IsAlive() ? eventTrigger.gameObject : null;

    RectTransform Root => (RectTransform)transform;

    /// <summary>The step's touch target takes the keyboard's and the pad's press too.</summary>
    public void AddFocusTargets(List<GameObject> into)
    {
        if (TouchTarget != null) into.Add(TouchTarget);
    }

    protected override void Awake()
    {
        go_Image = Children.Object(this, "Image");
        go_Arrow = Children.Object(this, "Arrow");
        go_Arrow?.SetActive(false);
        go_Video = Children.Object(this, "Video");
        go_Video?.SetActive(false);
        FindText();
    }

    void FindText()
    {
        var t = Children.Find<Transform>(this, "Text");
        text_Info = t?.GetComponent<Text>() ?? t?.Find("Info")?.GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        Children.Object(this, "Text")?.SetActive(false);
        go_Image?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Restoring comes first, so the manager hears of the closing when layers and orders are
        // already back.
        Restore();
        if (GuideManager.HasInstance) GuideManager.Instance.OnOverlayHidden(this);
    }

    public void SetInfo(string str, Vector2 pos)
    {
        if (text_Info == null) FindText();
        var caption = Children.Find<Transform>(this, "Text") as RectTransform;
        if (text_Info != null) text_Info.text = str;
        if (caption == null) return;
        caption.anchoredPosition = pos;
        caption.gameObject.SetActive(true);
    }

    public void SetVideo() => go_Video?.SetActive(true);

    /// <summary>Lifts every object of the list above the darkening, by its layer.</summary>
    public void SetHightLight(List<GameObject?> list)
    {
        // A null list lifts nothing and leaves the previous list in place.
        if (list == null) return;
        hightLightList = list;
        foreach (var go in list)
        {
            if (!go.IsAlive())
            {
                Debug.LogWarning("引导高亮对象已不存在");
                continue;
            }
            switch (go.layer)
            {
                case Layers.Player: LiftPlayer(go); break;
                case Layers.UI: LiftWidget(go); break;
                default: LiftWorld(go); break;
            }
        }
    }

    // The player and everything under it draw with the interface, over the darkening.
    void LiftPlayer(GameObject go)
    {
        // Layers change for the whole tree, as each object carries its own. Changing them during
        // the walk is fine because the hierarchy itself stays as it is.
        foreach (var t in Subtree(go.transform))
        {
            playerTempList.Add(t.gameObject);
            playerLayerTempList.Add(t.gameObject.layer);
            t.gameObject.layer = Layers.UI;
            foreach (var r in t.gameObject.GetComponents<Renderer>())
            {
                playerOrderTempList.Add((r, r.sortingOrder));
                r.sortingOrder += LiftOrder;
            }
        }
    }

    void LiftWidget(GameObject go)
    {
        // An existing canvas is borrowed and its state noted; a missing one is added for the step.
        // The lift is added to the current order, so a canvas at 5 goes to 145, and lifted widgets
        // keep their order among themselves.
        var c = OwnCanvas(go);
        if (c == null)
        {
            c = go.AddComponent<Canvas>();
            canvasTempList.Add(c);
        }
        else ownCanvasTempList.Add((c, c.sortingOrder, c.overrideSorting));
        c.overrideSorting = true;
        c.sortingOrder += LiftOrder;
    }

    void LiftWorld(GameObject go)
    {
        foreach (var sr in go.GetComponentsInChildren<SpriteRenderer>(true))
        {
            spriteRendererTempList.Add(sr);
            layerTempList.Add(sr.gameObject.layer);
            orderTempList.Add(sr.sortingOrder);
            sr.gameObject.layer = Layers.UI;
            sr.sortingOrder += LiftOrder;
        }
        if (AddArrow(ScreenPosition(go) + ElementArrowOffset, false) is { } arrow) Children.Object(arrow.transform, "Spot")?.SetActive(true);
    }

    /// <summary>An arrow beside the target: above it pointing down, or below it pointing up.</summary>
    public void SetArrow(GameObject? target, bool up)
    {
        if (!target.IsAlive()) return;
        // The flag says where the arrow stands, not where it points: true puts it 100 above the
        // target unturned, false puts it 100 below and turns it by 180 degrees.
        var at = ScreenPosition(target) + new Vector2(0, up ? ArrowDistance : -ArrowDistance);
        AddArrow(at, !up);
    }

    GameObject? AddArrow(Vector2 at, bool turned)
    {
        if (go_Arrow == null) return null;
        var copy = Instantiate(go_Arrow, transform);
        var rt = (RectTransform)copy.transform;
        // Anchored to the lower-left corner, because ScreenPosition counts from there.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.localEulerAngles = new Vector3(0, 0, turned ? 180 : 0);
        copy.SetActive(true);
        arrowTempList.Add(copy);
        return copy;
    }

    /// <summary>
    /// Where an object stands in the overlay, from its lower-left corner: widgets by their centre on
    /// the screen, world objects through the main camera.
    /// </summary>
    public Vector2 ScreenPosition(GameObject go)
    {
        // A root without a size yet falls back to the screen's pixels; multiplying by zero would
        // put every arrow in the corner.
        var size = Root.rect.size;
        if (size.X <= 0 || size.Y <= 0) size = new Vector2(Screen.width, Screen.height);
        Vector2 viewport;
        // Both tests are needed: LiftWorld moves sprites to the UI layer, yet without a
        // RectTransform they must still go through the camera.
        if (go.transform is RectTransform rt && go.layer == Layers.UI)
        {
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            // Corners 0 and 2 are opposite, so their mean is the centre. On a 540 by 960 screen a
            // centre of (270, 240) gives the viewport point (0.5, 0.25), which is (540, 480) in a
            // 1080 by 1920 overlay.
            var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            viewport = new Vector2(centre.X / Screen.width, centre.Y / Screen.height);
        }
        else
        {
            var cam = Camera.main;
            // Without a main camera the middle of the overlay is the answer.
            if (cam == null) return size / 2;
            var v = cam.WorldToViewportPoint(go.transform.position);
            viewport = new Vector2(v.X, v.Y);
        }
        return viewport * size;
    }

    /// <summary>Makes <paramref name="go"/> the one thing to touch; touching it runs the action and closes the overlay.</summary>
    public void SetTouch(GameObject? go, Action actionTouch, bool skillGuide)
    {
        if (!go.IsAlive())
        {
            Debug.LogWarning("引导点击目标不存在");
            return;
        }
        if (go_Image != null)
        {
            var pointer = (RectTransform)go_Image.transform;
            if (skillGuide)
            {
                pointer.SetParent(transform, false);
                pointer.anchorMin = pointer.anchorMax = new Vector2(0.5f, 0.5f);
                pointer.anchoredPosition = SkillPointerPosition;
            }
            else
            {
                pointer.SetParent(go.transform, false);
                pointer.anchorMin = pointer.anchorMax = new Vector2(0.5f, 0.5f);
                pointer.anchoredPosition = Vector2.Zero;
            }
            pointer.SetParent(transform, true);
            pointer.SetAsLastSibling();
            go_Image.SetActive(true);
        }

        canvas = OwnCanvas(go);
        isCanvas = canvas != null;
        if (isCanvas)
        {
            canvasValue = canvas!.sortingOrder;
            canvasOverride = canvas.overrideSorting;
        }
        else canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = TouchOrder;
        // The step's own button stays above everything lifted: the lifted ninja must not cover it.
        if (go.name == "Exit" && go.transform.IsChildOf(transform)) canvas.sortingOrder = Math.Max(TouchOrder, HighestLifted() + 1);

        graphicRaycaster = go.GetComponent<GraphicRaycaster>();
        isGraphicRaycaster = graphicRaycaster != null;
        if (!isGraphicRaycaster) graphicRaycaster = go.AddComponent<GraphicRaycaster>();

        touchAction = actionTouch;
        eventTrigger = go.AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerClick, _ => PressTouchTarget());
    }

    int HighestLifted()
    {
        var top = int.MinValue;
        foreach (var (c, _, _) in ownCanvasTempList) if (c.IsAlive()) top = Math.Max(top, c.sortingOrder);
        foreach (var c in canvasTempList) if (c.IsAlive()) top = Math.Max(top, c.sortingOrder);
        foreach (var sr in spriteRendererTempList) if (sr.IsAlive()) top = Math.Max(top, sr.sortingOrder);
        foreach (var (r, _) in playerOrderTempList) if (r.IsAlive()) top = Math.Max(top, r.sortingOrder);
        return top;
    }

    /// <summary>Whether the armed target is the caption's close button (the step's own close).</summary>
    public bool TouchTargetIsClose => TouchTarget is { } target && target.name == "Exit" && target.transform.IsChildOf(transform);

    /// <summary>What a touch on the armed target does; nothing before the step is armed or once it has been pressed.</summary>
    public bool PressTouchTarget()
    {
        if (TouchTarget == null || touchAction == null) return false;
        var action = touchAction;
        touchAction = null;
        var audio = AudioManager.HasInstance ? AudioManager.Instance : null;
        audio?.PlayEffectAudio(AudioEffectResType.CommonUIButton, 1);
        try { action(); }
        catch (Exception e) { Debug.LogError("引导点击处理出错: " + e); }
        UIManager.Instance.CloseUIView(gameObject);
        return true;
    }

    // On the desktop Space and Enter press the step's button as a touch on it would.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) PressTouchTarget();
    }

    /// <summary>Esc does what the step's close does when it has one; the step keeps the key either way.</summary>
    public bool OnBackKey()
    {
        if (TouchTargetIsClose) PressTouchTarget();
        return true;
    }

    /// <summary>Puts back everything the step changed; pieces that are gone are skipped with a warning.</summary>
    void Restore()
    {
        Debug.Log("销毁图像接收射线");
        if (!isGraphicRaycaster && graphicRaycaster != null) DestroyLogged(graphicRaycaster);
        graphicRaycaster = null;
        isGraphicRaycaster = false;

        Debug.Log("销毁图像层级");
        if (canvas != null)
        {
            if (isCanvas)
            {
                if (canvas.IsAlive())
                {
                    canvas.sortingOrder = canvasValue;
                    canvas.overrideSorting = canvasOverride;
                }
            }
            else DestroyLogged(canvas);
        }
        canvas = null;
        isCanvas = false;

        Debug.Log("销毁事件触发器");
        if (eventTrigger != null) DestroyLogged(eventTrigger);
        eventTrigger = null;
        touchAction = null;

        Debug.Log("销毁高亮图像层级集合");
        foreach (var (c, order, overrideSorting) in ownCanvasTempList)
        {
            if (!c.IsAlive()) { Debug.LogWarning("高亮对象的画布已不存在"); continue; }
            c.sortingOrder = order;
            c.overrideSorting = overrideSorting;
        }
        ownCanvasTempList.Clear();
        foreach (var c in canvasTempList) DestroyLogged(c);
        canvasTempList.Clear();
        hightLightList = null;

        Debug.Log("销毁高亮图片渲染器集合");
        for (var i = 0; i < spriteRendererTempList.Count; i++)
        {
            var sr = spriteRendererTempList[i];
            if (!sr.IsAlive()) continue;
            sr.gameObject.layer = layerTempList[i];
            sr.sortingOrder = orderTempList[i];
        }
        spriteRendererTempList.Clear();
        layerTempList.Clear();
        orderTempList.Clear();

        Debug.Log("还原玩家层级集合");
        for (var i = 0; i < playerTempList.Count; i++)
            if (playerTempList[i].IsAlive()) playerTempList[i].layer = playerLayerTempList[i];
        foreach (var (r, order) in playerOrderTempList)
            if (r.IsAlive()) r.sortingOrder = order;
        playerTempList.Clear();
        playerLayerTempList.Clear();
        playerOrderTempList.Clear();

        Debug.Log("销毁指示箭头集合");
        foreach (var arrow in arrowTempList) DestroyLogged(arrow);
        arrowTempList.Clear();

        go_Video?.SetActive(false);
        if (go_Image.IsAlive())
        {
            go_Image.SetActive(false);
            if (go_Image.transform.parent != transform) go_Image.transform.SetParent(transform, false);
        }
    }

    static void DestroyLogged(EngineObject obj)
    {
        // A piece may have been destroyed during the step. Neither that nor a failing Destroy may
        // stop Restore, or the entries after it would stay changed.
        if (!obj.IsAlive())
        {
            Debug.LogWarning("引导还原：对象已不存在");
            return;
        }
        try { Destroy(obj); }
        catch (Exception e) { Debug.LogWarning("引导还原失败: " + e.Message); }
    }

    static Canvas? OwnCanvas(GameObject go)
    {
        // Looks on the object itself only; a canvas on a parent does not count, since changing its
        // order would move its other children too.
        foreach (var c in go.GetComponents<Canvas>())
            if (c.IsAlive()) return c;
        return null;
    }

    static IEnumerable<Transform> Subtree(Transform root)
    {
        // Yields the root, then each child's whole subtree, inactive objects included.
        yield return root;
        for (var i = 0; i < root.childCount; i++)
            foreach (var t in Subtree(root.GetChild(i))) yield return t;
    }
}
