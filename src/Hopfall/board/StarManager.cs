using System.Collections;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// Lays a level's map on the board: a row of five elements every <c>StarTime</c> seconds, lap after
/// lap with a 3-second break between laps, the octopus at its rows, the laps display, and the
/// result view when the laps are used up. Also scrolls the two background layers and sizes the cameras.
/// </summary>
public partial class StarManager : SingletonOfMono<StarManager>
{
    public const int Columns = 5;
    /// <summary>Children of the board container that belong to the board itself, not to an attempt.</summary>
    public const int FixedBoardChildren = 6;
    const float LapBreakSeconds = 3f;

    GameObject[] pos = Array.Empty<GameObject>();
    GameObject? go_Checkerboard;
    LevelBaseInfo? levelBaseInfo;
    bool pause = true;
    bool gameover;
    int indexOctopus;
    int curLaps;
    int count;
    bool isIceLevel;
    float iceLevelTimer;
    float calTime;
    float lapsTime;
    GameObject? go_BG;
    GameObject? go_FG;
    GameObject? go_Line;
    Tween? tween_BG;
    Tween? tween_FG;
    int addLaps;
    StarPool? pool;
    readonly Stack<StarLerpLine> spareLines = new();

    /// <summary>Extra laps bought in this attempt.</summary>
    public int AddLaps { get => addLaps; set => addLaps = value; }

    /// <summary>The board container; spawned elements and effects live under it.</summary>
    public GameObject? Checkerboard => go_Checkerboard;

    /// <summary>Spare elements and effects, reused row after row.</summary>
    public StarPool? Pool => pool;

    protected override void Awake()
    {
        var posRoot = Children.Find<Transform>(this, "Pos");
        if (posRoot != null)
        {
            pos = new GameObject[posRoot.childCount];
            for (var i = 0; i < pos.Length; i++) pos[i] = posRoot.GetChild(i).gameObject;
        }
        if (pos.Length < Columns) Debug.LogErrorFormat("棋盘列模板不足{0}个：{1}", Columns, pos.Length);
        go_Checkerboard = Children.Object(this, "Checkerboard");
        go_BG = Children.Object(this, "BG");
        go_FG = Children.Object(this, "FG");
        go_Line = Children.Object(this, "LerpLine");
        pool = new StarPool(transform);
        SizeCameras();
    }

    protected override void OnEnable()
    {
        go_Line?.SetActive(false);
        var main = GameMain.Instance;
        main.ResetGameEvent += ResetGame;
        main.PauseGameEvent += OnPauseGame;
        main.GameOverEvent += OnGameOver;
    }

    protected override void OnDisable()
    {
        tween_BG?.Kill();
        tween_FG?.Kill();
        if (!GameMain.HasInstance) return;
        var main = GameMain.Instance;
        main.ResetGameEvent -= ResetGame;
        main.PauseGameEvent -= OnPauseGame;
        main.GameOverEvent -= OnGameOver;
    }

    // Taller screens than 16:9 see more of the board's height, so the view grows with them.
    void SizeCameras()
    {
        var mainCamera = Camera.main;
        if (mainCamera == null) return;
        var aspect = (float)Screen.height / Screen.width;
        mainCamera.orthographicSize = aspect > 1.7777778f ? 4.3714285f * aspect + 2.2285714f : 10f;
        foreach (var camera in GetComponentsInChildren<Camera>(true))
            camera.orthographicSize = mainCamera.orthographicSize;
    }

    void OnPauseGame(bool value)
    {
        pause = value;
        if (value) { tween_BG?.Pause(); tween_FG?.Pause(); }
        else { tween_BG?.Play(); tween_FG?.Play(); }
    }

    void OnGameOver(bool value)
    {
        gameover = true;
        if (!value) return;
        tween_BG?.Kill();
        tween_FG?.Kill();
    }

    /// <summary>Starts laying the level from its first row.</summary>
    public void ResetGame(LevelBaseInfo levelBaseInfo)
    {
        if (go_Checkerboard != null)
        {
            // What the last attempt left on the board goes back to the pool (what the pool did not make, is destroyed).
            var board = go_Checkerboard.transform;
            for (var i = board.childCount - 1; i >= FixedBoardChildren; i--)
            {
                var child = board.GetChild(i).gameObject;
                if (pool != null) pool.Return(child);
                else Destroy(child);
            }
        }

        this.levelBaseInfo = levelBaseInfo;
        if (levelBaseInfo == null)
        {
            Debug.LogError("无法获取关卡数据");
            return;
        }

        for (var i = 0; i < pos.Length; i++)
        {
            var p = pos[i].transform.localPosition;
            p.X = -levelBaseInfo.StarDistance * (pos.Length - 1) / 2f + i * levelBaseInfo.StarDistance;
            pos[i].transform.localPosition = p;
        }

        calTime = lapsTime = 0;
        pause = gameover = false;
        addLaps = 0;
        indexOctopus = curLaps = count = 0;
        isIceLevel = false;
        Prewarm(levelBaseInfo);

        LevelPanel.Instance.SetLevelInfo();

        tween_BG?.Kill();
        tween_BG = StartScroll(go_BG, 23.4f, 5.85f);
        tween_FG?.Kill();
        tween_FG = StartScroll(go_FG, 70.2f, 14.04f);
    }

    static Tween? StartScroll(GameObject? layer, float endY, float seconds)
    {
        if (layer == null) return null;
        layer.transform.position = Vector3.Zero;
        return layer.transform.DOMoveY(endY, seconds).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
    }

    protected override void Update()
    {
        if (levelBaseInfo == null || GameMain.Instance.IsPause) return;

        if (isIceLevel)
        {
            if (iceLevelTimer > 0)
            {
                iceLevelTimer -= Time.deltaTime;
                return;
            }
            isIceLevel = false;
            Debug.Log("结束冰块关卡");
        }

        var level = levelBaseInfo;
        var rows = (level.levelMapList?.Count ?? 0) / Columns;
        while (curLaps < level.Laps + addLaps)
        {
            while (count < rows)
            {
                if (gameover || pause) return;
                calTime += Time.deltaTime;
                lapsTime += Time.deltaTime;
                ShowLaps(level, rows);
                if (calTime <= level.StarTime) return;
                ShowOctopusAtRow(level);
                calTime -= level.StarTime;
                SpawnRow(level, count);
                count++;
            }

            indexOctopus = 0;
            isIceLevel = true;
            curLaps++;
            count = 0;
            iceLevelTimer = LapBreakSeconds;
            ReleaseLapLine(level);

            if (curLaps < level.Laps) continue;
            if (GameMain.Instance.LockGameOverType) return;
            // A bonus level is won by lasting its laps: a win like any other, booked and paid by the session.
            if (level.Difficulty == Difficulty.Reward)
            {
                GameMain.Instance.GameOver(true);
                return;
            }
            // Decided at the end of this frame: a target met anywhere in the frame the laps ran out is a win.
            StartCoroutine(RunOutOfLapsIE());
            return;
        }
    }

    IEnumerator RunOutOfLapsIE()
    {
        var level = levelBaseInfo;
        yield return WaitForEndOfFrame.Instance;
        // A new attempt begun meanwhile has laps of its own.
        if (level == null || level != levelBaseInfo || curLaps < level.Laps + addLaps) yield break;
        if (GameMain.Instance.RunOutOfLaps()) ShowResultView();
    }

    void ShowLaps(LevelBaseInfo level, int rows)
    {
        var lapSeconds = rows * level.StarTime;
        if (lapSeconds <= 0) return;
        float value;
        if (addLaps <= 0) value = lapsTime / rows / level.StarTime / (level.Laps + addLaps);
        else
        {
            var laps = lapsTime / rows / level.StarTime;
            value = laps - MathF.Floor(laps);
        }
        LevelPanel.Instance.SetLapsInfo(value);
    }

    void ShowOctopusAtRow(LevelBaseInfo level)
    {
        var rowsOf = level.OctopusRowList;
        if (rowsOf == null || rowsOf.Count == 0 || indexOctopus >= rowsOf.Count) return;
        if (count != rowsOf[indexOctopus]) return;
        var hps = level.OctopusHpList;
        if (hps != null && indexOctopus < hps.Count) OctopuManager.Instance.ShowOctopu(hps[indexOctopus]);
        else Debug.LogWarningFormat("章鱼第{0}行没有血量数据", rowsOf[indexOctopus]);
        indexOctopus = Math.Min(indexOctopus + 1, rowsOf.Count - 1);
    }

    void SpawnRow(LevelBaseInfo level, int row)
    {
        if (go_Checkerboard == null) return;
        var map = level.levelMapList;
        var first = Columns * row;

        // Only the first fish of a row is shown; it sweeps over the fish cells that follow it.
        var lead = -1;
        var run = 0;
        for (var i = 0; i < Columns; i++)
        {
            if (map[first + i]?.StarParameter != StarParameter.RiverFish) continue;
            lead = i;
            for (var j = i + 1; j < Columns && map[first + j]?.StarParameter == StarParameter.RiverFish; j++) run++;
            break;
        }

        for (var i = 0; i < Columns && i < pos.Length; i++)
        {
            var cell = map[first + i];
            if (cell == null) continue;
            var go = pool != null ? pool.Take(pos[i], go_Checkerboard.transform)! : Instantiate(pos[i], go_Checkerboard.transform);
            go.tag = Tags.Star;
            go.SetActive(true);
            var item = go.GetComponent<StarItem>();
            if (item == null)
            {
                Debug.LogError("棋盘列模板缺少StarItem");
                continue;
            }
            item.StarMove(cell, first + i, level, i == lead, i == lead ? run : 0);
        }
    }

    /// <summary>
    /// Fills the pool for the level before its first row, so that steady play copies nothing: as many
    /// elements of each column as can be on the board at once, and the effects its kinds of cells use.
    /// </summary>
    void Prewarm(LevelBaseInfo level)
    {
        if (pool == null || go_Checkerboard == null) return;
        var map = level.levelMapList;
        var cells = map?.Count ?? 0;
        var rows = cells / Columns;
        if (rows == 0) return;
        // Rows under way at once: those rising (StarSpeed seconds) plus one spawned in the same frame.
        var rising = level.StarTime > 0 ? (int)MathF.Ceiling(level.StarSpeed / level.StarTime) + 2 : rows;
        var onBoard = Math.Min(rising, rows * Math.Max(1, level.Laps));
        int boards = 0, obstacles = 0, birds = 0, balloons = 0;
        for (var c = 0; c < Columns && c < pos.Length; c++)
        {
            var used = 0;
            for (var r = 0; r < rows; r++)
            {
                var cell = map![r * Columns + c];
                if (cell == null) continue;
                used++;
                switch (cell.StarParameter)
                {
                    case StarParameter.Board: boards++; break;
                    case StarParameter.IceAnimal: birds++; break;
                    case StarParameter.Balloon: balloons++; break;
                    case StarParameter.Obstacle: obstacles++; break;
                }
            }
            pool.Prewarm(pos[c], Math.Min(used, onBoard));
        }
        var cap = onBoard * Columns;
        PrewarmEffect(ResPath.Prefab_Effect, AssetName.Effect_Board, Math.Min(boards, cap));
        PrewarmEffect(ResPath.Prefab_Star, AssetName.Prefab_Board, Math.Min(boards, cap));
        PrewarmEffect(ResPath.Prefab_Effect, AssetName.Effect_Dead, Math.Min(obstacles, cap));
        PrewarmEffect(ResPath.Prefab_Effect, AssetName.Effect_BirdFly, Math.Min(birds, cap));
        var balloon = pos.Length > 0 ? pos[0].transform.Find("Balloon") : null;
        if (balloon != null) pool.Prewarm(balloon.gameObject, Math.Min(balloons, cap));
    }

    void PrewarmEffect(string folder, string name, int count)
    {
        if (count <= 0) return;
        var template = pool?.Template(folder, name);
        if (template != null) pool!.Prewarm(template, count);
    }

    void ReleaseLapLine(LevelBaseInfo level)
    {
        if (go_Line == null) return;
        while (spareLines.Count > 0)
        {
            var spare = spareLines.Pop();
            if (spare.IsAlive()) { spare.Move(level); return; }
        }
        var line = Instantiate(go_Line, transform).GetComponent<StarLerpLine>();
        if (line == null) return;
        line.ReturnTo(spareLines);
        line.Move(level);
    }

    static void ShowResultView()
    {
        var ui = UIManager.Instance;
        var view = ui.GetView(ResPath.UIPath, AssetName.UI_GameResultView);
        if (view != null) ui.ShowView(view);
    }
}
