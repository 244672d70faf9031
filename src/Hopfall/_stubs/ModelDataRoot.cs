/*
 * Creates the level and configuration tables on first request and returns the same instances
 * afterwards.
 */
namespace Hopfall;

/// <summary>Stand-in: the config tables.</summary>
public class ModelDataRoot : Singleton<ModelDataRoot>
{
    LevelData levelData;
    ConfigData configData;

    public LevelData GetLevelData() => levelData ??= new LevelData();
    public ConfigData GetConfigData() => configData ??= new ConfigData();
}
