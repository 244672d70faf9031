using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Presents complete and new rewards after the main scene loads and follows the task's time.
/// The presentations come with the reward tasks; for now each call is logged and does nothing.
/// </summary>
public class RewardManager : SingletonOfMono<RewardManager>
{
    public UserInfo? userinfo;
    public UserAllRewardInfo? userAllRewardInfo;
    public Queue<Action> showQueue = new();
    public bool over;
    public bool show;
    public int rewardId;

    /// <summary>Called by the scene loader once a scene has finished loading.</summary>
    public void CheckReward(string name)
    {
        Debug.Log("RewardManager.CheckReward(" + name + "): reward presentations are not available yet");
    }

    /// <summary>Handler of the reward-task countdown.</summary>
    public void TimeOver(long value)
    {
        Debug.Log("RewardManager.TimeOver(" + value + "): reward tasks are not available yet");
    }

    /// <summary>Runs the next queued presentation after this frame.</summary>
    public void QueueShowComplete()
    {
        Debug.Log("RewardManager.QueueShowComplete: reward presentations are not available yet");
    }
}
