using System.Globalization;
using Hopfall.DataTool.Play;
using static Hopfall.Studio.StudioText;

namespace Hopfall.Studio;

/// <summary>
/// One sitting of the studio: the content, the level being edited (and every level edited so
/// far, so going back finds the edits), its faults, the bot's estimate and the play-tests. Lives
/// outside the engine's objects, so a play-test can tear the screen down and build it again.
/// </summary>
public sealed class StudioSession
{
    /// <summary>Edits settle this long before the bot starts again, so a drag starts one run, not one per cell.</summary>
    public const float EstimateDelaySeconds = 0.25f;

    readonly Dictionary<int, LevelEditor> editors = new();
    int checkedVersion = -1, estimatedVersion = -1;
    float changedAt;
    string? wonSource;

    public StudioContent Content { get; }
    public LevelEditor Editor { get; private set; } = null!;
    public IReadOnlyList<StudioFault> Faults { get; private set; } = [];
    public BotEstimate? Estimate { get; private set; }
    /// <summary>What the studio last had to say (saved, refused, play-test ended).</summary>
    public string Message { get; private set; } = "";
    /// <summary>Counts changes other than the draft's (messages, a new estimate), for the screen to notice.</summary>
    public int Revision { get; private set; }
    public bool IsNew { get; private set; }
    public bool Playing => PlayTester?.Playing == true;
    /// <summary>Plays attempts in the window; none in sessions that only edit.</summary>
    public StudioApp? PlayTester { get; set; }
    /// <summary>Every attempt of this sitting, the designer's and the bot's shown ones, newest last.</summary>
    public List<Replay> Replays { get; } = new();
    int seeds = 1000;

    /// <summary>A seed of its own for each play-test.</summary>
    public int NextSeed() => ++seeds;
    /// <summary>Seconds of the session's clock; the screen advances it.</summary>
    public Func<float> Clock { get; set; } = () => 0;
    /// <summary>Bot workers; the tests ask for fewer.</summary>
    public int? Workers { get; set; }
    /// <summary>False in sessions that must not start the bot by themselves (most tests).</summary>
    public bool AutoEstimate { get; set; } = true;

    public StudioSession(StudioContent content, int? level)
    {
        Content = content;
        Open(level ?? content.LevelIds.FirstOrDefault(1));
    }

    public void Open(int levelId)
    {
        if (!editors.TryGetValue(levelId, out var editor))
        {
            editor = new LevelEditor(Content.Open(levelId), Content.Set);
            editors[levelId] = editor;
        }
        IsNew = Content.Set.Levels.All(l => l.LevelId != levelId);
        Editor = editor;
        Estimate?.Cancel();
        Estimate = null;
        checkedVersion = estimatedVersion = -1;
        changedAt = float.MinValue;
        Say(IsNew ? T($"New level {levelId}", $"新关卡 {levelId}") : T($"Opened level {levelId}", $"已打开第 {levelId} 关"));
    }

    public void OpenNew() => Open(Math.Max(Content.NextFreeId(), editors.Keys.DefaultIfEmpty(0).Max() + 1));

    /// <summary>The level before or after the one open, among the content's levels.</summary>
    public void OpenRelative(int by)
    {
        var ids = Content.LevelIds.ToList();
        var at = ids.IndexOf(Editor.Draft.LevelId);
        if (at < 0) at = by > 0 ? -1 : ids.Count;
        var next = at + by;
        if (next >= 0 && next < ids.Count) Open(ids[next]);
    }

    public void Tell(string message) => Say(message);

    void Say(string message)
    {
        Message = message;
        Revision++;
        Debug.Log("Studio: " + message);
    }

    /// <summary>Once a frame: checks a changed draft at once, restarts the estimate once the edits settle.</summary>
    public void Tick()
    {
        if (checkedVersion != Editor.Version)
        {
            checkedVersion = Editor.Version;
            Faults = Content.Check(Editor.Draft);
            changedAt = Clock();
            if (Estimate is { Finished: false }) Estimate.Cancel();
        }
        if (AutoEstimate && estimatedVersion != Editor.Version && Clock() - changedAt >= EstimateDelaySeconds) StartEstimate();
    }

    /// <summary>Starts the bot on the draft as it stands (cancelling a run under way); none while the draft has faults.</summary>
    public void StartEstimate()
    {
        Estimate?.Cancel();
        estimatedVersion = Editor.Version;
        Estimate = Faults.Count > 0 ? null : BotEstimate.Start(Content, Editor.Draft.Clone(), workers: Workers);
        Revision++;
    }

    (BotEstimate? estimate, int done, bool finished, int faults, bool chinese) shownFor;
    string shownText = "";

    /// <summary>The estimate panel's words; made again only when what they say has changed.</summary>
    public string EstimateText()
    {
        var key = (Estimate, Estimate?.Done ?? 0, Estimate?.Finished ?? false, Faults.Count, StudioText.Chinese);
        if (key == shownFor && shownText.Length > 0) return shownText;
        shownFor = key;
        return shownText = MakeEstimateText();
    }

    string MakeEstimateText()
    {
        if (Faults.Count > 0) return T("Bot estimate: mend the faults first", "机器人估计：请先改正错误");
        var e = Estimate;
        if (e == null) return T("Bot estimate: waiting for the edits to settle", "机器人估计：等待编辑完成");
        var band = T("band ", "区间 ") + string.Create(CultureInfo.InvariantCulture, $"{e.Band.Low:P0}-{e.Band.High:P0} ({StudioText.Of(Editor.Draft.Difficulty)})");
        if (e.Error != null) return T("Bot estimate: ", "机器人估计：") + e.Error;
        if (e.Result is not { } r) return T($"Bot estimate: {e.Done}/{e.Total} attempts played\n{band}", $"机器人估计：已玩 {e.Done}/{e.Total} 局\n{band}");
        var (low, high) = BotEstimate.Interval(r.Won, r.Attempts.Count);
        var losses = string.Join(", ", r.Losses.Select(l => string.Create(CultureInfo.InvariantCulture, $"{Cause(l.cause)} {l.share:P0}")));
        var i = CultureInfo.InvariantCulture;
        return string.Create(i, $"{T("Bot wins", "机器人胜")} {r.Won}/{r.Attempts.Count} = {r.Rate:P0} ({T("90 % interval", "90% 区间")} {low:P0}-{high:P0})\n") +
               band + ": " + (e.InBand ? T("in the band", "在区间内") : T("OFF the band", "不在区间内")) + "\n" +
               string.Create(i, $"{T("mean attempt", "平均每局")} {e.MeanSeconds:0.0} s\n") +
               T("lost: ", "输因：") + (losses.Length > 0 ? losses : T("never", "从未输"));
    }

    /// <summary>What ended a lost attempt, as the panel says it.</summary>
    public static string Cause(Ending ending) => ending switch
    {
        Ending.OutOfLaps => T("out of laps", "圈数用完"),
        Ending.Obstacle => T("hit an obstacle", "撞上障碍"),
        Ending.RiverFish => T("hit a river fish", "撞上河鱼"),
        Ending.Board => T("hit a board", "撞上木板"),
        _ => T("other", "其他"),
    };

    /// <summary>True when the designer has won the draft exactly as it stands now.</summary>
    public bool WonAsItStands => wonSource == Editor.Draft.ToSource();

    /// <summary>Saves the draft through the content pipeline, or says why not.</summary>
    public SaveResult Save()
    {
        if (checkedVersion != Editor.Version) Faults = Content.Check(Editor.Draft);
        var estimate = estimatedVersion == Editor.Version ? Estimate : null;
        var result = LevelSave.Save(Content, Editor.Draft, Faults, WonAsItStands, estimate);
        if (result.Saved) IsNew = false;
        Say(result.Message);
        return result;
    }

    public void PlayTest()
    {
        if (PlayTester == null) { Say(T("Play-test needs the game's window", "试玩需要游戏窗口")); return; }
        if (Faults.Count > 0 && checkedVersion == Editor.Version) { Say(T("Mend the faults before a play-test", "试玩前请先改正错误")); return; }
        PlayTester.Play(this, Editor.Draft.Clone());
    }

    /// <summary>An attempt has ended and the studio is back: the attempt is kept as a replay; a won play-test counts for saving as ready.</summary>
    public void AttemptEnded(AttemptRun run, Replay replay)
    {
        if (run.Kind != AttemptRun.Mode.Replay) Replays.Add(replay);
        if (run.Kind == AttemptRun.Mode.Play && run.Ending == "won") wonSource = run.Draft.ToSource();
        Say(run.Kind switch
        {
            AttemptRun.Mode.Play => run.Ending == "won" ? T("Play-test won", "试玩获胜") : T($"Play-test ended: {run.Ending}", $"试玩结束：{run.Ending}"),
            AttemptRun.Mode.Bot => T($"The bot's attempt (seed {run.Seed}) ended: {run.Ending}", $"机器人的尝试（种子 {run.Seed}）结束：{run.Ending}"),
            _ => T($"Replay ended: {run.Ending} at frame {run.Frame}", $"回放结束：{run.Ending}，第 {run.Frame} 帧"),
        });
    }

    /// <summary>Plays one of the bot's lost attempts of the estimate in the window.</summary>
    public void ShowLostAttempt()
    {
        if (PlayTester == null) return;
        var e = estimatedVersion == Editor.Version ? Estimate : null;
        if (e?.Result is not { } r) { Say(T("Show a lost attempt: the bot estimate of this edit has not finished", "输局回放：这次编辑的机器人估计还没完成")); return; }
        var lost = r.Attempts.FirstOrDefault(a => a.Ending != Ending.Won);
        if (lost.Level == 0) { Say(T("Show a lost attempt: the bot lost none", "输局回放：机器人一局也没输")); return; }
        PlayTester.PlayBot(this, Editor.Draft.Clone(), lost.Seed);
    }

    /// <summary>Plays the newest attempt of this sitting back.</summary>
    public void ReplayLast()
    {
        var replay = Replays.LastOrDefault(r => r.LevelId == Editor.Draft.LevelId);
        if (replay == null) { Say(T("No attempt of this level to replay yet", "这一关还没有可回放的尝试")); return; }
        Watch(replay);
    }

    /// <summary>Opens the newest saved replay of this level and plays it.</summary>
    public void OpenReplay()
    {
        if (PlayTester == null) return;
        var replay = PlayTester.OpenReplay(Editor.Draft.LevelId, out var why);
        if (replay == null) { Say(T("Replay not opened: ", "回放未打开：") + why); return; }
        Watch(replay);
    }

    /// <summary>Plays a replay, unless the level record it was made on has changed since.</summary>
    public void Watch(Replay replay)
    {
        if (PlayTester == null) return;
        var now = RecordFingerprint(Editor.Draft);
        if (replay.LevelId != Editor.Draft.LevelId || replay.Record != now)
        {
            Say(T($"This replay was made on another record of level {replay.LevelId}; the level has changed since, so it is not played", $"这段回放录自第 {replay.LevelId} 关的另一版记录；关卡已改变，所以不播放"));
            return;
        }
        PlayTester.PlayReplay(this, Editor.Draft.Clone(), replay);
    }

    /// <summary>The fingerprint of the draft's compiled record.</summary>
    public string RecordFingerprint(LevelDraft draft)
    {
        var files = Content.PlayData(draft);
        return Replay.Fingerprint(files[DataPath.LevelData + "/LevelBaseInfo_" + draft.LevelId.ToString(CultureInfo.InvariantCulture) + NormalSerializaed.extension]);
    }
}
