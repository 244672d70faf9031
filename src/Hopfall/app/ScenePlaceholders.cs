/*
 * Builds a bare level screen in code when GameSceneManager finds no layout registered for the game
 * panel. BuildGame reads the chosen level from "StartLevelInfo", has BuildScreen lay out the
 * backdrop, card and two texts, then adds the Home button on the same root. Boxes other than the
 * backdrop go through Centred, so their positions are offsets from the parent's centre, with y
 * upward.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// A plain stand-in screen for the game scene while its real panel is not there: the flow into a
/// level and back to the menus can already be walked through.
/// </summary>
internal static class ScenePlaceholders
{
    static readonly Color Backdrop = new(0.13f, 0.15f, 0.30f, 1f);
    static readonly Color Card = new(1f, 1f, 1f, 0.08f);
    static readonly Color TitleColour = new(1f, 0.96f, 0.86f, 1f);
    static readonly Color SubtitleColour = new(0.78f, 0.82f, 0.95f, 1f);
    static readonly Color HomeColour = new(0.20f, 0.70f, 0.65f, 1f);
    static readonly Color LabelColour = Color.white;

    /// <summary>Game scene: the level being opened, and Home back to the menus.</summary>
    public static GameObject BuildGame()
    {
        // The soft cast turns a missing or differently typed record into null, so the screen is
        // still built.
        var info = PlayerprefsMg.Get("StartLevelInfo", null) as IDictionary<string, object>;
        // A LevelId of 7 gives "Level 7"; without a record, without the key or with a value that
        // is not an int, the title is plain "Level".
        var subtitle = info != null && info.TryGetValue("LevelId", out var id) && id is int n ? "Level " + n : "Level";
        var canvas = BuildScreen("GamePlaceholder", subtitle, "The board is on its way");
        AddButton(canvas.transform, "Home", "Home", HomeColour, () => SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene));
        return canvas;
    }

    static GameObject BuildScreen(string name, string title, string subtitle)
    {
        var root = GameObject.CreateUI(name);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();

        // Children are added from back to front: backdrop, card, texts, and last the button from
        // BuildGame.
        var bg = GameObject.CreateUI("BG", root.transform);
        ((RectTransform)bg.transform).Stretch();
        var bgImage = bg.AddComponent<Image>();
        bgImage.color = Backdrop;
        bgImage.raycastTarget = false;

        // Centred at 260 and 620 high, the card spans y -50 to 570; the title (280 to 480) and
        // subtitle (110 to 210) fall inside it.
        var card = Centred(GameObject.CreateUI("Card", root.transform), 0, 260, 900, 620);
        var cardImage = card.AddComponent<Image>();
        cardImage.color = Card;
        cardImage.raycastTarget = false;

        AddText(root.transform, "Title", title, 120, TitleColour, 380, 200);
        AddText(root.transform, "Subtitle", subtitle, 56, SubtitleColour, 160, 100);
        return root;
    }

    static void AddText(Transform parent, string name, string content, int size, Color colour, float y, float height)
    {
        var go = Centred(GameObject.CreateUI(name, parent), 0, y, 900, height);
        var text = go.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = colour;
        text.raycastTarget = false;
    }

    static void AddButton(Transform parent, string name, string label, Color colour, Action onClick)
    {
        // Spans y -455 to -265, which keeps it below the card's lower edge at -50.
        var go = Centred(GameObject.CreateUI(name, parent), 0, -360, 560, 190);
        var image = go.AddComponent<Image>();
        image.color = colour;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);

        var text = Centred(GameObject.CreateUI("Text", go.transform), 0, 0, 560, 190).AddComponent<Text>();
        text.text = label;
        text.fontSize = 80;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = LabelColour;
        // With the label out of raycasts, the button's own image is what receives the pointer.
        text.raycastTarget = false;
    }

    /// <summary>Places a box of the given size with its centre offset from the parent's centre.</summary>
    static GameObject Centred(GameObject go, float x, float y, float width, float height)
    {
        var rt = (RectTransform)go.transform;
        // Both anchors on one point make sizeDelta the box's actual size; with spread anchors it
        // would be added to the parent's span.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(x, y);
        return go;
    }
}
