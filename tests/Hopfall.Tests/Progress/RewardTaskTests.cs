/*
 * Checks the set of rewards the player holds: level, victory, task and activity. Reading one of
 * these properties can itself draw a new reward, when nothing usable is held, when a task has run
 * out or been claimed, or when the activity's day is over. The tests therefore put the held reward
 * into a state and read the property again to see whether it was replaced. The later tests add the
 * clock, the task countdown and the save: saving takes over the running countdown, and after a
 * restart RewardManager takes the time away off the held task.
 */
using System.Text;
using Hopfall.AllEnum;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall.Tests.Progress;

/// <summary>The held rewards: what is drawn when, the tiers and bounds, the day's activity, the save and the start-up.</summary>
public sealed class RewardTaskTests : IDisposable
{
    readonly ProgressWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Goes through the singletons at each read, so after a Restart it gives the newly loaded set.
    /// Tests that compare old and new keep the earlier object in a local variable.
    /// </summary>
    static UserAllRewardInfo Rewards => UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();

    /// <summary>
    /// Throws if the reward or its record is null, which fails the test at the point where a draw
    /// was expected.
    /// </summary>
    static int Id(UserRewardInfo? info) => info!.RewardBaseInfo!.RewardId;

    /// <summary>
    /// Setting null empties the slot, and the next read draws again. The 30 rounds give a random id
    /// outside 1001 to 1003 a chance to show.
    /// </summary>
    [Fact]
    public void AFreshSet_DrawsEachKindOnFirstRead_FromItsRange()
    {
        var all = Rewards;
        var replaced = new List<int>();
        all.ActionChangeUserRewardInfo += r => replaced.Add(r.RewardBaseInfo!.RewardId);
        for (var i = 0; i < 30; i++)
        {
            all.UserLevelRewardInfo = null;
            Assert.InRange(Id(all.UserLevelRewardInfo), 1001, 1003);
        }
        Assert.Equal(2001, Id(all.UserVictoryRewardInfo));

        var task = all.UserTaskRewardInfo!;
        Assert.InRange(Id(task), 3001, 3002);
        // The draw itself moves the index on: the task came from tier 0 and the index already
        // points at the next tier.
        Assert.Equal(1, all.TaskIndex);
        Assert.Equal(30 * 60, task.LastTaskSecond);
        Assert.Same(task, all.UserTaskRewardInfo); // time left: the same task on the next read

        var activity = all.UserActivityRewardInfo!;
        Assert.InRange(Id(activity), 6001, 6007);
        Assert.Equal(GameClock.Format(ProgressWorld.Now.Date), all.Activityday);
        // Only the task and the activity raised the event; the 30 level draws and the victory
        // reward did not.
        Assert.Equal([Id(task), Id(activity)], replaced);

        // The held reward is the table's own record.
        Assert.Same(ModelDataRoot.Instance.GetRewardData().GetRewardBaseInfo(Id(task)), task.RewardBaseInfo);
        // A reward's limit is turned into seconds for its own kind of buff only, so the gold one
        // gets 1800 s and the other two stay at 0.
        var gold = new UserRewardInfo(6003);
        Assert.Equal((30 * 60L, 0L, 0L, false, false, false), (gold.LastGoldBuffSecond, gold.LastEnergyBuffSecond, gold.LastSkillBuffSecond, gold.IsComplete, gold.IsReceive, gold.IsShow));
    }

    /// <summary>
    /// Values outside 0 to 2 become 0. They do not wrap round: 17 gives 0, not 17 % 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(17, 0)]
    public void TaskIndex_KeepsOnlyTheThreeTiers(int set, int stored)
    {
        Rewards.TaskIndex = set;
        Assert.Equal(stored, Rewards.TaskIndex);
    }

    /// <summary>
    /// A draw uses the tier at TaskIndex and then moves the index on by one. Letting tasks run out
    /// therefore visits 3, 4, 5 and 3 again, while claiming moves the index a second time and skips
    /// a tier.
    /// </summary>
    [Fact]
    public void Tasks_CycleTheTiers_OneWayWhenTheyRunOut_TheOtherWhenClaimed()
    {
        var all = Rewards;
        var ranOut = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var task = all.UserTaskRewardInfo!;
            ranOut.Add(Id(task) / 1000);
            // With no time left the task counts as finished, so the next read draws another.
            task.LastTaskSecond = 0;
        }
        Assert.Equal([3, 4, 5, 3], ranOut);

        var claimed = new List<int>();
        // The index stands at 1 here. The read draws tier 4 and moves it to 2, and the claim adds
        // 1, which gives 3 and is stored as 0. So tier 3 follows, then 5, then 4.
        for (var i = 0; i < 4; i++)
        {
            var task = all.UserTaskRewardInfo!;
            claimed.Add(Id(task) / 1000);
            task.IsReceive = true;
            all.TaskIndex += 1;
        }
        // Tier 4 was drawn last: 4+1 → 5 claimed skips to the 3000s, and so on.
        Assert.Equal([4, 3, 5, 4], claimed);
    }

    /// <summary>
    /// Passing false moves the victory reward one step on, up to 2003, and true takes it back to
    /// 2001. For the level reward false keeps the held one and true replaces it.
    /// </summary>
    [Fact]
    public void Victory_GoesOnInTurn_AndStaysAtTheLast()
    {
        var all = Rewards;
        var seen = new List<int> { Id(all.UserVictoryRewardInfo) };
        for (var i = 0; i < 3; i++)
        {
            all.ChangeUserVictoryRewardInfo(false);
            seen.Add(Id(all.UserVictoryRewardInfo));
        }
        Assert.Equal([2001, 2002, 2003, 2003], seen);
        all.ChangeUserVictoryRewardInfo(true);
        Assert.Equal(2001, Id(all.UserVictoryRewardInfo));

        var level = all.UserLevelRewardInfo;
        all.ChangeUserLevelRewardInfo(false);
        Assert.Same(level, all.UserLevelRewardInfo);
        all.ChangeUserLevelRewardInfo(true);
        // Compares the objects, not the ids, because a new random draw may give the same id again.
        Assert.NotSame(level, all.UserLevelRewardInfo);
    }

    /// <summary>
    /// The calendar date decides, not the hours passed: 23:54:05 is still the same day, whereas
    /// 00:00:01 on the 15th renews the activity although less than 24 hours have gone by.
    /// Completing it does not bring the renewal forward.
    /// </summary>
    [Fact]
    public void TheActivity_StaysAllDay_AndIsRenewedOnTheNextLocalDate()
    {
        var day = new DateTime(2024, 3, 14, 0, 0, 5);
        GameClock.Now = () => day;
        var all = Rewards;
        var first = all.UserActivityRewardInfo;
        first!.IsComplete = true;

        GameClock.Now = () => day.AddHours(23.9);
        Assert.Same(first, all.UserActivityRewardInfo);

        GameClock.Now = () => new DateTime(2024, 3, 15, 0, 0, 1);
        var next = all.UserActivityRewardInfo!;
        Assert.NotSame(first, next);
        Assert.False(next.IsComplete || next.IsReceive || next.IsShow);
        Assert.Equal(GameClock.Format(new DateTime(2024, 3, 15)), all.Activityday);
    }

    /// <summary>
    /// Conditions whose value is 0 are removed together with their entry in the value list, since
    /// the two lists are matched by position. The result is true, and the reward complete, only
    /// when no condition is left.
    /// </summary>
    [Fact]
    public void CheckConditionNumber_DropsEveryCountedOutCondition_KeepingTheListsPaired()
    {
        // Uses a record made by hand, because a drawn reward shares the table's record and the
        // check changes the lists in it.
        var reward = new UserRewardInfo
        {
            RewardBaseInfo = new RewardBaseInfo
            {
                RewardConditionList = [RewardCondition.Level, RewardCondition.Red, RewardCondition.Blue],
                RewardConditionValueList = [0, 5, 0],
            },
        };
        Assert.False(reward.CheckConditionNumber());
        Assert.Equal([RewardCondition.Red], reward.RewardBaseInfo.RewardConditionList);
        Assert.Equal([5], reward.RewardBaseInfo.RewardConditionValueList);
        reward.RewardBaseInfo.RewardConditionValueList[0] = 0;
        Assert.True(reward.CheckConditionNumber());
        Assert.True(reward.IsComplete);
    }

    /// <summary>
    /// The reward object is still created, only without a record. A held reward in that state
    /// counts as empty, so the next read replaces it.
    /// </summary>
    [Fact]
    public void AnIdWithoutADataFile_HoldsNoRecord_AndIsDrawnAgainOnRead()
    {
        var missing = new UserRewardInfo(1999);
        Assert.Null(missing.RewardBaseInfo);
        Assert.Contains("奖励数据不存在 id->1999", world.LogText);
        Rewards.UserLevelRewardInfo = missing;
        Assert.InRange(Id(Rewards.UserLevelRewardInfo), 1001, 1003);
    }

    /// <summary>
    /// Comparing the serialized text covers the nested rewards and their conditions in one check.
    /// </summary>
    static string Json(UserAllRewardInfo all) => Encoding.UTF8.GetString(JsonRecordForm.Write(all, RecordShape.For(typeof(UserAllRewardInfo)), 16));

    [Fact]
    public void TheSave_StampsTheTime_TakesTheLiveTaskTime_AndReloadsFieldForFieldInANewRun()
    {
        var all = Rewards;
        var level = all.UserLevelRewardInfo!;
        // Progress lives in the record's condition values, so they have to come back from the
        // save, as the last assertion checks.
        level.RewardBaseInfo!.RewardConditionValueList[0] = 4;
        level.IsShow = true;
        all.UserVictoryRewardInfo!.IsComplete = true;
        var activity = all.UserActivityRewardInfo!;
        activity.IsReceive = true;
        var task = all.UserTaskRewardInfo!;
        // Names the held task as the one the running countdown belongs to before the timer is
        // started.
        RewardManager.Instance.rewardId = Id(task);
        ProgressWorld.Timers.StartTimer(Timer.RewordTask, 95);
        world.World.StepSeconds(5);

        UserDataRoot.Instance.SaveData();
        Assert.Equal(90, task.LastTaskSecond);
        Assert.Equal(GameClock.Format(ProgressWorld.Now), all.SaveTime);
        // Taken after the save, so it already contains the stamped time and the 90 s left (95 -
        // 5).
        var before = Json(all);

        ProgressWorld.Restart();
        var back = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        Assert.NotSame(all, back);
        Assert.Equal(before, Json(back));
        Assert.Equal([4], back.UserLevelRewardInfo!.RewardBaseInfo!.RewardConditionValueList);
    }

    [Fact]
    public void TheSave_OfATaskRunOut_DrawsTheNextTask_WhichKeepsItsOwnFullTime()
    {
        var all = Rewards;
        var task = all.UserTaskRewardInfo!;
        RewardManager.Instance.rewardId = Id(task);
        ProgressWorld.Timers.StartTimer(Timer.RewordTask, 2);
        world.World.StepSeconds(4); // runs out (outside the main scene: nothing drawn yet)
        // HeldTask only looks at what is held. Reading UserTaskRewardInfo here would draw the next
        // task and spoil the check.
        Assert.Same(task, all.HeldTask);
        Assert.Equal(0, task.LastTaskSecond);

        UserDataRoot.Instance.SaveData();
        var next = all.HeldTask!;
        Assert.NotSame(task, next);
        // LimitTime is in minutes. The new task keeps its full time and must not take over the
        // countdown that ended with the old one.
        Assert.Equal(next.RewardBaseInfo!.LimitTime * 60L, next.LastTaskSecond);
    }

    /// <summary>
    /// A negative secondsAway puts the save time in the future. In the last row the -1 is not
    /// compared, because the limit of the drawn task decides the expected time.
    /// </summary>
    [Theory]
    [InlineData(500, 100, false, 400)]   // the time away is taken off
    [InlineData(500, -300, false, 500)]  // a clock put back gives nothing back
    [InlineData(50, 100, true, -1)]      // ran out while closed: a new task, drawn at start
    public void StartUp_RunsTheTaskOnForTheTimeAway(long left, int secondsAway, bool drawn, long after)
    {
        var all = Rewards;
        var task = all.UserTaskRewardInfo!;
        task.LastTaskSecond = left;
        all.SaveTime = GameClock.Format(ProgressWorld.Now.AddSeconds(-secondsAway));
        // Writes the set directly, because the game's own save would stamp the current time over
        // the SaveTime chosen here.
        DataManager.Instance.Save(all, UserRewardData.FilePath, UserRewardData.FileName, SerializaedType.Normal, false);
        ProgressWorld.Restart();

        // The first access creates the manager, which runs the catch-up, so it has to come before
        // the held task is read.
        var manager = RewardManager.Instance;
        var held = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo().HeldTask!;
        Assert.Equal(drawn, manager.show);
        if (drawn) Assert.Equal(held.RewardBaseInfo!.LimitTime * 60L, held.LastTaskSecond);
        else Assert.Equal(after, held.LastTaskSecond);
    }
}
