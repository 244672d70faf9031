using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class GameResultView
{
    public static readonly Vector2 PanelSize = new(900, 1000);
    /// <summary>How much shorter the panel is without the ad button: one button and its gap.</summary>
    public const float AdRowHeight = 180f;

    /// <summary>Out-of-laps dialog: title ribbon, the question on a card, an orange gold button and a blue ad button.</summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("GameResultView", PanelSize);
        PopupKit.TitleRibbon(bg);
        PopupKit.CloseButton(bg);

        var type = PopupKit.Card("Type", bg, new Vector2(0, 180), new Vector2(780, 360));
        // The ninja waits on the wall for one more lap.
        var ninja = UiArt.Ninja("Cling");
        var icon = UiKit.AddImage(UiKit.Node("Icon", type, new Vector2(0.5f, 1), new Vector2(0, -105), new Vector2(200, 200)),
            ninja.Length > 0 ? ninja[0] : UiArt.Runner, Color.white);
        if (ninja.Length > 0)
        {
            var play = icon.gameObject.AddComponent<UiFrames>();
            play.frames = ninja;
            play.fps = 2.5f;
        }
        var info = PopupKit.BodyLabel("Info", type, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(720, 190), "", 50);
        info.horizontalOverflow = HorizontalWrapMode.Wrap;

        var func = UiKit.Node("Func", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(780, 360));
        PopupKit.Button("Gold", func, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(600, 150), PopupArt.Style.Orange, 64, PopupArt.Coin);
        PopupKit.Button("Ad", func, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(600, 150), PopupArt.Style.Blue, 50, PopupArt.Video, "Info");

        root.AddComponent<GameResultView>();
        return root;
    }

    /// <summary>
    /// Without the ad button (used up for today) the panel closes up: it loses the ad row and the
    /// card and the gold button move together, so no empty band is left under the gold button.
    /// </summary>
    void ArrangeForAd(bool adShown)
    {
        var cut = adShown ? 0f : AdRowHeight;
        if (go_BG != null && go_BG.transform is RectTransform bg) bg.sizeDelta = PanelSize - new Vector2(0, cut);
        if (Children.Find<RectTransform>(this, "BG/Type") is { } card) card.anchoredPosition = new Vector2(0, 180 - cut / 2);
        if (Children.Find<RectTransform>(this, "BG/Func") is { } func) func.anchoredPosition = new Vector2(0, -270 + cut / 2);
        if (Children.Find<RectTransform>(this, "BG/Func/Gold") is { } gold) gold.anchoredPosition = new Vector2(0, 90 - cut);
    }
}
