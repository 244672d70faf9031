using System.Collections;
using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall;

/// <summary>
/// Presents complete and new rewards one after another whenever the main scene has loaded, and
/// replaces the task when its time runs out. Lives across scenes.
/// </summary>
public class RewardManager : SingletonOfMono<RewardManager>
{
    public UserInfo? userinfo;
    public UserAllRewardInfo? userAllRewardInfo;
    public Queue<Action> showQueue = new();
    /// <summary>A task's time ran out during this run; never reset.</summary>
    public bool over;
    /// <summary>A new task was drawn at start-up.</summary>
    public bool show;
    /// <summary>The task whose countdown was last started.</summary>
    public int rewardId;

    [NonCloned] Action<long>? timeOver;

    protected override void Awake()
    {
        userinfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        userAllRewardInfo = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        timeOver = TimeOver;
        var timers = TimeManager.Instance;
        if (timers != null) timers.ActionRewordTask += timeOver;

        // The task's time runs on while the game is closed.
        if (GameClock.TryParse(userAllRewardInfo.SaveTime, out var savedAt))
        {
            var task = userAllRewardInfo.UserTaskRewardInfo;
            // A clock put back gives no time back.
            var away = Math.Max(0L, (long)(GameClock.LocalNow - savedAt).TotalSeconds);
            if (task != null) task.LastTaskSecond -= away;
        }
        show = userAllRewardInfo.ChangeUserTaskRewardInfo();
    }

    protected override void OnDestroy()
    {
        if (timeOver != null && TimeManager.HasInstance) TimeManager.Instance.ActionRewordTask -= timeOver;
    }

    static bool InMainScene =>
        Hopfall.Engine.Engine.HasCurrent && Hopfall.Engine.Engine.Current.Scenes.ActiveScene?.name == SceneDefine.MainScene;

    // Presentations belong to the main panel: not in a level, and not while a change of scene is under
    // way, whose end would carry them into the next scene (a level).
    static bool CanPresent => InMainScene && !(SceneLoadManager.HasInstance && SceneLoadManager.Instance.IsChangingScene);

    /// <summary>Called by the scene loader once a scene has loaded: queues the presentations of the main scene and runs the first.</summary>
    public void CheckReward(string name)
    {
        Debug.Log("RewardManager.CheckReward(" + name + ")");
        if (name != SceneDefine.MainScene) return;
        var user = userinfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        var all = userAllRewardInfo = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        // Whatever was still waiting from an earlier visit is worked out again below.
        showQueue.Clear();
        var top = user.TopLevel;

        if (top > 2 && Claimable(all.UserLevelRewardInfo)) QueueItemInfo(all.UserLevelRewardInfo!, UserRewardInfoType.Level);
        if (top > 6 && Claimable(all.UserVictoryRewardInfo)) QueueItemInfo(all.UserVictoryRewardInfo!, UserRewardInfoType.Victory);
        if (top > 10 && Claimable(all.UserTaskRewardInfo)) QueueItemInfo(all.UserTaskRewardInfo!, UserRewardInfoType.Task);
        if (top > 10 && Claimable(all.UserActivityRewardInfo))
        {
            var activity = all.UserActivityRewardInfo!;
            showQueue.Enqueue(() =>
            {
                Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.DaliyActivity_Popup, activity.RewardBaseInfo!.RewardId));
                OpenRewardView(activity, UserRewardInfoType.Activity, true);
            });
        }
        // The reward views show the reward held when their turn comes: a claim just before may have put the next in place.
        if (top > 2 && Unshown(all.UserLevelRewardInfo)) QueueRewardView(() => all.UserLevelRewardInfo, UserRewardInfoType.Level, true);
        if (top > 6 && Unshown(all.UserVictoryRewardInfo)) QueueRewardView(() => all.UserVictoryRewardInfo, UserRewardInfoType.Victory, true);
        if (top > 10)
        {
            var task = all.UserTaskRewardInfo;
            if (task?.RewardBaseInfo != null && (task.RewardBaseInfo.RewardId != rewardId || over || !task.IsShow))
            {
                TimeManager.Instance.StartTimer(Timer.RewordTask, task.LastTaskSecond);
                rewardId = task.RewardBaseInfo.RewardId;
                if (show || over || !task.IsShow) QueueRewardView(() => all.UserTaskRewardInfo, UserRewardInfoType.Task, true);
            }
        }
        RunNext();
    }

    static bool Claimable(UserRewardInfo? info) => info?.RewardBaseInfo != null && info.IsComplete && !info.IsReceive;

    static bool Unshown(UserRewardInfo? info) => info?.RewardBaseInfo != null && !info.IsShow;

    /// <summary>Handler of the reward-task countdown: at 0 the task is over, and in the main scene the next one is offered at once.</summary>
    public void TimeOver(long value)
    {
        if (value != 0) return;
        over = true;
        var all = userAllRewardInfo ??= UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        if (all.HeldTask != null) all.HeldTask.LastTaskSecond = 0;
        if (!CanPresent) return;
        var task = all.UserTaskRewardInfo;
        if (task?.RewardBaseInfo == null) return;
        TimeManager.Instance.StartTimer(Timer.RewordTask, task.LastTaskSecond);
        rewardId = task.RewardBaseInfo.RewardId;
        QueueRewardView(() => task, UserRewardInfoType.Task, false);
        RunNext();
    }

    /// <summary>Runs the next queued presentation once this frame has ended.</summary>
    public void QueueShowComplete() => StartCoroutine(QueueShowCompleteIE());

    public IEnumerator QueueShowCompleteIE()
    {
        yield return WaitForEndOfFrame.Instance;
        RunNext();
    }

    void RunNext()
    {
        // The next load of the main scene queues what still applies. A load under way has closed every
        // view: the rest must not follow the player into the level.
        if (!CanPresent)
        {
            showQueue.Clear();
            return;
        }
        if (!showQueue.TryDequeue(out var next)) return;
        try { next(); }
        catch (Exception e) { Debug.LogError("RewardManager: " + e); }
    }

    void QueueItemInfo(UserRewardInfo info, UserRewardInfoType type) => showQueue.Enqueue(() =>
    {
        PlayerprefsMg.Set(PlayerprefsStr.ShowItemInfo, new Dictionary<string, object>
        {
            { "UserRewardInfo", info }, { "UserRewardInfoType", type }, { "QueueShow", true },
        });
        UIManager.Instance.ShowView(AssetName.UI_ShowItemInfoView);
    });

    void QueueRewardView(Func<UserRewardInfo?> reward, UserRewardInfoType type, bool queueShow) => showQueue.Enqueue(() =>
    {
        var info = reward();
        if (info?.RewardBaseInfo != null) OpenRewardView(info, type, queueShow);
        // Nothing to show: the next in line goes on.
        else RunNext();
    });

    /// <summary>Opens the reward view on the reward; one already showing is closed first and opened anew.</summary>
    static void OpenRewardView(UserRewardInfo info, UserRewardInfoType type, bool queueShow)
    {
        var ui = UIManager.Instance;
        var view = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, AssetName.UI_RewardView));
        if (view != null && view.activeSelf) view.GetComponent<RewardView>()?.CloseForReopen();
        var entries = new Dictionary<string, object> { { "UserRewardInfo", info }, { "UserRewardInfoType", type } };
        if (queueShow) entries["QueueShow"] = true;
        PlayerprefsMg.Set(PlayerprefsStr.OpenRewardInfo, entries);
        ui.ShowView(AssetName.UI_RewardView);
    }
}
