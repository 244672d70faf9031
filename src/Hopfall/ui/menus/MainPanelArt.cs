using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The home screen's pictures, all shipped: coin, energy bolt, round buttons (add, settings, shop,
/// OK, cancel), the reward icons and the quit door. Colours are in the pictures, so a button greyed
/// through its image colour still shows its symbol.
/// </summary>
public static class MainPanelArt
{
    public static readonly Color Gold = Color.Hex("#FFC928");
    public static readonly Color GoldDark = Color.Hex("#C98A00");
    public static readonly Color Green = Color.Hex("#3DDC84");
    public static readonly Color GreenDark = Color.Hex("#1FA463");
    public static readonly Color Red = Color.Hex("#FF5A5F");
    public static readonly Color RedDark = Color.Hex("#C9343A");
    public static readonly Color Blue = Color.Hex("#1F6FB2");
    public static readonly Color Paper = Color.Hex("#F4F8FF");

    public static Sprite Coin => UiArt.Common("Coin");
    public static Sprite Bolt => UiArt.Common("Energy");
    public static Sprite AddButton => UiArt.Common("Plus");
    public static Sprite GearButton => UiArt.Common("Settings");
    /// <summary>A shopping cart on an orange face.</summary>
    public static Sprite ShopButton => UiArt.Menu("Shop");
    public static Sprite OkButton => UiArt.Common("Check");
    public static Sprite CancelButton => UiArt.Common("Close");
    /// <summary>The round plate behind a reward icon: a light bubble with a bright rim.</summary>
    public static Sprite Bubble => UiArt.Menu("Bubble");
    public static Sprite Gift => UiArt.Menu("Gift");
    public static Sprite Trophy => UiArt.Menu("Trophy");
    public static Sprite Clock => UiArt.Menu("Clock");
    public static Sprite Calendar => UiArt.Menu("Calendar");
    /// <summary>The star badge that carries a reward's count.</summary>
    public static Sprite StarBadge => UiArt.Menu("StarBadge");
    /// <summary>A small dark pill behind counts and times.</summary>
    public static Sprite Pill => UiArt.RoundedRect(24);
    public static Sprite PlayArrow => UiArt.Menu("PlayArrow");
    /// <summary>The quit door, half open, with an arrow stepping out.</summary>
    public static Sprite Door => UiArt.Menu("Door");
}
