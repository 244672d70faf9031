/*
 * Checks how anchors, pivot, position and size delta become world rects, for objects without a
 * parent, for nested ones and for root canvases. The cases set raw numbers on a RectTransform and
 * compare Ui.WorldRect with a rect worked out by hand. The first two tests read rects without
 * stepping the host, so these must be right on demand; the canvas test steps first.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.UI;

public class RectLayoutTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world rect on the 1080 × 1920 screen.
    [Theory]
    [InlineData("stretch", 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData("stretch inset", 0, 0, 1, 1, .5f, .5f, -10, 10, -40, -60, 10, 40, 1040, 1860)]
    [InlineData("bottom-left corner", 0, 0, 0, 0, 0, 0, 100, 200, 300, 400, 100, 200, 300, 400)]
    [InlineData("top-right corner", 1, 1, 1, 1, 1, 1, -50, -60, 200, 100, 830, 1760, 200, 100)]
    [InlineData("centre, pivot top-left", .5f, .5f, .5f, .5f, 0, 1, 0, 0, 200, 100, 540, 860, 200, 100)]
    [InlineData("top strip", 0, 1, 1, 1, .5f, 1, 0, -20, -100, 150, 50, 1750, 980, 150)]
    public void RootRect_AgainstReferenceScreen(string name, float minX, float minY, float maxX, float maxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float ex, float ey, float ew, float eh)
    {
        // Without a parent the screen serves as parent rect. For the inset stretch the width is
        // 1080 - 40 = 1040, the pivot lies at 540 - 10 = 530, and half the width to its left gives
        // x 10.
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        Ui.AssertRect(new Rect(ex, ey, ew, eh), Ui.WorldRect(go));
    }

    [Theory]
    [InlineData("fill parent", 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 100, 100, 400, 600)]
    [InlineData("right half", .5f, 0, 1, 1, 0, 0, 0, 0, 0, 0, 300, 100, 200, 600)]
    [InlineData("centred box", .5f, .5f, .5f, .5f, .5f, .5f, 10, -20, 100, 50, 260, 355, 100, 50)]
    public void NestedRect_FollowsParentRectAndScale(string name, float minX, float minY, float maxX, float maxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float ex, float ey, float ew, float eh)
    {
        var canvas = Ui.RootCanvas("Canvas");
        // For the centred box, the parent's centre (300, 400) moved by (10, -20) is (310, 380);
        // less half of 100 by 50 that gives (260, 355).
        var parent = Ui.Box("Parent", canvas.transform, 100, 100, 400, 600);
        var child = GameObject.CreateUI(name, parent.transform);
        var rt = (RectTransform)child.transform;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        Ui.AssertRect(new Rect(ex, ey, ew, eh), Ui.WorldRect(child));

        // Resizing the parent re-lays the child; scaling it (a pop-in) scales the child about the parent's pivot.
        ((RectTransform)parent.transform).sizeDelta = new Vector2(800, 1200);
        var grown = Ui.WorldRect(child);
        // A child stretched across x doubles with its parent, as its size delta there is 0; a
        // fixed-width one stays as it is.
        if (maxX > minX) Assert.Equal(ew * 2, grown.width, 2);
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var shrunk = Ui.WorldRect(child);
        Assert.Equal(grown.width / 2, shrunk.width, 2);
        // The parent's pivot is at x 100, so distances from there halve: the right half goes from
        // 500 to 300.
        Assert.Equal(100 + (grown.x - 100) / 2, shrunk.x, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RootCanvas_CoversScreen_WhateverItsParent(bool rectParent)
    {
        var manager = rectParent ? GameObject.CreateUI("UIManager") : new GameObject("UIManager");
        // Neither this offset nor the canvas's own 10 by 10 size may show: a canvas with no canvas
        // above it fills the screen.
        manager.transform.position = new System.Numerics.Vector3(30, 40, 0);
        var canvas = Ui.RootCanvas("Canvas");
        ((RectTransform)canvas.transform).sizeDelta = new Vector2(10, 10);
        canvas.transform.SetParent(manager.transform, false);
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 1080, 1920), Ui.WorldRect(canvas.gameObject));
    }
}
