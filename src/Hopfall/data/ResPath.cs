/*
 * Names shipped assets in two halves: a folder from ResPath and an asset name from AssetName or
 * from data. ResManager passes the folder through GetResPath, joins it to the name with a slash,
 * and uses the result both to load the asset and as its cache key. The folder constants therefore
 * carry no trailing slash, and a changed value must still match where the assets lie.
 */
namespace Hopfall;

/// <summary>Resource folders of pictures, templates and sounds.</summary>
public static class ResPath
{
    public const string Image_LevelMap = "Images/LevelMap";
    public const string Image_Backpack = "Images/Backpack";
    public const string Image_Skill = "Images/Skill";
    /// <summary>
    /// ShowItemInfo takes picture 14 here for unlimited energy, and its PropId as the picture
    /// number for added gold.
    /// </summary>
    public const string Image_Reward = "Images/Reward";
    public const string Image_RewardClaim = "Images/RewardClaim";
    /// <summary>
    /// Pictures 1 and 2 are fixed in ShowItemInfo as gold and energy, so gold loads
    /// "Images/Prop/1".
    /// </summary>
    public const string Image_Prop = "Images/Prop";
    public const string Image_Target = "Images/Target";
    public const string Image_Shop = "Images/Shop";
    public const string Image_Task = "Images/Task";
    public const string Image_Editor = "Images/Editor";
    public const string Prefab = "Prefabs";
    public const string Prefab_Effect = "Prefabs/Effect";
    public const string Prefab_Star = "Prefabs/Star";
    public const string UIPath = "Prefabs/UI";
    public const string Audio_BGM = "Audio/BGM";
    public const string Audio_Effect = "Audio/Effect";

    /// <summary>The folder as the resource loader takes it; resources are addressed as they are.</summary>
    public static string GetResPath(string resPath, bool isDefault) => resPath;
}

/// <summary>Names of effect, board and view templates.</summary>
public static class AssetName
{
    // Effects, in "Prefabs/Effect".
    public const string Effect_Darts = "Darts";
    public const string Effect_Lightning = "Lightning";
    public const string Effect_Boom = "Boom";
    public const string Effect_Bomb = "Bomb";
    /// <summary>
    /// Same text as Prefab_Board; only the folder tells them apart, as "Prefabs/Effect/Board" and
    /// "Prefabs/Star/Board".
    /// </summary>
    public const string Effect_Board = "Board";
    public const string Effect_Dead = "Dead";
    public const string Effect_BirdFly = "BirdFly";
    public const string Effect_Magnet = "Magnet";

    // In "Prefabs/Star".
    public const string Prefab_Board = "Board";

    // Views, in "Prefabs/UI".
    public const string UI_ToDebugView = "ToDebugView";
    public const string UI_LoadingView = "LoadingView";
    public const string UI_EvaluationView = "EvaluationView";
    public const string UI_ShowItemInfoView = "ShowItemInfoView";
    public const string UI_GuideView = "GuideView";
    public const string UI_SettingView = "SettingView";
    public const string UI_MainPanelView = "MainPanelView";
    public const string UI_RewardView = "RewardView";
    public const string UI_StartGameView = "StartGameView";
    public const string UI_BuySkillView = "BuySkillView";
    public const string UI_GamePanelView = "GamePanelView";
    public const string UI_GamePauseView = "GamePauseView";
    /// <summary>
    /// Equal in text to the PlayerprefsStr key ShowTargetView, but this one names a template, not a
    /// parameter.
    /// </summary>
    public const string UI_ShowTargetView = "ShowTargetView";
    public const string UI_GameResultView = "GameResultView";
    public const string UI_GameResultWinView = "GameResultWinView";
    public const string UI_ShopPanelView = "ShopPanelView";
    public const string UI_LoginView = "LoginView";
}
