using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>Stand-in for the game panel: keeps the target counters the board reports to.</summary>
public class GamePanelView : SingletonOfMono<GamePanelView>
{
    readonly List<(StarParameter kind, int left)> targets = new();
    public float LapsValue;

    protected override void OnEnable() => GameMain.Instance.ResetGameEvent += OnReset;
    protected override void OnDisable()
    {
        if (GameMain.HasInstance) GameMain.Instance.ResetGameEvent -= OnReset;
    }

    void OnReset(LevelBaseInfo level) => InitTargetInfo(level.levelTargetList);

    public void InitTargetInfo(List<LevelBaseInfo.LevelTarget> levelTargetList)
    {
        targets.Clear();
        foreach (var t in levelTargetList ?? new()) targets.Add((t.StarBaseInfo.StarParameter, t.Count));
    }

    public bool SetTargetInfo(StarParameter starParameter, int count)
    {
        var i = targets.FindIndex(t => t.kind == starParameter);
        if (i < 0) return false;
        targets[i] = (starParameter, Math.Max(0, targets[i].left - count));
        if (targets.All(t => t.left == 0)) GameMain.Instance.GameOver(true);
        return true;
    }

    public bool TargetInfoExist(StarParameter starParameter) => targets.Any(t => t.kind == starParameter && t.left > 0);

    public void SetLapsInfo(float value) => LapsValue = value;

    public void SetLevelInfo() { }
}
