/*
 * Checks that a saved profile survives a restart unchanged. A first Player wins level 1, abandons
 * level 2, switches the sound off and shuts down; a second one boots on the same data directory.
 * Fields turns each user record into names and texts, so the two can be compared although they are
 * different objects.
 */
using System.Reflection;

namespace Hopfall.Tests.EndToEnd;

/// <summary>The profile a session leaves behind is the one the next launch plays on.</summary>
public sealed class RelaunchTests
{
    /// <summary>
    /// Reads private fields as well as public ones. Lists are joined by their elements, since their
    /// own ToString would give just a type name; a list of 1 and 2 becomes "1,2". Strings are
    /// enumerable too and are excluded from that case.
    /// </summary>
    static Dictionary<string, string> Fields(UserInfo u) =>
        typeof(UserInfo).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).ToDictionary(
            f => f.Name,
            f => f.GetValue(u) switch
            {
                System.Collections.IEnumerable list and not string => string.Join(",", list.Cast<object>()),
                var v => v?.ToString() ?? "null",
            });

    [Fact]
    public void AfterAWin_AndALoss_TheProfileReloadsFieldForField_InANewRun()
    {
        var book = FlightBook.Learn(1);
        Dictionary<string, string> left;
        string dataDir;
        using (var first = new Player())
        {
            // Without this the directory would go when the first world is disposed, and the second
            // run would have nothing to load.
            first.World.DeleteDataOnDispose = false;
            dataDir = first.World.DataDir;
            first.BootToMainPanel();
            first.StartLevelFromMainPanel();
            first.WinAndClaim(book);
            // Level 2, then home from the pause: energy below full with its countdown running.
            first.StartLevelFromMainPanel();
            first.World.StepSeconds(3);
            first.ClickWidget("GamePanelView", "Pause");
            first.WaitForView("GamePauseView");
            first.ClickWidget("GamePauseView", "BG/Info/Sound/Sound/Toggle");
            first.ClickWidget("GamePauseView", "BG/Info/Func/Home");
            first.WaitForScene(SceneDefine.MainScene);
            first.World.StepSeconds(5);
            var user = Player.User;
            // Energy goes 20 to 19 for level 1, back to 20 for the first win, then to 19 for level
            // 2.
            Assert.Equal((2, 1, 50, 19), (user.CurLevel, user.TopLevel, user.Gold, user.Energy));
            Assert.False(user.IsSound);
            first.Dispose(); // the shutdown saves
            // Taken after the shutdown, so that values set by the save itself, such as the save
            // time, are part of the comparison.
            left = Fields(user);
        }
        Assert.NotEqual("0", left[nameof(UserInfo.EnergyLastTime)]);
        Assert.NotEqual("null", left[nameof(UserInfo.SaveTime)]);

        using var second = new Player(dataDir);
        second.BootToMainPanel();
        var reloaded = Fields(Player.User);
        Assert.Equal(left.Keys.Count, reloaded.Keys.Count);
        foreach (var (name, value) in left) Assert.True(value == reloaded[name], $"{name}: saved {value}, reloaded {reloaded[name]}");
    }
}
