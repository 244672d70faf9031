using Hopfall.Engine;

namespace Hopfall;

/// <summary>Stand-in for the game panel: only its three skill selectors, found by child path.</summary>
public partial class GamePanelView : SingletonOfMono<GamePanelView>
{
    Toggle tg_3, tg_4, tg_5;

    public Toggle Tg_3 => tg_3;
    public Toggle Tg_4 => tg_4;
    public Toggle Tg_5 => tg_5;

    protected override void Awake()
    {
        tg_3 = transform.Find("Tg_3")?.GetComponent<Toggle>();
        tg_4 = transform.Find("Tg_4")?.GetComponent<Toggle>();
        tg_5 = transform.Find("Tg_5")?.GetComponent<Toggle>();
    }
}
