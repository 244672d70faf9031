namespace Hopfall;

/// <summary>The keys a screen may leave on the parameter board for the next one.</summary>
public static class PlayerprefsStr
{
    public const string OpenBuySkillInfo = "OpenBuySkillInfo";
    public const string OpenRewardInfo = "OpenRewardInfo";
    public const string OpenStartLevelPanelInfo = "OpenStartLevelPanelInfo";
    public const string StartLevelInfo = "StartLevelInfo";
    public const string GameResultInfo = "GameResultInfo";
    public const string ShowItemInfo = "ShowItemInfo";
    public const string ShowTargetView = "ShowTargetView";
}
