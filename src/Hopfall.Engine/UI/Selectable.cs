/*
 * Keeps the visual state of pressable, focusable controls and shows it on a graphic as a tint or a
 * replacement sprite. Pointer and focus events only set flags; currentSelectionState ranks those
 * flags together with interactability, and RefreshState puts the result on the target graphic if
 * it differs from what was applied last. Property setters force that refresh, because the look can
 * change while the state does not. Enabling registers the control with the UI system and disabling
 * removes it and restores the graphic. Button adds a click that runs an event under the same
 * interactability test.
 */
namespace Hopfall.Engine;

/// <summary>The visual state of a selectable control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tint colours of a control for each state.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Multiplied into the state's colour before it becomes the tint; 1 leaves the colour as it is.
    /// </summary>
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new value on each read, so changing the result does not affect other controls.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.502f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier &&
        fadeDuration == o.fadeDuration;

    public override bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    /// <summary>
    /// fadeDuration is not hashed. Equal blocks still get equal hashes, and Equals tells apart two
    /// that differ only there.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier);
}

/// <summary>The pictures of a control for each state (normal is the image's own sprite).</summary>
public struct SpriteState
{
    /// <summary>
    /// A picture left null sets the image's override to null, the same as in the normal state.
    /// </summary>
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// A control the pointer can press and focus. Its state (normal, highlighted while the pointer is
/// inside, pressed while held, selected while focused, disabled when not interactable or inside a
/// non-interactable canvas group) tints or swaps the picture of its <see cref="targetGraphic"/>.
/// Transitions are instant.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }

    bool _interactable = true;
    Transition _transition = Transition.ColorTint;
    ColorBlock _colors = ColorBlock.defaultColorBlock;
    SpriteState _spriteState;
    Graphic? _targetGraphic;

    /// <summary>
    /// Raw input flags, recorded even while the control is not interactable. Disabling clears the
    /// two pointer flags; the focus flag is read again from the event system on enable.
    /// </summary>
    [NonCloned] bool isPointerInside, isPointerDown, hasSelection;
    /// <summary>
    /// With the two fields below, remembers what was last applied so that RefreshState can skip
    /// repeated work. False makes the next refresh apply in full.
    /// </summary>
    [NonCloned] bool stateApplied;
    [NonCloned] SelectionState appliedState;
    /// <summary>
    /// Kept so that a graphic which stops being the target can have its tint and sprite taken off.
    /// </summary>
    [NonCloned] Graphic? appliedGraphic;

    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; RefreshState(true); } }
    public Transition transition { get => _transition; set { _transition = value; RefreshState(true); } }
    /// <summary>
    /// The getter returns a copy of the struct: change the copy and assign it back, or the graphic
    /// will not follow.
    /// </summary>
    public ColorBlock colors { get => _colors; set { _colors = value; RefreshState(true); } }
    public SpriteState spriteState { get => _spriteState; set { _spriteState = value; RefreshState(true); } }

    /// <summary>The graphic the state shows on; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            // A graphic that was found is cached; a miss is looked up again on the next read.
            if (_targetGraphic == null && _gameObject != null) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic.IsAlive() ? _targetGraphic : null;
        }
        // Assigning null brings back the default lookup on the control's own object.
        set { _targetGraphic = value; RefreshState(true); }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the control's own object and climbs. A group that forbids interaction is
        // tested before its ignoreParentGroups, so it blocks even when it ignores its parents; an
        // interactable group that ignores them ends the climb, and blocking groups higher up no
        // longer count.
        for (var t = transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is not CanvasGroup g || g.destroyed || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority. A control that is focused and hovered shows Selected;
            // while held it shows Pressed and falls back to Selected on release.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Tests the raw flag and not the visual state, so it can be true while the control shows
    /// Disabled.
    /// </summary>
    protected bool IsPressed() => isActiveAndEnabled && isPointerDown;
    protected bool IsHighlighted() => isActiveAndEnabled && isPointerInside;

    /// <summary>Gives this control the focus.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // Does nothing while a selection change is already running. The focus flag is not set here
        // but in OnSelect.
        if (es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Applies the state's colour or picture when it changed (or always when forced).</summary>
    internal void RefreshState(bool force)
    {
        if (_gameObject == null || destroyed) return;
        var g = targetGraphic;
        // An inactive control counts as Normal, whatever its flags say.
        var state = isActiveAndEnabled ? currentSelectionState : SelectionState.Normal;
        if (!force && stateApplied && state == appliedState && g == appliedGraphic) return;
        // Must come before appliedGraphic is overwritten, or the old graphic would keep the tint
        // and sprite of this control.
        if (appliedGraphic != null && appliedGraphic != g) ClearVisuals(appliedGraphic);
        stateApplied = true; appliedState = state; appliedGraphic = g;
        // Leaves before the hook below, so OnStateApplied runs only when there is a graphic to
        // show the state on.
        if (g == null) return;
        switch (_transition)
        {
            case Transition.ColorTint:
                g.SetTint(StateColor(state) * _colors.colorMultiplier);
                // Each transition also resets what the other one uses, so switching from
                // SpriteSwap to ColorTint leaves no stale picture behind.
                if (g is Image im) im.overrideSprite = null;
                break;
            case Transition.SpriteSwap:
                g.SetTint(Color.white);
                if (g is Image img) img.overrideSprite = StateSprite(state);
                break;
            default:
                ClearVisuals(g);
                break;
        }
        OnStateApplied(state);
    }

    /// <summary>Called after the state's visuals were applied (sub-controls follow it here).</summary>
    protected virtual void OnStateApplied(SelectionState state) { }

    static void ClearVisuals(Graphic g)
    {
        g.SetTint(Color.white);
        if (g is Image im) im.overrideSprite = null;
    }

    Color StateColor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => _colors.highlightedColor,
        SelectionState.Pressed => _colors.pressedColor,
        SelectionState.Selected => _colors.selectedColor,
        SelectionState.Disabled => _colors.disabledColor,
        _ => _colors.normalColor,
    };

    Sprite? StateSprite(SelectionState s) => s switch
    {
        SelectionState.Highlighted => _spriteState.highlightedSprite,
        SelectionState.Pressed => _spriteState.pressedSprite,
        SelectionState.Selected => _spriteState.selectedSprite,
        SelectionState.Disabled => _spriteState.disabledSprite,
        _ => null,
    };

    internal override void InternalEnable()
    {
        UiSystem.Of(Engine.Current).AddSelectable(this);
        // Focus may have moved while the control was disabled, so the flag is taken from the event
        // system.
        hasSelection = EventSystem.current.currentSelectedGameObject == gameObject;
        RefreshState(true);
    }

    internal override void InternalDisable()
    {
        UiSystem.Find(Engine.Current)?.RemoveSelectable(this);
        isPointerDown = isPointerInside = false;
        var g = targetGraphic;
        // Resets the graphic directly, without going through RefreshState; clearing stateApplied
        // afterwards makes the next refresh apply everything again.
        if (g != null) ClearVisuals(g);
        stateApplied = false;
    }

    internal override void InternalDestroy() => UiSystem.Find(Engine.Current)?.RemoveSelectable(this);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable, so a control that becomes interactable while still
        // held shows Pressed at its next refresh.
        isPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; RefreshState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; RefreshState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; RefreshState(false); }
}

/// <summary>A push button: a click (press and release over it) while interactable runs <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [NonCloned] UiEvent? _onClick;

    /// <summary>
    /// Created on first read, so listeners can be added without a null check; after null is
    /// assigned, the next read makes an empty event.
    /// </summary>
    public UiEvent onClick { get => _onClick ??= new UiEvent(); set => _onClick = value; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Press();
    }

    void Press()
    {
        // ExecuteEvents skips disabled components but knows nothing of interactability, so a click
        // can reach a control that must not react.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
