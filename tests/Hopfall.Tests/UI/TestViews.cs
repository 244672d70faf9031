using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>A pop-up view that counts its hooks.</summary>
public class CountingPopView : ViewBase
{
    public int awakes, enables, disables;
    public override void ViewAwake() { base.ViewAwake(); awakes++; }
    public override void ViewOnEnable() { base.ViewOnEnable(); enables++; }
    public override void ViewOnDisable() { base.ViewOnDisable(); disables++; }
}

/// <summary>A plain view component.</summary>
public class PlainView : Behaviour { }

/// <summary>Registers two small views under "Prefabs/UI": a pop-up with panel and backdrop, and a plain one.</summary>
public static class TestViews
{
    public const string Pop = "TestPopView";
    public const string Plain = "TestPlainView";
    public const float MaskAlpha = 0.6f;

    public static void Register()
    {
        Resources.RegisterTemplate("Prefabs/UI/" + Pop, () =>
        {
            var root = UiKit.ViewRoot(Pop, 10);
            UiKit.AddImage(UiKit.Fill("Mask", root.transform), null, new Color(0, 0, 0, MaskAlpha), raycast: true);
            UiKit.AddImage(UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600)), UiArt.RoundedRect(30), Color.white, sliced: true);
            root.AddComponent<CountingPopView>();
            return root;
        });
        Resources.RegisterTemplate("Prefabs/UI/" + Plain, () =>
        {
            var root = UiKit.ViewRoot(Plain, 10);
            UiKit.AddImage(UiKit.Fill("BG", root.transform), null, Color.white);
            root.AddComponent<PlainView>();
            return root;
        });
    }
}

public static class ScreenRects
{
    /// <summary>The screen rectangle a rect covers.</summary>
    public static Rect Of(RectTransform rt)
    {
        // Corners of its own per call: tests run side by side, and a shared buffer mixed their rects.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var x0 = corners.Min(c => c.X); var x1 = corners.Max(c => c.X);
        var y0 = corners.Min(c => c.Y); var y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static void AssertOnScreen(RectTransform rt)
    {
        var r = Of(rt);
        Assert.True(r.width > 0 && r.height > 0, $"{rt.name} has no size: {r}");
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= Screen.width + 0.5f && r.yMax <= Screen.height + 0.5f,
            $"{rt.name} leaves the screen: {r}");
    }
}

/// <summary>The level a tester view is opened at: each tutorial step at a level whose own tutorial runs it.</summary>
public static class TesterViewLevels
{
    /// <summary>None for a menu view; <paramref name="otherLevelViews"/> for a level view that is no tutorial step.</summary>
    public static int? For(string view, int otherLevelViews) => view switch
    {
        "GuideView" or "GuideView_Arc" or "GuideView_Targets" or "GuideView_Values" => 1,
        "GuideView_Skill" or "GuideView_SkillJump" or "GuideView_SkillUse" => 3,
        "GuideView_Element" => 2,
        "GuideView_Octopus" => 24,
        _ => TesterViews.IsLevelView(view) ? otherLevelViews : null,
    };
}
