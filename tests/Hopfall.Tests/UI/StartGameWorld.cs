using System.Numerics;
using Hopfall.Engine;
using Hopfall.Tests.App;

namespace Hopfall.Tests.UI;

/// <summary>
/// A game booted to the main scene for the level-start, target, result and pause views: opens a
/// view with its parameters and clicks its widgets at their centres in reference-screen pixels.
/// </summary>
public sealed class ScreensWorld : IDisposable
{
    public GameWorld World { get; }

    public ScreensWorld()
    {
        World = BootedGame.BootToMain();
        // Texts are checked in English; a test switches to Chinese where it says so.
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        // Stamped with today's date, so the daily refill of ad allowances leaves the test's values alone.
        UserDataRoot.Instance.SaveData();
    }

    public static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();
    public static ConfigBaseInfo Config => ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo()!;
    public string ActiveScene => World.ActiveScene().name;

    /// <summary>Shows the view (its parameter entry first, when given) and lets the pop-in finish.</summary>
    public GameObject Show(string view, string? key = null, Dictionary<string, object>? entries = null)
    {
        if (key != null) PlayerprefsMg.Set(key, entries);
        UIManager.Instance.ShowView(view);
        World.StepSeconds(0.4f);
        return UIManager.Instance.GetView(UIManager.ViewPath, view)!;
    }

    public static Vector2 CentreOf(GameObject view, string path)
    {
        var t = view.transform.Find(path);
        Assert.True(t != null, "no " + path);
        var corners = new Vector3[4];
        ((RectTransform)t!).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>A pointer click at the centre of the widget, then a few frames.</summary>
    public void Click(GameObject view, string path)
    {
        var c = CentreOf(view, path);
        World.Host.Click(c.X, c.Y);
        World.Step(2);
    }

    public int Count(string text) => World.LogText.Split(text).Length - 1;

    public static IDictionary<string, object>? Entry(string key) => PlayerprefsMg.Get(key, null) as IDictionary<string, object>;

    public void Dispose() => World.Dispose();
}
