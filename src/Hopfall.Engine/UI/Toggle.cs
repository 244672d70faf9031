/*
 * Flips switches on a click or from code and keeps grouped ones exclusive. Clicks, isOn and
 * SetIsOnWithoutNotify all end in Toggle.Set, which consults the group and has it switch the
 * others off. The group does so by calling back into Set on each of them, so the two classes
 * re-enter one another. They share the group's list, which toggles join on enable and leave on
 * disable.
 */
namespace Hopfall.Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/> and runs <see cref="onValueChanged"/>. Its
/// <see cref="graphic"/> (the check mark) shows only while on. In a <see cref="ToggleGroup"/> turning
/// one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None, Fade }

    bool _isOn;
    ToggleGroup? _group;
    [NonCloned] UiEvent<bool>? _onValueChanged;

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    Graphic? _graphic;

    /// <summary>The mark shown while on.</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; PlayEffect(); } }

    public UiEvent<bool> onValueChanged { get => _onValueChanged ??= new UiEvent<bool>(); set => _onValueChanged = value; }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => _group.IsAlive() ? _group : null;
        set
        {
            var old = group;
            // A stored group that is no longer alive reads as null, so assigning null still clears
            // the reference.
            if (old == value) { _group = value; return; }
            old?.UnregisterToggle(this);
            _group = value;
            if (value != null && isActiveAndEnabled)
            {
                // Register before notifying: where one toggle must stay on, the others go off only
                // if they find a lit one in the list.
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        var before = _isOn;
        // Stored before the group is asked, so AnyTogglesOn sees the new state: a toggle going off
        // doesn't count itself, and one going on lets the others go off.
        _isOn = value;
        var g = group;
        if (g != null && g.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (_isOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                // The last toggle of a group that must keep one on stays on.
                _isOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        // A refused switch-off goes true, false, true, so it matches before and no listener runs.
        // Listeners of toggles switched off by the group have already run.
        if (sendCallback && _isOn != before) onValueChanged.Invoke(_isOn);
    }

    void PlayEffect()
    {
        var g = _graphic.IsAlive() ? _graphic : null;
        g?.CrossFadeAlpha(_isOn ? 1f : 0f, toggleTransition == ToggleTransition.None ? 0f : 0.1f, true);
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        var g = group;
        if (g != null)
        {
            g.RegisterToggle(this);
            if (_isOn && g.isActiveAndEnabled) g.NotifyToggleOn(this);
        }
        PlayEffect();
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        // Keeps _isOn, but the toggle no longer counts in AnyTogglesOn while disabled.
        group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonCloned] List<Toggle>? toggles;

    List<Toggle> List => toggles ??= new List<Toggle>();

    internal void RegisterToggle(Toggle t) { if (!List.Contains(t)) List.Add(t); }
    internal void UnregisterToggle(Toggle t) => List.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy because a listener may add or remove toggles, and changing a List
        // during foreach throws.
        foreach (var t in List.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in List) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in List.ToArray()) if (t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in List) if (t.isOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        // Otherwise Set would turn the last lit toggle back on, since no other is on by then.
        allowSwitchOff = true;
        try
        {
            foreach (var t in List.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { allowSwitchOff = keep; }
    }

    /// <summary>One toggle on when switching off is not allowed; never more than one.</summary>
    public void EnsureValidState()
    {
        var list = List;
        if (!allowSwitchOff && !AnyTogglesOn() && list.Count != 0) list[0].isOn = true;
        // The earliest registered wins: with A off, B on and C on, B stays and C goes off.
        var first = GetFirstActiveToggle();
        foreach (var t in list.ToArray())
            if (t.isOn && t != first) t.isOn = false;
    }

    protected internal override void Start() => EnsureValidState();
}
