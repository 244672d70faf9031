using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.Board;

/// <summary>
/// The game scene's objects on a manual clock with a fixed random seed, and small levels built in
/// the test: each map row is five cells.
/// </summary>
public sealed class BoardWorld : IDisposable
{
    public readonly GameWorld World = new();
    public readonly GameMain Main;
    public readonly StarManager Stars;
    public readonly GameObject Player;

    public BoardWorld()
    {
        GameRandom.FixedSeed = 7;
        GameRandom.BeginAttempt();
        Main = GameMain.Instance;
        // The real panel, so the targets are counted on it.
        UIManager.Instance.ShowView("GamePanelView");
        Stars = GameSceneLayout.Build();
        Player = PlayerManager.Instance.gameObject;
        World.Step();
    }

    public void Dispose() => World.Dispose();

    public static StarBaseInfo Cell(StarParameter kind, bool cross = false, bool skill = false, bool ice = false, bool bullet = false)
    {
        var cell = new StarBaseInfo { StarParameter = kind, Texture = ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture), IsIce = ice, IsBullet = bullet };
        if (cross) cell.EliminateTypeList.Add(EliminateType.CanCross);
        if (skill) cell.EliminateTypeList.Add(EliminateType.CanSkill);
        return cell;
    }

    public static StarBaseInfo Empty => Cell(StarParameter.Editor);
    public static StarBaseInfo Red => Cell(StarParameter.Red, cross: true, skill: true);
    public static StarBaseInfo Rock => Cell(StarParameter.Obstacle, skill: true);

    /// <summary>A row with <paramref name="cell"/> in the middle column and empty cells around it.</summary>
    public static StarBaseInfo[] Middle(StarBaseInfo cell) => new[] { Empty, Empty, cell, Empty, Empty };

    /// <summary>Empty rows that keep the lap going.</summary>
    public static StarBaseInfo[][] Filler(int rows) => Enumerable.Range(0, rows).Select(_ => Middle(Empty)).ToArray();

    public static LevelBaseInfo Level(int laps, params StarBaseInfo[][] rows)
    {
        var level = new LevelBaseInfo { Level = 1, Laps = laps };
        level.levelMapList = rows.SelectMany(r => r).ToList();
        return level;
    }

    public static void Target(LevelBaseInfo level, StarParameter kind, int count) =>
        level.levelTargetList.Add(new LevelBaseInfo.LevelTarget { StarBaseInfo = Cell(kind), Count = count });

    /// <summary>Starts an attempt at the level, as the session's reset does.</summary>
    public void Start(LevelBaseInfo level)
    {
        GamePanelView.Instance.InitTargetInfo(level.levelTargetList);
        Stars.ResetGame(level);
    }

    /// <summary>The spawned elements, in board order.</summary>
    public List<StarItem> Elements()
    {
        var board = Stars.Checkerboard!.transform;
        var list = new List<StarItem>();
        for (var i = StarManager.FixedBoardChildren; i < board.childCount; i++)
        {
            var t = board.GetChild(i);
            if (!t.gameObject.IsDestroyed && t.GetComponent<StarItem>() is { } item) list.Add(item);
        }
        return list;
    }

    public StarItem Element(string name) => Elements().Single(e => e.gameObject.name == name);

    /// <summary>Spawns <paramref name="rows"/> rows, then freezes the board as a skill would.</summary>
    public void SpawnAndPause(LevelBaseInfo level, int rows)
    {
        Start(level);
        World.StepUntil(() => Elements().Count >= 5 * rows);
        Main.PauseGame(true);
    }

    /// <summary>Puts the character on the element and lets physics notice.</summary>
    public void Touch(StarItem item)
    {
        Player.transform.position = item.transform.position;
        World.StepSeconds(0.05f);
    }

    public void MoveAway()
    {
        Player.transform.position = new Vector3(-4.3f, 0f, 0f);
        World.StepSeconds(0.05f);
    }

    /// <summary>The result view was asked for (shown, or looked up when its layout is missing).</summary>
    public bool ViewRequested(string name) =>
        World.LogText.Contains("ResName=" + name) || UIManager.Instance.viewList.Any(v => v.IsAlive() && v.name == name + "(Clone)");
}

static class LevelExtensions
{
    /// <summary>The level with more rows appended.</summary>
    public static LevelBaseInfo Also(this LevelBaseInfo level, StarBaseInfo[][] rows)
    {
        level.levelMapList.AddRange(rows.SelectMany(r => r));
        return level;
    }
}
