namespace Hopfall;

/// <summary>
/// The player's profile. Only the progress fields the session and the scenes need so far; the
/// remaining stored fields, saving and the energy countdown come with the profile's own work.
/// Field order is the stored order.
/// </summary>
[StoredName("UserInfo")]
public class UserInfo
{
    public int SystemLanguage = 40;
    public int CurLevel = 1;
    public int TopLevel = 0;
    public int victoryRewardNum = 0;
    public int VictoryRewardRank = 1;
    public int energy = GameConfig.MaxEnergy;
    public bool IsScore = true;

    /// <summary>Energy is not clamped: rewards may take it above the maximum.</summary>
    public int Energy
    {
        get => energy;
        set => energy = value;
    }

    /// <summary>Wins in a row; the victory bar holds five, so larger values are ignored.</summary>
    public int VictoryRewardNum
    {
        get => victoryRewardNum;
        set { if (value <= 5) victoryRewardNum = value; }
    }
}
