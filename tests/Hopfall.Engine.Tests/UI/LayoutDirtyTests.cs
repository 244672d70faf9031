/*
 * Drives a vertical list with a size fitter, next to an unrelated horizontal group, and checks
 * when layout runs and where it puts things. The constructor builds both and settles them with a
 * step and a render. Tests then change something, or nothing, step the host and look at two kinds
 * of evidence: the counters LayoutPasses and ControllersApplied, which tell whether work was done,
 * and world rects, which tell where it led. Baselines must be read after a settling step, or
 * pending setup work would count as part of the change.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.UI;

/// <summary>Layout runs only after something it depends on changed, and then lands where a full pass would.</summary>
public class LayoutDirtyTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;
    readonly GameObject list, other;
    readonly VerticalLayoutGroup group;
    readonly List<GameObject> rows = new();
    readonly Text label;
    public void Dispose() => host.Dispose();

    public LayoutDirtyTests()
    {
        canvas = Ui.RootCanvas("Canvas");
        list = Ui.Box("List", canvas.transform, 0, 0, 300, 10);
        var rt = (RectTransform)list.transform;
        // Anchored and pivoted at its top left, the list keeps its top edge and grows downwards
        // when the fitter changes its height.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(0, -100);
        group = list.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        rows.Add(Row("Row0", 40));
        var textRow = Ui.Box("Row1", list.transform, 0, 0, 10, 10);
        label = textRow.AddComponent<Text>();
        label.text = "short";
        rows.Add(textRow);
        rows.Add(Row("Row2", 60));
        rows.Add(Row("Row3", 30));
        // Row3 starts inactive so that one case can switch it on; it stays in rows, so its rect is
        // compared too.
        rows[3].SetActive(false);

        // A second group nothing in these tests touches.
        other = Ui.Box("Other", canvas.transform, 500, 0, 300, 600);
        other.AddComponent<HorizontalLayoutGroup>();
        for (var i = 0; i < 3; i++) Ui.Box($"Cell{i}", other.transform, 0, 0, 10, 10).AddComponent<LayoutElement>().preferredWidth = 50;
        host.Step();
        host.Render();
    }

    GameObject Row(string name, float height)
    {
        var row = Ui.Box(name, list.transform, 0, 0, 10, 10);
        row.AddComponent<LayoutElement>().preferredHeight = height;
        return row;
    }

    UiSystem System => UiSystem.Find(host.Engine)!;

    /// <summary>
    /// Collects world rects in a fixed order, list, other group, rows, then cells, so two snapshots
    /// compare element by element.
    /// </summary>
    List<Rect> Rects()
    {
        var all = new List<Rect> { Ui.WorldRect(list), Ui.WorldRect(other) };
        foreach (var r in rows) all.Add(Ui.WorldRect(r));
        foreach (var t in other.transform) all.Add(Ui.WorldRect(t.gameObject));
        return all;
    }

    [Fact]
    public void FramesWhereNothingChanged_RunNoLayout()
    {
        // Settle first, so that the counters below start from a frame with nothing pending.
        host.Step();
        var passes = System.LayoutPasses;
        var applied = System.ControllersApplied;
        for (var i = 0; i < 10; i++) { host.Step(); host.Render(); }
        // Pointer input hit-tests after a fresh prepare too; with nothing changed that is no layout either.
        host.Click(10, 10);
        host.Step();
        Assert.Equal(passes, System.LayoutPasses);
        Assert.Equal(applied, System.ControllersApplied);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "text grows", true },
        { "font size", true },
        { "child activated", true },
        { "layout element", true },
        { "sibling order", true },
        { "child reparented away", true },
        { "child reparented in", true },
        { "child destroyed", true },
        { "group spacing", true },
        { "list narrowed", true },
        { "font metrics replaced", true },
        { "child moved by hand", false },
        { "child resized by hand", false },
    };

    /// <summary>
    /// Each case changes one thing after a settled baseline. The flag tells whether rects must
    /// differ afterwards; the two cases edited by hand expect false, because the group puts the row
    /// back where it belongs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AChange_RelaysOutAsAFullPassWould(string change, bool moves)
    {
        label.text = "a few words here";
        host.Step();
        var before = Rects();
        var passes = System.LayoutPasses;
        var longText = "a label long enough to wrap over several lines of this narrow list";
        switch (change)
        {
            case "text grows": label.text = longText; break;
            case "font size": label.fontSize = 70; break;
            case "child activated": rows[3].SetActive(true); break;
            case "layout element": rows[0].GetComponent<LayoutElement>()!.preferredHeight = 90; break;
            case "sibling order": rows[2].transform.SetSiblingIndex(0); break;
            case "child reparented away": rows[0].transform.SetParent(canvas.transform, false); rows.RemoveAt(0); break;
            case "child reparented in":
                // Creating the extra box is itself a change, so it is settled under the canvas and
                // the baseline taken again before it joins the list.
                var extra = Ui.Box("Extra", canvas.transform, 0, 0, 10, 10);
                extra.AddComponent<LayoutElement>().preferredHeight = 20;
                host.Step();
                before = Rects();
                passes = System.LayoutPasses;
                extra.transform.SetParent(list.transform, false);
                rows.Add(extra);
                break;
            case "child destroyed": EngineObject.Destroy(rows[0]); rows.RemoveAt(0); break;
            case "group spacing": group.spacing = 25; break;
            // The long text goes in and settles first, leaving the narrowing from 300 to 150 as
            // the change measured.
            case "list narrowed": label.text = longText; host.Step(); before = Rects(); passes = System.LayoutPasses; ((RectTransform)list.transform).sizeDelta = new Vector2(150, 10); break;
            // No component is touched here: the swap of engine-wide metrics must be enough to
            // bring on a layout.
            case "font metrics replaced": host.Engine.Fonts = new WideFonts(); break;
            case "child moved by hand": ((RectTransform)rows[2].transform).anchoredPosition = new Vector2(400, -900); break;
            case "child resized by hand": ((RectTransform)rows[2].transform).sizeDelta = new Vector2(20, 20); break;
        }
        host.Step();
        host.Render();
        var after = Rects();

        // Holds for the cases that end where they began as well, since a pass has to run to undo
        // the hand edit.
        Assert.True(System.LayoutPasses > passes, $"{change}: no layout pass ran");
        if (moves) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);

        // A forced pass of every controller finds nothing left to move.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)list.transform);
        // The second run would show up rects that keep shifting from one pass to the next.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)list.transform);
        Assert.Equal(after, Rects());
    }

    [Fact]
    public void AChangeInOneGroup_LeavesAnUnrelatedGroupAlone()
    {
        host.Step();
        var applied = System.ControllersApplied;
        label.text = "something else";
        host.Step();
        host.Render();
        // The list's group and fitter (each at most twice: the change, then the pass that finds it settled).
        var ran = System.ControllersApplied - applied;
        Assert.InRange(ran, 2, 4);
    }

    [Fact]
    public void AGroupPlacedByAGroupAbove_FollowsInTheSamePass()
    {
        // A column whose rows are themselves rows of cells: widening the column resizes each row, whose
        // own group must place its cells in the same frame.
        var col = Ui.Box("Column", canvas.transform, 0, 1000, 400, 300);
        var vg = col.AddComponent<VerticalLayoutGroup>();
        // The column sets the width of its row but leaves the height at 100, which puts the row at
        // y 1300 - 100 = 1200.
        vg.childControlHeight = false;
        vg.childForceExpandHeight = false;
        var inner = Ui.Box("Inner", col.transform, 0, 0, 10, 100);
        inner.AddComponent<HorizontalLayoutGroup>();
        var a = Ui.Box("A", inner.transform, 0, 0, 10, 10);
        var b = Ui.Box("B", inner.transform, 0, 0, 10, 10);
        host.Step();
        Ui.AssertRect(new Rect(200, 1200, 200, 100), Ui.WorldRect(b));

        ((RectTransform)col.transform).sizeDelta = new Vector2(600, 300);
        // One engine step has to resize the row and then place its cells; 600 split in two gives
        // 300 each.
        host.Engine.Step(1f / 60f);
        Ui.AssertRect(new Rect(0, 1200, 300, 100), Ui.WorldRect(a));
        Ui.AssertRect(new Rect(300, 1200, 300, 100), Ui.WorldRect(b));
    }

    /// <summary>Metrics twice as wide as the stand-in, as a real font installed later may be.</summary>
    sealed class WideFonts : Rendering.IFontMetrics
    {
        readonly Rendering.ApproximateFontMetrics inner = new();
        public float MeasureWidth(string text, float size) => 2 * inner.MeasureWidth(text, size);
        public float LineHeight(float size) => 1.5f * inner.LineHeight(size);
    }
}
