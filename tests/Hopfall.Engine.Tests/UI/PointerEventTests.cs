/*
 * Checks which objects hear pointer events, in what order, and how presses move the focus. Tests
 * place images on one canvas, feed moves, presses and releases through the host, and then read the
 * log of a PointerProbe, the output of an EventTrigger's entries or the EventSystem's selected
 * object. Logs are compared whole, so an extra event fails a test as surely as a missing one.
 */
namespace Hopfall.Engine.Tests.UI;

public class PointerEventTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;
    public void Dispose() => host.Dispose();

    public PointerEventTests() { canvas = Ui.RootCanvas("Canvas"); }

    EventSystem Events => host.Engine.Module<EventSystem>();

    [Fact]
    public void Click_NeedsDownAndUpOverTheSameObject()
    {
        var a = Ui.ImageBox("A", canvas.transform, 0, 0, 100, 100).gameObject.AddComponent<PointerProbe>();
        var b = Ui.ImageBox("B", canvas.transform, 200, 0, 100, 100).gameObject.AddComponent<PointerProbe>();

        host.Press(50, 50); host.Step();
        // Released over B: B is entered, but A gets no click, as press and release fell on
        // different objects.
        host.Release(250, 50); host.Step();
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, a.log); // the up goes to the pressed object
        Assert.Equal(new[] { "enter" }, b.log);

        a.log.Clear(); b.log.Clear();
        host.Press(50, 50); host.Release(60, 60); host.Step(); // both in one frame
        // The pointer was still on B from the first half, hence its lone exit.
        Assert.Equal(new[] { "exit" }, b.log);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, a.log);
    }

    [Fact]
    public void EventsBubbleToTheFirstHandlerUp_AndEnterReachesEveryParent()
    {
        var parent = Ui.ImageBox("Parent", canvas.transform, 0, 0, 400, 400).gameObject;
        var probe = parent.AddComponent<PointerProbe>();
        // The label has no handler of its own, so events that hit it have to climb to the parent's
        // probe.
        Ui.ImageBox("Label", parent.transform, 10, 10, 100, 100);

        host.Move(50, 50); host.Step();
        host.Move(300, 300); host.Step(); // from the child to the parent itself: no new enter, no exit
        host.Click(50, 50);
        // Outside the parent's 400 by 400, so it is exited and nothing is left under the pointer.
        host.Move(900, 900); host.Step();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, probe.log);
        Assert.Null(Events.GetPointer(0)!.pointerEnter);
        Assert.False(Events.IsPointerOverGameObject());
    }

    [Fact]
    public void EventTrigger_RunsItsEntries_WithPressPosition_AndLetsOtherKindsBubble()
    {
        var area = Ui.ImageBox("Input", canvas.transform, 0, 0, 1080, 1500).gameObject;
        var parentProbe = area.AddComponent<PointerProbe>();
        var pad = Ui.ImageBox("Pad", area.transform, 100, 100, 300, 300).gameObject;
        var trigger = pad.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, d => log.Add($"down {((PointerEventData)d).pressPosition.X},{((PointerEventData)d).pressPosition.Y}"));
        trigger.Add(EventTriggerType.PointerUp, d => log.Add("up"));
        trigger.Add(EventTriggerType.PointerClick, d => log.Add("click"));

        host.Click(200, 250);
        Assert.Equal(new[] { "down 200,250", "up", "click" }, log);
        // The trigger has no enter entry, so enter still reaches the parent; down/up/click stop at the trigger.
        Assert.Equal(new[] { "enter" }, parentProbe.log);
    }

    [Fact]
    public void Focus_FollowsPressesOnSelectables_AndIsClearedByAPressOnNothing()
    {
        var toggle = Ui.ImageBox("Tg_4", canvas.transform, 0, 0, 100, 100).gameObject.AddComponent<Toggle>();
        var button = Ui.ButtonBox("Buy", canvas.transform, 200, 0, 100, 100);
        Ui.ImageBox("Backdrop", canvas.transform, 0, 500, 300, 300);
        string? focusSeenByHandler = null;
        // Recording the focus inside the handler checks the order: the selection must be set
        // before the value changes.
        toggle.onValueChanged.AddListener(_ => focusSeenByHandler = Events.currentSelectedGameObject?.name);

        host.Click(50, 50);
        Assert.Equal("Tg_4", focusSeenByHandler); // the toggle just pressed already has the focus
        Assert.Same(toggle.gameObject, Events.currentSelectedGameObject);

        // Focus moves on the press; the release has not come yet.
        host.Press(250, 50); host.Step();
        Assert.Same(button.gameObject, Events.currentSelectedGameObject);
        host.Release(250, 50); host.Step();

        host.Click(100, 600); // a plain image is no selectable: the focus goes
        Assert.Null(Events.currentSelectedGameObject);

        // Gives the button the focus again, so the click on empty screen has something to clear.
        host.Click(250, 50);
        host.Click(900, 1800); // empty screen
        Assert.Null(Events.currentSelectedGameObject);
    }
}
