using Hopfall.Engine;

namespace Hopfall;

/// <summary>The data folders, relative to the persistent folder or to the resources.</summary>
public static class DataPath
{
    public const string LevelData = "GameData/Level";
    public const string StarData = "GameData/Star";
    public const string RewardData = "GameData/Reward";
    public const string ShopData = "GameData/Shop";
    public const string ConfigData = "GameData/Config";
    public const string GuideLevelData = "GameData/GuideLevelData";
    public const string LanguageTextData = "GameData/LanguageText";
    public const string UserData = "GameData/UserData";
    public const string UserRewardData = "GameData/UserData/RewardData";

    /// <summary>The persistent data folder; the application layer may point it elsewhere.</summary>
    public static Func<string> PersistentDataPath { get => persistent.Value; set => persistent.Value = value; }

    static readonly EngineLocal<Func<string>> persistent = EngineLocal<Func<string>>.Setting(DefaultPersistentDataPath);

    /// <summary>
    /// With <paramref name="isDefault"/> true, <paramref name="filePath"/> under the persistent folder;
    /// otherwise <paramref name="filePath"/> itself, a resource path.
    /// </summary>
    public static string GetDataPath(string filePath, bool isDefault) =>
        isDefault ? PersistentDataPath() + "/" + filePath : filePath;

    static string DefaultPersistentDataPath() => Application.persistentDataPath.Replace('\\', '/').TrimEnd('/');
}
