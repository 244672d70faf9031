/*
 * Keeps a list of options and a selected index, and builds the open list from scratch at each
 * opening. Show puts two objects under the root canvas, a full-size blocker and the list above it,
 * each with a canvas and raycaster of its own. A click on an item runs OnSelectItem, which closes
 * both and then sets the value; a click on the blocker only runs Hide. Set handles each assignment
 * to value and passes through RefreshShownValue, so the caption follows the index. Disabling or
 * destroying the control also hides the list, since those objects are not its children.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// A drop-down list. A click opens a list of the options drawn above everything on a canvas of its
/// own; clicking an item chooses it and closes the list, clicking anywhere else only closes it. The
/// chosen option is shown in <see cref="captionText"/> (and <see cref="captionImage"/>).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public class OptionData
    {
        public string text;
        public Sprite? image;

        public OptionData() { text = ""; }
        public OptionData(string text) { this.text = text ?? ""; }
        public OptionData(Sprite image) { text = ""; this.image = image; }
        public OptionData(string text, Sprite? image) { this.text = text ?? ""; this.image = image; }
    }

    /// <summary>Sorting order of the open list; its click-away blocker sits just below.</summary>
    public const int ListSortingOrder = 30000;

    List<OptionData> _options = new();
    /// <summary>
    /// Index into the options. It can lie past the end after the options are replaced by a shorter
    /// list, so code that reads an option through it clamps first.
    /// </summary>
    int _value;
    [NonCloned] UiEvent<int>? _onValueChanged;
    /// <summary>
    /// Both are set by Show and nulled by Close, and IsExpanded depends on list alone.
    /// </summary>
    [NonCloned] GameObject? list, blocker;

    public Text? captionText;
    public Image? captionImage;

    /// <summary>Height of one item of the open list (reference pixels); 0 uses the drop-down's own height.</summary>
    public float itemHeight;
    public int itemFontSize;
    public Color listColor = new(1f, 1f, 1f, 1f);
    public Color itemColor = new(1f, 1f, 1f, 1f);
    public Color itemSelectedColor = new(0.85f, 0.9f, 1f, 1f);
    public Color itemTextColor = new(0.196f, 0.196f, 0.196f, 1f);
    public Sprite? listSprite;
    public Sprite? itemSprite;

    public UiEvent<int> onValueChanged { get => _onValueChanged ??= new UiEvent<int>(); set => _onValueChanged = value; }

    /// <summary>
    /// Assigning keeps the index and raises no event; only the caption is refreshed. The given list
    /// is stored itself, so later changes made directly to it need a RefreshShownValue call.
    /// </summary>
    public List<OptionData> options
    {
        get => _options;
        set { _options = value ?? new List<OptionData>(); RefreshShownValue(); }
    }

    public int value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public bool IsExpanded => list.IsAlive();

    void Set(int input, bool sendCallback)
    {
        // The comparison uses the raw input, before clamping. With no options there is no valid
        // index, so the old one stays.
        if (input == _value || _options.Count == 0) return;
        // With 3 options, an input of 7 is stored as 2 and -1 as 0; the event below carries the
        // stored index, not the input.
        _value = Math.Clamp(input, 0, _options.Count - 1);
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(_value);
    }

    public void RefreshShownValue()
    {
        // Clamps for display only and leaves _value as it is. With no options data is null, which
        // empties the caption and turns its image off.
        var data = _options.Count > 0 ? _options[Math.Clamp(_value, 0, _options.Count - 1)] : null;
        if (captionText.IsAlive()) captionText!.text = data?.text ?? "";
        if (captionImage.IsAlive())
        {
            captionImage!.sprite = data?.image;
            captionImage.enabled = data?.image != null;
        }
    }

    public void AddOptions(List<OptionData> add) { _options.AddRange(add); RefreshShownValue(); }

    public void AddOptions(List<string> add)
    {
        foreach (var s in add) _options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Written directly because Set does nothing on an empty list. No event is raised for this
        // reset.
        _value = 0;
        RefreshShownValue();
    }

    internal override void OnAttached()
    {
        // A copy gets its own option records.
        var copy = new List<OptionData>(_options.Count);
        foreach (var o in _options) copy.Add(new OptionData(o.text, o.image));
        _options = copy;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Other buttons are ignored, so only a left click opens the list.
        if (eventData.button != PointerButton.Left) return;
        if (!isActiveAndEnabled || !IsInteractable()) return;
        Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        // Show is public, so it repeats the checks made by the click handler. The IsExpanded test
        // keeps a second call from replacing the references to a list that is still open.
        if (IsExpanded || !isActiveAndEnabled || !IsInteractable()) return;
        var own = GetComponentInParent<Canvas>();
        if (own == null) { EngineLog.Warning($"Drop-down '{name}' is on no canvas"); return; }
        var root = own.rootCanvas.transform;
        var layer = gameObject.layer;

        blocker = GameObject.CreateUI("Blocker", root);
        blocker.layer = layer;
        var brt = (RectTransform)blocker.transform;
        brt.Stretch();
        // One below the list (29999 against 30000), so hit-testing reaches the items first and the
        // blocker catches only clicks outside the list.
        AddLayer(blocker, ListSortingOrder - 1);
        var shade = blocker.AddComponent<Image>();
        // Invisible, but the graphic is still needed: pointer hits are found through raycast
        // targets, and without one the blocker's button would get no click.
        shade.color = Color.clear;
        var closer = blocker.AddComponent<Button>();
        closer.transition = Transition.None;
        closer.onClick.AddListener(Hide);

        // Place the list under the drop-down (above it when there is no room below), in screen terms.
        var corners = new Vector3[4];
        ((RectTransform)transform).GetWorldCorners(corners);
        // Corner 0 is bottom left, 1 top left and 3 bottom right, with Y growing upwards.
        var left = corners[0].X; var bottom = corners[0].Y; var top = corners[1].Y; var width = corners[3].X - corners[0].X;
        var rowH = itemHeight > 0 ? itemHeight : MathF.Max(top - bottom, 40f);
        const float pad = 4f;
        var height = rowH * _options.Count + pad * 2;
        // Opens downwards when the list fits there, or when it would not fit above either. With
        // bottom 100, top 140 and three rows of 40, height is 128: 100 - 128 is below 0 and 140 +
        // 128 = 268 fits a 1080 high screen, so it opens upwards.
        var below = bottom - height >= 0 || top + height > Screen.height;

        list = GameObject.CreateUI("Dropdown List", root);
        list.layer = layer;
        var lrt = (RectTransform)list.transform;
        lrt.anchorMin = lrt.anchorMax = Vector2.Zero;
        // The pivot is the corner that touches the drop-down: the list's top left when it hangs
        // below, its bottom left when it stands above. The position set further down then needs no
        // height correction.
        lrt.pivot = new Vector2(0, below ? 1 : 0);
        lrt.sizeDelta = new Vector2(width, height);
        lrt.position = new Vector3(left, below ? bottom : top, 0);
        AddLayer(list, ListSortingOrder);
        var bg = list.AddComponent<Image>();
        bg.color = listColor;
        if (listSprite != null) { bg.sprite = listSprite; bg.type = Image.Type.Sliced; }

        // Explicit size first, then the caption's size, then half the row height, such as 20 for a
        // row of 40.
        var fontSize = itemFontSize > 0 ? itemFontSize : captionText.IsAlive() ? captionText!.fontSize : (int)(rowH * 0.5f);
        for (var i = 0; i < _options.Count; i++)
        {
            var option = _options[i];
            var item = GameObject.CreateUI($"Item {i}: {option.text}", list.transform);
            item.layer = layer;
            var irt = (RectTransform)item.transform;
            irt.anchorMin = new Vector2(0, 1); irt.anchorMax = new Vector2(1, 1);
            irt.pivot = new Vector2(0.5f, 1);
            // The item is anchored across the list's width, so a delta of -8 leaves 4 units free
            // on each side.
            irt.sizeDelta = new Vector2(-pad * 2, rowH);
            // Measured down from the list's top edge: with rows of 40, item 2 starts at -4 - 80 =
            // -84.
            irt.anchoredPosition = new Vector2(0, -pad - i * rowH);
            var back = item.AddComponent<Image>();
            back.color = i == _value ? itemSelectedColor : itemColor;
            if (itemSprite != null) { back.sprite = itemSprite; back.type = Image.Type.Sliced; }
            var button = item.AddComponent<Button>();
            // A for loop has one shared i, so a listener capturing it would see its final value,
            // the option count. The copy gives each item its own index.
            var index = i;
            button.onClick.AddListener(() => OnSelectItem(index));

            var x = 16f;
            if (option.image != null)
            {
                var icon = GameObject.CreateUI("Item Image", item.transform);
                icon.layer = layer;
                var ort = (RectTransform)icon.transform;
                ort.anchorMin = new Vector2(0, 0.5f); ort.anchorMax = new Vector2(0, 0.5f);
                ort.pivot = new Vector2(0, 0.5f);
                ort.sizeDelta = new Vector2(rowH * 0.8f, rowH * 0.8f);
                ort.anchoredPosition = new Vector2(x, 0);
                var img = icon.AddComponent<Image>();
                img.sprite = option.image;
                img.preserveAspect = true;
                // The icon and the label let the pointer through, so a hit lands on the item's
                // background, which sits on the same object as its button.
                img.raycastTarget = false;
                // Moves the label past the icon: with rows of 40 its left edge goes from 16 to 16
                // + 32 + 8 = 56.
                x += rowH * 0.8f + 8f;
            }
            var label = GameObject.CreateUI("Item Label", item.transform);
            label.layer = layer;
            var trt = (RectTransform)label.transform;
            trt.Stretch();
            trt.offsetMin = new Vector2(x, 0);
            trt.offsetMax = new Vector2(-8f, 0);
            var t = label.AddComponent<Text>();
            t.text = option.text;
            t.fontSize = fontSize;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = itemTextColor;
            t.raycastTarget = false;
        }
    }

    static void AddLayer(GameObject go, int order)
    {
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
    }

    void OnSelectItem(int index)
    {
        // Closes first, so value listeners already see IsExpanded as false and may open the list
        // again without it being closed afterwards.
        Hide();
        value = index;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        Close(ref list);
        Close(ref blocker);
    }

    static void Close(ref GameObject? go)
    {
        if (go.IsAlive())
        {
            // Deactivated before Destroy, so the object stops showing and taking input at once,
            // whenever the destruction itself takes effect.
            go!.SetActive(false);
            Destroy(go);
        }
        // Cleared even when the object was already dead, which makes repeated Hide calls harmless.
        go = null;
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Hide();
    }

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        Hide();
    }
}
