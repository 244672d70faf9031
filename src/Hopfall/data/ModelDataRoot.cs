/*
 * Hands callers one shared instance of a table, so what the table keeps between calls, such as
 * LevelData's file bytes or LanguageTextData's current language, is common to the callers that get
 * it here. LevelData itself comes back through this root for GuideLevelData when it looks up a
 * level.
 */
namespace Hopfall;

/// <summary>Owns the read-only config tables; each is made on first request and kept for the run.</summary>
public class ModelDataRoot : Singleton<ModelDataRoot>
{
    LevelData? levelData;
    StarData? starData;
    RewardData? rewardData;
    ShopData? shopData;
    ConfigData? configData;
    LanguageTextData? languageTextData;
    GuideLevelData? guideLevelData;

    public LevelData GetLevelData() => levelData ??= new LevelData();
    public StarData GetStarData() => starData ??= new StarData();
    public RewardData GetRewardData() => rewardData ??= new RewardData();
    public ShopData GetShopData() => shopData ??= new ShopData();
    public ConfigData GetConfigData() => configData ??= new ConfigData();
    public LanguageTextData GetLanguageTextData() => languageTextData ??= new LanguageTextData();
    public GuideLevelData GetGuideLevelData() => guideLevelData ??= new GuideLevelData();
}
