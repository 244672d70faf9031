/*
 * Tests the reuse of canvas draw lists by comparing frames and the renderer's own counters. The
 * constructor builds two canvases and renders once, so that each test starts with lists that can
 * be reused. A test then changes something, or nothing, and checks both that the counters moved as
 * expected and that the frame equals one drawn with the stored lists forgotten. That last
 * comparison catches a stale list that the counters alone would miss.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.UI;

/// <summary>A canvas hands in the list it drew last while nothing under or above it changed, and draws afresh after a change.</summary>
public class DrawReuseTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GameObject holder;
    readonly Canvas canvas, other;
    readonly Image box, hidden;
    readonly Text label;
    readonly GameObject panel;
    public void Dispose() => host.Dispose();

    public DrawReuseTests()
    {
        // The canvas sits under a plain object with a group, as a screen manager's canvases do.
        holder = new GameObject("Holder");
        holder.AddComponent<CanvasGroup>();
        canvas = Ui.RootCanvas("Canvas");
        canvas.transform.SetParent(holder.transform, false);
        panel = Ui.Box("Panel", canvas.transform, 100, 100, 500, 500);
        box = Ui.ImageBox("Box", panel.transform, 10, 10, 100, 100, Color.red);
        hidden = Ui.ImageBox("Hidden", panel.transform, 200, 10, 100, 100, Color.blue);
        // Inactive from the start, so that activating it later is a change in what is drawn.
        hidden.gameObject.SetActive(false);
        label = Ui.Box("Label", panel.transform, 10, 200, 400, 100).AddComponent<Text>();
        label.text = "score 10";
        other = Ui.RootCanvas("Other", order: 5);
        Ui.ImageBox("OtherBox", other.transform, 0, 0, 50, 50);
        host.Step();
        host.Render();
    }

    (int drawn, int reused) Counts => host.Engine.Rendering.CanvasDraws;

    /// <summary>
    /// Takes a snapshot, so that later renders cannot alter a frame kept for comparison.
    /// </summary>
    static List<DrawCommand> Copy(RenderList list) => new(list.Commands);

    /// <summary>The frame's list with every canvas drawn afresh.</summary>
    List<DrawCommand> FreshFrame()
    {
        // Both canvases must forget their lists; a canvas that kept one would be compared with its
        // own reused output.
        canvas.ForgetDrawn();
        other.ForgetDrawn();
        return Copy(host.Render());
    }

    [Fact]
    public void AnUnchangedFrame_ReusesEveryCanvasList_AndDrawsTheSame()
    {
        host.Step();
        var first = Copy(host.Render());
        // Read after the first render so that only the second one counts: no canvas drawn, and two
        // more reused, one for each root canvas.
        var (drawn, reused) = Counts;
        host.Step();
        var second = Copy(host.Render());
        Assert.Equal(drawn, Counts.drawn);
        Assert.Equal(reused + 2, Counts.reused);
        Assert.Equal(first, second);
        Assert.Equal(first, FreshFrame());
    }

    /// <summary>
    /// Each name must match a case in the switch below. A name without one changes nothing, so the
    /// test would fail for lack of a redraw.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "tweened scale", "tweened colour", "tweened anchored position", "text", "child activated", "fill amount",
        "group alpha above the canvas", "holder moved", "sibling order", "sprite swap", "child destroyed",
        "graphic disabled", "label resized", "fade of a graphic", "canvas order",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChange_DrawsAfresh_AsAFullWalkWould(string change)
    {
        var before = Copy(host.Render());
        // Commands of the image on the other canvas, which none of the changes touches directly.
        var otherBefore = Ui.CommandsOf(host.Render(), other.transform.GetChild(0).GetComponent<Image>()!);
        switch (change)
        {
            case "tweened scale": box.transform.DOScale(2f, 0.5f); break;
            case "tweened colour": box.DOColor(Color.green, 0.5f); break;
            case "tweened anchored position": ((RectTransform)panel.transform).DOAnchorPos(new Vector2(300, 300), 0.5f); break;
            case "text": label.text = "score 11"; break;
            case "child activated": hidden.gameObject.SetActive(true); break;
            case "fill amount": box.type = Image.Type.Filled; box.fillAmount = 0.5f; break;
            case "group alpha above the canvas": holder.GetComponent<CanvasGroup>()!.alpha = 0.5f; break;
            case "holder moved": holder.transform.localScale = new Vector3(0.5f, 0.5f, 1); break;
            // Box was the first child and drew before the label; now it draws after it.
            case "sibling order": box.transform.SetAsLastSibling(); break;
            case "sprite swap": box.sprite = Sprite.Create(new Texture2D(4, 4)); break;
            case "child destroyed": EngineObject.Destroy(box.gameObject); break;
            case "graphic disabled": box.enabled = false; break;
            case "label resized": ((RectTransform)label.transform).sizeDelta = new Vector2(400, 300); break;
            case "fade of a graphic": box.CrossFadeAlpha(0.2f, 0.5f, true); break;
            // Moves this canvas from below the other, which has order 5, to above it. The commands
            // may be the same, but their order in the frame is not.
            case "canvas order": canvas.sortingOrder = 10; break;
        }
        // Several frames, because tweens and the cross-fade need time to move and a destroyed
        // object goes only at the end of a frame.
        host.Step(10);
        // Read just before the render, so the difference below belongs to that render alone.
        var drawn = Counts.drawn;
        var after = Copy(host.Render());

        Assert.True(Counts.drawn > drawn, $"{change}: the changed canvas handed in its old list");
        // The first assertion shows that the change was visible, the next that the redrawn frame
        // matches a full draw.
        Assert.NotEqual(before, after);
        Assert.Equal(after, FreshFrame());
        // The canvas nothing touched kept its list and draws what it drew.
        Assert.Equal(otherBefore, Ui.CommandsOf(host.Render(), other.transform.GetChild(0).GetComponent<Image>()!));
    }

    [Fact]
    public void AChangeDeepInATree_RedrawsItsBranch_AndHandsInTheRest()
    {
        // A second branch under the panel, with a clip, that nothing touches.
        var side = Ui.Box("Side", panel.transform, 300, 300, 150, 150);
        side.AddComponent<RectMask2D>();
        Ui.ImageBox("Clipped", side.transform, 100, 100, 100, 100, Color.white);
        host.Step();
        host.Render();
        for (var i = 1; i <= 3; i++)
        {
            box.type = Image.Type.Filled;
            // Gives 0.8, 0.6 and 0.4, a new amount on each pass, so the box has to be redrawn each
            // time while its siblings stay as they were.
            box.fillAmount = 1 - i * 0.2f;
            host.Step();
            // Must be read before the render and before FreshFrame, which draws a frame of its
            // own.
            var reused = host.Engine.Rendering.SubtreesReused;
            var frame = Copy(host.Render());
            Assert.True(host.Engine.Rendering.SubtreesReused > reused, "no unchanged subtree was handed in");
            Assert.Equal(frame, FreshFrame());
        }
        // The image reaches 50 units past its mask on two sides. Its clip has to survive being
        // handed in with the reused branch.
        var clipped = Ui.CommandsOf(host.Render(), side.transform.GetChild(0).GetComponent<Image>()!).Single();
        Assert.True(clipped.HasClip);
    }
}

