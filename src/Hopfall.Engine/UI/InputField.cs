/*
 * Keeps a filtered line of text and shows it through a label, a placeholder and a caret. Focus
 * starts in ActivateInputField, reached by selection or by a press, and ends in
 * DeactivateInputField, reached by Enter, deselection, disabling or losing interactability.
 * Assigned text passes through SetText and typed text through Update and Apply; both filter with
 * Accepts, refresh the label, then raise onValueChanged. While focused is set, LateUpdate blinks
 * and places the caret.
 */
using System.Numerics;
using System.Text;

namespace Hopfall.Engine;

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes the frame's typed characters,
/// Backspace deletes the last one and Enter ends the edit (as does losing the focus), which runs
/// <see cref="onEndEdit"/>. A caret blinks after the text; <see cref="placeholder"/> shows while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Accepts enforces these per character, except Password, which accepts what Standard does and
    /// only masks the label.
    /// </summary>
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    /// <summary>
    /// The real text, even for Password. It is never null, since SetText turns null into an empty
    /// string.
    /// </summary>
    string _text = "";
    [NonCloned] UiEvent<string>? _onValueChanged, _onEndEdit;
    [NonCloned] bool focused;
    /// <summary>
    /// Unscaled time at which the blink cycle began. Focusing and each typed change reset it, so
    /// the caret is visible right after a keystroke.
    /// </summary>
    [NonCloned] float blinkStart;
    [NonCloned] GameObject? caret;
    [NonCloned] Image? caretImage;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Changing this leaves the held text alone: the new rule applies to characters typed or text
    /// assigned afterwards, and the label follows at the next UpdateLabel.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 3f;
    public Color caretColor = new(0.196f, 0.196f, 0.196f, 1f);
    public char asteriskChar = '*';

    /// <summary>
    /// Created on first read, so callers can add handlers without a null check, even after null was
    /// assigned.
    /// </summary>
    public UiEvent<string> onValueChanged { get => _onValueChanged ??= new UiEvent<string>(); set => _onValueChanged = value; }
    public UiEvent<string> onEndEdit { get => _onEndEdit ??= new UiEvent<string>(); set => _onEndEdit = value; }

    public bool isFocused => focused;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Rebuilds the value one character at a time, so assigned text obeys the same filter and limit
    /// as typed text. For IntegerNumber with a limit of 3, "12a-345" becomes "123": the letter is
    /// refused, and so is the minus, as it is not first. readOnly is not consulted here.
    /// </summary>
    void SetText(string value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (Accepts(ch, sb)) sb.Append(ch);
        }
        var next = sb.ToString();
        // The label is refreshed even for equal text, because the label object or the content type
        // may have changed since.
        if (next == _text) { UpdateLabel(); return; }
        _text = next;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Judges one character against the text accepted before it. Unfinished numbers such as "-" or
    /// "." do pass, so code that parses the text must cope with them.
    /// </summary>
    bool Accepts(char ch, StringBuilder current)
    {
        // Refusing control characters, tabs and line breaks among them, in each mode keeps the
        // text to one line.
        if (ch < ' ' || ch == '\u007f') return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return ch is >= '0' and <= '9' || (ch == '-' && current.Length == 0);
            case ContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return true;
                if (ch == '-') return current.Length == 0;
                return ch == '.' && current.ToString().IndexOf('.') < 0;
            case ContentType.Alphanumeric:
                return ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

    void UpdateLabel()
    {
        if (textComponent.IsAlive())
            textComponent!.text = contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        if (placeholder.IsAlive()) placeholder!.enabled = _text.Length == 0;
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Select may lead back into this method through OnSelect, so the focused test has to come
        // after it.
        if (EventSystem.current.currentSelectedGameObject != gameObject) Select();
        if (focused) return;
        focused = true;
        blinkStart = Engine.Current.Clock.unscaledTime;
    }

    /// <summary>Ends the edit: runs <see cref="onEndEdit"/> when the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event runs, so a handler that deselects or disables the field cannot
        // end the same edit twice.
        focused = false;
        ShowCaret(false);
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Pressing the already focused field after Enter starts a new edit.
        if (EventSystem.current.currentSelectedGameObject == gameObject) ActivateInputField();
    }

    /// <summary>
    /// Does nothing here, because focus is already taken on the press; subclasses can override it.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) { }

    protected internal override void Update()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = Engine.Current.Input;
        if (!readOnly)
        {
            var chars = input.TypedChars;
            if (chars.Count > 0)
            {
                // The frame's characters are gathered and applied together, so several of them
                // raise onValueChanged once.
                var sb = new StringBuilder(_text);
                foreach (var ch in chars)
                {
                    if (characterLimit > 0 && sb.Length >= characterLimit) break;
                    if (Accepts(ch, sb)) sb.Append(ch);
                }
                Apply(sb.ToString());
            }
            // Runs after the typed characters, so an accepted character and Backspace in one frame
            // cancel out. The length test matters because the slice would throw on an empty
            // string.
            if (input.IsKeyPressed(Key.Backspace) && _text.Length > 0) Apply(_text[..^1]);
        }
        // Comes last so that onEndEdit receives what was typed in the same frame, and sits outside
        // the readOnly test so that Enter ends a read-only focus too.
        if (input.IsKeyPressed(Key.Enter)) DeactivateInputField();
    }

    /// <summary>
    /// Expects text that is already filtered. If the characters were all refused the text is
    /// unchanged, so neither the blink nor the event is triggered.
    /// </summary>
    void Apply(string next)
    {
        if (next == _text) return;
        _text = next;
        blinkStart = Engine.Current.Clock.unscaledTime;
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    protected internal override void LateUpdate()
    {
        if (!focused) return;
        // The rate is in cycles per second: 0.85 gives a period of about 1.18 seconds, with the
        // caret on for the first 0.59. A rate of zero or less keeps it on.
        var period = caretBlinkRate > 0 ? 1f / caretBlinkRate : 0f;
        var t = Engine.Current.Clock.unscaledTime - blinkStart;
        var on = period <= 0 || t % period < period / 2;
        ShowCaret(on);
    }

    void ShowCaret(bool on)
    {
        if (!textComponent.IsAlive()) return;
        if (caret == null || !caret.IsAlive())
        {
            // A copied field brings its caret object along.
            var existing = textComponent!.transform.Find("Caret");
            if (existing != null && existing.gameObject.GetComponent<Image>() is { } found)
            {
                caret = existing.gameObject;
                caretImage = found;
            }
        }
        if (caret == null || !caret.IsAlive())
        {
            // Hiding creates nothing, so a caret object is made only once one has to be seen.
            if (!on) return;
            caret = GameObject.CreateUI("Caret", textComponent!.transform);
            caret.layer = gameObject.layer;
            var rt = (RectTransform)caret.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            // With the pivot at the top left, the corner returned by EndCaret can be used directly
            // as the position.
            rt.pivot = new Vector2(0, 1);
            caretImage = caret.AddComponent<Image>();
            // Keeps the caret from catching presses meant for the field.
            caretImage.raycastTarget = false;
        }
        caretImage!.color = caretColor;
        caretImage.CrossFadeAlpha(on ? 1 : 0, 0, true);
        if (!on) return;
        var (topLeft, height) = textComponent!.EndCaret();
        var crt = (RectTransform)caret.transform;
        var size = new Vector2(caretWidth, height);
        // Size and position are compared first because this runs in each frame in which the caret
        // is on.
        if (crt.sizeDelta != size) crt.sizeDelta = size;
        var pos = new Vector3(topLeft, 0);
        if (crt.localPosition != pos) crt.localPosition = pos;
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        UpdateLabel();
    }

    internal override void InternalDisable()
    {
        // Ends the edit before the base class shuts down, so onEndEdit still runs for a field
        // disabled while being typed in.
        DeactivateInputField();
        base.InternalDisable();
    }
}
