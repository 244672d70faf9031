using Hopfall.Engine;

namespace Hopfall;

/// <summary>A test widget that only logs its clicks, through the button and through a pointer-event entry.</summary>
public class TestButton : Behaviour
{
    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(() => Debug.Log("Button click."));
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick, _ => Debug.Log("EventTrigger click."));
    }
}
