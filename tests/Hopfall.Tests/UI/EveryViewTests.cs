using System.Text.RegularExpressions;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>Every view a tester can open, opened as the tester's option does: none looks for a widget its layout lacks.</summary>
public class EveryViewTests
{
    public static TheoryData<string> Views()
    {
        var all = new TheoryData<string>();
        foreach (var v in TesterViews.MenuViews.Concat(TesterViews.LevelViews)) all.Add(v);
        return all;
    }

    static readonly Regex MissingWidget = new(@"no \w+ at '|缺少 ", RegexOptions.CultureInvariant);

    [Theory]
    [MemberData(nameof(Views))]
    public void OpensWithEveryWidgetItLooksFor(string view)
    {
        using var world = new GameWorld();
        var level = TesterViewLevels.For(view, otherLevelViews: 3);
        if (level.HasValue && TesterViews.IsGuideStep(view)) UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel = level.Value;
        HopfallGame.Boot(world.Engine, level);
        TesterViews.OpenAfterStartUp(view);
        world.StepSeconds(8);

        var name = view == "QuitConfirm" ? "MainPanelView" : view.Split('_')[0];
        // The banner and the note come and go by themselves: they were opened when they are there at all.
        var comesAndGoes = view is "ShowTargetView" or "ToDebugView";
        Assert.True(GameObject.AllObjects(true).Any(go => go.name.StartsWith(name, StringComparison.Ordinal) && (comesAndGoes || go.activeInHierarchy)), $"{view} did not open");
        var missing = world.LogText.Split('\n').Where(l => MissingWidget.IsMatch(l)).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
