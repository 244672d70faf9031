/*
 * Plays coloured stars into the real game panel's backpack and checks which skills form, how they
 * fly to their buttons and how a tap spends them. BackpackRig shows the panel, resets the backpack
 * for a level and records each formed skill through an event. Collect adds stars and waits for the
 * delayed check that turns a run of three, four or five into Skill3, Skill4 or Skill5. The tests
 * then read stocks, slots, button texts or the log. Flights outlast Collect, so tests that look at
 * buttons must step further.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.Skills;

/// <summary>The backpack's strip of five slots and the panel's three skill selectors, with a level to play.</summary>
public sealed class BackpackRig : IDisposable
{
    /// <summary>
    /// Created by its initializer, ahead of the constructor body, which already needs the world's
    /// singletons.
    /// </summary>
    public GameWorld World { get; } = new();
    public BackpackManager Backpack { get; }
    public GamePanelView Panel { get; }
    public List<SkillType> Formed { get; } = new();

    public BackpackRig(LevelBaseInfo? level = null, Dictionary<string, object>? start = null)
    {
        // The real panel: the backpack lives on it and finds its slots and selectors there.
        UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel = 20; // every skill unlocked
        UIManager.Instance.ShowView("GamePanelView");
        World.Step();
        Panel = GamePanelView.Instance;
        Backpack = Panel.GetComponent<BackpackManager>()!;
        // Subscribed before the reset and before any star, so no formed skill is missed.
        Backpack.NewSkillCreateEvent += Formed.Add;

        // ResetGame reads these options, so they must be stored before it is called.
        PlayerprefsMg.Set("StartLevelInfo", start ?? new Dictionary<string, object>
        {
            { "LevelId", 1 }, { "Skill3", false }, { "Skill4", false }, { "Skill5", false },
        });
        Backpack.ResetGame(level ?? new LevelBaseInfo());
        World.Step();
    }

    /// <summary>
    /// Ordered Skill3, Skill4, Skill5, the order the expected arrays use.
    /// </summary>
    public int[] Stocks => Backpack.SkillList.Select(s => s.Num).ToArray();

    /// <summary>Drops each colour a few frames apart, then waits out the check.</summary>
    public void Collect(params int[] colours)
    {
        foreach (var c in colours)
        {
            // Three frames is short enough that the check does not fire between stars; otherwise
            // four of a colour would form a Skill3 before the fourth arrived.
            Backpack.AddStar(c);
            World.Step(3);
        }
        World.StepSeconds(0.6f);
    }

    /// <summary>
    /// Any number other than 3 or 4 gives the Skill5 toggle.
    /// </summary>
    public Toggle Tg(int n) => (n switch { 3 => Panel.Tg_3, 4 => Panel.Tg_4, _ => Panel.Tg_5 })!;

    public void Dispose() => World.Dispose();
}

public sealed class BackpackTests
{
    /// <summary>
    /// In a row, -1 is an empty slot and new stars enter at the right. "1 2 3 4 5 5 5" fills to [1,
    /// 2, 3, 4, 5], loses 1 and then 2 to reach [3, 4, 5, 5, 5], and the three 5s become a Skill3,
    /// leaving [3, 4, -1, -1, -1].
    /// </summary>
    public static TheoryData<string, int[], int[]> Runs => new()
    {
        // colours collected            stocks (3, 4, 5)   row left behind
        { "1 1 1",                      [1, 0, 0],       [-1, -1, -1, -1, -1] },
        { "1 1 1 1",                    [0, 1, 0],       [-1, -1, -1, -1, -1] },
        { "2 2 2 2 2",                  [0, 0, 1],       [-1, -1, -1, -1, -1] },
        // a new colour forms the run before it enters
        { "1 1 1 2",                    [1, 0, 0],       [-1, -1, -1, -1, 2] },
        { "1 2 1 2 1",                  [0, 0, 0],       [1, 2, 1, 2, 1] },
        { "1 1 2 2 3",                  [0, 0, 0],       [1, 1, 2, 2, 3] },
        // the oldest colour drops off a full row
        { "1 2 3 4 5 5 5",              [1, 0, 0],       [3, 4, -1, -1, -1] },
        // the colour left of a run stays where it is until newer colours push it, and is not copied
        { "2 1 1 1 3",                  [1, 0, 0],       [-1, 2, -1, -1, 3] },
        { "2 1 1 1 3 4",                [1, 0, 0],       [-1, 2, -1, 3, 4] },
        { "2 1 1 1 3 3 3",              [2, 0, 0],       [-1, 2, -1, -1, -1] },
        { "4 4 1 1 1 4",                [1, 0, 0],       [4, 4, -1, -1, 4] },
        { "4 4 1 1 1 4 4",              [1, 0, 0],       [4, 4, -1, 4, 4] },
        // newer colours close the gap, and the row of five forms one Skill5
        { "4 4 1 1 1 4 4 4",            [1, 0, 1],       [-1, -1, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Colours_FormRunsIntoSkills(string colours, int[] stocks, int[] row)
    {
        using var rig = new BackpackRig();
        rig.Collect(colours.Split(' ').Select(int.Parse).ToArray());
        Assert.Equal(stocks, rig.Stocks);
        Assert.Equal(row, rig.Backpack.Indexs);
        // The default level starts with no stock, so the number of events must equal the total
        // stock.
        Assert.Equal(stocks.Sum(), rig.Formed.Count);
    }

    [Fact]
    public void FormedRun_FliesToItsButton_AndTheCopiesAreCleared()
    {
        using var rig = new BackpackRig();
        rig.Collect(3, 3, 3, 3);
        var slot = rig.Panel.transform.Find("Star/5/Image")!.gameObject;
        // Collect returns with the flight still under way: the copy hangs under the slot's image
        // while that image itself is hidden.
        Assert.Equal(1, slot.transform.childCount);
        Assert.False(slot.GetComponent<Image>()!.enabled);
        rig.World.StepSeconds(1.1f);
        Assert.Equal(0, slot.transform.childCount);
        Assert.Equal("1", rig.Tg(4).transform.Find("Image/Num")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The copies are pooled. Each round must pick up the same three objects in the same slot
    /// order, active and with a sprite, and leave them inactive and detached once they land.
    /// </summary>
    [Fact]
    public void LaterRuns_FlyTheSameCopiesAgain_FromTheirSlotsAtFullSize_ToTheirOwnButtons()
    {
        using var rig = new BackpackRig();
        var slots = Enumerable.Range(1, 5).Select(n => rig.Panel.transform.Find($"Star/{n}/Image")!).ToArray();
        var firstFlight = new List<GameObject>();
        for (var round = 0; round < 3; round++)
        {
            rig.Collect(2, 2, 2);
            var copies = slots.Where(s => s.childCount == 1).Select(s => s.GetChild(0)).ToList();
            Assert.Equal(3, copies.Count);
            // The first round's objects are the reference that later rounds are compared with.
            if (round == 0) firstFlight.AddRange(copies.Select(c => c.gameObject));
            else Assert.Equal(firstFlight, copies.Select(c => c.gameObject));
            foreach (var c in copies)
            {
                Assert.True(c.gameObject.activeInHierarchy);
                Assert.True(c.GetComponent<Image>()!.enabled);
                Assert.NotNull(c.GetComponent<Image>()!.sprite);
            }
            rig.World.StepSeconds(1.1f);
            Assert.All(slots, s => Assert.Equal(0, s.childCount));
            Assert.Equal((round + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Tg(3).transform.Find("Image/Num")!.GetComponent<Text>()!.text);
            Assert.All(firstFlight, c => Assert.False(c.activeInHierarchy));
        }
        // A run of four takes the same three copies and one more, and lands on its own button.
        rig.Collect(1, 1, 1, 1);
        var four = slots.Where(s => s.childCount == 1).Select(s => s.GetChild(0)).ToList();
        Assert.Equal(4, four.Count);
        rig.World.StepSeconds(0.9f);
        rig.World.StepSeconds(0.2f);
        Assert.All(slots, s => Assert.Equal(0, s.childCount));
        Assert.Equal("1", rig.Tg(4).transform.Find("Image/Num")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ResetGame_AddsTheChosenExtras_AndAMissingOptionCountsAsNotChosen()
    {
        // The level gives two Skill3 and the chosen option adds one, making 3. Skill4 and Skill5
        // are absent from the options, which is logged, and Skill5 keeps only the level's 1.
        using var rig = new BackpackRig(new LevelBaseInfo { Skill3 = 2, Skill5 = 1 },
            new Dictionary<string, object> { { "LevelId", 1 }, { "Skill3", true } });
        Assert.Equal(new[] { 3, 0, 1 }, rig.Stocks);
        Assert.Contains("无法成功获取开始玩关信息", rig.World.LogText);
    }

    [Fact]
    public void FromLevel12_AFormedSkillCountsDownTheTask()
    {
        using var rig = new BackpackRig();
        // Set after the rig is built, which is enough because the level is consulted when a skill
        // forms.
        UserDataRoot.Instance.GetUserData().GetUserInfo().TopLevel = 12;
        var task = new UserRewardInfo
        {
            LastTaskSecond = 600,
            RewardBaseInfo = new RewardBaseInfo
            {
                RewardConditionList = [RewardCondition.Red, RewardCondition.Skill4],
                RewardConditionValueList = [3, 1],
            },
        };
        UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo().UserTaskRewardInfo = task;
        rig.Collect(1, 1, 1);
        // Three stars form a Skill3, which the task does not ask for, so both counts stay. The
        // four that follow form a Skill4 and bring its count from 1 to 0.
        Assert.Equal([3, 1], task.RewardBaseInfo.RewardConditionValueList);
        rig.Collect(1, 1, 1, 1);
        // The met condition is dropped.
        Assert.Equal([RewardCondition.Red], task.RewardBaseInfo.RewardConditionList);
    }

    [Fact]
    public void GameOver_CancelsAPendingCheck()
    {
        using var rig = new BackpackRig();
        rig.Backpack.AddStar(1);
        rig.Backpack.AddStar(1);
        rig.Backpack.AddStar(1);
        // No frame passes after the third star, so the check is still waiting when the game ends.
        // The second that follows is longer than Collect's wait for it.
        GameMain.Instance.GameOver(false);
        rig.World.StepSeconds(1f);
        Assert.Equal(new[] { 0, 0, 0 }, rig.Stocks);
    }

    /// <summary>
    /// With no toggle selected, the lowest stocked skill is used: [0, 2, 1] spends a Skill4. A
    /// selected toggle overrides that order.
    /// </summary>
    public static TheoryData<int[], int, SkillType> Uses => new()
    {
        // stocks (3, 4, 5), selected toggle (−1 none), skill used (None: nothing)
        { [1, 1, 1], -1, SkillType.Skill3 },
        { [0, 2, 1], -1, SkillType.Skill4 },
        { [0, 0, 1], -1, SkillType.Skill5 },
        { [1, 1, 1], 5, SkillType.Skill5 },
        { [0, 0, 0], -1, SkillType.None },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Tap_UsesTheSelectedOrFirstStockedSkill_PausingTheGame(int[] stocks, int selected, SkillType used)
    {
        // The rig's default options choose no extras, so the level's numbers are the starting
        // stocks.
        using var rig = new BackpackRig(new LevelBaseInfo { Skill3 = stocks[0], Skill4 = stocks[1], Skill5 = stocks[2] });
        var pauses = new List<bool>();
        GameMain.Instance.PauseGameEvent += pauses.Add;
        if (selected > 0) rig.Tg(selected).isOn = true;

        rig.Backpack.StartCoroutine(rig.Backpack.UserSkillIE());
        rig.World.Step(2);

        if (used == SkillType.None)
        {
            // Returns here because None has no stock entry to count down below.
            Assert.Empty(pauses);
            Assert.Contains("无技能使用", rig.World.LogText);
            return;
        }
        // The skill pauses the game; with no board to act on it resumes at once.
        Assert.Equal([true, false], pauses);
        Assert.Contains("使用" + used + "技能", rig.World.LogText);
        var left = (int[])stocks.Clone();
        // The skill's numeric value less 3 is its place in the stocks, so Skill4 lowers index 1.
        left[(int)used - 3]--;
        Assert.Equal(left, rig.Stocks);
    }

    [Fact]
    public void SelectedSkillWithoutStock_UsesNothing()
    {
        using var rig = new BackpackRig(new LevelBaseInfo { Skill3 = 1, Skill5 = 1 });
        // The selection is binding: with Skill4 selected and empty, neither the stocked Skill3 nor
        // Skill5 is used instead.
        rig.Tg(4).isOn = true;
        rig.Backpack.UserSKill();
        rig.World.Step(2);
        Assert.DoesNotContain("使用Skill", rig.World.LogText);
        Assert.False(GameMain.Instance.IsPause);
        Assert.Equal(new[] { 1, 0, 1 }, rig.Stocks);
    }

    [Fact]
    public void LockedSkills_UseNothing()
    {
        using var rig = new BackpackRig(new LevelBaseInfo { Skill3 = 1 });
        // A toggle that is not interactable counts as locked, so its one Skill3 is kept even
        // though it is the only stock.
        rig.Tg(3).interactable = false;
        rig.Backpack.UserSKill();
        rig.World.Step(2);
        Assert.DoesNotContain("使用Skill", rig.World.LogText);
        Assert.Equal(new[] { 1, 0, 0 }, rig.Stocks);
    }
}
