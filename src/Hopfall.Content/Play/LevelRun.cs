using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.DataTool.Play;

/// <summary>How an attempt ended.</summary>
public enum Ending { Won, Obstacle, RiverFish, Board, OutOfLaps, Other }

/// <summary>One attempt: how it ended, the game seconds it lasted, the jumps and skills used.</summary>
public readonly record struct Attempt(int Level, int Seed, Ending Ending, float Seconds, int Jumps, int Skills)
{
    public string Line() => string.Create(CultureInfo.InvariantCulture, $"{Level} {Seed} {Ending} {Seconds:0.0} {Jumps} {Skills}");

    public static Attempt Parse(string line)
    {
        var f = line.Split(' ');
        return new Attempt(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture),
            Enum.Parse<Ending>(f[2]), float.Parse(f[3], CultureInfo.InvariantCulture),
            int.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[5], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Plays attempts of a level through the real game in the headless host: the profile stands at
/// the level, the game boots and opens it as a start from the main panel does, and the
/// <see cref="HumanBot"/> plays it with pointer input until it is won or lost. Level data comes
/// from a data folder the caller fills (the persistent copy wins over the shipped one), so
/// content can be played before it is compiled into the resources.
/// </summary>
public sealed class LevelRun
{
    static readonly DateTime Morning = new(2024, 5, 6, 9, 0, 0);
    const string GuideViewName = "GuideView";
    const int ReadingFrames = 90;
    readonly string dataDir;
    readonly Dictionary<int, FlightBook> books = new();
    readonly Dictionary<int, LevelBaseInfo> records = new();

    /// <param name="resourcesRoot">The shipped resources (pictures, fonts, data).</param>
    /// <param name="dataDir">A folder of this runner's own: saves and the data files that override the shipped ones.</param>
    public LevelRun(string resourcesRoot, string dataDir)
    {
        Resources.Root = resourcesRoot;
        this.dataDir = dataDir;
    }

    /// <summary>Copies data files (paths relative to the resources, such as "GameData/Level/...") into the data folder.</summary>
    public static void PlaceData(string dataDir, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(dataDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    /// <summary>Hears the player and the frame count after each of its frames in play (for checks of what it sees).</summary>
    public Action<HumanBot, int>? Watch { get; set; }

    /// <summary>The level's decision window (seconds), from the jumps learnt for it.</summary>
    public float Window(int level) => books.TryGetValue(level, out var book) && records.TryGetValue(level, out var info)
        ? DecisionWindow.Seconds(info, book)
        : float.NaN;

    // The game of the last attempt, while it stands at the level's "Try Again" after a loss.
    HeadlessHost? live;
    int liveLevel;

    /// <summary>
    /// One attempt at the level with the game's random draws seeded. After a loss the next attempt
    /// at the same level is the game's own "Try Again"; otherwise a fresh game boots.
    /// </summary>
    public Attempt Play(int level, int seed)
    {
        if (live != null && (liveLevel != level || !Retry(seed))) Close();
        if (live == null) Boot(level, seed);
        var host = live!;
        if (!host.StepUntil(() => IsUp("ShowTargetView"), 300) || !host.StepUntil(() => !IsUp("ShowTargetView"), 600))
            throw new InvalidOperationException($"level {level}: the target banner did not pass");
        host.Step(2);

        var info = GameMain.Instance.LevelBaseInfo!;
        var bot = new HumanBot(host, books[level], PlayField, seed);
        var rows = info.levelMapList.Count / StarManager.Columns;
        var lapSeconds = rows * info.StarTime + 3;
        var limit = (int)((info.Laps * lapSeconds + 60) * 60);
        var frames = 0;
        var ending = Ending.Other;
        var reading = 0;
        for (; frames < limit; frames++)
        {
            var main = GameMain.Instance;
            if (IsUp("GameResultWinView")) { ending = Ending.Won; break; }
            if (IsUp("GameResultView")) { ending = Ending.OutOfLaps; break; }
            if (main.gameOver)
            {
                ending = Won() ? Ending.Won : Killer();
                break;
            }
            // A tutorial speaks over the board: the player reads it for a while, then taps it away.
            if (Find(GuideViewName) is { } guide)
            {
                bot.Interrupt();
                // The step takes its touch on its own target, once it is armed.
                if (++reading % ReadingFrames == 0 && guide.GetComponent<GuideView>()?.TouchTarget is { } target)
                {
                    var c = Centre(target.transform as RectTransform);
                    host.Click(c.X, c.Y);
                }
                host.Step();
                continue;
            }
            bot.Think();
            host.Step();
            Watch?.Invoke(bot, frames);
        }
        if (ending is Ending.Won or Ending.Other or Ending.OutOfLaps) Close();
        return new Attempt(level, seed, ending, frames / 60f, bot.Jumps, bot.SkillsUsed);
    }

    /// <summary>Ends the game in play and drops everything it left behind.</summary>
    public void Close()
    {
        live?.Dispose();
        live = null;
        Singletons.ResetAll();
    }

    void Boot(int level, int seed)
    {
        var saves = Path.Combine(dataDir, DataPath.UserData);
        if (Directory.Exists(saves)) Directory.Delete(saves, true);
        Singletons.ResetAll();
        Application.DataDirOverride = dataDir;
        Debug.filePath = Path.Combine(dataDir, "Hopfall", "Log", "Debug.txt");
        if (File.Exists(Debug.filePath)) File.Delete(Debug.filePath);
        if (!books.ContainsKey(level))
        {
            var record = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(level)
                         ?? throw new InvalidOperationException($"level {level} has no record");
            books[level] = FlightBook.Learn(record);
            records[level] = record;
            Application.DataDirOverride = dataDir;
        }

        Singletons.ResetAll();
        Application.DataDirOverride = dataDir;
        var host = live = new HeadlessHost();
        liveLevel = level;
        ViewTemplates.RegisterAll(replace: true);
        GameClock.Now = () => Morning;
        GameRandom.FixedSeed = seed;
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        user.CurLevel = level;
        user.TopLevel = level - 1;
        UserDataRoot.Instance.SaveData();
        HopfallGame.Boot(host.Engine, level);
        if (!host.StepUntil(() => host.Engine.Scenes.ActiveScene.name == SceneDefine.GameScene && !SceneLoadManager.Instance.IsLoading, 3000))
            throw new InvalidOperationException($"level {level}: the game scene did not open");
    }

    /// <summary>"Try Again" from the level-start view the game offers after a loss; false when it does not come.</summary>
    bool Retry(int seed)
    {
        var host = live!;
        if (!host.StepUntil(() => IsUp("StartGameView"), 300)) return false;
        host.Step((int)(ViewBase.AnimationSeconds * 60) + 6);
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        if (user.Energy <= 0) return false;
        GameRandom.FixedSeed = seed;
        var start = Centre(Find("StartGameView")?.transform.Find("BG/Start") as RectTransform);
        host.Click(start.X, start.Y);
        return host.StepUntil(() => host.Engine.Scenes.ActiveScene.name == SceneDefine.GameScene && !SceneLoadManager.Instance.IsLoading && IsUp("ShowTargetView"), 600);
    }

    /// <summary>A win puts up the victory banner in the frame it is decided.</summary>
    static bool Won() => Find("ShowTargetView")?.GetComponent<ShowTargetView>()?.Victory == true;

    /// <summary>What the hero ran into: the deadly element nearest to it.</summary>
    static Ending Killer()
    {
        var hero = PlayerManager.Instance.transform.position;
        var best = float.MaxValue;
        var kind = Ending.Other;
        foreach (var item in StarManager.Instance.LiveStars())
        {
            var k = item.StarBaseInfo!.StarParameter;
            if (k is not (StarParameter.Obstacle or StarParameter.RiverFish or StarParameter.Board)) continue;
            var d = Vector2.Distance(new Vector2(hero.X, hero.Y), new Vector2(item.transform.position.X, item.transform.position.Y));
            if (d >= best || d > 2.5f) continue;
            best = d;
            kind = k switch { StarParameter.Obstacle => Ending.Obstacle, StarParameter.RiverFish => Ending.RiverFish, _ => Ending.Board };
        }
        return kind;
    }

    /// <summary>The view of that name while it shows and is not closing; none otherwise. The studio's attempts look with it too.</summary>
    public static GameObject? Find(string name)
    {
        if (!UIManager.HasInstance) return null;
        var ui = UIManager.Instance;
        var go = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, name));
        if (go == null || !go.activeInHierarchy) return null;
        var vb = go.GetComponent<ViewBase>();
        return vb == null || !vb.IsClosing ? go : null;
    }

    static bool IsUp(string name) => Find(name) != null;

    /// <summary>The middle of the game panel's input area, in reference-screen pixels.</summary>
    static Vector2 PlayField() => Centre(GamePanelView.Instance.transform.Find("Input") as RectTransform);

    static Vector2 Centre(RectTransform? t) => CentreOf(t) ?? throw new InvalidOperationException("a widget the bot presses is missing");

    /// <summary>The middle of a widget on the reference screen, or none without one.</summary>
    public static Vector2? CentreOf(RectTransform? t)
    {
        if (t == null) return null;
        var corners = new Vector3[4];
        t.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}

