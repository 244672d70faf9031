namespace Hopfall;

/// <summary>
/// The event ids the home screen reports, in the catalogue's own formats ({0} = reward id). Kept
/// here until the shared catalogue carries them; the names are the catalogue's keys.
/// </summary>
public static class MainPanelRecords
{
    public const string Levelplay_Click = "Levelplay_Click";
    public const string Settingicon_Click = "Settingicon_Click";
    public const string Shopicon_Click = "Shopicon_Click";
    public const string Coins_Add = "Coins_Add";
    public const string LongternRewardicon_Click = "LongternRewardicon_{0}_Click";
    public const string MinternRewardicon_Click = "MinternRewardicon_{0}_Click";
    public const string LimitedtimeMissionicon_Click = "LimitedtimeMissionicon_{0}_Click";
    public const string DaliyActivityicon_Click = "DaliyActivityicon_{0}_Click";
    public const string LongternRewardicon_Appear = "LongternRewardicon_Appear";
    public const string MinternRewardicon_Appear = "MinternRewardicon_Appear";
    public const string LimitedtimeMissionicon_Appear = "LimitedtimeMissionicon_Appear";
    public const string DaliyActivityicon_Appear = "DaliyActivityicon_Appear";
}
