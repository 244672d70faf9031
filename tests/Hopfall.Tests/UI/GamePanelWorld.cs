using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>
/// A run with the game panel shown, the session and the stand-in character ready, and small
/// stand-ins for the views the panel opens (pause, win, level start).
/// </summary>
public sealed class GamePanelWorld : IDisposable
{
    public static readonly string[] OpenedViews = { "GamePauseView", "GameResultWinView", "StartGameView" };
    public static readonly Vector2 PlayField = new(540, 900);

    public GameWorld World { get; } = new();
    public GameMain Main { get; }
    public GamePanelView Panel { get; private set; } = null!;
    public PlayerManager Player { get; }

    public GamePanelWorld(int curLevel = 1, bool debug = false)
    {
        GameConfig.isDebug = debug;
        foreach (var name in OpenedViews.Where(v => !Resources.IsTemplateRegistered("Prefabs/UI/" + v)))
            Resources.RegisterTemplate("Prefabs/UI/" + name, () =>
            {
                var root = UiKit.ViewRoot(name, 10);
                root.AddComponent<PlainView>();
                return root;
            });
        User.CurLevel = curLevel;
        Main = GameMain.Instance;
        // A real figure, so touches reach a character that can charge and jump.
        Player = PlayerLayout.Build(null).GetComponent<PlayerManager>()!;
        Show();
    }

    public static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();

    public void Show()
    {
        UIManager.Instance.ShowView("GamePanelView");
        World.Step();
        Panel = GamePanelView.Instance;
    }

    public Transform Find(string path) => Panel.transform.Find(path)!;
    public T Find<T>(string path) where T : Component => Find(path).GetComponent<T>()!;

    /// <summary>Starts the level through the session, as the target banner does.</summary>
    public void StartLevel(int levelId)
    {
        PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object> { { "LevelId", levelId } });
        Main.RestartGame();
        World.Step(2); // the character takes its place at the end of the first frame
    }

    public static LevelBaseInfo Level(params (StarParameter kind, int count)[] targets) => new()
    {
        Level = 1,
        levelTargetList = targets.Select(t => new LevelBaseInfo.LevelTarget
        {
            StarBaseInfo = new StarBaseInfo { StarParameter = t.kind, Texture = ((int)t.kind).ToString(System.Globalization.CultureInfo.InvariantCulture) },
            Count = t.count,
        }).ToList(),
    };

    /// <summary>Whether a view the panel opens has been shown and is active.</summary>
    public bool IsShowing(string view)
    {
        var copy = UIManager.Instance.viewList.FirstOrDefault(v => v.IsAlive() && v.name == view + "(Clone)");
        return copy != null && copy.activeSelf;
    }

    public void ClickCentre(string path)
    {
        var c = Centre(path);
        World.Host.Click(c.X, c.Y);
    }

    public Vector2 Centre(string path)
    {
        var r = ScreenRects.Of((RectTransform)Find(path));
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    public string Num(string targetName) => Panel.TargetItems.First(t => t.name == targetName).transform.Find("Num")!.GetComponent<Text>()!.text;

    public void Dispose() => World.Dispose();
}
