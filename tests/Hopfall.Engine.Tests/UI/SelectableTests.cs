/*
 * Checks buttons, toggles, drop-downs and input fields through both their state and what is drawn.
 * Tests build a control on the shared canvas, send pointer or key input through the host, then
 * read properties, listener logs and the draw commands from host.Render. Buttons write their names
 * to clicks, which also serves to prove that a click did not reach something underneath.
 * MakeToggle and MakeField assemble controls with their child graphics, and DrawnColor gives the
 * colour a graphic ends up with on screen.
 */
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.UI;

public class SelectableTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;
    readonly List<string> clicks = new();
    public void Dispose() => host.Dispose();

    public SelectableTests() { canvas = Ui.RootCanvas("Canvas"); }

    /// <summary>
    /// Five different tints, so the drawn colour alone tells which state a button is in.
    /// </summary>
    static readonly ColorBlock Colors = new()
    {
        normalColor = new Color(1, 1, 1), highlightedColor = new Color(0.9f, 0.9f, 1), pressedColor = new Color(0.5f, 0.5f, 0.5f),
        selectedColor = new Color(0.8f, 1, 0.8f), disabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f), colorMultiplier = 1,
    };

    /// <summary>
    /// Renders a frame and picks out the graphic's command; Single throws unless there is exactly
    /// one.
    /// </summary>
    Color DrawnColor(Graphic g) => Ui.CommandsOf(host.Render(), g).Single().Color;

    [Fact]
    public void ColourFollowsState_NormalHighlightedPressedSelected()
    {
        var b = Ui.ButtonBox("Play", canvas.transform, 0, 0, 200, 100, clicks);
        b.colors = Colors;
        // A base colour other than white shows that the tint is multiplied in: pressed gives (0.5,
        // 0.25, 0.25).
        b.targetGraphic!.color = new Color(1, 0.5f, 0.5f);
        var seen = new List<(SelectionState, Color)>();
        void Look() => seen.Add((b.currentSelectionState, DrawnColor(b.targetGraphic!)));

        Look();
        host.Move(50, 50); host.Step(); Look();
        host.Press(50, 50); host.Step(); Look();
        // The pointer is still over the button, but the press gave it the focus, and selected wins
        // over highlighted.
        host.Release(50, 50); host.Step(); Look();
        host.Click(900, 900); Look(); // focus gone, pointer outside

        Assert.Equal(new[] { SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected, SelectionState.Normal },
            seen.Select(s => s.Item1));
        var baseColor = new Color(1, 0.5f, 0.5f);
        Ui.AssertColor(baseColor * Colors.normalColor, seen[0].Item2);
        Ui.AssertColor(baseColor * Colors.highlightedColor, seen[1].Item2);
        Ui.AssertColor(baseColor * Colors.pressedColor, seen[2].Item2);
        Ui.AssertColor(baseColor * Colors.selectedColor, seen[3].Item2);
        Assert.Equal(new[] { "Play" }, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NonInteractable_ShowsDisabledColour_AndIgnoresClicks(bool throughGroup)
    {
        var b = Ui.ButtonBox("Ad", canvas.transform, 0, 0, 200, 100, clicks);
        b.colors = Colors;
        // The group sits on the canvas above the button, so its flag has to reach down to it.
        if (throughGroup) canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        else b.interactable = false;

        host.Click(50, 50);
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        Ui.AssertColor(Colors.disabledColor, DrawnColor(b.targetGraphic!));
        Assert.Null(host.Engine.Module<EventSystem>().currentSelectedGameObject);

        if (throughGroup) canvas.GetComponent<CanvasGroup>()!.interactable = true;
        else b.interactable = true;
        // Highlighted, not selected, since the click while disabled gave no focus.
        Ui.AssertColor(Colors.highlightedColor, DrawnColor(b.targetGraphic!)); // the pointer still rests on it
        host.Click(50, 50);
        Assert.Single(clicks);
    }

    Toggle MakeToggle(string name, float x, ToggleGroup? group, List<string> log)
    {
        var go = Ui.ImageBox(name, canvas.transform, x, 0, 100, 100).gameObject;
        var t = go.AddComponent<Toggle>();
        t.graphic = Ui.ImageBox("Checkmark", go.transform, 10, 10, 80, 80);
        // Clicks pass through the mark to the toggle's own image.
        t.graphic.raycastTarget = false;
        t.group = group;
        t.onValueChanged.AddListener(on => log.Add($"{name}={on}"));
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToggleGroup_KeepsOneOn_SwitchingOffOnlyWhenAllowed(bool allowSwitchOff)
    {
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var a = MakeToggle("A", 0, group, log);
        var b = MakeToggle("B", 200, group, log);
        var c = MakeToggle("C", 400, group, log);
        host.Step();
        // Without switching off, the group starts with its first toggle on.
        Assert.Equal(!allowSwitchOff, a.isOn);
        log.Clear();

        host.Click(250, 50);
        Assert.Equal(new[] { false, true, false }, new[] { a.isOn, b.isOn, c.isOn });
        // A goes off before B reports on. With switching off allowed A was never on, so it reports
        // nothing.
        Assert.Equal(allowSwitchOff ? new[] { "B=True" } : new[] { "A=False", "B=True" }, log);

        host.Click(250, 50); // the on toggle again
        // A group that must keep one on refuses to let the last one go off.
        Assert.Equal(!allowSwitchOff, b.isOn);

        // Only marks of toggles that are on are drawn, once their tenth-of-a-second fade is over.
        host.StepSeconds(0.2f);
        var list = host.Render();
        // B is still on only in the strict group, so its mark is drawn once there and not at all
        // in the other.
        Assert.Equal(allowSwitchOff ? 0 : 1, Ui.CommandsOf(list, b.graphic!).Count);
        Assert.Empty(Ui.CommandsOf(list, a.graphic!));
    }

    [Fact]
    public void Dropdown_OpensAboveEverything_SelectsAnItem_AndClosesOnAClickOutside()
    {
        var go = Ui.ImageBox("Language", canvas.transform, 100, 1000, 400, 80).gameObject;
        var dd = go.AddComponent<Dropdown>();
        dd.captionText = Ui.Box("Label", go.transform, 0, 0, 400, 80).AddComponent<Text>();
        dd.AddOptions(new List<string> { "简体中文", "English", "Other" });
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        // A higher canvas overlapping where the list opens must not cover it.
        var top = Ui.RootCanvas("Top", 100);
        // The cover reaches up to y 990, just below the drop-down at 1000, so it lies where the
        // list opens.
        Ui.ButtonBox("Cover", top.transform, 0, 0, 1080, 990, clicks);
        // The first option is shown before anything is picked.
        Assert.Equal("简体中文", dd.captionText.text);

        host.Click(300, 1040);
        Assert.True(dd.IsExpanded);
        var items = GameObject.Find("Dropdown List")!.transform;
        Assert.Equal(3, items.childCount);
        var second = Ui.WorldRect(items.GetChild(1).gameObject);
        Assert.True(second.yMax <= 1000.01f, "the list opens below the drop-down");

        host.Click(second.center.X, second.center.Y);
        host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        Assert.Equal("English", dd.captionText.text);
        Assert.Equal(new[] { 1 }, changes);
        // An entry here would mean the click had reached Cover.
        Assert.Empty(clicks);

        host.Click(300, 1040);
        Assert.True(dd.IsExpanded);
        host.Click(900, 1800); // away from the list
        host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        Assert.Empty(clicks); // the click that closes the list goes nowhere else
        // Closing without a choice reports no change, so the pick of English is still the lone
        // entry.
        Assert.Single(changes);
    }

    InputField MakeField(InputField.ContentType type, int limit)
    {
        var go = Ui.ImageBox("TextInput", canvas.transform, 0, 0, 600, 100).gameObject;
        var f = go.AddComponent<InputField>();
        f.textComponent = Ui.Box("Text", go.transform, 10, 10, 580, 80).AddComponent<Text>();
        f.placeholder = Ui.Box("Placeholder", go.transform, 10, 10, 580, 80).AddComponent<Text>();
        f.contentType = type;
        // A limit of 0 is no limit: the integer case keeps six characters with it.
        f.characterLimit = limit;
        return f;
    }

    /// <summary>
    /// The integer case keeps a minus only at the start and drops the letter and the point, so
    /// -12a3-4.5 becomes -12345; the alphanumeric one drops the underscore, the exclamation mark
    /// and the space.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 5, "hello world", "hello")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-4.5", "-12345")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab_c! 1", "abc1")]
    public void InputField_TakesTypedCharacters_WhileFocused(InputField.ContentType type, int limit, string typed, string expected)
    {
        var f = MakeField(type, limit);
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);

        // Typed before the field has the focus, so the characters are lost and must not turn up
        // later.
        host.Type(typed); host.Step();
        Assert.Equal("", f.text); // not focused yet

        host.Click(300, 50);
        Assert.True(f.isFocused);
        host.Type(typed); host.Step();
        Assert.Equal(expected, f.text);
        Assert.Equal(expected, f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);

        // The step comes between down and up so that a frame runs with the key held.
        host.KeyDown(Key.Backspace); host.Step(); host.KeyUp(Key.Backspace);
        Assert.Equal(expected[..^1], f.text);
        host.KeyDown(Key.Enter); host.Step(); host.KeyUp(Key.Enter);
        Assert.False(f.isFocused);
        // Ending the edit reports the text once, as it stood after the backspace.
        Assert.Equal(new[] { expected[..^1] }, ended);
    }

    [Fact]
    public void InputField_ShowsACaretAfterTheText_WhileFocused_AndEndsEditWhenFocusGoes()
    {
        var f = MakeField(InputField.ContentType.Standard, 0);
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        host.Click(300, 50);
        host.Type("ab"); host.Step();

        var list = host.Render();
        var textRuns = list.Commands.Where(c => c.Kind == DrawKind.Text && c.Text == "ab").ToList();
        Assert.Single(textRuns);
        var caret = list.Commands.Where(c => c.Kind == DrawKind.Quad && c.Owner is Image { name: "Caret" }).ToList();
        Assert.Single(caret);
        var textWidth = host.Engine.Fonts.MeasureWidth("ab", f.textComponent!.fontSize);
        // The text box starts at x 10 and the text at its left edge, so the caret stands one text
        // width further on.
        Assert.Equal(10 + textWidth, Ui.QuadRect(caret[0]).x, 1);

        host.Click(900, 1800);
        Assert.False(f.isFocused);
        // Losing the focus to a click on empty screen ends the edit just as Enter does.
        Assert.Equal(new[] { "ab" }, ended);
        Assert.DoesNotContain(host.Render().Commands, c => c.Owner is Image { name: "Caret" });
    }
}
