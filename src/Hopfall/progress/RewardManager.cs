namespace Hopfall;

/// <summary>Presents complete and new rewards after a scene load; the presentations are not in yet.</summary>
public class RewardManager : SingletonOfMono<RewardManager>
{
    /// <summary>Called by the scene loader once a scene has finished loading.</summary>
    public void CheckReward(string name)
    {
        Debug.Log("RewardManager.CheckReward(" + name + "): reward presentations are not available yet");
    }
}
