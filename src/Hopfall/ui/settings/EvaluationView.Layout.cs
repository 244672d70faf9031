/*
 * Builds the node tree of the rating prompt in code and puts the view component on its root. The
 * node names and their nesting are a contract with Awake in the other half of the class, which
 * finds the question, the star row and the close button by path. Every star carries both of its
 * pictures, so the view can light or darken it without loading anything.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class EvaluationView
{
    /// <summary>Over the win dialog that opens with it.</summary>
    public const int SortingOrder = PopupKit.SortingOrder + 20;
    public static readonly Vector2 PanelSize = new(900, 820);
    public const float StarSize = 140, StarStep = 158;

    /// <summary>The rating prompt: the hero over the question, a row of five dark stars, and close.</summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("EvaluationView", PanelSize, 40, SortingOrder);
        PopupKit.TitleRibbon(bg, "Title", 640);
        PopupKit.CloseButton(bg);

        var centre = new Vector2(0.5f, 0.5f);
        Scenery.Hero(bg, new Vector2(PanelSize.X / 2, PanelSize.Y / 2 + 120), 230);
        var info = UiKit.Node("Info", bg, centre, new Vector2(0, -30), new Vector2(780, 170));
        var question = PopupKit.BodyLabel("Text", info, centre, Vector2.Zero, new Vector2(760, 160), "", 50);
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        question.resizeTextForBestFit = true;
        question.resizeTextMinSize = 32;
        question.resizeTextMaxSize = 50;

        // Both pictures are fetched once and shared by the five stars; Awake and SetLight work
        // from the components set up below.
        var lit = UiArt.Common("StarFull", () => PopupArt.Star(UiArt.Yellow));
        var dark = UiArt.Common("StarEmpty", () => PopupArt.Star(Color.Hex("#8A8FA8")));
        var panel = UiKit.Node("StarPanel", bg, centre, new Vector2(0, -230), new Vector2(5 * StarStep, StarSize));
        for (var i = 0; i < 5; i++)
        {
            // Offsets run -316, -158, 0, 158, 316, so the middle star sits on the centre and 18
            // units stay free between neighbours. Awake later renames each star from its place
            // among the children, so creation order decides the rating.
            var star = UiKit.Node("Star", panel, centre, new Vector2((i - 2) * StarStep, 0), new Vector2(StarSize, StarSize));
            var image = UiKit.AddImage(star, dark, Color.white, raycast: true);
            var button = star.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            // The lit and dark pictures ride in the button's picture set; the view swaps them itself.
            button.transition = Selectable.Transition.None;
            button.spriteState = new SpriteState { pressedSprite = lit, disabledSprite = dark };
            star.gameObject.AddComponent<EventTrigger>();
        }

        // Added last, so the nodes that Awake looks up by path exist whenever it runs.
        root.AddComponent<EvaluationView>();
        return root;
    }
}
