/*
 * Builds small canvases, boxes, images and buttons for UI tests and reads results back as plain
 * rectangles and lists. The image builder goes through the box builder and the button builder
 * through the image one, so all three are placed by the same pixel rule. Draw commands and world
 * corners are both turned into a Rect, which the tolerant asserts can compare with an expected
 * one. The probe component appends a word to its own list for each pointer event, so a test can
 * check which events came and in what order.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.UI;

/// <summary>Small builders for UI tests: canvases and boxes placed in screen pixels from the bottom-left.</summary>
internal static class Ui
{
    /// <summary>
    /// Without the raycaster the canvas has no GraphicRaycaster component; pass false for a canvas
    /// that is only to be drawn.
    /// </summary>
    public static Canvas RootCanvas(string name, int order = 0, bool raycaster = true)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A UI object whose rect is (x, y, w, h) in its parent's rect, measured from the parent's bottom-left.</summary>
    public static GameObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).PlaceFromBottomLeft(x, y, w, h);
        return go;
    }

    public static Image ImageBox(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var img = Box(name, parent, x, y, w, h).AddComponent<Image>();
        if (color.HasValue) img.color = color.Value;
        return img;
    }

    /// <summary>
    /// The button shares its object with the image. Each click appends the button's name to the
    /// log, so several buttons can share one list and the list then shows the order of clicks.
    /// </summary>
    public static Button ButtonBox(string name, Transform parent, float x, float y, float w, float h, List<string>? log = null)
    {
        var img = ImageBox(name, parent, x, y, w, h);
        var b = img.gameObject.AddComponent<Button>();
        if (log != null) b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Matches the owner by reference, so an equal but different object is not counted. The order
    /// of the render list is kept, and an owner without commands gives an empty list.
    /// </summary>
    public static List<DrawCommand> CommandsOf(RenderList list, object owner)
    {
        var found = new List<DrawCommand>();
        foreach (var c in list.Commands) if (ReferenceEquals(c.Owner, owner)) found.Add(c);
        return found;
    }

    /// <summary>The screen rect a quad command covers (axis-aligned transforms).</summary>
    public static Rect QuadRect(DrawCommand c)
    {
        // The quad is the unit square, so two opposite corners are enough. Min and Abs keep the
        // size positive when the transform mirrors: scale (-10, 20) with offset (50, 0) gives
        // corners (50, 0) and (40, 20), hence the rect (40, 0, 10, 20).
        var a = Vector2.Transform(Vector2.Zero, c.Transform);
        var b = Vector2.Transform(Vector2.One, c.Transform);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public static Rect WorldRect(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite each other; corner 0 has to be the bottom-left one for the
        // size to come out positive.
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
                    && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void AssertColor(Color expected, Color actual)
    {
        // The limit is tighter than one step of an 8-bit channel (1/255, about 0.0039), so a
        // colour that is off by one such step fails.
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-3f && MathF.Abs(expected.g - actual.g) < 1e-3f
                    && MathF.Abs(expected.b - actual.b) < 1e-3f && MathF.Abs(expected.a - actual.a) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>Records the pointer events an object receives.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> log = new();
    public void OnPointerDown(PointerEventData e) => log.Add("down");
    public void OnPointerUp(PointerEventData e) => log.Add("up");
    public void OnPointerClick(PointerEventData e) => log.Add("click");
    public void OnPointerEnter(PointerEventData e) => log.Add("enter");
    public void OnPointerExit(PointerEventData e) => log.Add("exit");
}
