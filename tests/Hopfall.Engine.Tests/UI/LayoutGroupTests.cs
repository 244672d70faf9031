/*
 * Checks the exact world rects that grid and vertical layout groups give their children on a
 * screen 1920 high, where y grows upwards. Each test builds a group under the canvas made in the
 * constructor, steps the host so layout runs and compares rects, then shows, hides, adds or
 * realigns something and steps again before the next comparison.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.UI;

public class LayoutGroupTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;
    public void Dispose() => host.Dispose();

    public LayoutGroupTests() { canvas = Ui.RootCanvas("Canvas"); }

    [Fact]
    public void Grid_PlacesActiveChildrenInCells_AndReflowsWhenOneIsShownOrAdded()
    {
        var gridGo = Ui.Box("Grid", canvas.transform, 100, 1000, 400, 500);
        var grid = gridGo.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(20, 0, 30, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var template = Ui.Box("Item", gridGo.transform, 0, 0, 10, 10);
        // An inactive first sibling takes no cell, so Item0 still lands in the first one.
        template.SetActive(false);
        var items = new List<GameObject>();
        for (var i = 0; i < 4; i++) items.Add(Ui.Box($"Item{i}", gridGo.transform, 0, 0, 10, 10));
        items[1].SetActive(false);
        // Item0 will sit at x 100 + 20 = 120 and y 1500 - 30 - 50 = 1420, from the left and top
        // padding.
        host.Step();

        // Top-left of the grid is (100, 1500); cells go right then down.
        Ui.AssertRect(new Rect(120, 1420, 100, 50), Ui.WorldRect(items[0]));
        // Item1 is inactive, so Item2 moves up to the second column: 120 + 100 + 10 = 230.
        Ui.AssertRect(new Rect(230, 1420, 100, 50), Ui.WorldRect(items[2]));
        Ui.AssertRect(new Rect(340, 1420, 100, 50), Ui.WorldRect(items[3]));

        items[1].SetActive(true);
        var extra = EngineObject.Instantiate(items[0], gridGo.transform);
        host.Step();
        Ui.AssertRect(new Rect(230, 1420, 100, 50), Ui.WorldRect(items[1]));
        // With Item1 back, Item3 is fourth and wraps to the second row, 50 + 5 lower; the clone
        // follows as last sibling.
        Ui.AssertRect(new Rect(120, 1365, 100, 50), Ui.WorldRect(items[3]));
        Ui.AssertRect(new Rect(230, 1365, 100, 50), Ui.WorldRect(extra));

        // Centred alignment shifts the block of three columns inside the width.
        grid.childAlignment = TextAnchor.UpperCenter;
        host.Step();
        // Three columns take 3 * 100 + 2 * 10 = 320 of the 380 inside the padding, so half of the
        // spare 60 shifts the block to x 150.
        Ui.AssertRect(new Rect(100 + 20 + (400 - 20 - 320) / 2f, 1420, 100, 50), Ui.WorldRect(items[0]));
    }

    [Fact]
    public void VerticalGroup_StacksChildren_AndContentSizeFitterGrowsToFit()
    {
        var listGo = Ui.Box("List", canvas.transform, 0, 0, 300, 10);
        var rt = (RectTransform)listGo.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(0, -100);
        var group = listGo.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(5, 5, 5, 5);
        group.childForceExpandHeight = false;
        var fitter = listGo.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var row = Ui.Box($"Row{i}", listGo.transform, 0, 0, 10, 10);
            row.AddComponent<LayoutElement>().preferredHeight = 40 + i * 10;
            rows.Add(row);
        }
        host.Step();

        Assert.Equal(5 + 40 + 10 + 50 + 10 + 60 + 5, rt.rect.height, 2);
        // The list's top is at 1920 - 100 = 1820; rows are 300 - 5 - 5 = 290 wide.
        Ui.AssertRect(new Rect(5, 1820 - 5 - 40, 290, 40), Ui.WorldRect(rows[0]));
        Ui.AssertRect(new Rect(5, 1820 - 5 - 40 - 10 - 50, 290, 50), Ui.WorldRect(rows[1]));

        rows[0].SetActive(false);
        host.Step();
        // A hidden row gives up its gap as well as its height: 180 - 40 - 10 = 130.
        Assert.Equal(5 + 50 + 10 + 60 + 5, rt.rect.height, 2);
        Ui.AssertRect(new Rect(5, 1820 - 5 - 50, 290, 50), Ui.WorldRect(rows[1]));
    }
}
